using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The living fill of stores comes with the defence effects.
public sealed class BioFillView : Behaviour
{
    public static BioFillView? Create(Node structure, int level, int sortingOrder, string kind) => null;

    public void SetLevel(int level, Color tint) { }

    public void SetShown(bool shown) { }

    public void SetFill(float share, bool animate) { }
}
