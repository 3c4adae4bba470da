using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>Something a widget graphic's mesh passes through before it is drawn (a shadow, an outline).</summary>
public interface IMeshEffect
{
    void ModifyMesh(WidgetMesh mesh);
}

/// <summary>
/// A drawn widget: it fills a mesh in its rectangle's space and the canvas draws it in tree order. Pointer hits
/// land on it when it is a raycast target, the point is inside its rectangle and clip, and its point filter agrees.
/// Subclasses draw custom shapes by overriding <see cref="PopulateMesh"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    Color _color = Color.White;
    Color _tint = Color.White;
    Material? _material;
    bool _dirty = true;
    WidgetMesh _mesh = new();
    List<IMeshEffect> _effects = [];

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetDirty();
        }
    }

    /// <summary>The tint a control lays over the colour to show its state (hovered, pressed, disabled).</summary>
    public Color Tint
    {
        get => _tint;
        set
        {
            if (_tint == value) return;
            _tint = value;
            _dirty = true;
            Version++;
        }
    }

    /// <summary>Whether pointers stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>An extra test of a world point (canvas space); false lets the pointer through to what lies below.</summary>
    public Func<Vector2, bool>? HitFilter { get; set; }

    /// <summary>A material of its own; none draws with the plain widget material.</summary>
    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public virtual Texture? MainTexture => null;

    public RectTransform RectTransform => (RectTransform)Transform;

    public Canvas? Canvas => Node.GetInParent<Canvas>(includeHidden: true);

    /// <summary>Marks the mesh for a rebuild before the next draw.</summary>
    public void SetDirty()
    {
        _dirty = true;
        Version++;
    }

    /// <summary>Goes up whenever the mesh is marked for a rebuild: a picture cached from it is out of date.</summary>
    internal int Version { get; private set; }

    /// <summary>Marks the mesh and the layout around it: the size this graphic asks for has changed.</summary>
    public void SetLayoutDirty()
    {
        SetDirty();
        if (Node is not null) LayoutRebuilder.MarkForRebuild(RectTransform);
    }

    /// <summary>The mesh as it will be drawn, rebuilt when something changed.</summary>
    public WidgetMesh Mesh
    {
        get
        {
            if (_dirty) Rebuild();
            return _mesh;
        }
    }

    void Rebuild()
    {
        _dirty = false;
        _mesh.Clear();
        PopulateMesh(_mesh);
        _effects.Clear();
        Node.GetAll(_effects);
        foreach (var e in _effects)
            if (e is Behaviour { IsActiveAndEnabled: true }) e.ModifyMesh(_mesh);
    }

    /// <summary>Fills the mesh in the rectangle's own space; the default is the rectangle in the graphic's colour.</summary>
    protected virtual void PopulateMesh(WidgetMesh mesh) => mesh.AddRect(RectTransform.Rect, new Rect(0, 0, 1, 1), PackedColor);

    protected uint PackedColor
    {
        get
        {
            var c = _color * _tint;
            return WidgetVertex.Pack(c.R, c.G, c.B, c.A);
        }
    }

    /// <summary>Adds this graphic to the frame's canvas batch. Graphics that draw from several textures (text)
    /// override it and add their quads one texture at a time.</summary>
    protected internal virtual void Draw(CanvasBatch batch, float alpha, Rect? clip) =>
        batch.AddMesh(Mesh, RectTransform.WorldMatrix, alpha, CanvasBatch.State(Material, MainTexture, clip));

    /// <summary>Whether a pointer at a world point lands on this graphic, clips and filters included.</summary>
    public virtual bool IsHit(Vector2 worldPoint)
    {
        if (!RectTransform.ContainsWorldPoint(worldPoint)) return false;
        if (RectClip.ClipFor(Node) is { } clip && !Inside(clip, worldPoint)) return false;
        return HitFilter?.Invoke(worldPoint) ?? true;
    }

    static bool Inside(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    protected internal override void OnEnable() => SetLayoutDirty();

    protected internal override void OnDisable() => SetLayoutDirty();

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        // The copy draws its own mesh.
        _mesh = new WidgetMesh();
        _effects = [];
        _dirty = true;
    }

    protected internal override void OnSizeChanged() => SetDirty();
}
