namespace Velmora.Client.DefenceFx;

// [Unbuilt] Gun projectiles come with the defence effects.
public static class GunFx
{
    /// <summary>Seconds a projectile of the kind takes to fly the distance in tiles.</summary>
    public static float Flight(string? kind, float distanceTiles) => 0f;

    public static void Fire(string? kind, Vector3 muzzle, Vector3 target, float tileSize, float firesIn, List<Vector3>? splash) { }
}
