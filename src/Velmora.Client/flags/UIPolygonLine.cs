/*
 * Builds a mesh of one quad per polygon edge from the lists given to SetPolygons. As those lists
 * are shared with the caller, a later change to them needs another SetPolygons call to mark the
 * mesh dirty.
 */
using System.Numerics;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

/// <summary>Closed polylines drawn as flat quads, each segment on its own; the overview's rings and zone outline.</summary>
public sealed class UIPolygonLine : Graphic
{
    const float ShortestSegment = 0.001f;

    public float thickness = 2;
    List<List<Vector2>> _polygons = [];

    protected override void Awake() => RaycastTarget = false;

    /// <summary>Keeps the list itself, not a copy, and redraws.</summary>
    public void SetPolygons(List<List<Vector2>>? polygons)
    {
        _polygons = polygons ?? [];
        SetDirty();
    }

    protected override void PopulateMesh(WidgetMesh mesh)
    {
        var half = MathF.Max(thickness / 2, 0.5f);
        var rgba = PackedColor;
        foreach (var polygon in _polygons)
        {
            if (polygon.Count < 2)
                continue;
            for (var i = 0; i < polygon.Count; i++)
            {
                var start = polygon[i];
                // The modulo joins the last point back to the first.
                var end = polygon[(i + 1) % polygon.Count];
                var along = end - start;
                var length = along.Length();
                // Skipping near-zero edges also avoids dividing by a zero length below.
                if (length < ShortestSegment)
                    continue;
                // The edge's unit normal times half the thickness: an edge (3, 4) with half 1
                // gives (-0.8, 0.6).
                var o = new Vector2(-along.Y / length, along.X / length) * half;
                mesh.AddQuad(new(start + o, default, rgba), new(start - o, default, rgba),
                    new(end - o, default, rgba), new(end + o, default, rgba));
            }
        }
    }
}
