using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Text;

/// <summary>
/// Rich text in a widget rectangle: sharp at any scale, with outline, dilation, spacing, margins, auto-size,
/// wrap, ellipsis, inline sprites and links that can be hit. In <see cref="Legacy"/> mode it behaves as the plain
/// label older panels were built with: best fit in whole sizes, and shadow or outline given by effect components.
/// The layout is remade only when the text, a setting or the rectangle's size changes.
/// </summary>
public sealed class TextLabel : Graphic, ILayoutSource, IEditableText
{
    /// <summary>Above this many quads a clipped label draws only the lines inside its clip.</summary>
    const int CullFromQuads = 512;

    TextBlock block = new();
    List<Extra> extras = new();
    WidgetMesh visible = new();
    int extraCount;
    TextLook look;
    bool legacy;

    public string Text
    {
        get => block.Text;
        set
        {
            if (string.Equals(value ?? "", block.Text, StringComparison.Ordinal))
                return;
            block.Text = value ?? "";
            SetLayoutDirty();
        }
    }

    public bool RichText
    {
        get => block.RichText;
        set
        {
            block.RichText = value;
            SetLayoutDirty();
        }
    }

    public Font? Font { get => block.Settings.Font; set => Set(block.Settings with { Font = value }); }
    public float FontSize { get => block.Settings.FontSize; set => Set(block.Settings with { FontSize = value }); }
    public bool Bold { get => block.Settings.Bold; set => Set(block.Settings with { Bold = value }); }
    public bool Italic { get => block.Settings.Italic; set => Set(block.Settings with { Italic = value }); }
    public bool Underline { get => block.Settings.Underline; set => Set(block.Settings with { Underline = value }); }
    public HorizontalAlign Alignment { get => block.Settings.Align; set => Set(block.Settings with { Align = value }); }
    public VerticalAlign VerticalAlignment { get => block.Settings.VerticalAlign; set => Set(block.Settings with { VerticalAlign = value }); }
    public bool Wrap { get => block.Settings.Wrap; set => Set(block.Settings with { Wrap = value }); }
    public TextOverflowMode Overflow { get => block.Settings.Overflow; set => Set(block.Settings with { Overflow = value }); }
    public bool AutoSize { get => block.Settings.AutoSize; set => Set(block.Settings with { AutoSize = value }); }
    public float MinSize { get => block.Settings.MinSize; set => Set(block.Settings with { MinSize = value }); }
    public float MaxSize { get => block.Settings.MaxSize; set => Set(block.Settings with { MaxSize = value }); }
    /// <summary>Extra space after each character, in hundredths of an em.</summary>
    public float CharacterSpacing { get => block.Settings.CharacterSpacing; set => Set(block.Settings with { CharacterSpacing = value }); }
    public float WordSpacing { get => block.Settings.WordSpacing; set => Set(block.Settings with { WordSpacing = value }); }
    public float LineSpacing { get => block.Settings.LineSpacing; set => Set(block.Settings with { LineSpacing = value }); }
    public float ParagraphSpacing { get => block.Settings.ParagraphSpacing; set => Set(block.Settings with { ParagraphSpacing = value }); }
    /// <summary>Left, top, right and bottom insets inside the rectangle.</summary>
    public Vector4 Margins { get => block.Settings.Margins; set => Set(block.Settings with { Margins = value }); }
    public SpriteAsset? SpriteAsset { get => block.Settings.Sprites; set => Set(block.Settings with { Sprites = value }); }

    /// <summary>The plain label: best fit chooses whole sizes.</summary>
    public bool Legacy
    {
        get => legacy;
        set
        {
            legacy = value;
            Set(block.Settings with { WholeSizes = value });
        }
    }

    /// <summary>Plain labels' name for auto-size.</summary>
    public bool BestFit { get => AutoSize; set => AutoSize = value; }

    /// <summary>0 to 1: how far the outline reaches out from the letters.</summary>
    public float OutlineWidth { get => look.OutlineWidth; set => SetLook(look with { OutlineWidth = Math.Clamp(value, 0f, 1f) }); }
    public Color32 OutlineColor { get => look.OutlineColor; set => SetLook(look with { OutlineColor = value }); }
    /// <summary>-1 to 1: thickens (or thins) every letter.</summary>
    public float Dilate { get => look.Dilate; set => SetLook(look with { Dilate = Math.Clamp(value, -1f, 1f) }); }
    public float Softness { get => look.Softness; set => SetLook(look with { Softness = Math.Clamp(value, 0f, 1f) }); }

    /// <summary>
    /// The quads as the last rebuild made them, in the rectangle's space, grouped by texture: where each drawn
    /// character and sprite is, for code that places things by the letters.
    /// </summary>
    public TextMesh Geometry { get; private set; } = new();

