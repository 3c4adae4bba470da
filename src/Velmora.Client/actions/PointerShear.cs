using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Actions;

/// <summary>Leans the pointer's blade: every vertex moves sideways in proportion to its height, so the tip reaches the tile.</summary>
public sealed class PointerShear : Behaviour, IMeshEffect
{
    float _shear;
    float _dir = 1f;

    public void Set(float shear, float dir)
    {
        if (Near(shear, _shear) && Near(dir, _dir))
            return;
        _shear = shear;
        _dir = dir;
        Get<Graphic>()?.SetDirty();
    }

    static bool Near(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8 * float.Epsilon);

    public void ModifyMesh(WidgetMesh mesh)
    {
        if (!IsActiveAndEnabled)
            return;
        foreach (ref var vertex in mesh.AsSpan())
            vertex.Position.X += _shear * vertex.Position.Y * _dir;
    }
}
