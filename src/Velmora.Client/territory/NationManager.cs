/*
 * Tile ownership lives in two places that share the same TerritoryTile objects: territoryMap,
 * keyed by grid position, and the owner's controlledTiles. Start fills both from the starting
 * offsets; Update then turns keys and clicks into calls to TryClaimTile, AbandonTile and
 * ExpandFromTile. Claims end in ClaimTileWithoutBorder, which makes the overlay and writes both
 * records, while AbandonTile removes from both. Border strips are worked out from territoryMap
 * alone, so they must be redrawn after the map changes, for the tile and its four neighbours.
 */
using System.Globalization;
using Velmora.Client.Map;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

/// <summary>
/// The early model of nations holding tiles, kept beside the real land state: when a scene carries it, it gives
/// each nation set up on it its starting tiles, draws owned tiles as coloured overlays with strips where they
/// meet another owner, and lets the keys and the mouse claim, abandon and expand tiles for the selected nation.
/// It talks to no server. The game scene does not carry it: it would take over the mouse.
/// </summary>
public sealed class NationManager : Behaviour
{
    public sealed class Nation
    {
        public string nationName = "Nation";
        public Color nationColor = new(1f, 1f, 1f, 1f);
        public List<StartingTile> startingTiles = [];
        /// <summary>
        /// Holds the same objects as territoryMap, so a change to one collection needs the matching
        /// change to the other.
        /// </summary>
        public List<TerritoryTile> controlledTiles = [];
    }

    public sealed class StartingTile
    {
        /// <summary>
        /// Offsets in tiles from the middle of the map, not absolute positions; negative values go
        /// towards x = 0 and y = 0.
        /// </summary>
        public int gridX;
        public int gridY;
        /// <summary>
        /// Has no effect until ParseAllTextCoordinates turns it into gridX and gridY, which must
        /// happen before Start reads them.
        /// </summary>
        public string textCoordinate = "";
    }

    public sealed class TerritoryTile
    {
        public Vector2Int position;
        public Nation? owner;
        public Node? overlayObject;
        public bool hasResource;
    }

    /// <summary>
    /// The square root of two, which splits a diagonal distance into equal x and y steps.
    /// </summary>
    const float Diagonal = 1.4142135f;

    public GridManager? gridManager;
    public Node? territoryOverlayPrefab;
    public float tileSize = 1f;
    public bool solidTiles;
    public float tileAlpha = 0.4f;
    public bool addBorder = true;
    public Color borderColor = new(0f, 0f, 0f, 1f);
    public float borderThickness = 0.1f;
    public List<Nation> nations = [];
    /// <summary>
    /// A position without an entry is unowned.
    /// </summary>
    public Dictionary<Vector2Int, TerritoryTile> territoryMap = [];
    public Nation? selectedNation;
    public Camera? mainCamera;

    static Sprite? _white;

    /// <summary>
    /// Without a grid manager or map image both sizes are 0, so every bounds check fails: no
    /// starting tile is placed and the mouse always counts as off the map.
    /// </summary>
    int MapWidth => gridManager?.mapImage?.Width ?? 0;
    int MapHeight => gridManager?.mapImage?.Height ?? 0;

    protected override void Start()
    {
        mainCamera = Camera.Main;
        if (nations.Count == 0)
            CreateDefaultNations();
        foreach (var nation in nations)
        {
            foreach (var start in nation.startingTiles)
            {
                // On a map 100 wide, a gridX of 20 gives x = 50 + 20 = 70. Starting tiles that
                // land outside the map are skipped.
                int x = MapWidth / 2 + start.gridX, y = MapHeight / 2 + start.gridY;
                if (x >= 0 && y >= 0 && x < MapWidth && y < MapHeight)
                    ClaimTileWithoutBorder(nation, x, y);
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} started with {1} tiles", nation.nationName, nation.startingTiles.Count));
        }
        // Borders wait until all nations are placed, because a strip depends on who owns the
        // neighbours. Drawn during placement, tiles would get strips against neighbours that were
        // about to join the same nation.
        if (addBorder)
            foreach (var tile in territoryMap.Keys.ToList())
                UpdateTileBorders(tile.X, tile.Y);
        Log.Info("Nation system initialized");
    }

