using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] The moons circling Battle Moons come with their Part; these are the calls made of them.
public sealed class MoonOrbit : Behaviour
{
    public static MoonOrbit? Attach(SpriteRenderer picture, DefenseIdle? idle, int level, Vector2Int tile) => null;

    /// <summary>The live orbit standing on the tile, if any.</summary>
    public static MoonOrbit? At(Vector2Int tile) => null;

    public static void ForgetEverything() { }

    public int Count => 0;

    public void SetLevel(int level) { }

    /// <summary>World point of moon i (taken round the moons).</summary>
    public Vector3 Where(int i) => Transform.Position;

    /// <summary>Turns moon i towards the target; it fires in <paramref name="fireIn"/> seconds and holds for <paramref name="hold"/>.</summary>
    public void Aim(int i, Vector3 target, float fireIn, float hold) { }

    /// <summary>World point of moon i's muzzle, facing its target.</summary>
    public Vector3 Muzzle(int i) => Transform.Position;
}
