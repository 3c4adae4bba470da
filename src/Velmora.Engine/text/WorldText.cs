using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Text;

/// <summary>
/// Text drawn in the map. A font size of 10 is one world unit to the em; the box (<see cref="Size"/>, in world
/// units) is centred on the node. The generated quads are in <see cref="Mesh"/>, in the node's space: code that
/// bends or moves letters edits them and calls <see cref="UpdateGeometry"/>; components implementing
/// <see cref="ITextGeometryModifier"/> on the node rewrite them at every rebuild.
/// </summary>
public sealed class WorldText : Renderer
{
    /// <summary>World units per unit of font size.</summary>
    public const float UnitsPerSize = 0.1f;

    TextBlock block = new();
    List<ITextGeometryModifier> modifiers = new();
    Vertex[][] world = Array.Empty<Vertex[]>();
    int[] worldCounts = [];
    bool textDirty = true;
    Color color = Color.White;
    Vector2 size = new(20, 5);
    TextLook look;
    bool shadow;
    Vector2 shadowOffset = new(1, -1);

    public string Text
    {
        get => block.Text;
        set
        {
            if (value == block.Text)
                return;
            block.Text = value;
            MarkTextDirty();
        }
    }

    public bool RichText
    {
        get => block.RichText;
        set
        {
            block.RichText = value;
            MarkTextDirty();
        }
    }