    public void CreateDefaultNations()
    {
        nations.Add(new Nation
        {
            nationName = "Red Kingdom",
            nationColor = new Color(1f, 0f, 0f, 1f),
            startingTiles = [new() { gridX = 0, gridY = 0 }, new() { gridX = 1, gridY = 0 }, new() { gridX = 0, gridY = 1 }],
        });
        nations.Add(new Nation { nationName = "Blue Empire", nationColor = new Color(0f, 0f, 1f, 1f), startingTiles = [new() { gridX = 20, gridY = 20 }] });
    }

    protected override void Update()
    {
        // Key 1 selects nations[0], and so on up to key 9; keys beyond the number of nations do
        // nothing.
        for (var n = 1; n <= 9 && n <= nations.Count; n++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + n))
            {
                selectedNation = nations[n - 1];
                Log.Info("Selected: " + selectedNation.nationName);
            }
        if (selectedNation is null || GetMouseTilePosition() is not { X: >= 0 } tile)
            return;
        // One action at most per frame: button 0 wins over button 1, and both win over E.
        if (Input.GetMouseButtonDown(0))
            TryClaimTile(selectedNation, tile.X, tile.Y);
        else if (Input.GetMouseButtonDown(1))
            AbandonTile(selectedNation, tile.X, tile.Y);
        else if (Input.GetKeyDown(KeyCode.E))
            ExpandFromTile(selectedNation, tile.X, tile.Y);
    }

    /// <summary>The tile under the mouse, x = -1 when it is off the map.</summary>
    public Vector2Int GetMouseTilePosition()
    {
        if ((mainCamera ?? Camera.Main) is not { } cam)
            return new(-1, -1);
        var world = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0f));
        // Floor rather than a plain cast, which would turn -0.3 into 0 and accept a point just off
        // the map; Floor gives -1, which the next check rejects. With a tileSize of 2, a world x
        // of 5 gives 2.5 and so tile 2.
        int x = (int)MathF.Floor(world.X / tileSize), y = (int)MathF.Floor(world.Y / tileSize);
        return x >= 0 && y >= 0 && x < MapWidth && y < MapHeight ? new(x, y) : new(-1, -1);
    }

    /// <summary>
    /// Refuses any tile that is already held, whoever holds it. Map limits are not tested here, so
    /// the caller must pass a tile on the map, as Update does.
    /// </summary>
    public bool TryClaimTile(Nation nation, int x, int y)
    {
        if (territoryMap.TryGetValue(new(x, y), out var held))
        {
            Log.Info(held.owner == nation ? nation.nationName + " already owns this" : "Occupied by " + held.owner?.nationName + "!");
            return false;
        }
        // A nation with no tiles may start anywhere; after that a new tile must share an edge with
        // its land, and touching at a corner is not enough.
        if (nation.controlledTiles.Count > 0 && !IsAdjacentToNation(nation, x, y))
        {
            Log.Info("Must expand from existing territory!");
            return false;
        }
        ClaimTile(nation, x, y);
        return true;
    }

    public void AbandonTile(Nation nation, int x, int y)
    {
        if (!territoryMap.TryGetValue(new(x, y), out var held))
        {
            Log.Info("No territory here");
            return;
        }
        if (held.owner != nation)
        {
            Log.Info("Belongs to " + held.owner?.nationName);
            return;
        }
        // Removal goes by reference, which works because the list and the map hold the same
        // object.
        nation.controlledTiles.Remove(held);
        territoryMap.Remove(new(x, y));
        if (held.overlayObject.Alive() is { } overlay)
            Objects.Destroy(overlay);
        // Runs after the map entry is gone, so neighbours of the same nation now find no tile here
        // and draw a strip towards the gap.
        if (addBorder)
            UpdateAdjacentBorders(x, y);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} abandoned ({1}, {2})", nation.nationName, x, y));
    }

    /// <summary>
    /// Claims up to four edge neighbours, passing over those that are held or off the map. From the
    /// corner tile (0, 0) only (1, 0) and (0, 1) can qualify, so the count is at most 2.
    /// </summary>
    public void ExpandFromTile(Nation nation, int x, int y)
    {
        var count = 0;
        foreach (var (nx, ny) in (ReadOnlySpan<(int, int)>)[(x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1)])
            if (nx >= 0 && ny >= 0 && nx < MapWidth && ny < MapHeight && !territoryMap.ContainsKey(new(nx, ny)))
            {
                ClaimTile(nation, nx, ny);
                count++;
            }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} expanded by {1}", nation.nationName, count));
    }

    /// <summary>
    /// Redraws the neighbours as well as the new tile, since a shared edge may lose its strip:
    /// claiming (5, 4) beside the nation's own (4, 4) removes the right strip of (4, 4).
    /// </summary>
    public void ClaimTile(Nation nation, int x, int y)
    {
        ClaimTileWithoutBorder(nation, x, y);
        if (!addBorder)
            return;
        UpdateTileBorders(x, y);
        UpdateAdjacentBorders(x, y);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} claimed ({1}, {2})", nation.nationName, x, y));
    }

    /// <summary>
    /// Writes both ownership records without looking for an existing holder; TryClaimTile and
    /// ExpandFromTile test that first. Strips are left to the caller, which lets Start place many
    /// tiles before drawing any.
    /// </summary>
    public void ClaimTileWithoutBorder(Nation nation, int x, int y)
    {
        Node overlay;
        if (territoryOverlayPrefab is not null)
        {
            // A clone keeps the template's own scale, and is switched on in case the template is
            // kept inactive.
            overlay = Objects.Clone(territoryOverlayPrefab, Node);
            overlay.SetActive(true);
        }
        else
        {
            overlay = new Node("TerritoryOverlay", Node);
            overlay.Add<SpriteRenderer>().Sprite = White();
            overlay.Transform.LocalScale = new Vector3(tileSize, tileSize, 1f);
        }
        // With a tileSize of 1, tile (3, 2) is placed at (3, 2.5).
        overlay.Transform.Position = new Vector3(tileSize * x, tileSize * y + tileSize * 0.5f, -0.6f);
        if (overlay.Get<SpriteRenderer>() is { } sprite)
        {
            sprite.Color = nation.nationColor with { A = solidTiles ? 1f : tileAlpha };
            sprite.SortingOrder = 1;
        }
        var tile = new TerritoryTile { position = new(x, y), owner = nation, overlayObject = overlay };
        territoryMap[new(x, y)] = tile;
        nation.controlledTiles.Add(tile);
    }

    /// <summary>A one-pixel white picture a world unit across, for overlays and strips without a template.</summary>
    static Sprite White()
    {
        if (_white is null)
        {
            var tex = new Texture2D(1, 1) { Name = "NationManagerWhite" };
            tex.SetPixel32(0, 0, new Color32(255, 255, 255, 255));
            tex.Apply();
            // One pixel per unit makes a node's scale equal to its size in world units, which the
            // overlay and strip scales rely on.
            _white = Sprite.Create(tex, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        }
        return _white;
    }

    /// <summary>
    /// Neighbours that nobody owns need no test here, as UpdateTileBorders returns at once for
    /// them.
    /// </summary>
    public void UpdateAdjacentBorders(int x, int y)
    {
        UpdateTileBorders(x + 1, y);
        UpdateTileBorders(x - 1, y);
        UpdateTileBorders(x, y + 1);
        UpdateTileBorders(x, y - 1);
    }

    public void UpdateTileBorders(int x, int y)
    {
        if (!territoryMap.TryGetValue(new(x, y), out var tile) || tile.overlayObject.Alive() is not { } overlay || tile.owner is not { } nation)
            return;
        // Strips are rebuilt from nothing, so every child of the overlay goes, including any that
        // came with the template. The list is copied because destroying children changes it.
        foreach (var child in overlay.Children.ToList())
            Objects.DestroyNow(child);
        // An unowned neighbour or the map's edge counts as another owner, so an isolated tile gets
        // all four strips.
        bool top = !IsSameNation(nation, x, y + 1), bottom = !IsSameNation(nation, x, y - 1);
        bool left = !IsSameNation(nation, x - 1, y), right = !IsSameNation(nation, x + 1, y);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Tile ({0},{1}) borders: Top={2}, Bottom={3}, Left={4}, Right={5}", x, y, top, bottom, left, right));
        // The extra thickness closes the corners: with a tileSize of 1 and a thickness of 0.1, a
        // strip is 1.1 long and reaches 0.05 past each end, half the width of the strip it meets.
        if (top) Strip(overlay, "BorderTop", new(0f, tileSize / 2f, -0.05f), new(tileSize + borderThickness, borderThickness, 1f));
        if (bottom) Strip(overlay, "BorderBottom", new(0f, -tileSize / 2f, -0.05f), new(tileSize + borderThickness, borderThickness, 1f));
        if (left) Strip(overlay, "BorderLeft", new(-tileSize / 2f, 0f, -0.05f), new(borderThickness, borderThickness + tileSize, 1f));
        if (right) Strip(overlay, "BorderRight", new(tileSize / 2f, 0f, -0.05f), new(borderThickness, borderThickness + tileSize, 1f));
    }

    void Strip(Node overlay, string name, Vector3 offset, Vector3 scale)
    {
        var strip = new Node(name, overlay);
        strip.Transform.Position = overlay.Transform.Position + offset;
        strip.Transform.LocalScale = scale;
        var sprite = strip.Add<SpriteRenderer>();
        sprite.Sprite = White();
        sprite.Color = borderColor;
        sprite.SortingLayerName = "Default";
        // Above the overlay's order of 1.
        sprite.SortingOrder = 3;
    }

    public bool IsAdjacentToNation(Nation nation, int x, int y) =>
        IsSameNation(nation, x + 1, y) || IsSameNation(nation, x - 1, y) || IsSameNation(nation, x, y + 1) || IsSameNation(nation, x, y - 1);

    /// <summary>
    /// Compares nations by reference, so two with equal names are still different owners. Serves
    /// both the border test and the adjacency rule for claims.
    /// </summary>
    public bool IsSameNation(Nation nation, int x, int y)
    {
        if (!territoryMap.TryGetValue(new(x, y), out var tile))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Checking ({0},{1}): No tile (needs border)", x, y));
            return false;
        }
        var same = tile.owner == nation;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Checking ({0},{1}): {2} vs {3} = {4}", x, y, tile.owner?.nationName, nation.nationName, same));
        return same;
    }

    /// <summary>Turns every starting tile's text ("50 south", "71 north-east") into its offsets.</summary>
    public void ParseAllTextCoordinates()
    {
        foreach (var nation in nations)
            foreach (var start in nation.startingTiles)
                if (!string.IsNullOrEmpty(start.textCoordinate))
                    ParseTextCoordinate(start);
        Log.Info("Text coordinates parsed");
    }

    /// <summary>
    /// Expects a whole number and then a direction. Any failure is logged and leaves the old
    /// offsets as they were.
    /// </summary>
    public static void ParseTextCoordinate(StartingTile start)
    {
        var text = start.textCoordinate;
        var parts = text.Trim().ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            Log.Error("Invalid: '" + text + "'");
            return;
        }
        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var d))
        {
            Log.Error("Invalid distance: '" + parts[0] + "'");
            return;
        }
        // Makes "north-east" and "north east" the same. In the cases below, the two-part
        // directions must come before the single ones, because "north east" also contains "north";
        // "center" comes first and ignores the distance.
        var direction = string.Join(' ', parts[1..]).Replace('-', ' ');
        // "71 north-east" gives 71 / 1.414 = 50.2, rounded to 50, and so the offset (50, 50).
        var r = (int)MathF.Round(d / Diagonal, MidpointRounding.ToEven);
        (int X, int Y)? offset = direction switch
        {
            _ when direction.Contains("center") => (0, 0),
            _ when direction.Contains("north") && direction.Contains("east") => (r, r),
            _ when direction.Contains("north") && direction.Contains("west") => (-r, r),
            _ when direction.Contains("south") && direction.Contains("east") => (r, -r),
            _ when direction.Contains("south") && direction.Contains("west") => (-r, -r),
            _ when direction.Contains("north") => (0, d),
            _ when direction.Contains("south") => (0, -d),
            _ when direction.Contains("east") => (d, 0),
            _ when direction.Contains("west") => (-d, 0),
            _ => null,
        };
        if (offset is not { } o)
        {
            Log.Error("Unknown direction: '" + direction + "'");
            return;
        }
        (start.gridX, start.gridY) = o;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "'{0}' → ({1}, {2})", text, o.X, o.Y));
    }
}
