using Velmora.Engine.Graphics;

namespace Velmora.Client.DefenceFx;

// [Unbuilt] Muzzle flashes and single shots come with the defence effects.
public static class TurretFx
{
    /// <summary>The glow picture of turrets, left out of a preview's framing.</summary>
    public static Sprite? Glow => null;

    public static void Flash(Vector3 at, float scale) { }

    public static void Shot(Vector3 from, Vector3 to, float scale) { }
}
