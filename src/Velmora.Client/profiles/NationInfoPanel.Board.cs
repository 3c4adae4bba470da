/*
 * Fills the two-sided stat board and drives the diplomacy, chat list and message buttons under it.
 * BuildScoreboard moves the existing labels into six chips once; ApplyMyResult and ApplyEnemyBoard
 * then write a NationInfoResult into those labels and into cached fields. UpdateDominantHighlights
 * compares the caches once both loaded flags are set and frames one stat per side. The arrays
 * share one order, own side before the other and Tech, Bio, Psi within a side, so a change of
 * order has to reach them all. RefreshAllianceButtons derives captions, gates and listeners from
 * current state, and the click handlers check their conditions again before acting.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Actions;
using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.Nation;
using Velmora.Client.NationOptions;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

// The lower half of the nation info panel: the TECH / BIO / PSI board with the stat each side fights with framed in
// gold, and the diplomacy buttons, recomputed from the panel's state on every refresh.
public sealed partial class NationInfoPanel
{
    public TextLabel? yourPsi, yourTech, yourBio;
    /// <summary>
    /// The Ext images light only when the matching bonus label has text. All twelve serve the
    /// layout without chips; once _board is set, the chip edges carry the highlight instead.
    /// </summary>
    public Image? yourPsiHighlight, yourTechHighlight, yourBioHighlight, yourPsiHighlightExt, yourTechHighlightExt, yourBioHighlightExt;
    /// <summary>
    /// Red labels hold offensive bonuses and blue ones defensive bonuses. The chips take the own
    /// red and the enemy blue labels, because the board shows our attack against their defence.
    /// </summary>
    public TextLabel? yourPsiRed, yourPsiBlue, yourTechRed, yourTechBlue, yourBioRed, yourBioBlue;
    public TextLabel? enemyPsi, enemyTech, enemyBio;
    public Image? enemyPsiHighlight, enemyTechHighlight, enemyBioHighlight, enemyPsiHighlightExt, enemyTechHighlightExt, enemyBioHighlightExt;
    public TextLabel? enemyPsiRed, enemyPsiBlue, enemyTechRed, enemyTechBlue, enemyBioRed, enemyBioBlue;

    /// <summary>
    /// Chips are centred 96 to each side and 160 wide, so their inner edges lie 16 from the middle
    /// and leave exactly the 32 of ChipMidW for "vs". The outer edges lie at 176, inside half of
    /// the 360 board width.
    /// </summary>
    const float ChipW = 160, ChipH = 27, ChipGap = 4, ChipMidW = 32, ChipNamesH = 23, ChipLegendH = 16, ChipTopInset = 12, ChipBoardW = 360;
    const float CombatSlotWidth = 41;
    /// <summary>
    /// These heights depend on the chip sizes: names take 23, three rows of 27 + 4 end at 116, the
    /// legend starts at 117 and its 16 bring the board to 133. Changing a chip height means
    /// changing these too.
    /// </summary>
    const float ChipSideOffset = 96, BoardHeight = 133, LegendTop = 117;
    /// <summary>
    /// The gap must exceed this to close the invite: 45 against 15 is 30 and passes, 45 against 14
    /// is 31 and does not.
    /// </summary>
    const int LevelGapLimit = 30;
    const float LegendSize = 15;
    /// <summary>
    /// Both are compared with "greater than", so rank 3 is the lowest that may manage alliances and
    /// rank 5 the lowest that may invite to unite.
    /// </summary>
    const int AllyRank = 2, UniteRank = 4;

    static readonly Color ChipFill = new(0.23f, 0.15f, 0.09f, 0.97f);
    static readonly Color ChipEdgeOff = new(0.42f, 0.35f, 0.28f, 1);
    static readonly Color ChipEdgeOn = new(0.91f, 0.77f, 0.42f, 1);
    static readonly Color ChipLabelOff = new(0.85f, 0.74f, 0.48f, 1);
    static readonly Color ChipLabelOn = new(1, 0.85f, 0.29f, 1);
    static readonly Color ChipMuted = new(0.72f, 0.62f, 0.40f, 1);
    public const string RedKickerColor = "#FF5C5C";
    public const string BlueKickerColor = "#5CA8FF";

    /// <summary>
    /// RowNames, RowStats and ValueLabels are read with the same row number, so their order must
    /// stay Tech, Bio, Psi in all three.
    /// </summary>
    static readonly string[] RowNames = ["TECH", "BIO", "PSI"];
    static readonly StatType[] RowStats = [StatType.Tech, StatType.Bio, StatType.Psi];

    /// <summary>
    /// Set once BuildScoreboard commits to the chips. It blocks a second build and switches the
    /// highlight methods from toggling images to colouring chip edges.
    /// </summary>
    bool _board;
    /// <summary>
    /// Indexed by side * 3 + row with the own side as 0, so the enemy Bio chip is 1 * 3 + 1 = 4.
    /// Entries stay null until the board is built.
    /// </summary>
    readonly Image?[] _chipEdge = new Image?[6];
    readonly TextLabel?[] _chipLabel = new TextLabel?[6];

    /// <summary>A number for a chip: whole below 10,000 (1,000 for a bonus), then thousands with one decimal.</summary>
    public static string Compact(float v, bool bonus)
    {
        // The limit is tested before rounding, so 9999.7 still takes this branch and prints as
        // 10000.
        if (v < (bonus ? 1000 : 10000))
            return v.ToString("F0", CultureInfo.InvariantCulture);
        // 12345 gives 12.3k and 12000 gives 12k, as a zero decimal is dropped; from 100k up no
        // decimal is printed, so 150400 gives 150k.
        var k = v / 1000f;
        return k.ToString(k >= 100 ? "F0" : "0.#", CultureInfo.InvariantCulture) + "k";
    }

    static void SetKickerValue(TextLabel? label, float v, string colour)
    {
        if (label.Alive() is not { } l)
            return;
        // Zero or less empties the label instead of printing "+0". Highlight relies on that empty
        // text to keep the extended frame off.
        l.Text = v > 0 ? "<color=" + colour + ">+" + Compact(v, true) + "</color>" : "";
    }

    /// <summary>
    /// Own side first, then the enemy, so a label sits at side * 3 + row. The array is built anew
    /// from the fields at each read.
    /// </summary>
    TextLabel?[] ValueLabels => [yourTech, yourBio, yourPsi, enemyTech, enemyBio, enemyPsi];

    /// <summary>
    /// A label sits at side * 6 + row * 2, plus 1 for blue: enemy Bio blue is 6 + 2 + 1 = 9. Chip
    /// placement and ClearBonusLabels count on this order.
    /// </summary>
    TextLabel?[] BonusLabels =>
        [yourTechRed, yourTechBlue, yourBioRed, yourBioBlue, yourPsiRed, yourPsiBlue, enemyTechRed, enemyTechBlue, enemyBioRed, enemyBioBlue, enemyPsiRed, enemyPsiBlue];

    void StyleCombatCells()
    {
        if (enemyNationNameInChart.Alive() is { } enemyName)
        {
            // The size the label has now becomes the ceiling, so auto sizing can only shrink a
            // long name, down to 60 percent of it.
            enemyName.MaxSize = enemyName.FontSize;
            enemyName.MinSize = enemyName.FontSize * 0.6f;
            enemyName.AutoSize = true;
        }
        foreach (var l in ValueLabels)
            StyleCell(l, 18);
        foreach (var l in BonusLabels)
            StyleCell(l, 15);
    }

    /// <summary>
    /// Fixes the width and keeps the height, then lets the text shrink to 8 on one line. Chip later
    /// sets its own width and size limits on the labels it takes, so running this after
    /// BuildScoreboard would undo them.
    /// </summary>
    static void StyleCell(TextLabel? label, float max)
    {
        if (label.Alive() is not { } l)
            return;
        l.RectTransform.SizeDelta = new(CombatSlotWidth, l.RectTransform.SizeDelta.Y);
        l.AutoSize = true;
        l.MinSize = 8;
        l.MaxSize = max;
        l.Wrap = false;
        l.Overflow = TextOverflowMode.Overflow;
        l.Alignment = HorizontalAlign.Center;
        l.Margins = Vector4.Zero;
    }

    void BuildScoreboard()
    {
        // With any of the six value labels missing nothing is touched and _board stays false, so
        // the image highlights stay in use and a later call can try again. The check also covers
        // the use of yourTech below.
        if (_board || ValueLabels.Any(l => l.Alive() == null))
            return;
        // The board root is found by climbing three levels from the Tech label, so the label's
        // depth in the scene matters. It must be read before Chip moves that label elsewhere.
        var root = yourTech!.Node.Parent?.Parent?.Parent;
        if (root?.Transform is not RectTransform rootRt)
            return;
        _board = true;
        // Active layout components would move and resize the children again and override the fixed
        // positions set below.
        foreach (var group in root.GetAll<LayoutGroup>())
            group.Enabled = false;
        if (root.Get<SizeFitter>() is { } fitter)
            fitter.Enabled = false;
        (root.Get<LayoutElement>() ?? root.Add<LayoutElement>()).IgnoreLayout = true;
        // Copied before anything is added, so that the list holds the old children and none of the
        // new chips.
        var before = root.Children.ToList();

        rootRt.AnchorMin = rootRt.AnchorMax = new(0.5f, 1);
        rootRt.Pivot = new(0.5f, 1);
        rootRt.AnchoredPosition = new(0, -ChipTopInset);
        rootRt.SizeDelta = new(ChipBoardW, BoardHeight);
        var font = yourTech.Font;

        PlaceName(yourNationNameInChart, root, -ChipSideOffset);
        PlaceName(enemyNationNameInChart, root, ChipSideOffset);
        for (var r = 0; r < 3; r++)
        {
            // The rows start at 23, 54 and 85 below the top of the board.
            var top = ChipNamesH + (ChipH + ChipGap) * r;
            // The own chip takes the red label and the enemy chip the blue one, the same bonuses
            // DominantStats compares.
            Chip(root, 0, r, top, font, ValueLabels[r], BonusLabels[r * 2]);
            Chip(root, 1, r, top, font, ValueLabels[3 + r], BonusLabels[6 + r * 2 + 1]);
            var vs = BoardLabel("Vs" + RowNames[r], root, "vs", 13, ChipMuted, font);
            Place(vs.RectTransform, 0, top, ChipMidW, ChipH);
        }
        // Larger than the 13 of the first design: small print is not readable at 1280 x 720.
        var legend = BoardLabel("Legend", root, "Gold frame: the stat each side fights with", LegendSize, ChipMuted, font);
        Place(legend.RectTransform, 0, LegendTop, ChipBoardW, ChipLegendH);

        // Hiding comes last because the value and bonus labels have by now moved into chips; done
        // earlier, they would still sit under the nodes being hidden.
        foreach (var child in before)
            child.SetActive(false);
        // The board's captions ("TECH", "vs", the legend) are floored for small windows.
        ReadableText.AttachAll(root);
        // The shift is relative, so repeating it would push the allies row further down each time;
        // the _board check at the top keeps it to one run.
        if (allySlots.FirstOrDefault()?.Node.Parent?.Transform is RectTransform allies)
            allies.AnchoredPosition -= new Vector2(0, 4);
    }

    /// <summary>
    /// Moves the chart's own label to the head of a column instead of creating one, so code that
    /// writes the name through the field still reaches it. Long names shrink from 19 down to 9.
    /// </summary>
    static void PlaceName(TextLabel? label, Node root, float x)
    {
        if (label.Alive() is not { } l)
            return;
        l.Node.SetParent(root, false);
        l.Node.SetActive(true);
        Place(l.RectTransform, x, 0, ChipW, ChipNamesH);
        l.AutoSize = true;
        l.MinSize = 9;
        l.MaxSize = 19;
        l.FontSize = 19;
        l.Wrap = false;
        l.Overflow = TextOverflowMode.Overflow;
        l.Alignment = HorizontalAlign.Center;
        l.Margins = Vector4.Zero;
    }

    /// <summary>A rectangle hung from the top centre of the board: centre x, distance from the top, size.</summary>
    static void Place(RectTransform rt, float x, float top, float w, float h)
    {
        // Anchor and pivot share the top centre, so x is the offset of the rectangle's middle and
        // top counts downwards. The own Bio chip, with x -96 and top 54, spans -176 to -16 across
        // and 54 to 81 down.
        rt.AnchorMin = rt.AnchorMax = new(0.5f, 1);
        rt.Pivot = new(0.5f, 1);
        rt.AnchoredPosition = new(x, -top);
        rt.SizeDelta = new(w, h);
    }

    /// <summary>
    /// Builds one cell and moves the given labels into it rather than copying them, so the panel's
    /// fields go on pointing at what is shown. A missing value or bonus label just leaves its slot
    /// empty.
    /// </summary>
    void Chip(Node root, int side, int row, float top, Font? font, TextLabel? value, TextLabel? bonus)
    {
        var chip = new Node((side == 0 ? "Own" : "Their") + RowNames[row] + "Chip", root, new RectTransform());
        Place((RectTransform)chip.Transform, side == 0 ? -ChipSideOffset : ChipSideOffset, top, ChipW, ChipH);
        // The edge image fills the whole chip and the fill on top is inset by 2 on each side, so
        // only a thin rim shows. Recolouring this image is what draws the gold frame.
        var edge = chip.Add<Image>();
        edge.Color = ChipEdgeOff;
        edge.RaycastTarget = false;
        var fillNode = new Node("Fill", chip, new RectTransform());
        var fillRt = (RectTransform)fillNode.Transform;
        fillRt.AnchorMin = Vector2.Zero;
        fillRt.AnchorMax = Vector2.One;
        fillRt.OffsetMin = new(2, 2);
        fillRt.OffsetMax = new(-2, -2);
        var fill = fillNode.Add<Image>();
        fill.Color = ChipFill;
        fill.RaycastTarget = false;
        var label = BoardLabel("Label", chip, RowNames[row], 14, ChipLabelOff, font);
        label.Bold = true;
        label.Alignment = HorizontalAlign.Left;
        // Slots are measured from the chip's left edge: caption 9 to 55, value from 55, bonus 118
        // to 158, which stays inside the 2 unit rim of a chip 160 wide.
        InChip(label.RectTransform, 9, 46);
        if (value.Alive() is { } v)
        {
            v.Node.SetParent(chip, false);
            v.Node.SetActive(true);
            InChip(v.RectTransform, 55, 64);
            v.MinSize = 8;
            v.MaxSize = 22;
            v.Alignment = HorizontalAlign.Center;
        }
        if (bonus.Alive() is { } b)
        {
            b.Node.SetParent(chip, false);
            b.Node.SetActive(true);
            InChip(b.RectTransform, 118, 40);
            b.MinSize = 8;
            b.MaxSize = 15;
            b.Alignment = HorizontalAlign.Center;
        }
        // Kept so that ApplyChipFrames can recolour the edge and caption later without searching
        // the node tree.
        _chipEdge[side * 3 + row] = edge;
        _chipLabel[side * 3 + row] = label;
    }

    /// <summary>
    /// The anchors span the parent's full height, so a height of 0 in SizeDelta means as tall as
    /// the chip; only the left offset and width are fixed.
    /// </summary>
    static void InChip(RectTransform rt, float left, float width)
    {
        rt.AnchorMin = new(0, 0);
        rt.AnchorMax = new(0, 1);
        rt.Pivot = new(0, 0.5f);
        rt.AnchoredPosition = new(left, 0);
        rt.SizeDelta = new(width, 0);
    }

    /// <summary>
    /// Rich text is on, so any text passed in is read as markup. Raycasts are off so that captions
    /// do not catch clicks, and a null font leaves the label's default.
    /// </summary>
    static TextLabel BoardLabel(string name, Node parent, string text, float size, Color colour, Font? font)
    {
        var label = new Node(name, parent, new RectTransform()).Add<TextLabel>();
        if (font != null)
            label.Font = font;
        label.RichText = true;
        label.Wrap = false;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Labels get both kinds of bonus, but only the defensive ones are cached, since the shown
    /// nation is the defender in the comparison. Frames are not redrawn here; they follow at the
    /// next UpdateDominantHighlights call.
    /// </summary>
    void ApplyEnemyBoard(NationInfoResult r)
    {
        SetLabel(enemyPsi, Compact(r.EnemyPsi, false));
        SetLabel(enemyTech, Compact(r.EnemyTech, false));
        SetLabel(enemyBio, Compact(r.EnemyBio, false));
        SetKickerValue(enemyTechRed, r.OffensiveTech, RedKickerColor);
        SetKickerValue(enemyTechBlue, r.DefensiveTech, BlueKickerColor);
        SetKickerValue(enemyBioRed, r.OffensiveBio, RedKickerColor);
        SetKickerValue(enemyBioBlue, r.DefensiveBio, BlueKickerColor);
        SetKickerValue(enemyPsiRed, r.OffensivePsi, RedKickerColor);
        SetKickerValue(enemyPsiBlue, r.DefensivePsi, BlueKickerColor);
        (_cachedEnemyTech, _cachedEnemyBio, _cachedEnemyPsi) = (r.EnemyTech, r.EnemyBio, r.EnemyPsi);
        (_cachedEnemyDefTech, _cachedEnemyDefBio, _cachedEnemyDefPsi) = (r.DefensiveTech, r.DefensiveBio, r.DefensivePsi);
        _enemyStatsLoaded = true;
        // Read by RefreshAllianceButtons to decide whether the target has room for another
        // alliance.
        _targetAllianceCount = r.AllianceCount;
        _targetAllianceMax = r.AllianceMax;
    }

    /// <summary>
    /// Takes the same result type for the own nation, so its Enemy fields hold our stats here. The
    /// offensive bonuses are cached because our side is the attacker in the comparison.
    /// </summary>
    void ApplyMyResult(NationInfoResult r)
    {
        (_cachedMyTech, _cachedMyBio, _cachedMyPsi) = (r.EnemyTech, r.EnemyBio, r.EnemyPsi);
        (_cachedMyOffTech, _cachedMyOffBio, _cachedMyOffPsi) = (r.OffensiveTech, r.OffensiveBio, r.OffensivePsi);
        _myStatsLoaded = true;
        SetLabel(yourTech, Compact(_cachedMyTech, false));
        SetLabel(yourBio, Compact(_cachedMyBio, false));
        SetLabel(yourPsi, Compact(_cachedMyPsi, false));
        SetKickerValue(yourTechRed, r.OffensiveTech, RedKickerColor);
        SetKickerValue(yourTechBlue, r.DefensiveTech, BlueKickerColor);
        SetKickerValue(yourBioRed, r.OffensiveBio, RedKickerColor);
        SetKickerValue(yourBioBlue, r.DefensiveBio, BlueKickerColor);
        SetKickerValue(yourPsiRed, r.OffensivePsi, RedKickerColor);
        SetKickerValue(yourPsiBlue, r.DefensivePsi, BlueKickerColor);
        // Runs last because it needs the caches and the loaded flag, and Highlight reads the bonus
        // texts just written.
        UpdateDominantHighlights();
    }

    /// <summary>
    /// Changes the texts only; the caches and the loaded flag keep their values, so this alone does
    /// not clear a frame.
    /// </summary>
    void ShowUnknownOwnValues()
    {
        SetLabel(yourTech, Unknown);
        SetLabel(yourBio, Unknown);
        SetLabel(yourPsi, Unknown);
    }

    void ShowUnknownEnemyValues()
    {
        SetLabel(enemyTech, Unknown);
        SetLabel(enemyBio, Unknown);
        SetLabel(enemyPsi, Unknown);
    }

    void ClearBonusLabels()
    {
        // Indexes 6 to 11 are the enemy's red and blue labels; the own nation's bonuses stay as
        // they are.
        for (var i = 6; i < 12; i++)
            SetLabel(BonusLabels[i], "");
    }

    /// <summary>The stat each side would fight with now: the own nation attacking, the shown nation defending.</summary>
    (StatType Ours, StatType Theirs) DominantStats()
    {
        // Own base stats go with own offensive bonuses, enemy base stats with enemy defensive
        // ones. The answer means something only after both results have arrived, which
        // UpdateDominantHighlights and BuildCombatStatsExplanation check first.
        CombatResolver.GetDominantStats(_cachedMyTech, _cachedMyBio, _cachedMyPsi, _cachedMyOffTech, _cachedMyOffBio, _cachedMyOffPsi,
            _cachedEnemyTech, _cachedEnemyBio, _cachedEnemyPsi, _cachedEnemyDefTech, _cachedEnemyDefBio, _cachedEnemyDefPsi,
            out var ours, out var theirs);
        return (ours, theirs);
    }

    void UpdateDominantHighlights()
    {
        // A matchup needs both sides, so while either is missing the frames are cleared rather
        // than left from an earlier comparison.
        if (!_myStatsLoaded || !_enemyStatsLoaded)
        {
            ClearDominantHighlights();
            return;
        }
        var (ours, theirs) = DominantStats();
        if (_board)
        {
            ApplyChipFrames(true, ours, theirs);
            return;
        }
        // Each own stat is paired with its red label and each enemy stat with its blue one, so the
        // extended frame appears only for a bonus that counts in this matchup.
        Highlight(yourTechHighlight, yourTechHighlightExt, yourTechRed, ours == StatType.Tech);
        Highlight(yourBioHighlight, yourBioHighlightExt, yourBioRed, ours == StatType.Bio);
        Highlight(yourPsiHighlight, yourPsiHighlightExt, yourPsiRed, ours == StatType.Psi);
        Highlight(enemyTechHighlight, enemyTechHighlightExt, enemyTechBlue, theirs == StatType.Tech);
        Highlight(enemyBioHighlight, enemyBioHighlightExt, enemyBioBlue, theirs == StatType.Bio);
        Highlight(enemyPsiHighlight, enemyPsiHighlightExt, enemyPsiBlue, theirs == StatType.Psi);
    }

    static void Highlight(Image? main, Image? extended, TextLabel? bonus, bool on)
    {
        main.Alive()?.Node.SetActive(on);
        extended.Alive()?.Node.SetActive(on && !string.IsNullOrEmpty(bonus.Alive()?.Text));
    }

    void ClearDominantHighlights()
    {
        if (_board)
        {
            // With known false no chip is framed, whichever stats are passed.
            ApplyChipFrames(false, StatType.Tech, StatType.Tech);
            return;
        }
        foreach (var image in new[]
                 {
                     yourPsiHighlight, yourTechHighlight, yourBioHighlight, yourPsiHighlightExt, yourTechHighlightExt, yourBioHighlightExt,
                     enemyPsiHighlight, enemyTechHighlight, enemyBioHighlight, enemyPsiHighlightExt, enemyTechHighlightExt, enemyBioHighlightExt,
                 })
            image.Alive()?.Node.SetActive(false);
    }

    /// <summary>
    /// Repaints all six chips at each call, so the previous frame goes off as the new one comes on.
    /// If ours is Bio, row 1 of side 0 turns gold and the other two own chips go back to the plain
    /// colours.
    /// </summary>
    void ApplyChipFrames(bool known, StatType ours, StatType theirs)
    {
        for (var side = 0; side < 2; side++)
            for (var row = 0; row < 3; row++)
            {
                var framed = known && (side == 0 ? ours : theirs) == RowStats[row];
                if (_chipEdge[side * 3 + row].Alive() is { } edge)
                    edge.Color = framed ? ChipEdgeOn : ChipEdgeOff;
                if (_chipLabel[side * 3 + row].Alive() is { } label)
                    label.Color = framed ? ChipLabelOn : ChipLabelOff;
            }
    }

    /// <summary>Whether the nation chip of one side is framed: for the journeys and tests.</summary>
    public bool IsChipFramed(int side, int row) => _chipEdge[side * 3 + row].Alive()?.Color == ChipEdgeOn;

    /// <summary>
    /// Falls back to a search that includes hidden panels, so alliance data can be found while that
    /// panel is closed. The result can still be null, and callers allow for it.
    /// </summary>
    static AlliesPanel? Allies => AlliesPanel.Instance ?? Objects.FindFirst<AlliesPanel>(includeHidden: true);

    /// <summary>
    /// An id, when present, decides alone: an entry with another id does not match even if the name
    /// is the same. The name, ignoring case, counts only for entries without an id, and an entry
    /// with neither matches nothing.
    /// </summary>
    bool Matches(string? nationId, string? nationName) =>
        !string.IsNullOrEmpty(nationId) ? nationId == _currentNationId
            : !string.IsNullOrEmpty(nationName) && string.Equals(nationName, _currentNationName, StringComparison.OrdinalIgnoreCase);

    bool IsAllied(AlliesPanel? allies) => allies?.currentAlliances?.Any(a => Matches(a.nationId, a.nationName)) ?? false;

    /// <summary>The captions, gates and click actions of the three diplomacy buttons, from the panel's state.</summary>
    void RefreshAllianceButtons()
    {
        RefreshMessageButton();
        var allies = Allies;
        var rank = SessionData.NationRank;
        var allied = IsAllied(allies);
        // Only our own pending invitations count; one received from the nation leaves the button
        // as an invite. The unite check below has no allied condition, since an ally can also be
        // invited to unite.
        var invited = !allied && (allies?.allianceInvitations?.Any(i => i.isOutgoing && i.status == InvitationStatus.Pending && Matches(i.nationId, i.toNation)) ?? false);
        var uniteInvited = allies?.uniteInvitations?.Any(i => i.isOutgoing && i.status == InvitationStatus.Pending && Matches(i.nationId, i.toNation)) ?? false;
        // Without the integration the limit is 0, which AllianceButtonState turns into a disabled
        // invite.
        var limit = TechStatIntegration.instance.Alive()?.MaxAlliancesAllowed ?? 0;
        var count = allies?.currentAlliances?.Count ?? 0;
        // A limit of 0 is not "full" but has its own row in the table. With a limit of 3, the
        // third alliance closes the button.
        var weAreFull = !allied && !invited && limit >= 1 && count >= limit;
        var theyAreFull = !allied && !invited && _targetAllianceMax >= 1 && _targetAllianceCount >= _targetAllianceMax;
        var ownLevel = Objects.FindFirst<AdvancesPanel>(includeHidden: true)?.playerLevel ?? 1;
        var levelGap = !allied && !invited && Math.Abs(ownLevel - _currentNationLevel) > LevelGapLimit;

        var settings = Objects.FindFirst<SettingsPanel>(includeHidden: true);
        // A block on either side, the target's or our own setting, shows as "Blocked".
        var (allyCaption, allyOn, allyClick) = AllianceButtonState(_currentNationIsBot, allied, invited,
            _targetBlocksAllianceInvitations || (settings?.isBlockingAllianceInvitations ?? false), limit, weAreFull, theyAreFull, levelGap, rank);
        SetButton(inviteAllyButton, allyCaption, allyOn, allyClick switch
        {
            AllyClick.Invite => OnInviteAlly,
            AllyClick.Break => OnBreakAlliance,
            _ => null,
        });

        inviteToUniteButton.Alive()?.Node.SetActive(true);
        var (uniteCaption, uniteOn) = UniteButtonState(uniteInvited, _targetBlocksUniteInvitations || (settings?.isBlockingUniteInvitations ?? false),
            _currentNationIsBot, rank);
        SetButton(inviteToUniteButton, uniteCaption, uniteOn, uniteOn ? OnInviteToUnite : null);

        var listed = MultiChannelChatManager.Instance?.IsNationInChatList(_currentNationId) ?? false;
        var (chatCaption, chatOn) = ChatListButtonState(_currentNationIsBot, listed, _targetBlocksChatInvitations, rank);
        SetButton(chatListButton, chatCaption, chatOn, chatOn ? OnChatListClicked : null);
    }

    /// <summary>
    /// Naming the action instead of returning a handler keeps AllianceButtonState static and free
    /// of panel state; RefreshAllianceButtons maps it to a method.
    /// </summary>
    internal enum AllyClick { None, Invite, Break }

    /// <summary>The alliance button's row of its table; the first that matches wins.</summary>
    internal static (string Caption, bool Interactable, AllyClick Click) AllianceButtonState(bool bot, bool allied, bool invited,
        bool refused, int limit, bool weAreFull, bool theyAreFull, bool levelGap, int rank)
    {
        // The order sets the caption when several rows apply: bots come before everything, an
        // alliance can be broken whatever the limits say, and a sent invitation still reads
        // "Invite Sent" if the target blocks new ones.
        if (bot) return ("Invite to Ally", false, AllyClick.None);
        if (allied) return ("Break Alliance", rank > AllyRank, AllyClick.Break);
        if (invited) return ("Invite Sent", false, AllyClick.None);
        if (refused) return ("Blocked", false, AllyClick.None);
        if (limit == 0) return ("Invite to Ally", false, AllyClick.None);
        if (weAreFull) return ("Max Alliances", false, AllyClick.None);
        if (theyAreFull) return ("Target at Max", false, AllyClick.None);
        if (levelGap) return ("Level Gap", false, AllyClick.None);
        return ("Invite to Ally", rank > AllyRank, AllyClick.Invite);
    }

    internal static (string Caption, bool Interactable) UniteButtonState(bool invited, bool refused, bool bot, int rank)
    {
        // Unlike the alliance table, the invitation and the block are tested before the bot row,
        // so a bot that blocks invitations reads "Blocked" here.
        if (invited) return ("Invite Sent", false);
        if (refused) return ("Blocked", false);
        if (bot) return ("Invite to Unite", false);
        return ("Invite to Unite", rank > UniteRank);
    }

    internal static (string Caption, bool Interactable) ChatListButtonState(bool bot, bool listed, bool refused, int rank)
    {
        if (bot) return ("Add to Chat", false);
        // Tested before the block and without a rank check, so a listed nation can be removed by
        // any rank.
        if (listed) return ("Remove", true);
        if (refused) return ("Blocked", false);
        return ("Add to Chat", rank > AllyRank);
    }

    static void SetButton(Button? button, string caption, bool interactable, Action? click)
    {
        if (button.Alive() is not { } b)
            return;
        // Each refresh comes through here, so without clearing, handlers would pile up and one
        // click would send several requests. Listeners added to these buttons elsewhere are
        // removed as well.
        b.OnClick.RemoveAllListeners();
        if (Caption(b) is { } label)
            label.Text = caption;
        b.Interactable = interactable;
        if (click != null)
            b.OnClick.AddListener(click);
    }

    /// <summary>
    /// Hidden children are searched so that captions can be set while the panel is closed; the
    /// filter then takes the first label that is itself active and uses rich text. With none found,
    /// SetButton leaves the text alone.
    /// </summary>
    static TextLabel? Caption(Button button) =>
        button.Node.GetAllInChildren<TextLabel>(includeHidden: true).FirstOrDefault(l => l.Node.ActiveSelf && l.RichText);

    void RefreshMessageButton()
    {
        if (sendMessageButton.Alive() is not { } button)
            return;
        var label = button.Node.GetAllInChildren<TextLabel>(includeHidden: true).FirstOrDefault();
        // The first caption seen is kept before "Blocked" can overwrite it, so it can be restored
        // for the next nation.
        _sendMessageLabel0 ??= label?.Text ?? "";
        if (_targetBlocksMessages && !_currentNationIsBot)
        {
            if (label != null) label.Text = "Blocked";
            button.Interactable = false;
            return;
        }
        if (label != null) label.Text = _sendMessageLabel0;
        button.Interactable = !_currentNationIsBot;
    }

    void OnInviteAlly()
    {
        // The conditions are checked again at the click, because the rank or the shown nation may
        // have changed since the button was last refreshed.
        if (_currentNationId.Length == 0 || SessionData.NationRank <= AllyRank)
            return;
        // World, id and name are passed as arguments, so the request and its message stay with
        // this nation even if the panel moves on to another.
        StartRoutine(InviteAlly(_currentWorldId, _currentNationId, _currentNationName));
    }

    IEnumerator InviteAlly(string worldId, string nationId, string name)
    {
        var task = ServerServiceLocator.Service.InviteAllyAsync(worldId, nationId);
        // Yields until the task ends instead of blocking on it. A failed or cancelled task stops
        // at the next check, before Result could throw.
        while (!task.IsCompleted)
            yield return null;
        if (!task.IsCompletedSuccessfully)
            yield break;
        if (task.Result.Success)
        {
            var messages = MessagesPanel.Instance ?? Objects.FindFirst<MessagesPanel>(includeHidden: true);
            messages?.AddLocalMessage("Velmora", "Alliance invitation sent to " + RichText.Escape(name) + ".", MessagesPanel.MessageTab.Game);
            if (Allies is { } allies)
            {
                // Added locally before the refresh, so that the button state can take the new
                // invitation into account without reloading the list.
                allies.allianceInvitations.Add(new AllianceInvitation(0, nationId, name, outgoing: true));
                allies.RefreshAlliesList();
            }
            RefreshAllianceButtons();
        }
        else
            MultiChannelChatManager.Instance?.AddSystemMessage("Alliance invite failed: " + RichText.Escape(task.Result.ErrorMessage));
    }

    void OnBreakAlliance()
    {
        if (_currentNationId.Length == 0 || SessionData.NationRank <= AllyRank)
            return;
        // Copied before the dialog opens, so a late confirmation still breaks the alliance that
        // was asked about. Without a dialog the break starts at once.
        var (worldId, nationId) = (_currentWorldId, _currentNationId);
        void Break() => this.Alive()?.StartRoutine(BreakAlliance(worldId, nationId));
        if (Allies?.confirmationDialog.Alive() is { } dialog)
            dialog.ShowCentered("Break alliance with " + RichText.Escape(_currentNationName) + "?", Break);
        else
            Break();
    }

    IEnumerator BreakAlliance(string worldId, string nationId)
    {
        var task = ServerServiceLocator.Service.BreakAllyAsync(worldId, nationId);
        while (!task.IsCompleted)
            yield return null;
        if (task.IsCompletedSuccessfully && task.Result.Success && Allies is { } allies)
        {
            allies.currentAlliances.RemoveAll(a => Matches(a.nationId, a.nationName));
            allies.RefreshAlliesList();
        }
        // Runs after a failure too, so the buttons are set again from the current state whatever
        // the reply.
        RefreshAllianceButtons();
    }

    void OnInviteToUnite()
    {
        if (_currentNationName.Length == 0 || _currentNationId.Length == 0 || SessionData.NationRank <= UniteRank)
            return;
        if (Allies is { } allies)
            allies.InviteToUnite(_currentNationId, _currentNationName);
    }

    void OnChatListClicked()
    {
        if (_currentNationId.Length == 0 || MultiChannelChatManager.Instance is not { } chat)
            return;
        // The list is asked at the click rather than at the last refresh, so the request matches
        // the current membership even if the caption is behind.
        if (chat.IsNationInChatList(_currentNationId))
            chat.RequestRemoveFromChatList(SessionData.NationId, _currentNationId);
        else
            chat.RequestAddToChatList(_currentNationId);
    }

    void OnSendMessage()
    {
        if (Objects.FindFirst<MessageComposer>(includeHidden: true) is { } composer)
            composer.OpenComposer(_currentNationName, panelRoot.Alive()?.Name ?? "NationInfoPanel");
    }

    void OnCombatStatsInfoClicked()
    {
        // The text is built at each click, so reopening the box picks up stats that have loaded in
        // the meantime.
        if (combatStatsInfoPanel.Alive() is { } box)
            box.Show(BuildCombatStatsExplanation());
    }
}
