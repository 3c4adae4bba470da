using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// Keeps a pop-up scaled, sized and centred over the visible area of a host panel while it is shown: the rank help
/// over the Nation panel, the credits over Options, and so on. Its centred children are re-laid out for the new
/// size, a plain ornate frame is given slices, and on PCs the host's buttons beneath it are hidden, with a copy of
/// the host's close button put on the pop-up. Releasing the match puts everything back.
/// </summary>
public sealed partial class MatchPanelSize : Behaviour
{
    public const float BoxXInset = 18;

    public string? targetName;
    public RectTransform? target;
    public float sizeMultiplier = 1;
    public bool noSlice;
    public string? capWidthToPanel;

    RectTransform? _found, _capFound;
    bool _have;
    Vector2 _designSize;
    Vector3 _origScale = Vector3.One;
    Vector3 _shift;
    bool _matching;
    Image? _frameImg;
    Sprite? _frameOrigSprite;
    ImageType _frameOrigType;
    float _frameOrigMult;
    bool _framed;
    readonly List<Piece> _pieces = [];
    Vector2[] _pieceNewSize = [];
    List<Node>? _covered;
    bool _coverHidden;
    RectTransform? _boxX;
    Transform? _boxXFrom;

    static readonly Vector3[] HostCorners = new Vector3[4], OwnCorners = new Vector3[4], CapCorners = new Vector3[4];
    static readonly Dictionary<string, Sprite> _slicedSprites = new(StringComparer.Ordinal);

    /// <summary>A child captured at its design place: refitted along the axes on which it is centred.</summary>
    sealed record Piece(RectTransform rt, Vector2 pos, Vector2 size, Vector2 parentDesign, int parentIndex, bool ax, bool ay);

    /// <summary>The visible inset of a frame picture: fractions of the rectangle, or local units.</summary>
    internal readonly record struct FrameMargin(bool fraction, float l, float r, float t, float b);

    internal static readonly Dictionary<string, FrameMargin> FrameMargins = new(StringComparer.Ordinal)
    {
        ["Frame 1 close_0"] = new(true, 0.0175f, 0.0175f, 0.0157f, 0.017f),
        ["Frame 1 close"] = new(true, 0.0175f, 0.0175f, 0.0157f, 0.017f),
        ["Frame 1_0"] = new(false, 17, 16, 12, 19),
        ["Frame 1"] = new(false, 17, 16, 12, 19),
    };

    /// <summary>Slices for ornate frames drawn without any: left, bottom, right, top in picture pixels, and the scale.</summary>
    internal static readonly Dictionary<string, (Vector4 border, float scale)> SlicePresets = new(StringComparer.Ordinal)
    {
        ["Frame 2_0"] = (new Vector4(80, 80, 80, 80), 0.33f),
        ["Frame-4"] = (new Vector4(250, 50, 250, 150), 0.7f),
    };

    public bool Matching => _matching;

    public static bool Phone => Screen.IsPhone;

    RectTransform? Own => Transform as RectTransform;

    public static MatchPanelSize? Attach(Node? popup, string? hostName)
    {
        if (popup == null)
            return null;
        var match = popup.Get<MatchPanelSize>() ?? popup.Add<MatchPanelSize>();
        match.SetTarget(hostName);
        return match;
    }

    public void SetTarget(string? name)
    {
        if (name == targetName && target == null)
            return;
        targetName = name;
        target = null;
        _found = null;
        if (string.IsNullOrEmpty(name))
            Release();
        else if (Enabled && Node.ActiveInHierarchy)
            Apply();
    }

    public void SetTarget(RectTransform? host)
    {
        target = host;
        targetName = null;
        _found = null;
        if (host == null)
            Release();
        else if (Enabled && Node.ActiveInHierarchy)
            Apply();
    }

    /// <summary>Forgets the design values, so the next application captures the rebuilt contents anew.</summary>
    public void Redesign()
    {
        Release();
        _have = false;
        _pieces.Clear();
        _pieceNewSize = [];
    }

    protected override void OnEnable()
    {
        Apply();
        KeepBoxX();
    }

    protected override void LateUpdate()
    {
        Apply();
        KeepBoxX();
    }

    protected override void OnDisable() => RestoreCovered();

    protected override void OnDestroy() => RestoreCovered();
}
