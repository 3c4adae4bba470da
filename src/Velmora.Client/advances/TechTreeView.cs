using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

/// <summary>
/// The Tree View tab: one node per drawable tech at its authored place (x right, y down), lines from each
/// prerequisite, six faint captions and a boundary, inside a content rectangle scaled for zoom and moved for
/// panning. The tree is about 16,000 units square, so only what falls inside the viewport is shown.
/// </summary>
public sealed partial class TechTreeView : Behaviour
{
    public TechDatabase? techDatabase;
    public AdvancesPanel? advancesPanel;
    public ScrollView? scrollRect;
    public RectTransform? contentArea;
    public Node? nodeTemplate;
    public Node? captionTemplate;
    public TechDetailsPanel? techDetailsPanel;

    public float minZoom = 0.05f, maxZoom = 2f, zoomSpeed = 0.15f;
    public float currentZoom = 1f;
    public float baseNodeSize = 10f;
    public Color permanentLineColor = new(1, 0.84f, 0, 0.8f);
    public Color purchasableLineColor = new(0.2f, 0.6f, 1, 0.8f);
    public float connectionWidth = 6f;
    public float panSpeed = 500f;
    public Color labelColor = new(0.5f, 0.5f, 0.5f, 0.4f);
    public int labelFontSize = 120;
    public bool showBoundaries = true;
    public Color boundaryColor = new(1, 0, 0, 1);

    /// <summary>The smallest text the tree shows, in screen pixels: names and levels smaller than this are left out.</summary>
    public float minTextPixels = 12f;

    /// <summary>
    /// The colour of the plate under each name, the view's own: where the nodes stand so close that a line can only
    /// pass behind a name, the plate hides the line under the letters. Clear for none.
    /// </summary>
    public Color namePlateColor = Color.Clear;

    /// <summary>The size of the smallest name or level, in content units, as the nodes were built.</summary>
    float _textUnits = float.MaxValue;

    public readonly Dictionary<string, TechNode> nodeDict = new(StringComparer.Ordinal);
    string? _selectedTechID;
    public readonly List<Node> connectionLines = [];
    public readonly List<Node> backgroundLabels = [];
    public readonly List<Node> boundaryLines = [];
    public float techMinX, techMaxX, techMinY, techMaxY;
    Vector2 _savedPosition;
    float _savedZoom;
    bool _hasSessionPosition;
    bool isPanelActive;

    const float BoundaryMargin = 500, BoundaryWidth = 20, CaptionWidth = 1000, CaptionHeight = 400, TitleExtra = 25;
    const float FallbackX = -3825, FallbackY = 4275, StartZoom = 0.5f;

    /// <summary>The captions, in content coordinates (y up).</summary>
    public static readonly (string Text, Vector2 Position)[] Captions =
    [
        ("PSI", new(3750, -4803)), ("TECH", new(7650, -4803)), ("BIO", new(11850, -4803)),
        ("PRIMITIVE TECHNOLOGY", new(7650, -8854)), ("REBIRTH BONUS TECHS", new(7115, 4595)), ("VELMORA", new(7115, 3902)),
    ];

    public bool IsShown => isPanelActive;

    protected override void OnEnable()
    {
        isPanelActive = true;
        _cullDirty = true;
        foreach (var node in nodeDict.Values)
            node.ShowIcon();
    }

    protected override void OnDisable()
    {
        isPanelActive = false;
        if (contentArea.Alive() is { } content)
        {
            _savedPosition = content.AnchoredPosition;
            _savedZoom = currentZoom;
            _hasSessionPosition = true;
        }
    }

    public void RefreshTechTree() => RefreshTechTree(false);

