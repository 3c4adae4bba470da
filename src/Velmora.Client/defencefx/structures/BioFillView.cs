using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The storage gauges come with their Part; these are the calls the structure views make.
public sealed class BioFillView : Behaviour
{
    public static BioFillView? Create(Node body, int level, int sortingOrder, string kind) => null;

    public bool Gauge => false;

    public bool Stepped => false;

    public void SetLevel(int level, bool force) { }

    /// <summary>The structure views' look update: the level (not forced) and the tint together.</summary>
    public void SetLevel(int level, Color tint)
    {
        SetLevel(level, false);
        SetTint(tint);
    }

    public void SetTint(Color tint) { }

    public void SetShown(bool on) { }

    /// <summary>The nation's store fill, 0..1; with <paramref name="animate"/> false it shows at once.</summary>
    public void SetFill(float share, bool animate) { }
}
