using Velmora.Client.Sound;
using Velmora.Client.Ui;
using Velmora.Engine.Audio;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Startup;

/// <summary>
/// The login scene: the poster behind "Canvas/Background", the seven login panels (built hidden, so none starts
/// before the controller has installed its service), the loading panel, and the version gate's panel on a canvas
/// of its own. The panels' object names are the ones the phone layout looks up.
/// </summary>
public static partial class AuthScene
{
    static readonly Vector2 Reference = new(1280, 720);
    const float PanelWidth = 520;

    [Startup(StartupPhase.ProcessStart)]
    static void Register() => Scenes.Register(AuthManager.LoginSceneName, _ => Build());

    public static void Build()
    {
        var canvas = ScaledCanvas("Canvas", Reference, 1, 0, Block("Background", Theme.Ink).Fill());
        canvas.Add<CanvasMatch>();
        var controller = Widget("AuthManager");
        controller.SetParent(canvas, false);
        // The controller wakes first: it installs the network service the panels will use.
        var auth = controller.Add<AuthManager>();

        auth.welcomePanel = Place(canvas, Welcome());
        auth.newPlayerPanel = Place(canvas, NewPlayer());
        auth.loginPanel = Place(canvas, Login());
        auth.limboPanel = Place(canvas, Limbo());
        auth.authJoinNationPanel = Place(canvas, JoinNation());
        auth.forgotPasswordPanel = Place(canvas, ForgotPassword());
        // Built after the log-in panel, whose close button it copies as its way back.
        auth.nationCreatePanel = Place(canvas, NationCreate());
        auth.loadingPanel = Place(canvas, LoadingPanel());
        auth.loadingFont = FontLibrary.Get(FontLibrary.DisplayBoldName);

        var gate = ScaledCanvas("Update Canvas", Reference, 1, 10);
        gate.Add<CanvasMatch>();
        UpdatePanel(gate);

        // Kept for the whole program by the first visit; a later visit's copy gives way to it.
        var music = new Node("MusicManager").Add<MusicManager>();
        // Read one track at a time while they play: together the tracks would hold tens of megabytes.
        music.authPlaylist = [.. AudioClip.OnDemand("Music/Login")];
        music.gamePlaylist = [.. AudioClip.OnDemand("Music/Game")];
    }

    static Node Place(Node canvas, Node panel)
    {
        panel.SetActive(false);
        panel.SetParent(canvas, false);
        return panel;
    }

    /// <summary>
    /// Wide screens scale with the height and keep the panels left of the title logo; upright ones scale with a
    /// narrower width, so a panel nearly fills it and nothing is cut at the sides.
    /// </summary>
    sealed class CanvasMatch : Behaviour
    {
        static readonly Vector2 Upright = new(600, 1000);
        const float WideCentre = 0.36f;

        protected override void Update()
        {
            var screen = WidgetSystem.ScreenSize();
            bool upright = screen.Y > screen.X;
            // On phones the phone layout sets the scale of every canvas and places the login panels itself.
            if (!Screen.IsPhone && Get<CanvasScaler>() is { } scaler)
            {
                scaler.Match = upright ? 0 : 1;
                scaler.ReferenceResolution = upright ? Upright : Reference;
            }
            float x = upright || screen.X < screen.Y * 1.5f ? 0.5f : WideCentre;
            foreach (var panel in Panels())
            {
                var rt = panel.Rect();
                if (rt.Anchoring.AnchorMin.X != x)
                    rt.Anchoring = rt.Anchoring with { AnchorMin = new(x, 0.5f), AnchorMax = new(x, 0.5f) };
            }
        }

        IEnumerable<Node> Panels()
        {
            if (AuthManager.Instance is not { } a) yield break;
            foreach (var p in new[] { a.welcomePanel, a.newPlayerPanel, a.loginPanel, a.nationCreatePanel, a.limboPanel, a.authJoinNationPanel, a.forgotPasswordPanel })
                if (p.Alive() is { } live) yield return live;
        }
    }

    /// <summary>A framed panel at the screen's centre, its title in the banner.</summary>
    static Node Panel(string name, string titleName, string title, float height, params Node[] children)
    {
        var panel = Widget(name).With<Image>(i =>
        {
            i.Sprite = Theme.Art("Frame");
            i.Type = ImageType.Sliced;
            if (i.Sprite == null) i.Color = Theme.Slate;
        }).At(0, 0, PanelWidth, height);
        AuthPhoneLayout.CutFrame(panel.Get<Image>(), height);
        var heading = Theme.Heading(titleName, title, 30).At(0, height / 2 - AuthPhoneLayout.TitleFromTop, 330, 44);
        return panel.Children(heading).Children(children);
    }

    /// <summary>Lays rows out between the banner and the foot, as the phone layout does, sharing free space by weight.</summary>
    static void Stack(float height, params (float h, float gap, Node[] nodes)[] rows)
    {
        var ys = AuthPhoneLayout.StackCentres(height, height, rows.Select(r => (r.h, r.gap)).ToList());
        for (int i = 0; i < rows.Length; i++)
            foreach (var node in rows[i].nodes)
            {
                var rt = node.Rect();
                rt.Anchoring = rt.Anchoring with { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f), AnchoredPosition = new(rt.Anchoring.AnchoredPosition.X, ys[i]) };
            }
    }

    static (float, float, Node[]) Row(float h, float gap, params Node[] nodes) => (h, gap, nodes);

    static Node Sized(this Node node, float x, float w, float h) => node.At(x, 0, w, h);

    static Node Text(string name, string text, float size, Color? color = null, float width = 440, float height = 30) =>
        Theme.Label(name, text, size, color ?? Theme.Parchment).Sized(0, width, height);

    static Node Hint(string name, string text, float width = 440) => Text(name, text, 18, Theme.DimText, width, 24);

    static Node Status(string name, float height = 26) =>
        Theme.Label(name, "", 18, Theme.ErrorRed).Sized(0, 440, height);

    static Node Loading(string name) =>
        Theme.Label(name, "Loading...", 18, Theme.DimText).Sized(0, 440, 26).Hidden();
}
