namespace Velmora.Engine.Widgets;

/// <summary>
/// The motion of scrolled content on one axis, on plain numbers: the content is pulled back past its edges
/// by a damped spring, and carries on after a release with a speed that decays.
/// </summary>
public static class ScrollMotion
{
    /// <summary>How far the content lies outside the range it may scroll in (0 when inside): the amount to move it
    /// by to bring it back. <paramref name="contentMin"/> and <paramref name="contentMax"/> are its edges, the view
    /// spans <paramref name="viewMin"/> to <paramref name="viewMax"/>.</summary>
    public static float Overshoot(float contentMin, float contentMax, float viewMin, float viewMax, bool restAtMax)
    {
        float contentSize = contentMax - contentMin, viewSize = viewMax - viewMin;
        // Content smaller than the view rests at the view's start: the top for a column, the left for a row.
        if (contentSize < viewSize) return restAtMax ? viewMax - contentMax : viewMin - contentMin;
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMax < viewMax) return viewMax - contentMax;
        return 0;
    }

    /// <summary>A drag past an edge moves the content less and less the further it goes.</summary>
    public static float RubberBand(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    /// <summary>One step of a critically damped spring towards a target, as used for the elastic return.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never pass the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    /// <summary>The speed left after <paramref name="dt"/> seconds; <paramref name="rate"/> is the share kept per second.</summary>
    public static float Decay(float velocity, float rate, float dt)
    {
        float v = velocity * MathF.Pow(Math.Clamp(rate, 0, 1), dt);
        return MathF.Abs(v) < 1 ? 0 : v;
    }

    /// <summary>The normalized position (0 at the start, 1 at the end) of content offset within its free range.</summary>
    public static float Normalized(float contentMin, float contentSize, float viewMin, float viewSize)
    {
        float free = contentSize - viewSize;
        if (free <= 0) return 0;
        return (viewMin - contentMin) / free;
    }
}

/// <summary>How a canvas scaler turns the screen's size into a scale factor.</summary>
public static class CanvasScaling
{
    /// <summary>Scale with screen size: 2 raised to the log-lerp of the width and height ratios by the match.</summary>
    public static float ScaleWithScreenSize(float width, float height, float referenceWidth, float referenceHeight, float match)
    {
        if (width <= 0 || height <= 0 || referenceWidth <= 0 || referenceHeight <= 0) return 1;
        float logW = MathF.Log2(width / referenceWidth), logH = MathF.Log2(height / referenceHeight);
        return MathF.Pow(2, float.Lerp(logW, logH, Math.Clamp(match, 0, 1)));
    }
}
