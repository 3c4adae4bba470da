/*
 * Gathers what is known about a resource tile and hands it to the shared StructureInfoPanel for
 * display. Open resolves title, picture and advances, lets Lines turn them into label and value
 * rows, and stores the linked advance's id in _linkedTechId. A later click on the requirement
 * reads that id, closes the box and centres the advances tree on it, so Open must run before the
 * link can lead anywhere. Colours come from ResourceCapturePopup, which in turn borrows nameFont
 * from here.
 */
using System.Text.RegularExpressions;
using Velmora.Client.Advances;
using Velmora.Client.Fortifications;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.MapView;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

/// <summary>
/// What the info box of a resource tile says: the resource's (or the settlement's) name and picture, each bonus
/// at that very tile, a settlement's extra vision, the advance it needs (a link into the advances tree) and its
/// description. The box itself is the shared info box.
/// </summary>
public sealed partial class ResourceInfoPanel : Single<ResourceInfoPanel>
{
    /// <summary>
    /// Compared exactly with resource ids, both when counting held tiles and when applying the cap.
    /// </summary>
    const string HeliumId = "Helium Source";
    // Helium's efficiency stops counting past twenty tiles.
    const int HeliumCap = 20;
    /// <summary>
    /// Divides an entry's icon offset before it goes to the box: an offset of 27 becomes 0.2.
    /// </summary>
    const float IconReference = 135f;

    public Node? panelRoot;
    public TextLabel? nameText;
    public TextLabel? descriptionText, requirementsText, bonusesText;
    public Image? iconImage;
    public Button? closeButton;
    /// <summary>The font of the resource's name; the capture card borrows it.</summary>
    public Font? nameFont;

    /// <summary>
    /// Kept between calls to save a scene search, and looked up again once the object is gone.
    /// </summary>
    MapObjectPlacer? _placer;
    /// <summary>
    /// Empty means no link. Open overwrites it each time and Close leaves it as it is.
    /// </summary>
    string _linkedTechId = "";

    public string LinkedTechId => _linkedTechId;

    protected override void Awake()
    {
        // A font that is already assigned wins; otherwise the name label lends its own.
        nameFont ??= nameText?.Font;
        panelRoot?.SetActive(false);
        closeButton?.OnClick.AddListener(Close);
        if (requirementsText != null)
        {
            // Makes the requirement text clickable, reusing a button already on the node so that a
            // second one isn't added.
            var button = requirementsText.Node.Get<Button>() ?? requirementsText.Node.Add<Button>();
            button.Transition = Transition.None;
            button.OnClick.AddListener(OnRequirementsClicked);
        }
    }

    /// <summary>Hides any open generic info box, pops its camera block when open, and deactivates its root.</summary>
    public void Close()
    {
        StructureInfoPanel.Hide();
        // The camera block is popped only while the root is active. Deactivating the root makes a
        // second Close leave the camera alone, which keeps the pops from outnumbering the
        // openings.
        if (panelRoot is { ActiveSelf: true })
        {
            CameraController.PopPanelBlock();
            panelRoot.SetActive(false);
        }
    }

    /// <summary>
    /// Only the settlement's own tile matches, not the tiles around it; null when there is none.
    /// </summary>
    public static SettlementNameManager.SettlementEntry? GetSettlementEntryAt(Vector2Int tile) =>
        Objects.FindFirst<SettlementNameManager>(includeHidden: true)?.settlements.FirstOrDefault(s => s.tilePosition == tile);

    /// <summary>
    /// Zero without a territory manager, so the cap can't apply then.
    /// </summary>
    public static int CountOwnedHelium() => TerritoryManager.Instance?.GetOwnedResourceTiles().Count(t => t.resourceId == HeliumId) ?? 0;

    public static string FormatStatName(string name) => WordBreak().Replace(name, " $1");

    /// <summary>
    /// The same pattern as the capture card's; change both together, or the two will spell a stat's
    /// name differently.
    /// </summary>
    [GeneratedRegex("(?<=[a-z0-9])([A-Z])")]
    private static partial Regex WordBreak();

    public static string KickerColor(StatType stat) => ResourceCapturePopup.BonusColor(stat);