    /// <summary>The layout for the rectangle as it is now.</summary>
    public TextLayout Layout
    {
        get
        {
            var size = RectTransform.Rect.Size;
            // Asked every frame by some (the chat, the names that make way for the screen's lines): settings are
            // made anew only when the rectangle changed, so asking allocates nothing.
            var settings = block.Settings;
            if (!settings.Width.Equals(size.X) || !settings.Height.Equals(size.Y) || settings.Color != Vector4.One)
                block.Settings = settings with { Width = size.X, Height = size.Y, Color = Vector4.One };
            return block.Layout;
        }
    }

    /// <summary>Screen pixels per unit of the rectangle: the scale factor of the canvas it is drawn on.</summary>
    public float PixelsPerUnit => Canvas?.RootCanvas.ScaleFactor is > 0 and var f ? f : 1f;

    /// <summary>The size chosen by auto-size (or best fit), else the font size.</summary>
    public float FontSizeUsed => Layout.FontSize;
    public int LineCount => Layout.LineCount;
    public bool IsOverflowing => Layout.Overflowing;

    /// <summary>The lines' box in the rectangle's space.</summary>
    public TextBounds TextBounds => Layout.Bounds.Offset(RectTransform.Rect.XMin, RectTransform.Rect.YMax);
    /// <summary>Where the letters' paint falls, in the rectangle's space.</summary>
    public TextBounds InkBounds => Layout.InkBounds.Offset(RectTransform.Rect.XMin, RectTransform.Rect.YMax);

    /// <summary>Width the text needs on one line per paragraph.</summary>
    public float PreferredWidth => block.PreferredSize().X;
    /// <summary>Height the text needs when wrapped at the rectangle's width.</summary>
    public float PreferredHeight => block.PreferredSize(Wrap ? RectTransform.Rect.Width : float.PositiveInfinity).Y;

    /// <summary>The size a text would need in this label's settings, wrapped at a width (infinite: unwrapped).</summary>
    public Vector2 GetPreferredValues(string text, float width = float.PositiveInfinity) => block.PreferredSizeOf(text, width);

    /// <summary>The id of the link under a point given in canvas (world) space, or none.</summary>
    public string? FindLink(Vector2 worldPoint) => Layout.LinkAt(ToLayout(worldPoint));

    /// <summary>The index of the link under a point given in canvas (world) space, or -1.</summary>
    public int FindLinkIndex(Vector2 worldPoint) => Layout.LinkIndexAt(ToLayout(worldPoint));

    public IReadOnlyList<LinkSpan> Links => block.Document.Links;

    /// <summary>The text as shown, without its markup.</summary>
    public string DisplayedText => block.Document.Text;

    /// <summary>The caret before a character of the drawn text, in the rectangle's space.</summary>
    public (Vector2 Bottom, float Height) CaretAt(int index)
    {
        var (bottom, height) = Layout.CaretAt(index);
        var rect = RectTransform.Rect;
        return (bottom + new Vector2(rect.XMin, rect.YMax), height);
    }

    /// <summary>The caret index nearest a point in the rectangle's space.</summary>
    public int IndexAt(Vector2 local)
    {
        var rect = RectTransform.Rect;
        return Layout.IndexAt(local - new Vector2(rect.XMin, rect.YMax));
    }

    Vector2 ToLayout(Vector2 worldPoint)
    {
        var local = RectTransform.WorldToLocalPoint(worldPoint);
        var rect = RectTransform.Rect;
        return new Vector2(local.X - rect.XMin, local.Y - rect.YMax);
    }

    public override Texture? MainTexture => TextResources.Page(0);

    public int LayoutPriority => 0;

    public LayoutSizes GetLayoutSizes(int axis) => axis == 0
        ? new LayoutSizes(0, PreferredWidth, -1)
        : new LayoutSizes(0, PreferredHeight, -1);

    void Set(TextLayoutSettings settings)
    {
        if (settings == block.Settings)
            return;
        block.Settings = settings;
        SetLayoutDirty();
    }

    void SetLook(TextLook next)
    {
        if (next == look)
            return;
        look = next;
        Material = LookMaterial();
        SetDirty();
    }

    Material LookMaterial() => TextResources.MaterialFor(look);

    protected internal override void Awake()
    {
        Material ??= LookMaterial();
        GlyphAtlas.Shared.FirstPage();
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // A copy lays out and draws on its own.
        block = block.Copy();
        extras = new List<Extra>();
        extraCount = 0;
        Geometry = new TextMesh();
        visible = new WidgetMesh();
    }

    /// <summary>Lays out again now, even if nothing seemed to change (a font was registered meanwhile).</summary>
    public void ForceMeshUpdate()
    {
        block.Invalidate(reshape: true);
        SetDirty();
    }

