namespace Velmora.Client.Map;

/// <summary>An exploration rectangle in tiles, inclusive.</summary>
public readonly record struct TileBounds(int minX, int maxX, int minY, int maxY);

/// <summary>Where the map camera may stand: inside the map picture, and sprung back towards the explored area.</summary>
public static class CameraClamp
{
    /// <summary>Margin the exploration rectangle keeps in view, as a share of the half view.</summary>
    const float KeepInShare = 0.2f;

    /// <summary>Hard limits of the camera centre for a map of w x h tiles: x 0 .. ts(w-1), y ts/2 .. ts/2 + ts(h-1).</summary>
    public static Vector2 ClampToMap(Vector2 pos, float ts, int w, int h) =>
        new(Math.Clamp(pos.X, 0f, ts * (w - 1)), Math.Clamp(pos.Y, ts / 2, ts / 2 + ts * (h - 1)));

    /// <summary>The point inside the exploration rectangle (less a keep-in margin) nearest the camera.</summary>
    public static Vector2 ExplorationTarget(Vector2 pos, TileBounds b, float ts, int w, int h, float orthoSize, float aspect)
    {
        float hw = orthoSize * aspect, hh = orthoSize;
        float mx = MathF.Max(2 * ts, hw * KeepInShare), my = MathF.Max(2 * ts, hh * KeepInShare);
        float loX = MathF.Max(ts * b.minX, 0) - hw + mx, hiX = MathF.Min(ts * (w - 1), ts * b.maxX) + hw - mx;
        float loY = MathF.Max(ts / 2, ts / 2 + ts * b.minY) - hh + my, hiY = MathF.Min(ts / 2 + ts * (h - 1), ts / 2 + ts * b.maxY) + hh - my;
        return new Vector2(ClampLoose(pos.X, loX, hiX), ClampLoose(pos.Y, loY, hiY));
    }

    // A view wider than the rectangle inverts the limits; the lower one then wins, as a plain clamp would.
    static float ClampLoose(float v, float lo, float hi) => MathF.Max(lo, MathF.Min(v, hi));

    /// <summary>One frame of the spring towards the target: k of the way, k = speed x frame time.</summary>
    public static Vector2 Spring(Vector2 pos, Vector2 target, float speed, float dt)
    {
        var k = Math.Clamp(speed * dt, 0f, 1f);
        return new Vector2(Approach(pos.X, target.X, k), Approach(pos.Y, target.Y, k));
    }

    static float Approach(float v, float target, float k) =>
        MathF.Abs(v - target) <= 1e-5f * MathF.Max(1f, MathF.Abs(target)) ? v : v + (target - v) * k;

    /// <summary>The zoom factor on a phone held upright: screen height over width, else 1.</summary>
    public static float UprightFactor(bool phone, int width, int height) =>
        phone && width > 0 && width < height ? height / (float)width : 1f;
}
