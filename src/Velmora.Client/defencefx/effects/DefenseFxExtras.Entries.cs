using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// The entry points through which effects start the larger animators. Each makes one object and one animator, with
// the clamps written here and no others; objects whose place is not given stay at the origin and draw at the points
// they are handed.
public static partial class DefenseFxExtras
{
    /// <summary>An expanding shock ring whose bright line lands on <paramref name="radius"/>.</summary>
    public static void Shockwave(Vector3 centre, float radius, float grow, float delay, Color colour, float alpha, int order = 0)
    {
        var sr = NewSprite("Shockwave", centre, Ring, colour.WithAlpha(0), order + FxOrder);
        sr.Transform.LocalScale = new Vector3(0.05f, 0.05f, 1);
        sr.Node.Add<Wave>().Setup(sr, colour, alpha, MathF.Max(grow, 0.05f), delay, 2 * radius / 0.91f);
    }

    public static void FlameThrower(Vector3 nozzle, Vector3 target, float ts, float delay, float spray, float flight, int bits) =>
        new Node("FlameThrower").Add<Stream>().Setup(nozzle, target, ts, MathF.Max(delay, 0), MathF.Max(spray, 0.1f), flight, Math.Max(bits, 6));

    public static void BurningGround(Vector3 tileCentre, float ts, float delay, float seconds) =>
        At("BurningGround", tileCentre).Add<Burning>().Setup(ts, MathF.Max(delay, 0), MathF.Max(seconds, 2));

    public static void EctoBlob(Vector3 from, Vector3 to, float ts, float delay, float flight, float side) =>
        new Node("EctoBlob").Add<Blob>().Setup(from, to, ts, delay, MathF.Max(flight, 0.05f), side);

    public static void IceShard(Vector3 from, Vector3 to, float ts, float delay, float flight) =>
        new Node("IceShard").Add<Icicle>().Setup(from, to, ts, MathF.Max(delay, 0), MathF.Max(flight, 0.05f));

    public static void PuppetStrings(Vector3 from, Vector3 to, float ts, float delay, float reach, bool turned, Action? onTurned = null) =>
        new Node("PuppetStrings").Add<Strings>().Setup(from, to, ts, MathF.Max(delay, 0), MathF.Max(reach, 0.25f), turned, onTurned);

    /// <summary>A vine beside the tile; nothing at all when its pictures cannot be loaded.</summary>
    public static void VineTentacle(Vector3 tile, float ts, float delay, float life, int side, int order)
    {
        if (!LoadVine())
            return;
        var mirror = side < 0 ? -1 : 1;
        var root = tile + new Vector3(side < 0 ? 0.27f * ts : -0.27f * ts, -0.28f * ts, 0);
        new Node("VineTentacle").Add<Vine>().Setup(root, ts, MathF.Max(delay, 0), MathF.Max(life, 0.5f), mirror, order);
    }

    public static void WipePortal(Vector3 tileCentre, float ts, float delay, float pull) =>
        At("WipePortal", tileCentre).Add<GeoPortal>().Setup(ts, MathF.Max(delay, 0), MathF.Max(pull, 0.2f));

    /// <summary>A churning gas cloud over a tile; its object is returned so that a lifted wipe can take it away early.</summary>
    public static Node GasCloud(Vector3 tileCentre, float ts, float delay, float seconds, Color bright, Color deep, int puffs = 4)
    {
        var node = At("GasCloud", tileCentre);
        node.Add<Gas>().Setup(ts, MathF.Max(delay, 0), MathF.Max(seconds, 3), bright, deep, Math.Clamp(puffs, 1, 4));
        return node;
    }

    static Node At(string name, Vector3 centre)
    {
        var node = new Node(name);
        node.Transform.Position = new Vector3(centre.X, centre.Y, FxZ);
        return node;
    }
}
