/*
 * Keeps a phone's interface laid out for the current screen shape and safe area. Bootstrap creates
 * one component that outlives scenes, and OnEnable publishes it as _instance for the static entry
 * points. Update tends open pop-ups on each call and, when the screen changes or a scan falls due,
 * runs Apply followed by a full pop-up pass. Apply drops records of destroyed elements, sets
 * IsPortrait, turns the safe area into four insets, then updates the black bars and hands each
 * suitable root canvas to ApplyCanvas. Layout code states the nudge or scale it wants in total;
 * SetNudge and SetScale compare that with _applied and _designScale and write only the difference.
 */
using Velmora.Client.Chat;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// The phone layout engine. The interface is designed once, for sideways PC screens; on phones this one persistent
/// component re-lays it for upright and sideways screens. It finds what it moves by scene object names and kinds.
/// Every change is an edge nudge or a scale relative to the designed rectangle, so a pass can be repeated without
/// drift and undoes itself when its condition ends (after a turn each element is placed anew from its design).
/// </summary>
public sealed partial class MobileUILayout : Behaviour
{
    /// <summary>
    /// Slack for comparing anchors, which run from 0 to 1 across the parent.
    /// </summary>
    const float Tolerance = 0.001f;
    const float BarMinWidthFraction = 0.75f, BarMaxHeightFraction = 0.35f;
    const string SideMenuName = "Side Panel";
    const float PortraitMenuHeight = 170, PortraitHudReserve = 260, AdBonusLift = 29;
    const string XpBarPath = "Level Display/BarBackground", ChatRootName = "ChatController", FlagsPanelName = "MapFlagsPanel";
    /// <summary>
    /// Inputs of HudScale: a button's size in canvas units, the size it should reach in inches, and
    /// the cap on enlargement.
    /// </summary>
    const float HudButtonUnits = 70, HudTargetInches = 0.27f, HudMaxScale = 1.4f;
    const float PeriodicScan = 1, ScanAfterChange = 0.2f;
    const int BarsSortOrder = 32000;

    static readonly Dictionary<string, float> PanelBoosts = new(StringComparer.Ordinal)
    {
        ["Nation Panel"] = 2,
        ["Quests Panel"] = 2,
        ["Advances Panel"] = 2,
        ["Messages Panel"] = 2,
        ["Options Panel"] = 2,
        ["Leaderboard Panel"] = 2,
        ["MapFlagsPanel"] = 2,
        ["StatInfoPanel"] = 2,
        ["ResourcePurchasePanel"] = 2,
    };

    /// <summary>
    /// Keys must equal the scene object's name, case included. Values are upper limits that
    /// LayoutPopup lowers to fit. The number of entries also decides when searching stops, so a
    /// name absent from a scene makes both searches run.
    /// </summary>
    static readonly Dictionary<string, float> PopupBoosts = new(StringComparer.Ordinal)
    {
        ["CreateFlagDialog"] = 2,
        ["OrbInfoPanel"] = 2.5f,
        ["RankInfoPanel"] = 2,
        ["TechTreeInfoPanel"] = 2,
        ["UpdateLogPanel"] = 2,
        ["Credits Panel"] = 2,
        ["PatronPanel"] = 2,
        ["PatronInfoPanel"] = 2,
        ["AccountPasswordCreation"] = 2,
        ["MigrateOptionsPanel"] = 2.5f,
        ["CustomizeAppearancePanel"] = 2,
        ["MessageComposerPanel"] = 2.5f,
        ["ResourceInfoPanel"] = 2.5f,
        ["NationInfoPanel"] = 2.5f,
        ["UserProfilePanel"] = 3,
        ["UnitePaymentDialog"] = 2.5f,
    };

