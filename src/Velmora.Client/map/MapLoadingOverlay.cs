/*
 * Covers the screen while the map loads, using either a cover carried over from the previous scene
 * or one built on the spot. ShowTransition builds the carried cover and keeps its parts in static
 * fields; Awake of the overlay in the next scene adopts them, or builds its own canvas when there
 * is none. The grid's OnInitialLoadComplete event or the time-out in Update calls BeginFade, after
 * which Update lowers the opacity each frame. When the fade ends, the cover is destroyed and the
 * poster released.
 */
using Velmora.Client.Startup;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Map;

/// <summary>
/// The full-screen cover while the game scene loads and the map streams its first chunks: background, poster,
/// "Loading map…" and a bar. Raised in the login scene, carried across the scene change, taken over here and
/// faded out when the map reports its first view, or after a time-out. It only draws: clicks pass through it.
/// </summary>
public sealed class MapLoadingOverlay : Behaviour
{
    const int OverlaySortingOrder = 9999;
    const float LabelSize = 36f;
    const float PosterLabelOutline = 0.22f;

    public GridManager? gridManager;
    public Color backgroundColor = new(0.05f, 0.05f, 0.12f, 1f);
    public string loadingText = "Loading map\u2026";
    public Font? font;
    public float fadeDuration = 0.5f;
    public float maxWaitSeconds = 30f;

    /// <summary>
    /// The carried cover's parts are static because ShowTransition runs without an overlay
    /// instance. They are set together there and cleared together in DestroyTransition.
    /// </summary>
    static Node? _persistentRoot;
    static Image? _persistentBg;
    static TextLabel? _persistentLabel;
    static Color _persistentBgColor;
    static CanvasGroup? _persistentGroup;
    static LoadingBarDriver? _persistentBar;

    /// <summary>
    /// Set only when this instance built its own cover; null while the carried cover is in use and
    /// after the fade has ended.
    /// </summary>
    Node? _canvas;
    Image? _bg;
    CanvasGroup? _group;
    TextLabel? _label;
    LoadingBarDriver? _bar;
    /// <summary>
    /// Seconds since the fade began; a negative value means that no fade is running.
    /// </summary>
    float _fadeTimer = -1f;
    float _waitElapsed;
    bool _fading;
    /// <summary>
    /// The grid whose event was subscribed to, kept apart from the public field so that OnDestroy
    /// unsubscribes from the same object even if that field has been reassigned.
    /// </summary>
    GridManager? _subscribed;

    /// <summary>True from <see cref="ShowTransition"/> until the cover has faded out.</summary>
    public static bool IsActive => _persistentRoot.Alive() is not null;

    public static void ShowTransition(Color background, string text, Font? font)
    {
        // While a carried cover stands, a further call changes nothing, so its colour, text and
        // font are ignored.
        if (IsActive)
            return;
        var root = new Node("MapLoadingCanvas_Transition", null, new RectTransform());
        // Without this the cover would be destroyed with the scene that raised it, before the next
        // scene's overlay could adopt it.
        Objects.KeepAcrossScenes(root);
        _persistentBgColor = background;
        var (bg, group, label, bar) = BuildOverlay(root, background, text, font, ownLabel: false);
        _persistentRoot = root;
        _persistentBg = bg;
        _persistentGroup = group;
        _persistentLabel = label;
        _persistentBar = bar;
    }

    static (Image bg, CanvasGroup group, TextLabel? label, LoadingBarDriver bar) BuildOverlay(Node root, Color background, string text, Font? font, bool ownLabel)
    {
        var canvas = root.Add<Canvas>();
        canvas.SortingOrder = OverlaySortingOrder;
        canvas.ReceivesPointer = false;
        var group = root.Add<CanvasGroup>();

        var bg = new Node("Background", root, new RectTransform()).Add<Image>();
        LoadingBarDriver.Stretch(bg.RectTransform, Vector2.Zero, Vector2.One, 0);
        bg.Color = background;
        bg.RaycastTarget = false;

        var poster = PosterScreen.Build(bg.Node, "Poster", loginScreen: false);
        TextLabel? label = null;
        // An empty text gives no label, which is why the label is nullable all through this class;
        // the bar is built regardless.
        if (!string.IsNullOrEmpty(text))
        {
            label = new Node("Label", bg.Node, new RectTransform()).Add<TextLabel>();
            label.Text = text;
            if (font is not null)
                label.Font = font;
            if (ownLabel)
                label.Bold = false;
            label.FontSize = LabelSize;
            label.Alignment = HorizontalAlign.Center;
            label.VerticalAlignment = VerticalAlign.Middle;
            label.Color = Color.White;
            label.RaycastTarget = false;
            // On a poster the label sits below the bar, at 1.5 to 9.5 % of the height against the
            // bar's 10.5 to 13.5 %, and gets a black outline. Without one it sits mid-screen at 45
            // to 55 %, above the bar at 36 to 39 %. Change these anchors together with those in
            // LoadingBarDriver.Build.
            if (poster is not null)
            {
                LoadingBarDriver.Stretch(label.RectTransform, new Vector2(0.25f, 0.015f), new Vector2(0.75f, 0.095f), 0);
                label.OutlineWidth = PosterLabelOutline;
                label.OutlineColor = new Color32(0, 0, 0, 255);
            }
            else
            {
                LoadingBarDriver.Stretch(label.RectTransform, new Vector2(0.25f, 0.45f), new Vector2(0.75f, 0.55f), 0);
            }
        }
        var bar = LoadingBarDriver.Build(bg.Node, poster is not null);
        return (bg, group, label, bar);
    }

