using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// A dark halo behind a banner's letters, so they read over any ground: a soft glow ring, a bubble ring and an inner
/// ring of copies of the letters drawn underneath them.
/// </summary>
public sealed class RegionTextHalo : Behaviour, IMeshEffect
{
    const int OuterSteps = 16, InnerSteps = 10;
    const float GlowReach = 1.8f, InnerReach = 0.55f;

    public float radius = 5;
    public Color bubbleColor = new(0.02f, 0.02f, 0.04f, 0.95f);
    public Color glowColor = new(0, 0, 0, 0.28f);

    readonly List<Vector2> _offsets = [];

    public void SetRadius(float r)
    {
        radius = Math.Max(0.5f, r);
        Get<Graphic>()?.SetDirty();
    }

    protected override void OnEnable() => Get<Graphic>()?.SetDirty();

    protected override void OnDisable() => Get<Graphic>()?.SetDirty();

    public void ModifyMesh(WidgetMesh mesh)
    {
        var end = mesh.Vertices.Count;
        if (!IsActiveAndEnabled || end == 0)
            return;
        Ring(mesh, end, GlowReach * radius, OuterSteps, glowColor);
        Ring(mesh, end, radius, OuterSteps, bubbleColor);
        Ring(mesh, end, InnerReach * radius, InnerSteps, bubbleColor);
        // The copies go first so the letters draw on top of their halo.
        mesh.MoveToFront(end);
    }

    void Ring(WidgetMesh mesh, int end, float r, int steps, Color colour)
    {
        _offsets.Clear();
        for (var k = 0; k < steps; k++)
        {
            var a = 2 * MathF.PI * k / steps;
            _offsets.Add(new(r * MathF.Cos(a), r * MathF.Sin(a)));
        }
        var rgba = WidgetVertex.Pack(colour.R, colour.G, colour.B, colour.A);
        foreach (var offset in _offsets)
            mesh.AppendCopy(0, end, offset, rgba, multiplyAlpha: true);
    }
}
