using System.Collections;
using Velmora.Client.Chat;
using Velmora.Client.Sound;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

/// <summary>
/// Saves a picture of the whole screen, interface included, with Ctrl + P or the camera button, as a PNG named after
/// the local time in the "Velmora" pictures folder; the chat and a short note say where it went.
/// </summary>
public sealed class MapScreenshot : Behaviour
{
    public const string GalleryFolder = "Pictures/Velmora";
    const int ButtonOrder = 1001;
    const float FeedbackSeconds = 3;
    const string SavedNote = "Screenshot saved!";

    public int supersize = 1;
    public Button? screenshotButton;
    public TextLabel? feedbackLabel;
    public KeyCode screenshotKey = KeyCode.P;

    /// <summary>Where the pictures go: the user's pictures folder, or the profile's own when the game runs on one.</summary>
    public static string? FolderOverride;

    Routine? _hideFeedback;

    protected override void Awake()
    {
        // The capture plays its own sound, not the click of every button.
        if (screenshotButton is not null && screenshotButton.Node.Get<ExcludeFromGlobalButtonSfx>() is null)
            screenshotButton.Node.Add<ExcludeFromGlobalButtonSfx>();
    }

    protected override void Start()
    {
        Log.Info($"[START] MapScreenshot at t={Time.Realtime:F2}s");
        if (screenshotButton is not null)
        {
            screenshotButton.OnClick.AddListener(TakeScreenshot);
            var canvas = screenshotButton.Node.Get<Canvas>() ?? screenshotButton.Node.Add<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = ButtonOrder;
            // On a phone the Cancel strip for running map actions hangs under the camera button.
            if (Screen.IsPhone)
                Actions.PhoneStopButton.Attach(screenshotButton.Transform as RectTransform);
        }
        feedbackLabel?.Node.SetActive(false);
    }

    protected override void Update()
    {
        if ((Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) && Input.GetKeyDown(screenshotKey))
            TakeScreenshot();
    }

    public void TakeScreenshot() => StartRoutine(Capture());

    IEnumerator Capture()
    {
        yield return Wait.EndOfFrame;
        // At a supersize of 2 or more the frame is drawn again, larger, off the screen; below 2 the window is read.
        var frame = RenderPipeline.CaptureScaled(supersize);
        byte[] png;
        try
        {
            png = frame.EncodeToPNG();
        }
        finally
        {
            frame.Destroy();
        }
        var name = "Vlq_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        string saved;
        try
        {
            saved = SaveToGallery(png, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or GalleryException)
        {
            Log.Warning("[Screenshot] could not save to gallery: " + e.Message);
            Chat("[System] Screenshot could not be saved.");
            yield break;
        }
        SfxManager.PlaySafe(SfxKeys.Screenshot);
        Log.Info("[Screenshot] saved to gallery: " + GalleryFolder + "/" + Path.GetFileName(saved));
        Chat("[System] Screenshot saved to your gallery (" + GalleryFolder + ")");
        if (feedbackLabel is null)
            yield break;
        feedbackLabel.Text = SavedNote;
        feedbackLabel.Node.SetActive(true);
        _hideFeedback?.Stop();
        _hideFeedback = StartRoutine(HideFeedback());
    }

    IEnumerator HideFeedback()
    {
        yield return Wait.RealSeconds(FeedbackSeconds);
        feedbackLabel?.Node.SetActive(false);
    }

    static void Chat(string line)
    {
        if (MultiChannelChatManager.Instance is { } chat)
            chat.AddMessage(line, chat.currentChannel);
    }

    /// <summary>Writes the picture into the pictures folder; a second capture in the same second gets a number.</summary>
    public static string SaveToGallery(byte[] png, string fileName)
    {
        var folder = GalleryPath();
        Directory.CreateDirectory(folder);
        var path = UniquePath(folder, fileName);
        using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            file.Write(png);
        return path;
    }

    /// <summary>The file's own name when it is free, else the name with " (2)", " (3)" ... before the extension.</summary>
    public static string UniquePath(string folder, string fileName)
    {
        var path = Path.Combine(folder, fileName);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"{stem} ({n}){extension}");
        return path;
    }

    static string GalleryPath()
    {
        if (FolderOverride is { } chosen)
            return chosen;
        var onProfile = EngineInfo.CommandLineArgs.Contains("--profile");
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var root = onProfile || string.IsNullOrEmpty(pictures) ? Path.Combine(EngineInfo.PersistentDataPath, "Pictures") : pictures;
        if (string.IsNullOrEmpty(root))
            throw new GalleryException("there is no pictures folder on this device");
        return Path.Combine(root, "Velmora");
    }

    sealed class GalleryException(string message) : Exception(message);
}
