using System.Numerics;

namespace Velmora.Engine.Widgets;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: the corner it turns
/// about, 0 lower-left, 1 upper-left, 2 upper-right, 3 lower-right. Radial 180: the edge it turns about, 0 bottom,
/// 1 left, 2 top, 3 right. Radial 360: the edge its sweep starts towards, 0 bottom, 1 right, 2 top, 3 left.
/// </summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1, Bottom = 0, Top = 1;
}

/// <summary>The shapes an image draws, on plain rectangles.</summary>
public static class ImageGeometry
{
    /// <summary>The largest rectangle of the sprite's proportions inside <paramref name="r"/>, placed by the pivot.</summary>
    public static Rect KeepAspect(Rect r, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float spriteRatio = spriteSize.X / spriteSize.Y, rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    /// <summary>
    /// Nine pieces: corners keep their size, edges stretch one way, the centre both. Borders are in the widget's
    /// units (sprite pixels divided by pixels per unit and the image's multiplier); when the rectangle is smaller
    /// than two borders, both shrink in proportion so the corners meet instead of overlapping.
    /// </summary>
    public static void Sliced(WidgetMesh mesh, Rect r, Rect uv, Vector4 borderUnits, Vector4 borderUv, bool fillCenter, uint rgba)
    {
        // Borders: X left, Y bottom, Z right, W top.
        float l = borderUnits.X, b = borderUnits.Y, rr = borderUnits.Z, t = borderUnits.W;
        float sx = l + rr > r.Width && l + rr > 0 ? r.Width / (l + rr) : 1;
        float sy = b + t > r.Height && b + t > 0 ? r.Height / (b + t) : 1;
        l *= sx; rr *= sx; b *= sy; t *= sy;

        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - rr, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b, r.YMax - t, r.YMax];
        Span<float> us = [uv.XMin, uv.XMin + borderUv.X, uv.XMax - borderUv.Z, uv.XMax];
        Span<float> vs = [uv.YMin, uv.YMin + borderUv.Y, uv.YMax - borderUv.W, uv.YMax];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                mesh.AddRect(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), rgba);
            }
    }

    /// <summary>A bar cut to <paramref name="amount"/> of its length from the origin edge.</summary>
    public static void FillLinear(WidgetMesh mesh, Rect r, Rect uv, bool vertical, int origin, float amount, uint rgba)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        if (!vertical)
        {
            float w = r.Width * amount, uw = uv.Width * amount;
            mesh.AddRect(origin == FillOrigin.Left ? new Rect(r.X, r.Y, w, r.Height) : new Rect(r.XMax - w, r.Y, w, r.Height),
                origin == FillOrigin.Left ? new Rect(uv.X, uv.Y, uw, uv.Height) : new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), rgba);
        }
        else
        {
            float h = r.Height * amount, uh = uv.Height * amount;
            mesh.AddRect(origin == FillOrigin.Bottom ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.YMax - h, r.Width, h),
                origin == FillOrigin.Bottom ? new Rect(uv.X, uv.Y, uv.Width, uh) : new Rect(uv.X, uv.YMax - uh, uv.Width, uh), rgba);
        }
    }

    /// <summary>
    /// A pie of <paramref name="amount"/> of the method's full turn (90, 180 or 360 degrees), as a fan of triangles
    /// from its centre to the rectangle's edge; the texture follows the position, so the picture is cut, not squeezed.
    /// </summary>
    public static void FillRadial(WidgetMesh mesh, Rect r, Rect uv, FillMethod method, int origin, bool clockwise, float amount, uint rgba)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var (centre, startAngle, turn) = RadialFrame(r, method, origin & 3, clockwise);
        float sweep = turn * amount * (clockwise ? -1 : 1);

        // Break the sweep at every rectangle corner it passes, so each triangle's far side lies on one edge.
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0;
        Span<Vector2> corners = [r.Min, new(r.XMin, r.YMax), r.Max, new(r.XMax, r.YMin)];
        foreach (var corner in corners)
        {
            var d = corner - centre;
            if (d.LengthSquared() < 1e-12f) continue;
            float a = Normalise((MathF.Atan2(d.Y, d.X) - startAngle) * (clockwise ? -1 : 1));
            if (a > 1e-5f && a < MathF.Abs(sweep) - 1e-5f) cuts[n++] = a;
        }
        cuts[n++] = MathF.Abs(sweep);
        cuts[..n].Sort();

        var centreVertex = Vertex(centre, r, uv, rgba);
        var previous = Vertex(EdgePoint(r, centre, startAngle), r, uv, rgba);
        for (int i = 1; i < n; i++)
        {
            float angle = startAngle + cuts[i] * (clockwise ? -1 : 1);
            var next = Vertex(EdgePoint(r, centre, angle), r, uv, rgba);
            if (clockwise) mesh.AddTriangle(centreVertex, previous, next);
            else mesh.AddTriangle(centreVertex, next, previous);
            previous = next;
        }
    }

    static (Vector2 Centre, float StartAngle, float Turn) RadialFrame(Rect r, FillMethod method, int origin, bool clockwise)
    {
        const float Quarter = MathF.PI / 2;
        switch (method)
        {
            case FillMethod.Radial90:
                {
                    // Corners lower-left, upper-left, upper-right, lower-right; sweep across the inside quarter.
                    Span<Vector2> at = [r.Min, new(r.XMin, r.YMax), r.Max, new(r.XMax, r.YMin)];
                    float inward = Quarter * (origin switch { 0 => 0.5f, 1 => -0.5f, 2 => -1.5f, _ => -2.5f });
                    return (at[origin], inward + (clockwise ? Quarter / 2 : -Quarter / 2), Quarter);
                }
            case FillMethod.Radial180:
                {
                    // Edges bottom, left, top, right; sweep across the inside half.
                    Span<Vector2> at = [new(r.Center.X, r.YMin), new(r.XMin, r.Center.Y), new(r.Center.X, r.YMax), new(r.XMax, r.Center.Y)];
                    float inward = Quarter * (origin switch { 0 => 1, 1 => 0, 2 => -1, _ => 2 });
                    return (at[origin], inward + (clockwise ? Quarter : -Quarter), 2 * Quarter);
                }
            default:
                {
                    // Towards the bottom, right, top or left edge from the centre.
                    float towards = Quarter * (origin switch { 0 => -1, 1 => 0, 2 => 1, _ => 2 });
                    return (r.Center, towards, 4 * Quarter);
                }
        }
    }

    static float Normalise(float a)
    {
        const float Full = 2 * MathF.PI;
        a %= Full;
        return a < 0 ? a + Full : a;
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the rectangle leaves it.</summary>
    static Vector2 EdgePoint(Rect r, Vector2 from, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.PositiveInfinity;
        if (d.X > 1e-7f) t = MathF.Min(t, (r.XMax - from.X) / d.X);
        if (d.X < -1e-7f) t = MathF.Min(t, (r.XMin - from.X) / d.X);
        if (d.Y > 1e-7f) t = MathF.Min(t, (r.YMax - from.Y) / d.Y);
        if (d.Y < -1e-7f) t = MathF.Min(t, (r.YMin - from.Y) / d.Y);
        var p = from + d * MathF.Max(0, t);
        return new(Math.Clamp(p.X, r.XMin, r.XMax), Math.Clamp(p.Y, r.YMin, r.YMax));
    }

    static WidgetVertex Vertex(Vector2 p, Rect r, Rect uv, uint rgba)
    {
        var f = (p - r.Position) / r.Size;
        return new WidgetVertex(p, uv.Position + f * uv.Size, rgba);
    }

    /// <summary>The area a mesh covers; for tests and for hit tests of custom shapes.</summary>
    public static float Area(WidgetMesh mesh)
    {
        float area = 0;
        var v = mesh.Vertices;
        for (int i = 0; i + 3 < v.Count; i += 4)
            area += Triangle(v[i].Position, v[i + 1].Position, v[i + 2].Position) + Triangle(v[i].Position, v[i + 2].Position, v[i + 3].Position);
        return area;
    }

    static float Triangle(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
}
