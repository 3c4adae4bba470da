using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Http;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>
/// The version gate of the login scene: says when the automatic resume may start, greets a player the server logged
/// out with a full-screen panel over the poster, brings an idle-timed-out player straight back into the game, and
/// looks for a newer version. It also holds the client's version and platform.
/// </summary>
public sealed partial class VersionChecker : Behaviour
{
    /// <summary>This client's version, sent with every request and in the socket's first frame.</summary>
    public const string ClientVersion = "1.0.89";

    /// <summary>The platform name the server sees.</summary>
    public const string PlatformName = "android";

    public static readonly string VersionUrl = NetworkServerService.ApiRoot + "/api/version";
    public static readonly string DownloadUrl = NetworkServerService.ApiRoot + "/download?key=Velmora";

    public const string UpdateTitleText = "Update";
    public const string IdleTimeoutTitleText = "";
    public const string LastUpdateAttemptKey = "LastUpdateAttemptBinary";
    public const int CoverSortingOrder = 31000;
    public const float PosterAspect = 2.0222223f;
    public const float BarGlidePerSecond = 1.1f;
    const double VersionTimeoutSeconds = 10;

    public const string IdleText = "You have been logged out due to inactivity.";
    public const string OtherDeviceText = "You were logged out because this account signed in on another device.";

    public static bool LoginAllowed { get; private set; }

    static VersionChecker? _instance;

    public Node? updatePanel;
    public TextLabel? titleText;
    public TextLabel? statusText;
    public Slider? progressBar;
    public Button? retryButton;

    readonly AutoUpdater _autoUpdater = new();
    float _barShown;

    /// <summary>The version endpoint's reply.</summary>
    public sealed class VersionResponse
    {
        public string? version;
        public string? android;
    }

    protected override void Awake()
    {
        _instance = this;
        LoginAllowed = false;
    }

    protected override void Start()
    {
        if (SessionData.LoggedOutForIdleTimeout)
        {
            ShowIdlePanel();
            return;
        }
        if (SessionData.LoggedOutByOtherDevice)
        {
            if (string.IsNullOrEmpty(SessionData.LogoutReason))
                ShowOtherDevicePanel();
            else
                ShowBlockedPanel(SessionData.LogoutReason, RememberedLogin.Has);
            return;
        }
        if (EngineInfo.IsWindows)
        {
            StartRoutine(CheckVersion());
            return;
        }
        Log.Info($"[VersionChecker] Skipping Windows auto-update on this platform (ClientVersion={ClientVersion}).");
        LoginAllowed = true;
        if (Screen.IsPhone)
            StartRoutine(CheckAndroidVersion());
    }

    /// <summary>Shows the blocking panel when a gate exists; says whether it did.</summary>
    public static bool ShowBlocked(string why, bool savedLogin)
    {
        if (_instance.Alive() is not { } gate)
            return false;
        gate.ShowBlockedPanel(why, savedLogin);
        return true;
    }

    /// <summary>
    /// Whether the candidate is a later version. Versions of two to four whole numbers compare part by part, a
    /// missing part counting lower than any present one; texts that are not versions are later when they differ.
    /// </summary>
    public static bool IsNewerVersion(string? candidate, string? current)
    {
        if (ParseVersion(candidate) is not { } a || ParseVersion(current) is not { } b)
            return !string.Equals(candidate, current, StringComparison.Ordinal);
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            long x = i < a.Length ? a[i] : -1, y = i < b.Length ? b[i] : -1;
            if (x != y)
                return x > y;
        }
        return false;
    }

    static long[]? ParseVersion(string? text)
    {
        var parts = (text ?? "").Split('.');
        if (parts.Length is < 2 or > 4)
            return null;
        var numbers = new long[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!long.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out numbers[i]))
                return null;
        return numbers;
    }

    /// <summary>A wait that seems to move: 0 to 0.9, fast at first.</summary>
    public static float EasedWaitProgress(float elapsed) => 0.9f * (1 - MathF.Exp(-0.8f * elapsed));

    /// <summary>Reads the version reply; anything that is not a JSON record counts as no reply.</summary>
    internal static VersionResponse? ReadVersion(WebRequest request)
    {
        if (request.Result != WebResult.Success)
            return null;
        try
        {
            return Json.FromJson<VersionResponse>(request.Text);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"[VersionChecker] The version reply is not readable: {e.Message}");
            return null;
        }
    }

    static WebRequest AskVersion() => new WebRequest("GET", VersionUrl) { TimeoutSeconds = VersionTimeoutSeconds }.Send();

    IEnumerator CheckAndroidVersion()
    {
        var request = AskVersion();
        yield return request;
        if (ReadVersion(request) is { android: { Length: > 0 } android } && android != ClientVersion && IsNewerVersion(android, ClientVersion))
            AndroidUpdatePrompt.Show(android, ClientVersion);
    }

    /// <summary>The Windows start: a different version on the server starts the update; anything else lets the player in.</summary>
    IEnumerator CheckVersion()
    {
        var request = AskVersion();
        yield return request;
        var reply = ReadVersion(request);
        if (reply == null || string.IsNullOrEmpty(reply.version) || reply.version == ClientVersion)
        {
            LoginAllowed = true;
            yield break;
        }
        AuthManager.Instance?.ShowState(AuthManager.AuthState.None);
        updatePanel.Alive()?.SetActive(true);
        SetTitle(UpdateTitleText);
        if (RecentUpdateAttempt(DateTime.UtcNow))
        {
            SetStatus("The update didn't complete. Click Retry to try again.");
            ShowBar(0);
            retryButton.Alive()?.Node.SetActive(true);
        }
        else
        {
            StartRoutine(RunUpdate());
        }
    }

    /// <summary>An update attempt less than three minutes ago, and not in the future.</summary>
    internal static bool RecentUpdateAttempt(DateTime utcNow)
    {
        if (!long.TryParse(Prefs.GetString(LastUpdateAttemptKey, ""), out var binary))
            return false;
        var age = utcNow - DateTime.FromBinary(binary).ToUniversalTime();
        return age >= TimeSpan.Zero && age < TimeSpan.FromMinutes(3);
    }

    public void OnRetryClicked() => StartRoutine(RunUpdate());

    IEnumerator RunUpdate()
    {
        Prefs.SetString(LastUpdateAttemptKey, DateTime.UtcNow.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Prefs.Save();
        retryButton.Alive()?.Node.SetActive(false);
        SetStatus("Downloading update...");
        ShowBar(0);
        bool failed = false, installing = false;
        yield return _autoUpdater.PerformUpdate(DownloadUrl, ClientVersion,
            onDownloadProgress: p => ShowBar(p),
            onInstallProgress: p =>
            {
                if (!installing)
                {
                    installing = true;
                    SetStatus("Installing update...");
                }
                ShowBar(p);
            },
            onFailure: message =>
            {
                failed = true;
                SetStatus(message);
            });
        if (failed)
            retryButton.Alive()?.Node.SetActive(true);
    }
}
