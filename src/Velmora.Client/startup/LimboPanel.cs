/*
 * Offers the choices of a player without a nation and switches between two views by the _picking
 * flag: the main buttons, or a paged list of former nations. OnEnable resets the state, builds the
 * extra buttons if they are missing and asks the server for the list unless the player never had a
 * nation. FindMyNations fills _nations, Refresh decides from the shared state what is visible, and
 * Arrange places it. GoBack sends the chosen nation to the server and either hands the result to
 * AuthManager or shows the reason and asks for the list again.
 */
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>
/// Signed in without a nation: create one, join one, return to a former one (a choice of three a page, made from
/// copies of the panel's own buttons), or log out.
/// </summary>
public sealed class LimboPanel : Behaviour
{
    public const string NewcomerText = "Welcome, warrior! You do not have a nation yet - please select an option to join the battle!";
    public const int PerPage = 3;
    public const float RowGap = 10;

    public TextLabel? statusText;
    public Button? createNationButton;
    public Button? joinNationButton;
    public Button? logoutButton;

    TextLabel? _message;
    /// <summary>
    /// The label's own wording, kept from before it is first overwritten, so it can be restored for
    /// players who have had a nation.
    /// </summary>
    string _lostText = "";
    /// <summary>
    /// A null _return means the extra pieces are not built; Refresh and Arrange then do nothing.
    /// </summary>
    Button? _return, _back, _more;
    readonly List<Button> _picks = [];
    TextLabel? _pickText;
    ReturnableNation[] _nations = [];
    bool _picking, _busy;
    /// <summary>
    /// _page counts from zero. _asked numbers the list requests, so that only the answer to the
    /// latest one is used.
    /// </summary>
    int _page, _asked;

    /// <summary>
    /// Rounds up: 7 nations give (7 + 2) / 3 = 3 pages. An empty list gives 0, raised to 1 so that
    /// the modulo in the More button never divides by zero.
    /// </summary>
    int Pages => Math.Max(1, (_nations.Length + PerPage - 1) / PerPage);

    protected override void Start()
    {
        createNationButton?.OnClick.AddListener(() => AuthManager.Instance?.ShowState(AuthManager.AuthState.NationCreate));
        joinNationButton?.OnClick.AddListener(() => AuthManager.Instance?.ShowState(AuthManager.AuthState.JoinNation));
        logoutButton?.OnClick.AddListener(OnLogout);
    }

    protected override void OnEnable()
    {
        if (_message == null)
        {
            _message = statusText ?? Node.Find("No Nation Text")?.Get<TextLabel>();
            if (_message != null)
                _lostText = _message.Text;
        }
        if (_message.Alive() is { } m)
            m.Text = SessionData.NeverHadNation ? NewcomerText : _lostText;
        Label(createNationButton, "Create");
        Label(joinNationButton, "Join");
        BuildReturnPieces();
        _nations = [];
        _picking = _busy = false;
        Refresh();
        if (!SessionData.NeverHadNation)
            FindMyNations();
    }

    /// <summary>
    /// Placing again each frame lets the pieces follow changes in the size of the panel and the
    /// buttons.
    /// </summary>
    protected override void LateUpdate() => Arrange();

    public void OnLogout()
    {
        ServerServiceLocator.Service.Logout();
        RememberedLogin.Forget();
        SessionData.Clear();
        AuthManager.Instance?.ShowState(AuthManager.AuthState.Welcome);
    }

    public void Say(string words)
    {
        if (_pickText.Alive() is { } t) t.Text = RichText.Escape(words);
    }

    static void Label(Button? button, string text)
    {
        if (button?.Node.GetInChildren<TextLabel>(includeHidden: true) is { } l) l.Text = RichText.Escape(text);
    }

