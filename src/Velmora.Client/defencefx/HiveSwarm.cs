using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The swarm about the Apex Devourer's hive comes with the defence effects.
public sealed class HiveSwarm : Behaviour
{
    public static HiveSwarm? Attach(SpriteRenderer picture, DefenseIdle? idle, int level, Vector2Int tile) => null;

    public void SetLevel(int level) { }
}
