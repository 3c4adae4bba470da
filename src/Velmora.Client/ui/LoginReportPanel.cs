using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>One line of the report shown after logging in. Wire record.</summary>
public sealed class LoginReportLine
{
    public string? icon;
    public string? text;
}

/// <summary>
/// The "Welcome back" window: what happened to the nation since the player's last visit, one row per line with its
/// icon, scrolling past eight lines. It sits on a canvas of its own above everything; a clear blocker keeps clicks
/// off the map and panels but leaves the side menu free. The last report stays, so the options can show it again.
/// </summary>
public sealed partial class LoginReportPanel : Single<LoginReportPanel>
{
    public const float PanelWidth = 500, TitleHeight = 46, RowMinHeight = 45;
    public const int MaxVisibleRows = 8;
    public static readonly Color TitleColor = new(1, 0.82f, 0.25f, 1);

    /// <summary>The ten icons a line may name; "rebirth" shows the level icon.</summary>
    public static readonly string[] IconNames =
        ["level", "orb", "credits", "resource", "energy", "manpower", "land", "attack", "defense", "followers"];

    const string PackagedFolder = "LoginReport/";

    public Font? titleFont, bodyFont;
    public Sprite? iconLevel, iconOrb, iconCredits, iconResource, iconEnergy, iconManpower, iconLand, iconAttack, iconDefense, iconFollowers;
    public Sprite? scrollbarTrack, scrollbarHandle;
    public float scrollbarWidth = 10;
    public float rowOpacity = 0.07f;

    Node? _root;
    Canvas? _canvas;
    RectTransform? _blocker;
    RectTransform? _sideMenu;
    readonly Vector3[] _corners = new Vector3[4];
    Sprite? _frame, _close, _rowSprite;
    readonly Dictionary<string, Sprite?> _defaultIcons = new(StringComparer.Ordinal);
    string? _lastUser;
    List<LoginReportLine>? _lastLines;

    public bool IsShowing => _root.Alive() != null;

    public bool HasLastReport => _lastLines is { Count: > 0 };

    Color RowTint => new(1, 1, 1, Math.Clamp(rowOpacity, 0, 1));

    protected override void Awake()
    {
        base.Awake();
        _frame = Theme.Art(PackagedFolder + "ReportFrame");
        _close = Theme.Art(PackagedFolder + "ReportClose");
    }

    public void ShowReport(string? username, List<LoginReportLine>? lines)
    {
        if (lines is not { Count: > 0 })
            return;
        _lastUser = username;
        _lastLines = [.. lines.Select(l => new LoginReportLine { icon = l.icon, text = l.text })];
        Close();
        Build(_lastUser, _lastLines);
        MobileUILayout.RefreshNow();
    }

    public void ShowLast()
    {
        if (!HasLastReport)
            return;
        Close();
        Build(_lastUser, _lastLines!);
        MobileUILayout.RefreshNow();
    }

    public void Close()
    {
        if (_root.Alive() is { } root)
            Objects.DestroyNow(root);
        _root = null;
        _canvas = null;
        _blocker = null;
    }

    protected override void LateUpdate()
    {
        if (IsShowing)
            FitBlocker();
    }

    /// <summary>The icon a line shows: "rebirth" as "level"; an authored sprite first, else the packaged one; else none.</summary>
    internal Sprite? IconFor(string? name)
    {
        if (name == "rebirth")
            name = "level";
        var authored = name switch
        {
            "level" => iconLevel,
            "orb" => iconOrb,
            "credits" => iconCredits,
            "resource" => iconResource,
            "energy" => iconEnergy,
            "manpower" => iconManpower,
            "land" => iconLand,
            "attack" => iconAttack,
            "defense" => iconDefense,
            "followers" => iconFollowers,
            _ => null,
        };
        if (authored != null || name == null || Array.IndexOf(IconNames, name) < 0)
            return authored;
        if (!_defaultIcons.TryGetValue(name, out var packaged))
            _defaultIcons[name] = packaged = Theme.Art(PackagedFolder + "Icons/" + name);
        return packaged;
    }

    /// <summary>
    /// Keeps the side menu usable: the blocker starts at the menu's right edge, or above its top on an upright screen.
    /// </summary>
    void FitBlocker()
    {
        if (_blocker.Alive() is not { } blocker || _canvas.Alive() is not { } canvas)
            return;
        if (_sideMenu.Alive() == null)
            _sideMenu = Objects.FindByName("Side Panel")?.Transform as RectTransform;
        var offsetMin = Vector2.Zero;
        if (_sideMenu.Alive() is { Node.ActiveInHierarchy: true } menu)
        {
            menu.GetWorldCorners(_corners);
            var scale = Math.Max(canvas.ScaleFactor, 0.0001f);
            offsetMin = MobileUILayout.IsPortrait ? new(0, _corners[1].Y / scale) : new(_corners[2].X / scale, 0);
        }
        if (blocker.OffsetMin != offsetMin)
            blocker.OffsetMin = offsetMin;
    }
}