    public Font? Font { get => block.Settings.Font; set => Set(block.Settings with { Font = value }); }
    public float FontSize { get => block.Settings.FontSize; set => Set(block.Settings with { FontSize = value }); }
    public bool Bold { get => block.Settings.Bold; set => Set(block.Settings with { Bold = value }); }
    public bool Italic { get => block.Settings.Italic; set => Set(block.Settings with { Italic = value }); }
    public HorizontalAlign Alignment { get => block.Settings.Align; set => Set(block.Settings with { Align = value }); }
    public VerticalAlign VerticalAlignment { get => block.Settings.VerticalAlign; set => Set(block.Settings with { VerticalAlign = value }); }
    public bool Wrap { get => block.Settings.Wrap; set => Set(block.Settings with { Wrap = value }); }
    public TextOverflowMode Overflow { get => block.Settings.Overflow; set => Set(block.Settings with { Overflow = value }); }
    public bool AutoSize { get => block.Settings.AutoSize; set => Set(block.Settings with { AutoSize = value }); }
    public float MinSize { get => block.Settings.MinSize; set => Set(block.Settings with { MinSize = value }); }
    public float MaxSize { get => block.Settings.MaxSize; set => Set(block.Settings with { MaxSize = value }); }
    /// <summary>Extra space after each character, in hundredths of an em.</summary>
    public float CharacterSpacing { get => block.Settings.CharacterSpacing; set => Set(block.Settings with { CharacterSpacing = value }); }
    public float LineSpacing { get => block.Settings.LineSpacing; set => Set(block.Settings with { LineSpacing = value }); }
    public SpriteAsset? SpriteAsset { get => block.Settings.Sprites; set => Set(block.Settings with { Sprites = value }); }

    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
                return;
            color = value;
            // Colour goes into the vertices only: no new layout.
            textDirty = true;
            MarkGeometryDirty();
        }
    }

    /// <summary>The box the text is laid out in, in world units, centred on the node.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (value == size)
                return;
            size = value;
            MarkTextDirty();
        }
    }

    /// <summary>0 to 1: how far the outline reaches out from the letters.</summary>
    public float OutlineWidth { get => look.OutlineWidth; set => SetLook(look with { OutlineWidth = Math.Clamp(value, 0f, 1f) }); }
    public Color32 OutlineColor { get => look.OutlineColor; set => SetLook(look with { OutlineColor = value }); }
    /// <summary>-1 to 1: thickens (or thins) every letter.</summary>
    public float Dilate { get => look.Dilate; set => SetLook(look with { Dilate = Math.Clamp(value, -1f, 1f) }); }
    public float Softness { get => look.Softness; set => SetLook(look with { Softness = Math.Clamp(value, 0f, 1f) }); }

    public bool Shadow
    {
        get => shadow;
        set
        {
            shadow = value;
            MarkTextDirty();
        }
    }

    public Color32 ShadowColor { get => look.ShadowColor; set => SetLook(look with { ShadowColor = value }); }
    /// <summary>In font-size units, y up.</summary>
    public Vector2 ShadowOffset
    {
        get => shadowOffset;
        set
        {
            shadowOffset = value;
            MarkTextDirty();
        }
    }

    public TextLook Look => look;

    /// <summary>The quads in the node's space, current after <see cref="ForceMeshUpdate"/>.</summary>
    public TextMesh Mesh { get; private set; } = new();

    public TextLayout Layout
    {
        get
        {
            block.Settings = SettingsForBox();
            return block.Layout;
        }
    }

    /// <summary>The size used after auto-sizing.</summary>
    public float FontSizeUsed => Layout.FontSize;

    /// <summary>The text's width and height in world units on one line per paragraph (or wrapped at a width).</summary>
    public Vector2 PreferredSize(float width = float.PositiveInfinity) =>
        block.PreferredSize(float.IsFinite(width) ? width / UnitsPerSize : width) * UnitsPerSize;

    protected override Material DefaultMaterial => TextResources.MaterialFor(look);

    void Set(TextLayoutSettings settings)
    {
        if (settings == block.Settings)
            return;
        block.Settings = settings;
        MarkTextDirty();
    }

    void SetLook(TextLook next)
    {
        if (next == look)
            return;
        look = next;
        MarkGeometryDirty();
    }

    void MarkTextDirty()
    {
        textDirty = true;
        MarkGeometryDirty();
    }

    TextLayoutSettings SettingsForBox() => block.Settings with
    {
        Width = size.X > 0 ? size.X / UnitsPerSize : float.PositiveInfinity,
        Height = size.Y > 0 ? size.Y / UnitsPerSize : float.PositiveInfinity,
    };

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // A copy lays out and draws on its own.
        block = block.Copy();
        modifiers = new List<ITextGeometryModifier>();
        Mesh = new TextMesh();
        world = Array.Empty<Vertex[]>();
        worldCounts = [];
        textDirty = true;
    }

    /// <summary>Lays out and rebuilds the quads now, running the geometry hooks, so they can be read at once.</summary>
    public void ForceMeshUpdate()
    {
        var layout = Layout;
        var options = new GeometryOptions
        {
            Scale = UnitsPerSize,
            Offset = new Vector2(-size.X * 0.5f, size.Y * 0.5f),
            Shadow = shadow,
            ShadowOffset = shadowOffset,
            Color = color,
        };
        TextGeometry.Build(layout, Mesh, options);
        modifiers.Clear();
        Node.GetAll(modifiers);
        foreach (var modifier in modifiers)
        {
            if (modifier is not Behaviour { IsActiveAndEnabled: false })
                modifier.ModifyGeometry(Mesh);
        }
        if (modifiers.Count > 0)
            Mesh.RecalculateBounds();
        textDirty = false;
        MarkGeometryDirty();
    }

    /// <summary>Sends edited quads of <see cref="Mesh"/> to the screen without laying the text out again.</summary>
    public void UpdateGeometry()
    {
        Mesh.RecalculateBounds();
        MarkGeometryDirty();
    }

    protected internal override void RebuildGeometry()
    {
        if (textDirty)
            ForceMeshUpdate();
        var m = Transform.WorldMatrix;
        if (world.Length != Mesh.SubMeshes.Count)
        {
            Array.Resize(ref world, Mesh.SubMeshes.Count);
            Array.Resize(ref worldCounts, Mesh.SubMeshes.Count);
        }
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int s = 0; s < Mesh.SubMeshes.Count; s++)
        {
            var local = Mesh.SubMeshes[s].Vertices;
            // Speed: a text laid out again with a few more or fewer glyphs (a name, a timer) keeps its array.
            if (world[s] == null)
                world[s] = new Vertex[local.Count];
            else if (Graphics.Mesh.RoomFor(world[s].Length, local.Count) is { } room)
                world[s] = new Vertex[room];
            worldCounts[s] = local.Count;
            var dst = world[s];
            for (int i = 0; i < local.Count; i++)
            {
                var v = local[i];
                v.Position = Vector3.Transform(v.Position, m);
                dst[i] = v;
                x0 = MathF.Min(x0, v.Position.X);
                y0 = MathF.Min(y0, v.Position.Y);
                x1 = MathF.Max(x1, v.Position.X);
                y1 = MathF.Max(y1, v.Position.Y);
            }
        }
        Bounds = x1 >= x0 ? Rect.MinMax(x0, y0, x1, y1) : new Rect(Transform.Position.X, Transform.Position.Y, 0, 0);
    }

    /// <summary>The array a part of the text's corners in the world are kept in (room to spare included), for tests.</summary>
    internal Vertex[]? WorldCornerArray(int subMesh) => subMesh < world.Length ? world[subMesh] : null;

    protected internal override void Emit(QuadBatcher batcher, in DrawState state)
    {
        for (int s = 0; s < Mesh.SubMeshes.Count && s < world.Length; s++)
        {
            var sub = Mesh.SubMeshes[s];
            if (world[s] == null || worldCounts[s] == 0)
                continue;
            var corners = world[s].AsSpan(0, worldCounts[s]);
            if (sub.Sprites != null)
            {
                if (sub.Sprites.Sheet is { } sheet)
                    batcher.AddQuads(state with { Material = BuiltinShaders.DefaultSprite, Texture = sheet }, corners);
                continue;
            }
            batcher.AddQuads(state with { Texture = TextResources.Page(sub.AtlasPage) }, corners);
        }
    }
}