    /// <summary>
    /// The nudge now contained in each element's offsets, as left, right, bottom, top; no entry
    /// means none. Change it only through SetNudge, or the record and the offsets part ways.
    /// </summary>
    readonly Dictionary<RectTransform, Vector4> _applied = [];
    Rect _lastSafe;
    (int, int) _lastScreen;
    double _nextScan;
    static MobileUILayout? _instance;
    /// <summary>
    /// Scratch lists for Purge, which gathers dead keys first so that no dictionary is changed
    /// while it is being enumerated.
    /// </summary>
    static readonly List<RectTransform> _dead = [];
    static readonly List<LayoutElement> _deadElements = [];
    static readonly List<Velmora.Engine.Text.TextLabel> _deadTexts = [];
    /// <summary>
    /// SizeDelta as first seen by DesignSize, which therefore has to be called before the element
    /// is resized.
    /// </summary>
    readonly Dictionary<RectTransform, Vector2> _designSize = [];
    float _hudDrop = 30;
    readonly Dictionary<RectTransform, Vector3> _designScale = [];
    Canvas? _barsCanvas;
    /// <summary>
    /// In the order left, right, bottom, top, as UpdateBlackBars fills them.
    /// </summary>
    readonly RectTransform?[] _bars = new RectTransform?[4];

    /// <summary>The screen is upright (taller than wide) at the last pass; false on PCs and on square screens.</summary>
    public static bool IsPortrait { get; private set; }

    static float W => Screen.Width;
    static float H => Screen.Height;
    static double Now => Time.UnscaledElapsed;

    [Startup(StartupPhase.AfterFirstScene)]
    public static void Bootstrap()
    {
        // Elsewhere no component is made, so _instance stays null and the static methods that go
        // through it return at once.
        if (!Screen.IsPhone) return;
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        var node = new Node("MobileUILayout", null);
        Objects.KeepAcrossScenes(node);
        node.Add<MobileUILayout>();
    }

    /// <summary>Runs the layout pass at once, for changes the periodic scan would see late.</summary>
    public static void RefreshNow()
    {
        if (_instance.Alive() is not { } layout) return;
        // Only the periodic scan is put off. The recorded screen is left alone, so Update still
        // notices a turn that happened in the meantime.
        layout._nextScan = Now + PeriodicScan;
        layout.Apply();
    }

    protected override void OnEnable()
    {
        _instance = this;
        Scenes.Loaded += OnSceneLoaded;
        // The event reports later loads only, so the scene already active is handled here.
        OnSceneLoaded(Scenes.Active);
    }

    protected override void OnDisable()
    {
        // Clears the reference only if it is still this component, so a newer one that took over
        // stays registered.
        if (_instance == this) _instance = null;
        Scenes.Loaded -= OnSceneLoaded;
    }

    void OnSceneLoaded(LoadedScene scene)
    {
        RecordScreen();
        _nextScan = Now + PeriodicScan;
        // These records belong to the previous scene's elements and must go before Apply runs.
        // _applied and _designScale are kept, because elements that survive the load still carry
        // their nudges and scales; Purge removes the rest.
        _popupCache.Clear();
        _covered.Clear();
        _popupClose.Clear();
        _popupCloseFrom.Clear();
        _legacyText.Clear();
        _designSize.Clear();
        _designX.Clear();
        _tallChildDesign.Clear();
        _frameLook.Clear();
        _popupSearchesLeft = 2;
        _nextPopupSearch = 0;
        Apply();
    }

    void RecordScreen()
    {
        _lastSafe = Screen.SafeArea;
        _lastScreen = (Screen.Width, Screen.Height);
    }

    protected override void Update()
    {
        // Pop-ups can open between scans, so open ones are handled on each update rather than
        // waiting for the next pass.
        LayoutPopups(true);
        TrackChatArrowOverflow();
        if (IsPortrait && _menuIsRow) PlaceClockUpright();
        // A screen change runs the pass now and again 0.2 later, once things have had time to
        // settle: a turn at 10.0 gives passes at about 10.0, 10.2 and 11.2.
        if (Screen.SafeArea != _lastSafe || (Screen.Width, Screen.Height) != _lastScreen)
            _nextScan = Now + ScanAfterChange;
        else if (Now < _nextScan)
            return;
        else
            _nextScan = Now + PeriodicScan;
        RecordScreen();
        Apply();
        // Apply may have changed the canvas scales the pop-ups were fitted to, so they are fitted
        // again, closed ones included.
        LayoutPopups(false);
    }

    protected override void OnBeforeCanvasDraw() => KeepMessageTabsPlaced();

