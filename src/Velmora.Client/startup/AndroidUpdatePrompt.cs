/*
 * Builds a full-screen notice that a newer version is needed, with a Download button that opens
 * the downloads page under the server's root address. Show is the way in: it sizes everything from
 * one panel width, assembles the widget tree, then gives the root a canvas and fits it. A static
 * flag lets only the first call of a run through. Text and DownloadButton are helpers that make
 * the labels and the button.
 */
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Startup;

/// <summary>A modal notice on phones that a newer version is needed, with a button to the download page. Shown once per run.</summary>
public static class AndroidUpdatePrompt
{
    /// <summary>
    /// The canvas order of the notice; canvases with a lower order lie beneath it.
    /// </summary>
    public const int SortingOrder = 31500;
    static readonly Color Gold = new(0.94f, 0.65f, 0f, 1f);
    static readonly Color Panel = new(0.1f, 0.1f, 0.18f, 1f);
    /// <summary>
    /// Static, so it outlives scene changes, and a return to the login scene does not bring the
    /// notice back.
    /// </summary>
    static bool _shownThisLaunch;

    public static void Show(string newVersion, string currentVersion)
    {
        if (_shownThisLaunch)
            return;
        // Set before anything is built, so a second call returns at once.
        _shownThisLaunch = true;
        var screen = WidgetSystem.ScreenSize();
        float pw = PanelWidth(screen);
        // The border is 8 larger than the panel each way and the panel is inset by 4 on every
        // side, which leaves the panel itself at exactly pw by 0.52 pw.
        var root = Widget("AndroidUpdatePrompt",
            Block("Dim", new Color(0, 0, 0, 0.75f)).Fill(),
            Block("Border", Gold).Centre().Size(pw + 8, 0.52f * pw + 8).Children(
                Block("Panel", Panel).Fill(4, 4, 4, 4).Children(
                    Text("Update required", 0.065f * pw, Gold, true).Anchored(new(0.05f, 0.74f), new(0.95f, 0.96f)),
                    Text($"Version {newVersion} is out (you have {currentVersion}) and is needed to log in.\nTap Download, then open the file to install it over the old version.",
                        0.036f * pw, Color.White, false).Anchored(new(0.06f, 0.36f), new(0.94f, 0.74f)),
                    DownloadButton(pw).Anchored(new(0.2f, 0.07f), new(0.8f, 0.28f)))));
        root.Add<Canvas>().SortingOrder = SortingOrder;
        // Comes last because the canvas to be fitted has only just been added to the root.
        WidgetSystem.FitCanvases();
    }

    /// <summary>
    /// Takes the smaller of two limits so the panel fits in both orientations. A 1080 by 2400
    /// screen gives min(972, 3000) = 972; turned to 2400 by 1080 it gives min(2160, 1350) = 1350,
    /// and so a panel height of 702.
    /// </summary>
    internal static float PanelWidth(Vector2 screen) => MathF.Min(0.9f * screen.X, 1.25f * screen.Y);

    /// <summary>
    /// Escapes the text so that markup characters in a version string show as they are. The size
    /// given is the upper limit: a long text may shrink to half of it to fit its box.
    /// </summary>
    static Node Text(string text, float size, Color color, bool bold)
    {
        var node = Theme.Label("Text", RichText.Escape(text), size, color, bold: bold);
        var label = node.Get<TextLabel>()!;
        label.AutoSize = true;
        label.MinSize = size / 2;
        label.MaxSize = size;
        return node;
    }

    static Node DownloadButton(float pw)
    {
        var button = Block("DownloadButton", Gold, Text("Download", 0.042f * pw, Color.Black, true).Fill());
        button.Add<Button>().OnClick.AddListener(() => Links.Open(NetworkServerService.ApiRoot + "/downloads"));
        return button;
    }
}