    void BuildReturnPieces()
    {
        // Builds once, on the first enable where the three scene buttons are all set; later
        // enables reuse the pieces.
        if (_return != null || createNationButton == null || joinNationButton == null || logoutButton == null)
            return;
        _return = Piece("Return Button", "Return", () =>
        {
            _picking = true;
            _page = 0;
            Say("Which of your nations do you want to return to?");
            Refresh();
        });
        _back = Piece("Return Back", "Back", () =>
        {
            // Paging and leaving are ignored while a return request runs.
            if (_busy) return;
            _picking = false;
            Refresh();
        });
        _more = Piece("Return More", "More", () =>
        {
            if (_busy) return;
            _page = (_page + 1) % Pages;
            Refresh();
        });
        for (int r = 0; r < PerPage; r++)
        {
            // A copy for each pass, since the lambda would otherwise see the loop variable's final
            // value. _page is read at the click instead: row 1 on page 2 gives 1 + 2 * 3 = 7.
            int row = r;
            _picks.Add(Piece($"Return Nation {r + 1}", "", () => GoBack(row + _page * PerPage)));
        }
        if (_message.Alive() is { } message)
        {
            var copy = Objects.Clone(message.Node, message.Node.Parent);
            copy.Name = "Return Text";
            _pickText = copy.Get<TextLabel>();
            if (_pickText != null) _pickText.Alignment = HorizontalAlign.Center;
        }
    }

    Button Piece(string name, string label, Action onClick)
    {
        var node = Objects.Clone(createNationButton!.Node, createNationButton.Node.Parent);
        node.Name = name;
        var button = node.Get<Button>()!;
        // Drops whatever listeners the copy brought along, so a click runs only the action given
        // here.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
        Label(button, label);
        // Stays hidden until Refresh decides whether the current view needs it.
        node.SetActive(false);
        return button;
    }

    void Refresh()
    {
        if (_return == null)
            return;
        bool main = !_picking;
        createNationButton?.Node.SetActive(main);
        joinNationButton?.Node.SetActive(main);
        logoutButton?.Node.SetActive(main);
        _message.Alive()?.Node.SetActive(main);
        _pickText.Alive()?.Node.SetActive(_picking);
        _return.Node.SetActive(main && _nations.Length > 0);
        _back!.Node.SetActive(_picking);
        _more!.Node.SetActive(_picking && Pages > 1);
        for (int r = 0; r < _picks.Count; r++)
        {
            // With 4 nations, page 1 covers indexes 3, 4 and 5; only the first row is shown and
            // the other two are hidden.
            int index = r + _page * PerPage;
            bool shown = _picking && index < _nations.Length;
            _picks[r].Node.SetActive(shown);
            if (shown)
                Label(_picks[r], RowText(_nations[index]));
        }
        Arrange();
    }