    // ---- The pass ----

    void Apply()
    {
        Purge();
        IsPortrait = H > W;
        var safe = Screen.SafeArea;
        // Insets in pixels between screen edge and safe area: with a width of 2400 and a safe area
        // from 100 to 2350, l is 100 and r is 50.
        float l = safe.X, b = safe.Y, r = W - (safe.X + safe.Width), t = H - (safe.Y + safe.Height);
        UpdateBlackBars(l, r, b, t);
        foreach (var scaler in Objects.FindAll<CanvasScaler>(includeHidden: true))
        {
            // Nested canvases, the bars' own canvas and those with another scale mode are left as
            // they are.
            if (scaler.Node.Get<Canvas>() is not { IsRootCanvas: true } canvas || canvas == _barsCanvas
                || scaler.Mode != ScaleMode.ScaleWithScreenSize)
                continue;
            ApplyCanvas(canvas, scaler, l, r, b, t);
        }
    }

    void Purge()
    {
        // The component outlives scenes, so without this the records of destroyed elements would
        // pile up.
        foreach (var key in _applied.Keys) if (key.Alive() is null) _dead.Add(key);
        foreach (var key in _dead) _applied.Remove(key);
        _dead.Clear();
        foreach (var key in _designScale.Keys) if (key.Alive() is null) _dead.Add(key);
        foreach (var key in _dead) _designScale.Remove(key);
        _dead.Clear();
        foreach (var key in _designPreferredWidth.Keys) if (key.Alive() is null) _deadElements.Add(key);
        foreach (var key in _deadElements) _designPreferredWidth.Remove(key);
        _deadElements.Clear();
        foreach (var key in _designFontSize.Keys) if (key.Alive() is null) _deadTexts.Add(key);
        foreach (var key in _deadTexts) _designFontSize.Remove(key);
        _deadTexts.Clear();
    }

    /// <summary>The match that makes a screen-size scaler produce exactly <paramref name="ppu"/> upright.</summary>
    internal static float PortraitMatch(float refW, float refH, float ppu, float w, float h)
    {
        // The scaler blends the width and height ratios on a log2 scale, so the match is where
        // log2(ppu) falls between them. A 1600 by 900 design on 1080 by 2400 has logs of -0.57 and
        // 1.42; for ppu 1.2 (0.26) the match is 0.42.
        var a = Math.Log2(w / Math.Max(refW, 1));
        var bb = Math.Log2(h / Math.Max(refH, 1));
        // With equal ratios each match gives the same scale, and the division below would be by
        // zero.
        if (Math.Abs(bb - a) < 1e-4) return 0;
        return (float)Math.Clamp((Math.Log2(ppu) - a) / (bb - a), 0, 1);
    }

    /// <summary>Pixels per unit, match and extra canvas size for a canvas of this reference on this screen.</summary>
    internal static (float ppu, float match, float extraW, float extraH) CanvasScale(float refW, float refH, float w, float h)
    {
        if (h > w)
        {
            // Upright, the screen's width takes the design's height. For 1600 by 900 on 1080 by
            // 2400 that is 1.2 pixels per unit and a canvas of 900 by 2000, so extraW is -700 and
            // extraH 1100.
            var ppu = w / Math.Max(refH, 1);
            return (ppu, PortraitMatch(refW, refH, ppu, w, h), w / ppu - refW, h / ppu - refH);
        }
        if (w / h >= refW / Math.Max(refH, 1))
        {
            // A screen at least as wide in shape as the design scales by height and gains width:
            // 2400 by 1080 gives 1.2 pixels per unit and 400 extra units for a 1600 by 900 design.
            var ppu = h / Math.Max(refH, 1);
            return (ppu, 1, MathF.Max(0, w / ppu - refW), 0);
        }
        // A squarer screen scales by width so that the full designed width still fits.
        var p = w / Math.Max(refW, 1);
        return (p, 0, MathF.Max(0, w / p - refW), 0);
    }

