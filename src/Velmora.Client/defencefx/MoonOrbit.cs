using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The moons circling Battle Moons come with the defence effects.
public sealed class MoonOrbit : Behaviour
{
    public static MoonOrbit? Attach(SpriteRenderer picture, DefenseIdle? idle, int level, Vector2Int tile) => null;

    public void SetLevel(int level) { }
}