    protected override void PopulateMesh(WidgetMesh mesh)
    {
        var layout = Layout;
        var rect = RectTransform.Rect;
        // The label's colour goes to the untagged text only: a colour tag keeps its own colour and takes the label's
        // alpha, as the geometry does it; the control's state tint lies over everything.
        var color = Color;
        TextGeometry.Build(layout, Geometry, new GeometryOptions
        {
            Offset = new Vector2(rect.XMin, rect.YMax),
            Color = new Vector4(color.R, color.G, color.B, color.A),
        });
        var tint = Tint;
        int used = 0;
        foreach (var sub in Geometry.SubMeshes)
        {
            if (sub.Sprites == null && sub.AtlasPage == 0)
            {
                Append(mesh, sub, tint);
                continue;
            }
            if (extras.Count <= used)
                extras.Add(new Extra());
            var extra = extras[used++];
            extra.Mesh.Clear();
            Append(extra.Mesh, sub, tint);
            extra.Page = sub.Sprites == null ? sub.AtlasPage : -1;
            extra.Sheet = sub.Sprites?.Sheet;
        }
        extraCount = used;
    }

    /// <summary>Glyphs of the first atlas page go through the graphic's own mesh (and its effects); further pages
    /// and sprite sheets follow, each with its own texture.</summary>
    protected internal override void Draw(CanvasBatch batch, float alpha, Rect? clip)
    {
        var mesh = Mesh;
        var world = RectTransform.WorldMatrix;
        var main = Geometry.SubMeshes.Find(sub => sub.Sprites == null && sub.AtlasPage == 0);
        // A long text in a scroll view draws only the lines its clip shows; effects that add copies, and turned
        // canvases, get the whole mesh.
        bool cull = clip != null && main != null && main.QuadLines.Count >= CullFromQuads
            && mesh.Vertices.Count == main.Vertices.Count && world.M12 == 0 && world.M21 == 0;
        if (cull)
            DrawVisibleLines(batch, alpha, clip!.Value, mesh, main!, world);
        else
            base.Draw(batch, alpha, clip);
        for (int i = 0; i < extraCount; i++)
        {
            var extra = extras[i];
            var state = extra.Page >= 0
                ? CanvasBatch.State(Material, TextResources.Page(extra.Page), clip)
                : CanvasBatch.State(null, extra.Sheet, clip);
            batch.AddMesh(extra.Mesh, world, alpha, state);
        }
    }

    void DrawVisibleLines(CanvasBatch batch, float alpha, Rect clip, WidgetMesh mesh, TextSubMesh main, in Matrix4x4 world)
    {
        var lines = Layout.Lines;
        float top = RectTransform.Rect.YMax;
        int first = int.MaxValue, last = -1;
        for (int k = 0; k < lines.Count; k++)
        {
            float a = Vector3.Transform(new Vector3(0, top + lines[k].Baseline + lines[k].Ascender, 0), world).Y;
            float b = Vector3.Transform(new Vector3(0, top + lines[k].Baseline - lines[k].Descender, 0), world).Y;
            if (MathF.Max(a, b) < clip.YMin || MathF.Min(a, b) > clip.YMax)
                continue;
            first = Math.Min(first, k);
            last = k;
        }
        visible.Clear();
        if (last >= 0)
        {
            var quadLines = main.QuadLines;
            int q0 = FirstQuadOfLine(quadLines, first), q1 = FirstQuadOfLine(quadLines, last + 1);
            var src = mesh.AsSpan();
            for (int q = q0; q < q1; q++)
                visible.AddQuad(src[q * 4], src[q * 4 + 1], src[q * 4 + 2], src[q * 4 + 3]);
        }
        batch.AddMesh(visible, world, alpha, CanvasBatch.State(Material, MainTexture, clip));
    }

    /// <summary>The first quad at or after a line; quads come in line order.</summary>
    static int FirstQuadOfLine(List<int> quadLines, int line)
    {
        int lo = 0, hi = quadLines.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (quadLines[mid] < line)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }

    static void Append(WidgetMesh mesh, TextSubMesh sub, Color tint)
    {
        var v = sub.Vertices;
        for (int i = 0; i + 3 < v.Count; i += 4)
            mesh.AddQuad(Convert(v[i], tint), Convert(v[i + 1], tint), Convert(v[i + 2], tint), Convert(v[i + 3], tint));
    }

    static WidgetVertex Convert(in Vertex v, Color tint) => new(
        new Vector2(v.Position.X, v.Position.Y), v.UV,
        WidgetVertex.Pack(v.Color.R / 255f * tint.R, v.Color.G / 255f * tint.G, v.Color.B / 255f * tint.B, v.Color.A / 255f * tint.A));

    sealed class Extra
    {
        public readonly WidgetMesh Mesh = new();
        public int Page;
        public Texture? Sheet;
    }
}