    /// <summary>
    /// Builds the tree once (or on a forced rebuild) and re-colours it. Only the first build centres on Culture or
    /// goes back to where the tree was last left; an ordinary refresh, such as each stats load, leaves the view where
    /// the player has it.
    /// </summary>
    public void RefreshTechTree(bool forceRebuild)
    {
        if (advancesPanel.Alive() is not { } panel)
        {
            Log.Warning("AdvancesPanel is NULL!");
            return;
        }
        if (techDatabase is { } db)
        {
            db.Initialize();
            db.UpdateAvailability(panel.playerLevel, panel.playerRebirthCount);
        }
        var built = nodeDict.Count == 0 || forceRebuild;
        if (built)
        {
            ClearTree();
            CreateCaptions();
            CreateNodes();
            CreateConnections();
            CalculateBoundaries();
            DrawBoundaryLines();
            if (_hasSessionPosition && contentArea.Alive() is { } content)
            {
                SetZoom(_savedZoom);
                content.AnchoredPosition = _savedPosition;
            }
            else
                CenterView();
        }
        foreach (var node in nodeDict.Values)
            node.Refresh();
        if (_selectedTechID is { Length: > 0 } id && nodeDict.TryGetValue(id, out var selected))
            selected.SetSelected(true);
        _cullDirty = true;
    }

    void ClearTree()
    {
        foreach (var node in nodeDict.Values)
            if (node.Alive() is { } n)
                Objects.DestroyNow(n.Node);
        nodeDict.Clear();
        foreach (var list in new[] { connectionLines, backgroundLabels, boundaryLines })
        {
            foreach (var n in list)
                if (n.Alive() is { } alive)
                    Objects.DestroyNow(alive);
            list.Clear();
        }
        _lines.Clear();
    }

    void CreateCaptions()
    {
        if (captionTemplate is null || contentArea.Alive() is not { } content)
            return;
        foreach (var (text, position) in Captions)
        {
            var node = Objects.Clone(captionTemplate, content.Node);
            node.SetActive(true);
            if (node.Transform is not RectTransform rt || node.GetInChildren<TextLabel>(includeHidden: true) is not { } label)
                continue;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
            rt.AnchoredPosition = position;
            rt.SizeDelta = new(CaptionWidth, CaptionHeight);
            label.Text = text;
            label.FontSize = text == "VELMORA" ? labelFontSize + TitleExtra : labelFontSize;
            label.MaxSize = label.FontSize;
            label.Color = labelColor;
            label.Alignment = HorizontalAlign.Center;
            label.VerticalAlignment = VerticalAlign.Middle;
            label.Bold = true;
            label.RaycastTarget = false;
            backgroundLabels.Add(node);
        }
    }

    void CreateNodes()
    {
        if (techDatabase?.allTechs is not { } techs)
        {
            Log.Warning("TechDatabase or allTechs list is null");
            return;
        }
        if (nodeTemplate is null || contentArea.Alive() is not { } content)
            return;
        Log.Info(string.Format("Creating {0} tech nodes", techs.Count));
        foreach (var tech in techs)
        {
            if (tech is null || tech.discoveryOnly)
                continue;
            var node = Objects.Clone(nodeTemplate, content.Node);
            node.Name = "TechNode " + tech.techID;
            node.SetActive(true);
            if (node.Get<TechNode>() is not { } techNode)
                continue;
            techNode.treeView = this;
            techNode.SetTech(tech, advancesPanel);
            nodeDict[tech.techID] = techNode;
            if (node.Transform is RectTransform rt)
            {
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
                rt.AnchoredPosition = new(tech.treePosition.X, -tech.treePosition.Y);
                rt.SizeDelta = new(baseNodeSize, baseNodeSize);
            }
        }
        FitNamesToNeighbours();
        LayoutRebuilder.RebuildNow(content);
        _textUnits = float.MaxValue;
        foreach (var node in nodeDict.Values)
        {
            node.AdjustTextPosition();
            foreach (var text in new[] { node.techNameText, node.levelText })
                if (text.Alive() is { } t && t.Text.Length > 0)
                    _textUnits = MathF.Min(_textUnits, t.FontSizeUsed * t.Node.Transform.LocalScale.X);
            AddNamePlate(node);
        }
        Log.Info(string.Format("Created {0} nodes in nodeDict", nodeDict.Count));
    }

