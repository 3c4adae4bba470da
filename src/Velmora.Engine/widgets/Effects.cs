using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>Draws the graphic's shape again underneath, moved and in one colour.</summary>
public class Shadow : Behaviour, IMeshEffect
{
    Color _effectColor = new(0, 0, 0, 0.5f);
    Vector2 _effectDistance = new(1, -1);

    public Color EffectColor { get => _effectColor; set { _effectColor = value; Refresh(); } }
    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; Refresh(); } }
    /// <summary>Multiplies the effect's alpha by the graphic's own, so a fading graphic fades its shadow.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    void Refresh() => Get<Graphic>()?.SetDirty();

    protected internal override void OnEnable() => Refresh();
    protected internal override void OnDisable() => Refresh();

    public virtual void ModifyMesh(WidgetMesh mesh) => AddCopies(mesh, [_effectDistance]);

    protected void AddCopies(WidgetMesh mesh, ReadOnlySpan<Vector2> offsets)
    {
        int end = mesh.Vertices.Count;
        if (end == 0) return;
        uint rgba = WidgetVertex.Pack(_effectColor.R, _effectColor.G, _effectColor.B, _effectColor.A);
        foreach (var offset in offsets) mesh.AppendCopy(0, end, offset, rgba, UseGraphicAlpha);
        // The copies go first so they draw underneath the original.
        mesh.MoveToFront(end);
    }
}

/// <summary>A shadow in four directions: a border around the graphic's shape.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(WidgetMesh mesh)
    {
        var d = EffectDistance;
        AddCopies(mesh, [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)]);
    }
}
