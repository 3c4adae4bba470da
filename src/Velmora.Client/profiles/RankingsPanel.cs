/*
 * Loads ten leaderboards and shows them in pooled rows. One list index from 0 to 9 ties together
 * Headers, Contents, the boards in PopulateAll, the row pools and the row counts, so their orders
 * must agree. Register must run before the panel can fill; after that, enabling it paints the last
 * result and starts a fetch. A fetched result passes through PopulateAll, which fills the rows and
 * then has RebuildAndShow set the heights at the end of the frame. Results that arrive while the
 * panel is hidden are only stored for the next opening.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// The world's ten leaderboards, at most 20 rows each, each month's board above its all-time board. The boards
/// come from the server (on showing, every 300 s from the territory manager, and pushed); the last boards received
/// stay for the process, so an opening paints at once and then reloads. A double click on a name opens it.
/// </summary>
public class RankingsPanel : Behaviour
{
    public const int MaxRows = 20;
    /// <summary>
    /// Added on top of the sizes the scene gives: once per header in Register and once per cloned
    /// row in EnsurePool.
    /// </summary>
    public const float HeaderFontExtra = 7, HeaderBarExtra = 12, RowFontExtra = 4, RowHeightExtra = 6, NameWidthExtra = 140;
    public const string NoPrizes = "No prizes earned yet";
    const int Lists = 10;
    const string Prize = "${0:F2}", Whole = "{0:N0}";

    /// <summary>The on-screen order of the boards: each month's above its all-time board.</summary>
    static readonly int[] SectionOrder = [0, 3, 1, 4, 2, 6, 5, 7, 8, 9];

    static RankingsPanel? _instance;

    /// <summary>The last ten boards received, over HTTP or pushed.</summary>
    public static RankingsResult? LastResult;

    public Node? panelRoot;
    public TextLabel? headerMonthlyWinnings, headerMonthlyNationPoints, headerMonthlyPlayerPoints, headerTotalPrizeWinnings,
        headerTotalNationPoints, headerHighestNationPoints, headerTotalPlayerPoints, headerTotalSquaresOwned,
        headerTotalSquaresConquered, headerTotalRebirths;
    public RectTransform? contentMonthlyWinnings, contentMonthlyNationPoints, contentMonthlyPlayerPoints, contentTotalPrizeWinnings,
        contentTotalNationPoints, contentHighestNationPoints, contentTotalPlayerPoints, contentTotalSquaresOwned,
        contentTotalSquaresConquered, contentTotalRebirths;
    public RankEntry? rowTemplate;
    public float rowHeight = 30;

    /// <summary>
    /// Rows made so far for each list. A pool only grows; the matching entry in _rowCounts says how
    /// many rows from its start are in use.
    /// </summary>
    readonly List<RankEntry>[] _pools = new List<RankEntry>[Lists];
    readonly int[] _rowCounts = new int[Lists];
    CanvasGroup? _cg;
    /// <summary>
    /// True while a load is running, so that requests from showing, the timer and elsewhere do not
    /// overlap.
    /// </summary>
    bool _fetchInProgress;
    bool _registered;

    public static RankingsPanel? Instance => _instance.Alive();

    /// <summary>
    /// The position in this array is the list index; a change of order has to be made in Contents
    /// and in the boards of PopulateAll too.
    /// </summary>
    TextLabel?[] Headers => [headerMonthlyWinnings, headerMonthlyNationPoints, headerMonthlyPlayerPoints, headerTotalPrizeWinnings,
        headerTotalNationPoints, headerHighestNationPoints, headerTotalPlayerPoints, headerTotalSquaresOwned,
        headerTotalSquaresConquered, headerTotalRebirths];

    RectTransform?[] Contents => [contentMonthlyWinnings, contentMonthlyNationPoints, contentMonthlyPlayerPoints, contentTotalPrizeWinnings,
        contentTotalNationPoints, contentHighestNationPoints, contentTotalPlayerPoints, contentTotalSquaresOwned,
        contentTotalSquaresConquered, contentTotalRebirths];

    /// <summary>The rows in use of one list (for the tests and journeys).</summary>
    public IReadOnlyList<RankEntry> RowsOf(int list) => _pools[list].Take(_rowCounts[list]).ToList();

    /// <summary>Makes this panel the scene's one and enlarges its text; the scene calls it as it builds the panel.</summary>
    public void Register()
    {
        // Both the scene and Awake call this, and a second pass would enlarge headers and rows
        // again and throw the pools away.
        if (_registered)
            return;
        // A second panel removes itself and stays unregistered, which also keeps its OnEnable and
        // PopulateAll from touching the pools.
        if (Instance is { } other && other != this)
        {
            Objects.Destroy(Node);
            return;
        }
        _registered = true;
        _instance = this;
        for (var i = 0; i < Lists; i++)
            _pools[i] = [];
        _cg = Node.Get<CanvasGroup>() ?? Node.Add<CanvasGroup>();
        // Raised before any row is cloned, so the rows and the list heights use the same value;
        // the default 30 becomes 36.
        rowHeight += RowHeightExtra;
        // These titles stay fixed, while the ones that name the month are written again with each
        // result.
        SetHeader(headerTotalSquaresConquered, "Squares Conquered: All-Time");
        SetHeader(headerTotalSquaresOwned, "Squares Occupied: All-Time");
        SetHeader(headerTotalRebirths, "Total Rebirths: All-Time");
        foreach (var header in Headers)
            EnlargeHeader(header);
        OrderSections();
    }

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        // A duplicate that is being destroyed must not clear the reference to the panel in use.
        if (_instance == this)
            _instance = null;
    }

    protected override void OnEnable()
    {
        if (!_registered)
            return;
        // Without a stored result there is nothing to fill in, but rows from before still need
        // their heights set.
        if (LastResult != null)
            PopulateAll(LastResult);
        else if (_rowCounts.Any(c => c > 0))
            StartRoutine(RebuildAndShow());
        StartRoutine(WaitAndFetch());
    }

    public void Show() => (panelRoot ?? Node).SetActive(true);

    public void Hide() => (panelRoot ?? Node).SetActive(false);

    /// <summary>
    /// Also false when a parent is hidden, not only when this node is.
    /// </summary>
    bool Shown => Node.ActiveInHierarchy;

    static void SetHeader(TextLabel? header, string text)
    {
        if (header.Alive() is { } h)
            h.Text = text;
    }

    static void EnlargeHeader(TextLabel? header)
    {
        if (header.Alive() is not { } h)
            return;
        h.FontSize += HeaderFontExtra;
        h.MaxSize += HeaderFontExtra;
        h.Bold = true;
        h.RectTransform.SizeDelta += new Vector2(0, HeaderBarExtra);
        if (h.Node.Parent?.Transform is RectTransform parent)
        {
            parent.SizeDelta += new Vector2(0, HeaderBarExtra);
            var element = parent.Node.Get<LayoutElement>() ?? parent.Node.Add<LayoutElement>();
            // The parent bar gets its new height as minimum and preferred height too, so a layout
            // group around it makes room for the larger title.
            element.MinHeight = element.PreferredHeight = parent.SizeDelta.Y;
        }
    }

    void OrderSections()
    {
        var contents = Contents;
        // A section is the parent of a list's content. The order starts 0, 3, 1, 4, so the
        // all-time prizes come right after the monthly prizes, and lists without content are
        // skipped.
        var sections = SectionOrder.Select(i => contents[i]?.Node.Parent).Where(s => s != null).Select(s => s!).ToList();
        // Sibling positions only compare within one parent, so the order is left as it is if the
        // sections are spread over several.
        if (sections.Count == 0 || sections.Any(s => s.Parent != sections[0].Parent))
            return;
        for (var i = 0; i < sections.Count; i++)
            sections[i].SetSiblingIndex(i);
    }

    /// <summary>
    /// Does nothing until a nation and a world are known, whereas WaitAndFetch keeps waiting for
    /// them.
    /// </summary>
    public void RequestData()
    {
        if (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId))
            StartRoutine(FetchRankings(SessionData.WorldId));
    }

    /// <summary>Keeps the boards and, while the panel is shown, fills the ten lists with them.</summary>
    public virtual void PopulateAll(RankingsResult r)
    {
        // Stored before the check, so a result pushed to a hidden panel is what the next opening
        // paints.
        LastResult = r;
        if (!_registered || !Shown)
            return;
        // The month follows the UTC date and is written in English whatever the system language.
        var month = DateTime.UtcNow.ToString("MMMM", CultureInfo.InvariantCulture);
        SetHeader(headerMonthlyWinnings, "Top Prizes Earned: " + month);
        SetHeader(headerMonthlyNationPoints, "Top XP Earning Nations: " + month);
        SetHeader(headerMonthlyPlayerPoints, "Top XP Earning Players: " + month);
        var boards = new[]
        {
            r.monthlyWinnings, r.monthlyNationPoints, r.monthlyPlayerPoints, r.totalPrizeWinnings, r.totalNationPoints,
            r.highestNationPoints, r.totalPlayerPoints, r.totalSquaresOwned, r.totalSquaresConquered, r.totalRebirths,
        };
        var contents = Contents;
        for (var i = 0; i < Lists; i++)
        {
            // Lists 2 and 6 rank players and the others nations; this decides which panel a double
            // click opens. Lists 0 and 3 hold money and keep their decimals.
            var players = i is 2 or 6;
            if (i is 0 or 3)
                FillFloat(i, contents[i], ToFloat(boards[i]), Prize, isNation: true);
            else
                FillInt(i, contents[i], ToInt(boards[i]), Whole, isNation: !players);
        }
        if (Shown)
            StartRoutine(RebuildAndShow());
    }

    /// <summary>
    /// A missing board becomes an empty one, and a missing row becomes a row without name and with
    /// value 0, so the ranks below it do not shift.
    /// </summary>
    static List<(string? Name, float Value)> ToFloat(RankingsResult.RankRow[]? rows) =>
        (rows ?? []).Select(r => (r?.name, r?.value ?? 0)).ToList();

    /// <summary>
    /// Cuts the fraction off toward zero and does not round: 12.9 becomes 12.
    /// </summary>
    static List<(string? Name, int Value)> ToInt(RankingsResult.RankRow[]? rows) =>
        (rows ?? []).Select(r => (r?.name, (int)MathF.Truncate(r?.value ?? 0))).ToList();

    void FillFloat(int list, RectTransform? container, List<(string? Name, float Value)> board, string format, bool isNation)
    {
        if (container.Alive() == null || rowTemplate.Alive() == null)
            return;
        var n = Math.Min(board.Count, MaxRows);
        // An empty board still takes one row for the message, so its list keeps the height of one
        // line. A board of 25 entries is cut to 20.
        var rows = Math.Max(1, n);
        _rowCounts[list] = rows;
        EnsurePool(list, container!, rows);
        for (var i = 0; i < n; i++)
        {
            var row = _pools[list][i];
            row.Node.SetActive(true);
            row.Bind(i + 1, board[i].Name, board[i].Value, format);
            row.SetNameDoubleClick(OpenAction(board[i].Name, isNation));
        }
        if (n == 0 && _pools[list].Count > 0)
        {
            var row = _pools[list][0];
            row.Node.SetActive(true);
            row.BindMessage(NoPrizes);
            // The row may still carry the action of a name it showed earlier, which the message
            // must not open.
            row.SetNameDoubleClick(null);
        }
        HideFrom(list, rows);
    }

    /// <summary>
    /// Unlike the prize lists, an empty board here uses no row at all and its list shrinks to
    /// height 0.
    /// </summary>
    void FillInt(int list, RectTransform? container, List<(string? Name, int Value)> board, string format, bool isNation)
    {
        if (container.Alive() == null || rowTemplate.Alive() == null)
            return;
        var rows = Math.Min(board.Count, MaxRows);
        _rowCounts[list] = rows;
        EnsurePool(list, container!, rows);
        for (var i = 0; i < rows; i++)
        {
            var row = _pools[list][i];
            // A reused row may have been hidden by HideFrom when an earlier board was shorter.
            row.Node.SetActive(true);
            row.BindInt(i + 1, board[i].Name, board[i].Value, format);
            row.SetNameDoubleClick(OpenAction(board[i].Name, isNation));
        }
        HideFrom(list, rows);
    }

    /// <summary>
    /// Surplus rows are hidden and kept, ready for a longer board.
    /// </summary>
    void HideFrom(int list, int from)
    {
        for (var i = from; i < _pools[list].Count; i++)
            _pools[list][i].Node.SetActive(false);
    }

    static Action? OpenAction(string? name, bool isNation)
    {
        // No name means no action, so the row does not react to clicks. For the others the world
        // id is read at the double click, not when the row is filled.
        if (string.IsNullOrEmpty(name))
            return null;
        return isNation
            ? () => NationInfoPanel.ShowByName(SessionData.WorldId, name)
            : () => UserProfilePanel.ShowByUsername(SessionData.WorldId, name);
    }

    void EnsurePool(int list, RectTransform container, int count)
    {
        var pool = _pools[list];
        while (pool.Count < count)
        {
            var node = Objects.Clone(rowTemplate!.Node, container.Node);
            node.Name = "Row" + pool.Count.ToString(CultureInfo.InvariantCulture);
            var row = node.Get<RankEntry>();
            // Stopping here matters: without a RankEntry the pool would not grow and the loop
            // would never end.
            if (row == null)
            {
                Objects.Destroy(node);
                break;
            }
            var rt = (RectTransform)node.Transform;
            rt.SizeDelta = new(rt.SizeDelta.X, rowHeight);
            var element = node.Get<LayoutElement>() ?? node.Add<LayoutElement>();
            element.PreferredHeight = element.MinHeight = rowHeight;
            // Only the clone is enlarged. The template keeps its size, so later clones start from
            // the same base.
            row.EnlargeText(RowFontExtra, rowHeight, NameWidthExtra);
            pool.Add(row);
        }
    }

    IEnumerator WaitAndFetch()
    {
        // Checks once per frame until a nation and a world are known, then loads only if the panel
        // is still on screen.
        while (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            yield return null;
        if (Shown)
            yield return FetchRankings(SessionData.WorldId);
    }

    /// <summary>
    /// A call during a running load ends at once and is not queued. The old boards stay when a load
    /// fails.
    /// </summary>
    IEnumerator FetchRankings(string worldId)
    {
        if (_fetchInProgress)
            yield break;
        _fetchInProgress = true;
        Task<RankingsResult> task;
        try
        {
            task = ServerServiceLocator.Service.LoadRankingsAsync(worldId);
            while (!task.IsCompleted)
                yield return null;
        }
        finally
        {
            // Hiding the panel ends this routine; the next showing must be free to load again.
            _fetchInProgress = false;
        }
        if (task.IsFaulted)
        {
            Log.Error("[RankingsPanel] Loading the rankings failed: " + task.Exception?.GetBaseException().Message);
            yield break;
        }
        // The status is checked before Result is read, because Result throws for a cancelled task.
        // A cancelled or refused load only lays out the rows already there.
        if (task.IsCompletedSuccessfully && task.Result.Success)
            PopulateAll(task.Result);
        else if (Shown)
            StartRoutine(RebuildAndShow());
    }

    IEnumerator RebuildAndShow()
    {
        // Waiting for the end of the frame lets the row changes made in this frame finish before
        // the heights are set.
        yield return Wait.EndOfFrame;
        var contents = Contents;
        for (var i = 0; i < Lists; i++)
        {
            if (contents[i].Alive() is not { } container)
                continue;
            if (container.Node.Get<SizeFitter>() is { } fitter)
                fitter.Enabled = false;
            // Twenty rows of 36 give 720. The same height goes into the layout element, so the
            // sections below move to fit.
            var height = rowHeight * _rowCounts[i];
            container.SizeDelta = new(container.SizeDelta.X, height);
            var element = container.Node.Get<LayoutElement>() ?? container.Node.Add<LayoutElement>();
            element.MinHeight = element.PreferredHeight = height;
        }
        // Runs once after all lists have their heights, because each one shifts the sections under
        // it.
        LayoutRebuilder.RebuildNow((RectTransform)Node.Transform);
        if (_cg != null)
            _cg.Alpha = 1;
    }
}
