/*
 * Holds a list of settlements, draws a curved name over each, and answers name queries by tile.
 * RegisterSettlement adds entries, and BuildLabels then replaces the label nodes with new ones
 * made from the list; changes to the list do not reach labels already drawn. The static queries
 * search the scene for a manager on each call and read its list directly, so they work without
 * labels. TextArc is the part attached to each label that bends its text.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// The map's settlements with their names: the list saved with the scene, completed at start-up by the map's
/// settlements, drawn as arched labels above their tiles, and asked which custom name a settlement tile has.
/// </summary>
public sealed class SettlementNameManager : Behaviour
{
    public const int LabelSortingOrder = 3400;
    const float DegreesToRadians = 0.017453292f;

    /// <summary>
    /// A displayName equal to settlementType means the settlement has no name of its own. The sort
    /// reads mapCoordinate as "Center" or as a distance, a blank and a direction, such as "12 NE".
    /// </summary>
    public sealed class SettlementEntry
    {
        public string settlementType = "";
        public Vector2Int tilePosition;
        public string mapCoordinate = "";
        public string displayName = "";
    }

    static readonly Dictionary<string, int> _directionOrder = new()
    {
        ["Center"] = 0,
        ["N"] = 1,
        ["S"] = 2,
        ["E"] = 3,
        ["W"] = 4,
        ["NE"] = 5,
        ["NW"] = 6,
        ["SW"] = 7,
        ["SE"] = 8,
    };

    public List<SettlementEntry> settlements = [];
    public int minSeparationTiles;
    public Font? font;
    public float fontSize = 4f;
    public float arcDegrees = 50f;
    public float labelYOffset = 3f;
    public float opacity = 0.7f;
    public float outlineThickness = 0.6f;
    public float characterSpacing = 8f;

    readonly List<Node> _labels = [];
    float _tileSize = 1f;
    /// <summary>
    /// Remembered here so that labels built later start out shown or hidden like the rest.
    /// </summary>
    bool _showNames = true;

    public IReadOnlyList<Node> Labels => _labels;

    /// <summary>Adds a settlement unless its tile is listed or it lies too close to a listed one.</summary>
    public void RegisterSettlement(string type, Vector2Int tile)
    {
        var s = minSeparationTiles;
        foreach (var e in settlements)
        {
            if (e.tilePosition == tile)
                return;
            // Squared distances save a root, and 0 turns the check off. With a separation of 3, an
            // offset of (2, 2) gives 8 < 9 and is refused, while (3, 0) gives 9 and is accepted.
            if (s * s >= 1)
            {
                int dx = e.tilePosition.X - tile.X, dy = e.tilePosition.Y - tile.Y;
                if (dx * dx + dy * dy < s * s)
                    return;
            }
        }
        // Using the type as the name marks the entry as not custom until someone renames it.
        settlements.Add(new SettlementEntry { settlementType = type, tilePosition = tile, displayName = type });
    }

    public void BuildLabels(float tileSize)
    {
        _tileSize = tileSize;
        // Old labels go first, so calling this again does not stack names on top of each other.
        ClearLabels();
        foreach (var e in settlements)
        {
            // The fallback is written into the entry itself, not just the label. An entry with
            // neither name nor type gets no label.
            if (string.IsNullOrWhiteSpace(e.displayName))
                e.displayName = e.settlementType;
            if (string.IsNullOrWhiteSpace(e.displayName))
                continue;
            var label = BuildLabel(e);
            label.SetActive(_showNames);
            _labels.Add(label);
        }
        Log.Info(string.Format("[SettlementNameManager] Built {0} settlement label(s).", _labels.Count));
    }

    Node BuildLabel(SettlementEntry e)
    {
        var (x, y) = (e.tilePosition.X, e.tilePosition.Y);
        var label = new Node(string.Format("Label_{0}_{1}_{2}", e.displayName, x, y), Node);
        // labelYOffset is in world units and does not grow with the tile size. At tile size 1,
        // tile (4, 2) puts the label at (4, 0.5 + 2 + 3) = (4, 5.5).
        label.Transform.Position = new Vector3(_tileSize * x, _tileSize * 0.5f + _tileSize * y + labelYOffset, -0.5f);
        var textNode = new Node("Text", label);
        var text = textNode.Add<WorldText>();
        if (font is not null)
            text.Font = font;
        text.FontSize = fontSize / WorldText.UnitsPerSize;
        text.Alignment = HorizontalAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Color = new Color(1f, 1f, 1f, opacity);
        text.OutlineWidth = outlineThickness;
        text.OutlineColor = new Color32(0, 0, 0, 255);
        text.CharacterSpacing = characterSpacing;
        text.RichText = false;
        // A name is one line however long: the arch bends it, nothing breaks it.
        text.Wrap = false;
        text.Text = e.displayName;
        textNode.Add<TextArc>().arcDegrees = arcDegrees;
        // Comes after the text and the arc angle are set, so the forced mesh is not made from
        // older values.
        text.ForceMeshUpdate();
        text.SortingOrder = LabelSortingOrder;
        text.SortingLayerName = "Default";
        return label;
    }

    public void SetNamesVisible(bool visible)
    {
        _showNames = visible;
        // Labels destroyed elsewhere may still be in the list and are passed over.
        foreach (var label in _labels)
            label.Alive()?.SetActive(visible);
    }

    public void ClearLabels()
    {
        foreach (var label in _labels)
            if (label.Alive() is { } l)
                Objects.DestroyNow(l);
        _labels.Clear();
    }

    /// <summary>"Refresh Settlements From Map": the map-object placer rebuilds the list from the map.</summary>
    public void RefreshFromMap()
    {
        // Hidden nodes are searched too, so a placer that is switched off can still do the work.
        if (Objects.FindFirst<MapObjectPlacer>(includeHidden: true) is { } placer)
            placer.PopulateSettlementList();
        else
            Log.Warning("[SettlementNameManager] No MapObjectPlacer found in scene.");
    }

    /// <summary>"Clear Settlements": empties the list and takes every label down.</summary>
    public void ClearSettlements()
    {
        settlements.Clear();
        ClearLabels();
        Log.Info("[SettlementNameManager] Settlements cleared.");
    }

    /// <summary>"Sort Settlements By Direction (N S E W NE NW SW SE)": the centre first, then each direction outwards.</summary>
    public void SortByDirection()
    {
        // Entries with an unknown or missing direction rank last. Entries equal in both direction
        // and distance may change places, as List.Sort is not stable.
        settlements.Sort((a, b) =>
        {
            var byRank = DirectionRank(a).CompareTo(DirectionRank(b));
            return byRank != 0 ? byRank : DistanceFromCenter(a).CompareTo(DistanceFromCenter(b));
        });
        Log.Info(string.Format("[SettlementNameManager] Sorted {0} settlement(s) by direction.", settlements.Count));
    }

    static int DirectionRank(SettlementEntry e)
    {
        if (string.IsNullOrEmpty(e.mapCoordinate))
            return int.MaxValue;
        if (e.mapCoordinate == "Center")
            return 0;
        var blank = e.mapCoordinate.LastIndexOf(' ');
        // Takes the part after the last blank: "12 NE" gives "NE" and rank 5. Without a blank the
        // index is -1, so the slice starts at 0 and "N" is looked up whole.
        return _directionOrder.TryGetValue(e.mapCoordinate[(blank + 1)..], out var rank) ? rank : int.MaxValue;
    }

    static int DistanceFromCenter(SettlementEntry e)
    {
        if (string.IsNullOrEmpty(e.mapCoordinate) || e.mapCoordinate == "Center")
            return 0;
        var blank = e.mapCoordinate.IndexOf(' ');
        // Takes the number before the first blank, so "12 NE" gives 12. Text without a blank or a
        // readable number counts as 0 and comes first within its direction.
        return blank >= 0 && int.TryParse(e.mapCoordinate[..blank], out var d) ? d : 0;
    }

    /// <summary>
    /// The comparison heeds case: "town" on a settlement of type "Town" counts as a custom name.
    /// </summary>
    static bool IsCustom(SettlementEntry e) =>
        !string.IsNullOrWhiteSpace(e.displayName) && !string.Equals(e.displayName, e.settlementType, StringComparison.Ordinal);

    /// <summary>
    /// Searches the scene on each call, so code that needs names for many tiles does better to call
    /// BuildNameLookup once and keep the result.
    /// </summary>
    static SettlementNameManager? First() => Objects.FindFirst<SettlementNameManager>(includeHidden: true);

    /// <summary>Tile to custom name (trimmed) of every settlement that has one; a later entry on a tile wins.</summary>
    public static Dictionary<Vector2Int, string> BuildNameLookup()
    {
        var names = new Dictionary<Vector2Int, string>();
        if (First() is { } manager)
            foreach (var e in manager.settlements)
                if (IsCustom(e))
                    names[e.tilePosition] = e.displayName.Trim();
        return names;
    }

    /// <summary>
    /// True means an entry lies on the tile, not that it has a name: name is null when there is no
    /// custom one. On false, name is null and the other two are empty. The first entry on the tile
    /// decides.
    /// </summary>
    public static bool TryGetSettlement(Vector2Int tile, out string? name, out string type, out string mapCoordinate)
    {
        name = null;
        type = "";
        mapCoordinate = "";
        if (First() is not { } manager)
            return false;
        foreach (var e in manager.settlements)
        {
            if (e.tilePosition != tile)
                continue;
            type = e.settlementType;
            mapCoordinate = e.mapCoordinate;
            name = IsCustom(e) ? e.displayName.Trim() : null;
            return true;
        }
        return false;
    }

    /// <summary>The custom name of the settlement on the tile, as written, or null.</summary>
    public static string? DisplayNameAt(Vector2Int tile)
    {
        if (First() is not { } manager)
            return null;
        foreach (var e in manager.settlements)
            if (e.tilePosition == tile)
                return IsCustom(e) ? e.displayName : null;
        return null;
    }

    /// <summary>Bends a label's glyphs over an arch whose top is the label's centre.</summary>
    public sealed class TextArc : Behaviour, ITextGeometryModifier
    {
        public float arcDegrees = 50f;

        public void ModifyGeometry(TextMesh mesh)
        {
            var width = mesh.Bounds.Width;
            // Besides empty text this stops a width near 0, which would make the radius near 0 and
            // the divisions by it useless.
            if (mesh.Characters.Count == 0 || width < 0.001f)
                return;
            // Arc length is radius times angle, so this radius makes the arc as long as the flat
            // text. Width 10 at 50 degrees (0.873 radians) gives about 11.46. The angle is held
            // between 10 and 120 degrees, so the radius stays finite.
            var r = width / (Math.Clamp(arcDegrees, 10f, 120f) * DegreesToRadians);
            foreach (var sub in mesh.SubMeshes)
            {
                var v = sub.Vertices;
                for (int i = 0; i < v.Count; i++)
                {
                    var p = v[i].Position;
                    var vertex = v[i];
                    // A point's x becomes an angle and its y adds to the radius, so letters fan
                    // out from the arc's centre. The shift by -r keeps (0, 0) in place. With r =
                    // 11.46, the point (5, 0) moves to about (4.84, -1.07). This relies on x being
                    // measured from the middle of the text, which the centred alignment set in
                    // BuildLabel provides.
                    vertex.Position = new Vector3((r + p.Y) * MathF.Sin(p.X / r), (r + p.Y) * MathF.Cos(p.X / r) - r, p.Z);
                    v[i] = vertex;
                }
            }
        }
    }
}
