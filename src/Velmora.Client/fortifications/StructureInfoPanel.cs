using Velmora.Client.Advances;
using Velmora.Client.Map;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Fortifications;

/// <summary>
/// The one modal information box of the game: structure pages, resource info and the hotkey list. A caller hands
/// over a title, a picture, label-and-value lines (some of them links) and a description; the box lays them out in
/// proportion to the screen, can show a live bar and a live picture of a structure, and holds the map's input block
/// while open. Made on first use; it outlives scenes.
/// </summary>
public sealed partial class StructureInfoPanel : Behaviour
{
    /// <summary>One line: label, colon, value; a tech id or an action makes it a link.</summary>
    public readonly record struct InfoLine(string Label, string Value, string? TechId, Action? OnClick)
    {
        public InfoLine(string label, string value, string? techId = null) : this(label, value, techId, null) { }

        public InfoLine(string label, string value, Action? onClick) : this(label, value, null, onClick) { }
    }

    /// <summary>A bar the box refreshes every frame while open.</summary>
    public readonly record struct BarSpec(Func<float> fill, Func<string> label);

    const string ActionLink = "@action";

    static StructureInfoPanel? _instance;

    /// <summary>Taken, and cleared, by the very next opening, whoever opens the box.</summary>
    public static BarSpec? PendingBar;

    public static Func<StructurePreview?>? PendingLive;

    bool _open;
    readonly List<string?> _lineTech = [];
    readonly List<Action?> _lineAction = [];
    StructurePreview? _live;
    BarSpec? _bar;

    public static bool IsOpen => _instance.Alive() is { _open: true };

    public static void Show(string? title, Sprite? picture, IReadOnlyList<InfoLine>? lines, string? descriptionRich,
        float pictureScale = 1, Vector2 pictureOffset = default, bool descriptionBeside = false, float sizeScale = 1,
        float pictureShare = 0, float lift = 0)
    {
        if (_instance.Alive() is null)
        {
            var node = new Node("StructureInfoPanel", null, new RectTransform());
            Objects.KeepAcrossScenes(node);
            _instance = node.Add<StructureInfoPanel>();
            _instance.Build();
        }
        _instance!.Open(title, picture, lines ?? [], descriptionRich, pictureScale <= 0 ? 1 : pictureScale, pictureOffset,
            descriptionBeside, sizeScale <= 0 ? 1 : sizeScale, pictureShare <= 0 ? PictureShare : pictureShare, lift);
    }

    public static void Hide()
    {
        if (_instance.Alive() is { _open: true } box)
            box.Close();
    }

    [Startup(StartupPhase.AfterFirstScene)]
    static void CloseWithTheGameScene() => Scenes.Unloaded += scene =>
    {
        // A forced log-out must not leave a structure's page over the login screen.
        if (scene.Name == GameScene.Name)
            Hide();
    };

    void Close()
    {
        _open = false;
        DropLive();
        _panel.Node.SetActive(false);
        CameraController.PopPanelBlock();
    }

    void OnLineClicked(int index)
    {
        if (index < 0 || index >= _shownLines)
            return;
        if (_lineAction[index] is { } action)
        {
            action();
            return;
        }
        if (_lineTech[index] is not { } tech || tech == ActionLink)
            return;
        Close();
        Objects.FindFirst<SidePanelManager>(includeHidden: true)?.OpenAdvancesPanelForced(true);
        var tree = Objects.FindFirst<TechTreeView>() ?? Objects.FindFirst<TechTreeView>(includeHidden: true);
        tree?.CenterOnTechID(tech);
    }

    protected override void Update()
    {
        if (!_open || _bar is not { } bar || _barFill is null || _barText is null)
            return;
        _barFill.FillAmount = Math.Clamp(bar.fill(), 0f, 1f);
        var text = bar.label();
        if (_barText.Text != text)
            _barText.Text = text;
    }

    void DropLive()
    {
        if (_liveImage is not null)
        {
            _liveImage.Node.SetActive(false);
            _liveImage.Texture = null;
        }
        if (_live.Alive() is { } live)
            Objects.Destroy(live.Node);
        _live = null;
    }

    void ShowLive(float w, float h, float inset, float fit)
    {
        DropLive();
        var factory = PendingLive;
        PendingLive = null;
        if (factory is null)
            return;
        StructurePreview? preview;
        try
        {
            preview = factory();
        }
        catch (Exception e)
        {
            Log.Warning("[StructureInfo] no moving picture: " + e);
            return;
        }
        if (preview is null)
            return;
        _live = preview;
        if (_liveImage is null)
        {
            var node = new Node("LivePicture", _picFill.Node, new RectTransform());
            Stretch((RectTransform)node.Transform);
            _liveImage = node.Add<RawImage>();
            _liveImage.RaycastTarget = false;
        }
        _liveImage.Node.SetActive(true);
        _liveImage.Texture = preview.Film(Even(w * fit), Even(h * fit), h / MathF.Max(1, h - 2 * inset));
        _pic.Node.SetActive(false);
    }

    static int Even(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}