    protected override void Awake()
    {
        gridManager ??= Objects.FindFirst<GridManager>(includeHidden: true);
        if (_persistentRoot.Alive() is not null)
        {
            _bg = _persistentBg;
            _group = _persistentGroup;
            _label = _persistentLabel;
            _bar = _persistentBar;
            // ApplyAlpha rebuilds the background from backgroundColor, so the carried colour must
            // replace this instance's own or the cover would change colour when the fade starts.
            backgroundColor = _persistentBgColor;
            if (_label is not null && font is not null && !ReferenceEquals(_label.Font, font))
                _label.Font = font;
        }
        else
        {
            _canvas = new Node("MapLoadingCanvas", Node, new RectTransform());
            (_bg, _group, _label, _bar) = BuildOverlay(_canvas, backgroundColor, loadingText, font, ownLabel: true);
        }
        if (gridManager is null)
        {
            // Without a grid no event will arrive, so only the time-out in Update can start the
            // fade.
            Velmora.Engine.Platform.Log.Warning("[MapLoadingOverlay] GridManager not found — will timeout after maxWaitSeconds.");
            return;
        }
        _subscribed = gridManager;
        gridManager.OnInitialLoadComplete += BeginFade;
    }

    protected override void Update()
    {
        var inView = _canvas ?? _persistentRoot.Alive();
        // The wait counts only while the cover is active in the hierarchy and no fade has begun,
        // so time spent hidden does not use up maxWaitSeconds.
        if (inView is { ActiveInHierarchy: true } && !_fading)
        {
            _waitElapsed += Time.DeltaTime;
            if (_waitElapsed >= maxWaitSeconds)
                BeginFade();
        }
        if (_fadeTimer < 0)
            return;
        _fadeTimer += Time.DeltaTime;
        // With a fadeDuration of 0.5, 0.125 s into the fade gives an alpha of 0.75. The floor of
        // 0.001 avoids a division by zero when the duration is 0.
        ApplyAlpha(1f - MathF.Min(1f, MathF.Max(0f, _fadeTimer / MathF.Max(fadeDuration, 0.001f))));
        if (_fadeTimer < fadeDuration)
            return;
        // Taken before the fields are cleared below, because the poster release at the end still
        // needs to know which cover is leaving.
        var leaving = _canvas ?? _persistentRoot.Alive();
        _canvas?.SetActive(false);
        Objects.Destroy(_canvas);
        _canvas = null;
        DestroyTransition();
        _fadeTimer = -1f;
        // The map shows: the poster behind the overlay is not seen again until a poster is built anew.
        PosterScreen.Release(leaving);
    }

    public void BeginFade()
    {
        // The event and the time-out can both arrive; without this guard the second would set the
        // timer back and restart the fade. The flag is not reset, so an instance fades once.
        if (_fading)
            return;
        _fading = true;
        _fadeTimer = 0f;
        _bar.Alive()?.Finish();
    }

    public void ApplyAlpha(float a)
    {
        if (_bg.Alive() is { } bg)
            bg.Color = new Color(backgroundColor.R, backgroundColor.G, backgroundColor.B, a);
        if (_label.Alive() is { } label)
            label.Color = new Color(1, 1, 1, a);
        if (_group.Alive() is { } group)
            group.Alpha = a;
    }

    protected override void OnDestroy()
    {
        // The instance can go away before the fade ends, so the subscription and whichever cover
        // is in use are cleaned up here as well.
        if (_subscribed is not null)
            _subscribed.OnInitialLoadComplete -= BeginFade;
        Objects.Destroy(_canvas);
        DestroyTransition();
    }

    static void DestroyTransition()
    {
        if (_persistentRoot.Alive() is { } root)
            Objects.Destroy(root);
        _persistentRoot = null;
        _persistentBg = null;
        _persistentLabel = null;
        _persistentGroup = null;
        _persistentBar = null;
    }
}
