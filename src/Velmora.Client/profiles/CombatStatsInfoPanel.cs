using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// The combat help box over the nation info panel: it shows the text the panel builds, sizes itself to it, and
/// while open a clear blocker behind it swallows every click outside it. Only its close button closes it.
/// </summary>
public sealed class CombatStatsInfoPanel : Behaviour
{
    const float BottomPaddingPx = 24;
    const int BlockerOrder = 1000;

    static CombatStatsInfoPanel? _instance;

    public TextLabel? contentText;
    public Button? closeButton;

    /// <summary>
    /// The close button of the panel beneath: while the box is open it would peek out beside the box's own, a second
    /// cross that the blocker leaves dead, so it is put away until the box closes.
    /// </summary>
    public Button? hostCloseButton;

    Node? _blocker;
    bool _hostCloseHidden;
    bool _registered;

    public static CombatStatsInfoPanel? Instance => _instance.Alive();

    public void Register()
    {
        if (_registered)
            return;
        if (Instance is { } other && other != this)
        {
            Objects.Destroy(this);
            return;
        }
        _registered = true;
        _instance = this;
        closeButton.Alive()?.OnClick.AddListener(Hide);
        MatchPanelSize.Attach(Node, "NationInfoPanel");
    }

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    public void Show(string? text)
    {
        Node.SetActive(true);
        EnsureBlocker();
        _blocker?.SetActive(true);
        if (hostCloseButton.Alive()?.Node is { ActiveSelf: true } hostClose)
        {
            hostClose.SetActive(false);
            _hostCloseHidden = true;
        }
        if (contentText.Alive() is not { } label)
            return;
        label.Text = text ?? "";
        LayoutRebuilder.RebuildNow(label.RectTransform);
        var height = label.PreferredHeight + BottomPaddingPx;
        label.RectTransform.SizeDelta = new(label.RectTransform.SizeDelta.X, height);
        if (label.Node.Parent?.Transform is RectTransform parent)
            parent.SizeDelta = new(parent.SizeDelta.X, height);
    }

    public void Hide()
    {
        Node.SetActive(false);
        _blocker.Alive()?.SetActive(false);
        if (_hostCloseHidden)
            hostCloseButton.Alive()?.Node.SetActive(true);
        _hostCloseHidden = false;
    }

    void EnsureBlocker()
    {
        if (_blocker.Alive() != null)
            return;
        var parent = Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas.Node ?? Node.Parent;
        _blocker = new Node("CombatStatsInfoPanelBlocker", parent, new RectTransform());
        var rt = (RectTransform)_blocker.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var canvas = _blocker.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = BlockerOrder;
        var image = _blocker.Add<Image>();
        image.Color = Color.Clear;
        image.RaycastTarget = true;
        var filter = _blocker.Add<ExemptAreaRaycastFilter>();
        filter.exemptArea = Node.Transform as RectTransform;
        image.HitFilter = filter.IsRaycastLocationValid;
        // The box draws above its own blocker.
        if (Node.Get<Canvas>() is null)
        {
            var own = Node.Add<Canvas>();
            own.OverrideSorting = true;
            own.SortingOrder = BlockerOrder + 1;
        }
    }

    /// <summary>Lets hits inside the help box pass through the blocker to the box.</summary>
    public sealed class ExemptAreaRaycastFilter : Behaviour
    {
        public RectTransform? exemptArea;

        /// <summary>True when a hit at this point counts for the blocker: anywhere outside the box.</summary>
        public bool IsRaycastLocationValid(Vector2 point) =>
            exemptArea.Alive() is not { } area || !area.ContainsWorldPoint(point);
    }
}
