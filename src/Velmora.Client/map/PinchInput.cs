/*
 * Rebuilds the previous touch points by subtracting each touch's delta and compares them with the
 * current ones. TryGet feeds Read from the first two touches and reports a neutral pinch when
 * there are fewer.
 */
using Velmora.Engine.Input;

namespace Velmora.Client.Map;

/// <summary>Two touches read as a pinch: how much they spread since the last frame and how their midpoint moved.</summary>
public static class PinchInput
{
    public static bool IsMultiTouch => Input.TouchCount > 1;

    public static bool TryGet(out float scale, out Vector2 midpoint, out Vector2 movement)
    {
        if (Input.TouchCount < 2)
        {
            scale = 1f;
            midpoint = movement = Vector2.Zero;
            return false;
        }
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        Read(t0.Position, t0.DeltaPosition, t1.Position, t1.DeltaPosition, out scale, out midpoint, out movement);
        return true;
    }

    public static void Read(Vector2 p0, Vector2 d0, Vector2 p1, Vector2 d1, out float scale, out Vector2 midpoint, out Vector2 movement)
    {
        midpoint = (p0 + p1) / 2;
        Vector2 was0 = p0 - d0, was1 = p1 - d1;
        movement = midpoint - (was0 + was1) / 2;
        float before = Vector2.Distance(was0, was1), now = Vector2.Distance(p0, p1);
        // Fingers going from 100 to 150 apart give 1.5; a distance of 1 or less, before or now,
        // gives 1, which avoids dividing by nearly zero.
        scale = before > 1f && now > 1f ? now / before : 1f;
    }
}