    internal static string RowText(ReturnableNation n) =>
        n.level > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} (level {1})", n.nationName, n.level) : n.nationName ?? "";

    void Arrange()
    {
        if (_return == null || createNationButton == null || joinNationButton == null || logoutButton == null)
            return;
        var create = createNationButton.Node.Rect();
        var size = create.Size;
        float w = size.X, h = size.Y;
        // The log-out button's height on the panel is the base line for the rest. It is written
        // back unchanged below, so repeated calls do not drift.
        float y = logoutButton.Node.Rect().Anchoring.AnchoredPosition.Y;
        float cx = create.Anchoring.AnchoredPosition.X;
        float f = createNationButton.Node.GetInChildren<TextLabel>(true)?.FontSize ?? 15;
        var logout = logoutButton.Node.Rect();
        // When the Return button takes the place in Create's column, log-out moves to Join's
        // column, shifted right by half its extra width: 200 against 160 gives 20. Otherwise it
        // sits at x 0.
        float lx = !_picking && _nations.Length > 0
            ? joinNationButton.Node.Rect().Anchoring.AnchoredPosition.X + MathF.Max(0, (logout.Size.X - w) / 2)
            : 0;
        Place(logoutButton, lx, y, logout.Size.X, logout.Size.Y, f);
        Place(_return, cx, y, w, h, f);
        if (!_picking)
            return;
        // With a single page More is hidden, so Back moves to x 0.
        Place(_back!, Pages == 1 ? 0 : cx, y, w, h, f);
        Place(_more!, joinNationButton.Node.Rect().Anchoring.AnchoredPosition.X, y, w, h, f);
        float panelWidth = Node.Rect().Size.X;
        // Rows stack upwards from the base line with the first on top. At h = 40 the step is 50,
        // so rows 0, 1 and 2 sit at y + 150, y + 100 and y + 50. The width is the panel's less 60,
        // at most 420.
        for (int r = 0; r < _picks.Count; r++)
            Place(_picks[r], 0, y + (h + RowGap) * (PerPage - r), MathF.Min(panelWidth - 60, 420), h, f);
        if (_pickText.Alive() is { } text)
        {
            var rt = text.Node.Rect();
            // Sits above the top row: at h = 40 that is y + 150 + 20 + 40 = y + 210.
            rt.Anchoring = rt.Anchoring with { AnchorMin = new(0.5f), AnchorMax = new(0.5f), AnchoredPosition = new(0, y + (h + RowGap) * PerPage + h / 2 + 40), SizeDelta = new(440, 64) };
            text.AutoSize = true;
            text.MinSize = 12;
            text.MaxSize = _message?.FontSize ?? text.FontSize;
        }
    }

    static void Place(Button button, float x, float y, float w, float h, float font)
    {
        var rt = button.Node.Rect();
        rt.Anchoring = rt.Anchoring with { AnchoredPosition = new(x, y), SizeDelta = new(w, h) };
        if (button.Node.GetInChildren<TextLabel>(true) is { } label)
        {
            label.AutoSize = true;
            label.MinSize = 8;
            label.MaxSize = font;
            label.Wrap = false;
        }
    }

    async void FindMyNations()
    {
        // Counted before the world check, so even a call that sends nothing makes earlier answers
        // out of date.
        int ask = ++_asked;
        if (string.IsNullOrEmpty(SessionData.WorldId))
            return;
        ReturnableNationsResult? result;
        try
        {
            result = await ServerServiceLocator.Service.GetReturnableNationsAsync(SessionData.WorldId);
        }
        catch (Exception e)
        {
            Log.Warning($"[Return] could not ask for returnable nations: {e.Message}");
            return;
        }
        if (this.Alive() == null || result is not { success: true, nations: { } nations } || ask != _asked)
            return;
        _nations = nations;
        if (nations.Length == 0)
            _picking = false;
        // The new list may be shorter: on page 2 with only 3 nations left, Pages is 1 and the page
        // falls back to 0.
        _page = Math.Min(_page, Math.Max(0, Pages - 1));
        Refresh();
    }

    async void GoBack(int index)
    {
        if (_busy || index < 0 || index >= _nations.Length)
            return;
        _busy = true;
        // Taken before the wait, because _nations can be replaced while the request runs.
        var nation = _nations[index];
        Say("Returning to " + nation.nationName + "...");
        JoinNationResult? result = null;
        try
        {
            result = await ServerServiceLocator.Service.RejoinOriginalNationAsync(SessionData.WorldId, nation.nationId);
        }
        catch (Exception e)
        {
            Log.Warning($"[Return] failed: {e.Message}");
        }
        if (this.Alive() == null)
            return;
        _busy = false;
        if (result is { Success: true })
        {
            AuthManager.Instance?.OnNationJoined(result);
            return;
        }
        // Refresh does not change this text, so the reason stays readable while the list is
        // fetched again. If the new list is empty, the panel goes back to the main view.
        Say(string.IsNullOrEmpty(result?.ErrorMessage) ? AuthManager.CouldNotReach : result.ErrorMessage);
        FindMyNations();
    }
}