    /// <summary>
    /// Narrows each name to the room between its node and the nearest node beside it in the same row, so that the
    /// close-set rows (the rebirth techs) wrap their names onto more lines instead of running into each other.
    /// </summary>
    void FitNamesToNeighbours()
    {
        var nodes = nodeDict.Values.Distinct().ToList();
        var positions = nodes.Select(Position).ToList();
        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].techNameText.Alive() is not { } name)
                continue;
            var scale = name.Node.Transform.LocalScale.X * nodes[i].Node.Transform.LocalScale.X;
            if (scale <= 0)
                continue;
            // Never narrower than the name's longest word at its full size: a word that had to shrink would make
            // the tree hide every name until it is zoomed in further.
            var widest = name.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(word => name.GetPreferredValues(word).X).DefaultIfEmpty(0).Max();
            var room = MathF.Max(NameRoom(positions, i, baseNodeSize) / scale, widest + 4);
            var rt = name.RectTransform;
            if (room < rt.SizeDelta.X)
                rt.SizeDelta = rt.SizeDelta with { X = room };
        }
    }

    /// <summary>Space between names, in content units.</summary>
    public const float NameGap = 12;

    /// <summary>
    /// The width, in content units, a node's name may take: the distance to the nearest node whose frame shares its
    /// row, less a gap, and never narrower than the node itself; unbounded when the row holds no other node.
    /// </summary>
    internal static float NameRoom(IReadOnlyList<Vector2> positions, int index, float nodeSize)
    {
        var at = positions[index];
        var nearest = float.PositiveInfinity;
        for (var j = 0; j < positions.Count; j++)
            if (j != index && MathF.Abs(positions[j].Y - at.Y) < nodeSize)
                nearest = MathF.Min(nearest, MathF.Abs(positions[j].X - at.X));
        return float.IsPositiveInfinity(nearest) ? float.PositiveInfinity : MathF.Max(nodeSize, nearest - NameGap);
    }

    void CreateConnections()
    {
        if (techDatabase?.allTechs is not { } techs)
            return;
        var frames = nodeDict.Values.Distinct().ToDictionary(n => n, FrameBox);
        var boxes = new List<Rect>(frames.Values);
        var names = new List<Rect>();
        foreach (var node in nodeDict.Values.Distinct())
            if (NameBox(node) is { } name)
                names.Add(name);
        foreach (var tech in techs)
        {
            if (!nodeDict.TryGetValue(tech.techID, out var to))
                continue;
            var colour = tech.techType is TechType.Permanent or TechType.RebirthBonus ? permanentLineColor : purchasableLineColor;
            foreach (var id in tech.prerequisiteIDs)
                if (!string.IsNullOrEmpty(id) && nodeDict.TryGetValue(id, out var from))
                {
                    var way = Route(Position(from), Position(to), boxes, frames[from], frames[to], names);
                    for (var i = 1; i < way.Count; i++)
                    {
                        // A bend's two pieces overlap by half the line's width, so the corner is closed.
                        var (a, b) = (way[i - 1], way[i]);
                        var along = Vector2.Normalize(b - a) * (connectionWidth / 2);
                        var line = CreateLine("ConnectionLine", i > 1 ? a - along : a, i < way.Count - 1 ? b + along : b, colour, connectionWidth);
                        line.SetAsFirstSibling();
                        connectionLines.Add(line);
                    }
                }
        }
    }

    void AddNamePlate(TechNode node)
    {
        if (namePlateColor.A <= 0 || node.techNameText.Alive() is not { } name || NameBox(node) is not { } box)
            return;
        var plate = new Node("NamePlate", node.Node, new RectTransform());
        plate.SetSiblingIndex(name.Node.SiblingIndex);
        var image = plate.Add<Image>();
        image.Color = namePlateColor;
        image.RaycastTarget = false;
        var rt = (RectTransform)plate.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
        rt.AnchoredPosition = box.Center - Position(node);
        rt.SizeDelta = box.Size - new Vector2(RouteClearance);
        plate.SetActive(name.Node.ActiveSelf);
    }

    /// <summary>The node's frame, with its level text, as a line should pass it: with room to spare.</summary>
    Rect FrameBox(TechNode node)
    {
        var p = Position(node);
        var half = new Vector2(baseNodeSize / 2 + RouteClearance);
        if (node.levelText.Alive() is { } level && level.Node.Transform is RectTransform rt)
            half.X = MathF.Max(half.X, level.PreferredWidth * rt.LocalScale.X / 2 + RouteClearance);
        return Rect.MinMax(p - half, p + half);
    }

    /// <summary>Where the node's name is drawn, in the content's space, or none without a name.</summary>
    static Rect? NameBox(TechNode node)
    {
        if (node.techNameText.Alive() is not { } name || name.Node.Transform is not RectTransform rt)
            return null;
        var s = rt.LocalScale.X;
        var bounds = name.TextBounds;
        if (bounds.IsEmpty)
            return null;
        // The bounds are measured from the name's pivot, which stands at its anchored position from the node's centre.
        var at = Position(node) + rt.AnchoredPosition;
        var min = at + new Vector2(bounds.XMin, bounds.YMin) * s;
        var max = at + new Vector2(bounds.XMax, bounds.YMax) * s;
        return Rect.MinMax(min - new Vector2(RouteClearance), max + new Vector2(RouteClearance));
    }

    static Vector2 Position(TechNode node) => ((RectTransform)node.Transform).AnchoredPosition;

    /// <summary>A straight line as one stretched image, anchored at the content's centre, pivoted at its left middle.</summary>
    Node CreateLine(string name, Vector2 from, Vector2 to, Color colour, float width)
    {
        var node = new Node(name, contentArea!.Node, new RectTransform());
        var image = node.Add<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = rt.AnchorMax = new(0.5f, 0.5f);
        rt.Pivot = new(0, 0.5f);
        rt.AnchoredPosition = from;
        var d = to - from;
        rt.SizeDelta = new(d.Length(), width);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        _lines[node] = (Rect.MinMax(Vector2.Min(from, to) - new Vector2(width), Vector2.Max(from, to) + new Vector2(width)), width);
        _cullDirty = true;
        return node;
    }

    void CalculateBoundaries()
    {
        techMinX = techMinY = float.MaxValue;
        techMaxX = techMaxY = -float.MaxValue;
        foreach (var tech in techDatabase?.allTechs ?? [])
        {
            if (tech.discoveryOnly)
                continue;
            techMinX = Math.Min(techMinX, tech.treePosition.X);
            techMaxX = Math.Max(techMaxX, tech.treePosition.X);
            techMinY = Math.Min(techMinY, tech.treePosition.Y);
            techMaxY = Math.Max(techMaxY, tech.treePosition.Y);
        }
    }

    void DrawBoundaryLines()
    {
        foreach (var line in boundaryLines)
            if (line.Alive() is { } alive)
                Objects.DestroyNow(alive);
        boundaryLines.Clear();
        if (!showBoundaries || contentArea.Alive() is null || techMinX > techMaxX)
            return;
        float left = techMinX - BoundaryMargin, right = techMaxX + BoundaryMargin;
        float bottom = -(techMaxY + BoundaryMargin), top = -(techMinY - BoundaryMargin);
        Vector2[] corners = [new(left, top), new(right, top), new(right, bottom), new(left, bottom)];
        for (var i = 0; i < 4; i++)
            boundaryLines.Add(CreateLine("BoundaryLine", corners[i], corners[(i + 1) % 4], boundaryColor, BoundaryWidth));
    }

    void SetZoom(float zoom)
    {
        currentZoom = zoom;
        if (contentArea.Alive() is { } content)
            content.LocalScale = new(zoom, zoom, 1);
        _cullDirty = true;
    }

    /// <summary>Zoom 0.5 with Culture in the middle of the view.</summary>
    public void CenterView()
    {
        if (contentArea.Alive() is not { } content)
            return;
        SetZoom(StartZoom);
        if (techDatabase?.allTechs.FirstOrDefault(t => t.techName == "Culture") is { } culture)
        {
            content.AnchoredPosition = StartZoom * new Vector2(-culture.treePosition.X, culture.treePosition.Y);
            Log.Info(string.Format("CenterView: viewport center={0}, culture content pos={1}, anchoredPos={2}", Vector2.Zero,
                new Vector2(culture.treePosition.X, -culture.treePosition.Y), content.AnchoredPosition));
        }
        else
        {
            content.AnchoredPosition = new(FallbackX, FallbackY);
            Log.Warning("CenterView: Culture tech not found, using fallback position.");
        }
        _cullDirty = true;
    }

    /// <summary>Opens the tree at a tech, at zoom 0.5, and shows its card.</summary>
    public void CenterOnTechID(string? techId)
    {
        if (contentArea.Alive() is not { } content || techDatabase?.allTechs is not { } techs || string.IsNullOrEmpty(techId))
            return;
        if (techs.FirstOrDefault(t => t.techID == techId) is not { } tech)
        {
            Log.Warning("[TechTreeView] CenterOnTechID: no tech found with ID '" + techId + "'.");
            return;
        }
        SetZoom(StartZoom);
        content.AnchoredPosition = StartZoom * new Vector2(-tech.treePosition.X, tech.treePosition.Y);
        ClampContentPosition();
        if (advancesPanel.Alive() is { } panel)
            panel.ShowTechDetails(tech);
        else
            OnTechClicked(tech);
    }

    public void OnTechClicked(TechData tech)
    {
        Log.Info("Tech clicked: " + tech.techName);
        if (techDetailsPanel.Alive() is { } card)
            card.ShowTech(tech);
        else
            Log.Warning("TechDetailsPanel reference is null!");
    }

    /// <summary>Keeps the view within 100 parent units of the outermost columns and 300 tree units of the rows.</summary>
    public void ClampContentPosition()
    {
        if (contentArea.Alive() is not { } content)
            return;
        var z = currentZoom;
        var p = content.AnchoredPosition;
        p.X = Math.Clamp(p.X, Math.Min(-100 - z * techMaxX, 100 - z * techMinX), Math.Max(-100 - z * techMaxX, 100 - z * techMinX));
        p.Y = Math.Clamp(p.Y, Math.Min(z * (techMinY - 300), z * (techMaxY + 300)), Math.Max(z * (techMinY - 300), z * (techMaxY + 300)));
        content.AnchoredPosition = p;
        _cullDirty = true;
    }

    public void SetSelectedTech(string? techId)
    {
        if (techId == _selectedTechID)
            return;
        if (_selectedTechID is { } old && nodeDict.TryGetValue(old, out var previous))
            previous.SetSelected(false);
        _selectedTechID = techId;
        if (!string.IsNullOrEmpty(techId) && nodeDict.TryGetValue(techId, out var node))
            node.SetSelected(true);
    }

    public void UpdateNodeVisuals()
    {
        if (techDatabase is not { } db || advancesPanel.Alive() is not { } panel)
            return;
        db.UpdateAvailability(panel.playerLevel, panel.playerRebirthCount);
        foreach (var node in nodeDict.Values)
            node.Refresh();
    }

    /// <summary>Refreshes at the end of the frame; nothing in the game starts it.</summary>
    public System.Collections.IEnumerator DelayedRefresh()
    {
        yield return Wait.EndOfFrame;
        RefreshTechTree(false);
    }
}