    internal static float HudScale(float ppu, float dpi)
    {
        // Without a usable density the physical size cannot be worked out, so the HUD keeps its
        // design size.
        if (ppu <= 0 || dpi <= 1) return 1;
        // The bracket is a button's present size in inches. At 1.2 pixels per unit and 400 dpi it
        // is 0.21, giving 0.27 / 0.21 = 1.29; the result stays between 1 and 1.4, so the HUD is
        // not shrunk.
        return Math.Clamp(HudTargetInches / (ppu * HudButtonUnits / dpi), 1, HudMaxScale);
    }

    void UpdateBlackBars(float l, float r, float b, float t)
    {
        // Built on first use under this component's node, so the bars outlive scenes with it. They
        // start hidden and SetBar shows those that are needed.
        if (_barsCanvas == null)
        {
            var holder = new Node("SafeAreaBars", Node, new RectTransform());
            _barsCanvas = holder.Add<Canvas>();
            _barsCanvas.SortingOrder = BarsSortOrder;
            for (var i = 0; i < 4; i++)
            {
                var bar = new Node("Bar" + i, holder, new RectTransform());
                bar.Add<Image>().Color = new Color(0, 0, 0, 1);
                _bars[i] = (RectTransform)bar.Transform;
                bar.SetActive(false);
            }
        }
        float wf = MathF.Max(W, 1), hf = MathF.Max(H, 1);
        // Anchors are fractions of the screen, so each inset is divided by the screen's size along
        // its axis; no canvas scale is involved.
        SetBar(0, new(0, 0), new(l / wf, 1));
        SetBar(1, new(1 - r / wf, 0), new(1, 1));
        SetBar(2, new(0, 0), new(1, b / hf));
        SetBar(3, new(0, 1 - t / hf), new(1, 1));
    }

    void SetBar(int i, Vector2 min, Vector2 max)
    {
        if (_bars[i].Alive() is not { } bar) return;
        // Slivers below 0.0005 of the screen, about one pixel in 2400, are not shown.
        var show = max.X - min.X > 0.0005f && max.Y - min.Y > 0.0005f;
        if (show)
        {
            SetV(v => bar.AnchorMin = v, bar.AnchorMin, min);
            SetV(v => bar.AnchorMax = v, bar.AnchorMax, max);
            // Zero offsets make the bar fill exactly the span between its anchors.
            if (bar.OffsetMin != Vector2.Zero) bar.OffsetMin = Vector2.Zero;
            if (bar.OffsetMax != Vector2.Zero) bar.OffsetMax = Vector2.Zero;
        }
        if (bar.Node.ActiveSelf != show) bar.Node.SetActive(show);
    }

    // ---- Anchor kinds ----

    static bool LeftAnchored(RectTransform e) => e.AnchorMax.X <= Tolerance;
    /// <summary>
    /// The left test takes precedence, so an element cannot count as both left and right anchored.
    /// </summary>
    static bool RightAnchored(RectTransform e) => e.AnchorMin.X >= 1 - Tolerance && !LeftAnchored(e);
    static bool StretchedH(RectTransform e) => e.AnchorMin.X <= Tolerance && e.AnchorMax.X >= 1 - Tolerance;
    static bool CentredH(RectTransform e) => MathF.Abs(e.AnchorMin.X - 0.5f) < Tolerance && MathF.Abs(e.AnchorMax.X - 0.5f) < Tolerance;
    static bool BottomAnchored(RectTransform e) => e.AnchorMax.Y <= Tolerance;
    static bool TopAnchored(RectTransform e) => e.AnchorMin.Y >= 1 - Tolerance && !BottomAnchored(e);
    static bool StretchedV(RectTransform e) => e.AnchorMin.Y <= Tolerance && e.AnchorMax.Y >= 1 - Tolerance;
    static bool PointAnchored(RectTransform e) =>
        MathF.Abs(e.AnchorMin.X - e.AnchorMax.X) < Tolerance && MathF.Abs(e.AnchorMin.Y - e.AnchorMax.Y) < Tolerance;
    static bool MiddleY(RectTransform e) => MathF.Abs(e.AnchorMin.Y - 0.5f) < Tolerance && MathF.Abs(e.AnchorMax.Y - 0.5f) < Tolerance;

    // ---- Primitives: every write only on change ----

