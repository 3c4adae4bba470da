using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The idle loops of standing defences and stores come with the defence effects.
public sealed class DefenseIdle : Behaviour
{
    /// <summary>Drops the loops whose structures are gone.</summary>
    public static void Sweep() { }

    public static DefenseIdle? Attach(SpriteRenderer picture, string kind, int level, Vector2Int tile) => null;

    public void Look(int level, bool live) { }
}
