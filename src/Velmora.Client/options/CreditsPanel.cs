using System.Text;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Options;

/// <summary>
/// The game's credits, laid over the Options dialog. While the box is open a clear blocker over the screen swallows
/// every click outside it, so nothing behind it can be used until it is closed.
/// </summary>
public sealed class CreditsPanel : Single<CreditsPanel>
{
    public const string Title = "Game Credits";
    public const string DisplayBoldFont = "display-bold SDF";
    const int BlockerOrder = 1000;

    public TextLabel? contentText;
    public Button? closeButton;
    Node? _blocker;

    /// <summary>What the game is built with: the credited names, shown in the display face.</summary>
    public static readonly IReadOnlyList<string> CreditedNames =
        [".NET and ASP.NET Core", "SDL", "Silk.NET OpenGL", "SkiaSharp and HarfBuzz", "NWaves"];

    const string Thanks = "Velmora is built on the work of these open libraries, with our thanks:";
    const string SecondLine = "The map, its land and seas, every picture, every sound and all of the music are drawn and composed by the game's own programs.";
    const string ThirdLine = "Stored games are kept with SQLite, and pictures are drawn from SVG with Svg.Skia.";
    const string Lettering = "Lettering: Noto Sans, Quattrocento and Symbola.";

    /// <summary>Fills the scene's "Credits Panel" box and gives it its behaviour.</summary>
    public static CreditsPanel Build(Node box)
    {
        var wasActive = box.ActiveSelf;
        box.SetActive(false);
        var panel = box.Add<CreditsPanel>();
        (panel.contentText, panel.closeButton) = TextScrollBox.Build(box, Title);
        box.SetActive(wasActive);
        return panel;
    }

    protected override void Awake()
    {
        closeButton.Alive()?.OnClick.AddListener(Hide);
        MatchPanelSize.Attach(Node, "Options Panel");
    }

    /// <summary>The box leaves the screen with the Options dialog too: the blocker must not stay behind it.</summary>
    protected override void OnDisable()
    {
        if (Node.ActiveSelf) Node.SetActive(false);
        _blocker.Alive()?.SetActive(false);
    }

    public void Show()
    {
        Node.SetActive(true);
        EnsureBlocker();
        if (contentText.Alive() is { } label)
            TextScrollBox.Fill(label, BuildContent());
    }

    public void Hide()
    {
        Node.SetActive(false);
        _blocker.Alive()?.SetActive(false);
    }

    public void Toggle()
    {
        if (Node.ActiveSelf) Hide();
        else Show();
    }

    public void EnsureBlocker()
    {
        if (_blocker.Alive() is { } existing)
        {
            existing.SetActive(true);
            return;
        }
        var parent = Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas.Node ?? Node.Parent;
        var blocker = new Node("CreditsPanelBlocker", parent, new RectTransform());
        var rt = (RectTransform)blocker.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var canvas = blocker.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = BlockerOrder;
        var image = blocker.Add<Image>();
        image.Color = Color.Clear;
        image.RaycastTarget = true;
        blocker.Add<ExemptAreaRaycastFilter>().exemptArea = (RectTransform)Transform;
        _blocker = blocker;
    }

    public static string BuildContent()
    {
        var s = new StringBuilder();
        s.Append(Thanks).Append('\n').Append('\n');
        foreach (var name in CreditedNames)
            s.Append("  • <font=\"").Append(DisplayBoldFont).Append("\">").Append(name).Append("</font>\n");
        s.Append('\n').Append(SecondLine).Append('\n').Append('\n').Append(ThirdLine).Append('\n').Append('\n')
            .Append(Lettering).Append('\n').Append('\n')
            .Append("As well as all the players, stories and memories accumulated over the years.\n")
            .Append("Thank You.");
        return s.ToString().TrimEnd();
    }

    /// <summary>Lets a click reach its object only outside one rectangle: inside it the click falls through to what lies below.</summary>
    public sealed class ExemptAreaRaycastFilter : Behaviour
    {
        public RectTransform? exemptArea;

        protected override void Awake()
        {
            if (Node.Get<Image>() is { } image)
                image.HitFilter = point => exemptArea.Alive() is not { } area || !area.ContainsWorldPoint(point);
        }
    }
}