    /// <summary>The box's lines for a resource at a tile, and the advance its "Requires" line links to.</summary>
    public static (List<StructureInfoPanel.InfoLine> Lines, string LinkedTechId) Lines(ResourceEntry entry, Vector2Int tile,
        string? settlementType, IReadOnlyList<TechData> techs, int heliumHeld)
    {
        var lines = new List<StructureInfoPanel.InfoLine>();
        // Keeps the catalogue's order. The first match becomes the link's target, even when
        // several advances open the resource.
        var linked = techs.Where(t => t.enabledResources?.Contains(entry.resourceId) == true).ToList();
        var linkedId = linked.Count > 0 ? linked[0].techID : "";
        var vision = FogOfWarManager.GetSettlementVisionBonus(settlementType);
        // Either a bonus or extra vision is enough to replace the "None" line.
        if (vision > 0 || entry.bonuses.Count > 0)
        {
            var capped = entry.resourceId == HeliumId && heliumHeld >= HeliumCap;
            foreach (var bonus in entry.bonuses)
            {
                var label = FormatStatName(bonus.statType.ToString());
                // Three cases: helium's efficiency at or above the cap reads as a grey +0%, a
                // ranged bonus is worked out for this tile, and a fixed one supplies its own text.
                // With 19 helium tiles held the normal value still shows; with 20 it doesn't.
                // Helium's other bonuses are not affected.
                var value = capped && bonus.statType == StatType.GeographicEfficiency
                    ? "<color=#888888>+0% (cap reached)</color>"
                    : "<color=" + KickerColor(bonus.statType) + ">" + (bonus.useRange
                        ? "+" + ResourceBonus.Fmt(bonus.ValueAt(tile, entry)) + (bonus.isPercentage ? "%" : "")
                        : bonus.ValueText()) + "</color>";
                lines.Add(new(label, value));
            }
            if (vision >= 1)
                lines.Add(new("Vision (this tile only)", "<color=#4BDB4B>+" + vision + "</color>"));
        }
        else
        {
            lines.Add(new("Bonuses", "None"));
        }
        var named = linked.Where(t => !string.IsNullOrEmpty(t.techName)).Select(t => t.techName).ToList();
        // The first linked advance's name is used, or the entry's own wording if there is no such
        // name. Two or more named advances replace both: "Any one of: A / B", while the link still
        // leads to the first linked one.
        var requirement = linked.Count > 0 && !string.IsNullOrEmpty(linked[0].techName) ? linked[0].techName : entry.requirements;
        if (linked.Count >= 2 && named.Count >= 2)
            requirement = "Any one of: " + string.Join(" / ", named);
        // A requirement taken from the entry may have no advance behind it; the line then appears
        // with an empty link id.
        if (!string.IsNullOrEmpty(requirement))
            lines.Add(new("Requires", requirement, linkedId));
        return (lines, linkedId);
    }

    public void Open(ResourceEntry? entry, Vector2Int tile)
    {
        if (entry is null)
        {
            Log.Warning("[ResourceInfoPanel] No ResourceEntry found.");
            return;
        }
        var settlement = GetSettlementEntryAt(tile);
        // A settlement's own name goes before the resource's, unless it is blank.
        var title = !string.IsNullOrWhiteSpace(settlement?.displayName) ? settlement!.displayName : entry.displayName;
        _placer = _placer.Alive() ?? Objects.FindFirst<MapObjectPlacer>(includeHidden: true);
        // The picture used on the map at this tile is preferred, so the box matches what the
        // player clicked; the entry's icon stands in when there is none.
        var picture = _placer?.BiomeSpriteAt(tile) ?? entry.icon;
        // A scale of zero or less counts as not set and becomes 1.
        var scale = entry.iconScale > 0 ? entry.iconScale : 1f;
        var offset = entry.iconOffset / IconReference;
        // The advances that open a resource are read from the tree's catalogue, the one the link leads into.
        var techs = Objects.FindFirst<TechTreeView>(includeHidden: true)?.techDatabase?.allTechs ?? [];
        var (lines, linked) = Lines(entry, tile, settlement?.settlementType, techs, CountOwnedHelium());
        // Stored before the box opens, so a click on the requirement finds the id of this resource
        // and not the last one's.
        _linkedTechId = linked;
        Log.Info("[ResourceInfoPanel] Open '" + entry.resourceId + "' \u2192 StructureInfoPanel, linkedTechId='" + _linkedTechId + "'");
        StructureInfoPanel.Show(title, picture, lines, entry.description ?? "", scale, offset, true, 1, 0, 0);
    }

    public void OnRequirementsClicked()
    {
        Log.Info("[ResourceInfoPanel] OnRequirementsClicked fired \u2014 linkedTechId='" + _linkedTechId + "'");
        if (string.IsNullOrEmpty(_linkedTechId))
            return;
        var tech = _linkedTechId;
        // The order matters: the box closes first, the advances panel opens next, and only then is
        // there a tree to centre.
        Close();
        Objects.FindFirst<SidePanelManager>(includeHidden: true)?.OpenAdvancesPanelForced(true);
        // A tree already on show is preferred to a hidden one.
        var tree = Objects.FindFirst<TechTreeView>() ?? Objects.FindFirst<TechTreeView>(includeHidden: true);
        tree?.CenterOnTechID(tech);
    }
}
