/*
 * Approximates a ring with straight quads and leaves some out to form dashes. SetShape stores the
 * geometry and marks the mesh dirty; until it gives a positive outer radius nothing is drawn.
 */
using System.Numerics;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

/// <summary>A dashed ring between two radii.</summary>
public sealed class UIRingOutline : Graphic
{
    public int segments = 120;
    public int dashCount = 12;
    public float dashGap = 0.4f;
    Vector2 _center;
    float _outer, _inner;

    protected override void Awake() => RaycastTarget = false;

    public void SetShape(Vector2 localCenter, float outerRadius, float innerRadius)
    {
        _center = localCenter;
        _outer = outerRadius;
        // Keeps the band at least 0.5 thick, even when the inner radius given is equal or larger.
        _inner = MathF.Min(innerRadius, outerRadius - 0.5f);
        SetDirty();
    }

    protected override void PopulateMesh(WidgetMesh mesh)
    {
        if (_outer <= 0 || segments < 3)
            return;
        var rgba = PackedColor;
        for (var k = 0; k < segments; k++)
        {
            // The fraction of cycle is the position within a dash. With the defaults a dash spans
            // ten segments, of which roughly the first six are drawn and the last four skipped.
            var cycle = (float)k / segments * dashCount;
            if (dashGap > 0 && dashCount >= 1 && cycle - MathF.Floor(cycle) >= 1 - dashGap)
                continue;
            var a = MathF.Tau * k / segments;
            var b = MathF.Tau * (k + 1) / segments;
            mesh.AddQuad(new(Point(a, _outer), default, rgba), new(Point(b, _outer), default, rgba),
                new(Point(b, _inner), default, rgba), new(Point(a, _inner), default, rgba));
        }
    }

    Vector2 Point(float angle, float radius) => _center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
}
