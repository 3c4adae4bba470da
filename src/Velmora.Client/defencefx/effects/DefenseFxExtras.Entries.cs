using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// The entry points through which effects start the larger animators. Each makes one object and one animator, with
// the clamps written here and no others; the animators draw at the points they are given.
public static partial class DefenseFxExtras
{
    /// <summary>An expanding shock ring whose bright line lands on <paramref name="radius"/>.</summary>
    public static void Shockwave(Vector3 centre, float radius, float grow, float delay, Color colour, float alpha, int order = 0)
    {
        var sr = NewSprite("Shockwave", centre, Ring, colour.WithAlpha(0), order + FxOrder);
        sr.Transform.LocalScale = new Vector3(0.05f, 0.05f, 1);
        var wave = sr.Node.Add<Wave>();
        wave.Setup(sr, colour, alpha, MathF.Max(grow, 0.05f), delay, 2 * radius / 0.91f);
    }

    // [Unbuilt] The animators below come with their Parts; their entry points already take their final arguments.
    public static void FlameThrower(Vector3 nozzle, Vector3 target, float ts, float delay, float spray, float flight, int bits) { }

    public static void BurningGround(Vector3 tileCentre, float ts, float delay, float seconds) { }

    public static void EctoBlob(Vector3 from, Vector3 to, float ts, float delay, float flight, float side) { }

    public static void IceShard(Vector3 from, Vector3 to, float ts, float delay, float flight) { }

    public static void PuppetStrings(Vector3 from, Vector3 to, float ts, float delay, float reach, bool turned, Action? onTurned = null) { }

    public static void VineTentacle(Vector3 tile, float ts, float delay, float life, int side, int order) { }

    public static void WipePortal(Vector3 tileCentre, float ts, float delay, float pull) { }

    public static Node? GasCloud(Vector3 tileCentre, float ts, float delay, float seconds, Color bright, Color deep, int puffs = 4) => null;

    /// <summary>A cracked sheet of ice one unit square, in four variants.</summary>
    public static Sprite? IceSheet(int variant) => null;

    /// <summary>A burst of falling ice chips.</summary>
    public static void IceShatter(Vector3 at, float ts, int count, float force) { }

    public static void DjinnPortal(SpriteRenderer? tower, int level) { }

    public static void WallLife(SpriteRenderer? tower, string style, int level, SpriteRenderer? banner, SpriteRenderer? trim, Vector2Int tile) { }

    public static void GrowUp(Node? wall, float delay, float seconds) { }
}