    static bool Differs(float a, float b) => MathF.Abs(a - b) >= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8 * float.Epsilon);

    static void SetF(Action<float> set, float current, float value)
    {
        if (Differs(current, value)) set(value);
    }

    static void SetV(Action<Vector2> set, Vector2 current, Vector2 value)
    {
        // Compares squared distance, so moves shorter than 0.00001 are dropped.
        if (Vector2.DistanceSquared(current, value) >= 1e-10f) set(value);
    }

    static void SetV3(Action<Vector3> set, Vector3 current, Vector3 value)
    {
        if (Vector3.DistanceSquared(current, value) >= 1e-10f) set(value);
    }

    Vector4 Applied(RectTransform e) => _applied.TryGetValue(e, out var n) ? n : Vector4.Zero;

    /// <summary>Moves the element's edges so that exactly this nudge is applied (left, right, bottom, top).</summary>
    internal void SetNudge(RectTransform e, float left, float right, float bottom, float top)
    {
        var want = new Vector4(left, right, bottom, top);
        var had = Applied(e);
        if (Vector4.DistanceSquared(want, had) < 1e-10f) return;
        // Only the difference is added: going from a nudge of 10 to 25 moves the edge by 15, and
        // asking for 25 again moves nothing. Offsets set by other code are kept underneath.
        e.OffsetMin += new Vector2(want.X - had.X, want.Z - had.Z);
        e.OffsetMax += new Vector2(want.Y - had.Y, want.W - had.W);
        // A zero nudge has just put the element back on its designed edges, so its record can go.
        if (want.LengthSquared() < 1e-10f) _applied.Remove(e);
        else _applied[e] = want;
    }

    void SetNudge(RectTransform e, Vector4 n) => SetNudge(e, n.X, n.Y, n.Z, n.W);

    /// <summary>
    /// Turns insets into a nudge that fits the anchors, each axis on its own. With 40 on the left
    /// and 20 on the right, a left-anchored element moves by 40, a right-anchored one by -20, and a
    /// stretched one gives up 40 and 20 at its ends; others stay put.
    /// </summary>
    internal static Vector4 EdgeNudge(RectTransform e, float lu, float ru, float bu, float tu)
    {
        (float l, float r) = LeftAnchored(e) ? (lu, lu) : RightAnchored(e) ? (-ru, -ru) : StretchedH(e) ? (lu, -ru) : (0, 0);
        (float b, float t) = BottomAnchored(e) ? (bu, bu) : TopAnchored(e) ? (-tu, -tu) : StretchedV(e) ? (bu, -tu) : (0, 0);
        return new(l, r, b, t);
    }

    internal void SetScale(RectTransform e, float factor)
    {
        // The scale found on the first call becomes the design, so nothing else should have scaled
        // the element before. The factor always applies to that design: asking for 2 twice still
        // doubles it once.
        if (!_designScale.TryGetValue(e, out var design))
            _designScale[e] = design = e.LocalScale;
        SetV3(v => e.LocalScale = v, e.LocalScale, design * factor);
    }

    /// <summary>
    /// Judged by height alone; an element without a record, or with a design height scale near
    /// zero, counts as unscaled.
    /// </summary>
    float CurrentFactor(RectTransform e) =>
        _designScale.TryGetValue(e, out var d) && MathF.Abs(d.Y) > 1e-4f ? e.LocalScale.Y / d.Y : 1;

    Vector2 DesignSize(RectTransform e)
    {
        if (!_designSize.TryGetValue(e, out var size))
            _designSize[e] = size = e.SizeDelta;
        return size;
    }

    (float left, float right) DesignedEdges(RectTransform e)
    {
        // Takes the nudge back out of the present offsets: a left offset of 50 with a nudge of 40
        // was designed at 10.
        var a = Applied(e);
        return (e.OffsetMin.X - a.X, e.OffsetMax.X - a.Y);
    }

    /// <summary>
    /// Children are read while the caller loops, so a loop that adds or removes children should
    /// copy the results first.
    /// </summary>
    static IEnumerable<RectTransform> ChildRects(Node node)
    {
        foreach (var child in node.Children)
            if (child.Transform is RectTransform rt) yield return rt;
    }
}
