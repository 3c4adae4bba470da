using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The swarm about the Apex Devourer's hive comes with its Part; these are the calls made of it.
public sealed class HiveSwarm : Behaviour
{
    public static HiveSwarm? Attach(SpriteRenderer picture, DefenseIdle? idle, int level, Vector2Int tile) => null;

    /// <summary>The live hive swarm standing on the tile, if any.</summary>
    public static HiveSwarm? At(Vector2Int tile) => null;

    public static void ForgetEverything() { }

    /// <summary>The hive's mouth as a world point.</summary>
    public Vector3 Maw => Transform.Position;

    public void SetLevel(int level) { }

    /// <summary>Opens the mouth so that it is fully open <paramref name="after"/> seconds from now, for <paramref name="stay"/> seconds.</summary>
    public void Open(float after, float stay) { }
}
