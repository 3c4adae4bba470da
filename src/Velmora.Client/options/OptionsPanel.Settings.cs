using Velmora.Client.Actions;
using Velmora.Client.Flags;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.NationOptions;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Options;

/// <summary>
/// The per-account settings store: every player-facing option lives in the device settings, one entry per option and
/// per account ("opt_music_" + player id), the bare key serving while nobody is signed in. These statics work without
/// any options dialog and are called from the login scene, the world start, the chat, the tutorial and the settle tools.
/// </summary>
public sealed partial class OptionsPanel : Behaviour
{
    /// <summary>The patrons and followers panel opened from the Options panel.</summary>
    public PatronFollowerPanel? patronPanel;

    /// <summary>The Updates panel inside the Options panel; while it is shown the close chain refuses.</summary>
    public UpdatesPanel? updatesPanel;

    public const string LastPlayerIdKey = "last_player_id";
    public const string FullscreenKey = "opt_fullscreen";
    public const string ResolutionKey = "opt_resolution";
    public const string ShowMapLocationsKey = "opt_showMapLocations";
    public const string BlockWhispersKey = "opt_blockWhispers";
    public const string ShowSettlementNamesKey = "opt_showSettlementNames";
    public const string ShowMapNamesKey = "opt_showMapNames";
    public const string SplashAttackKey = "opt_splashAttack";
    public const string MusicKey = "opt_music";
    public const string SfxKey = "opt_sfx";
    public const string ChatProfanityFilterKey = "opt_chatProfanityFilter";
    public const string RegionAnnouncementsKey = "opt_regionAnnouncements";
    public const string SettleSizeKey = "opt_settleSize";
    public const string TutorialKey = "opt_tutorial";

    /// <summary>The windowed sizes the player can pick, index 0 to 5.</summary>
    static readonly (int Width, int Height)[] _resolutions =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    public const int DefaultResIndex = 2;

    /// <summary>A window must leave this much of the monitor's height free, else it becomes a full-screen window.</summary>
    public const int WindowChromeMarginPx = 80;

    const int SettleSizeStep = 5;
    static int settleSize = SettleSizeStep;

    public static IReadOnlyList<(int Width, int Height)> Resolutions => _resolutions;

    /// <summary>The side of the square settle area in tiles (5 to 30).</summary>
    public static int SettleSize
    {
        get => settleSize;
        set => settleSize = value;
    }

    /// <summary>Raised after <see cref="SettleSize"/> and its stored entry changed; listeners re-read the size.</summary>
    public static event Action? SettleSizeChanged;

    /// <summary>Masks swear words in incoming chat lines.</summary>
    public static bool ChatFilterEnabled { get; set; } = true;

    public static bool IsPhone => Screen.IsPhone;

    /// <summary>
    /// Set when the window size was given at launch (a tester's or a phone stand-in's window): the stored window
    /// mode is then left alone, so a fresh profile does not take the whole display.
    /// </summary>
    public static bool WindowFixedAtLaunch { get; set; }

    /// <summary>The per-account key: key + "_" + player id, or the bare key while no player id is known.</summary>
    public static string K(string key) =>
        string.IsNullOrEmpty(SessionData.PlayerId) ? key : key + "_" + SessionData.PlayerId;

    public static bool LoadBool(string key, bool defaultValue)
    {
        var k = K(key);
        return Prefs.HasKey(k) ? Prefs.GetInt(k, defaultValue ? 1 : 0) == 1 : defaultValue;
    }

    public static void SaveBool(string key, bool value) => Prefs.SetInt(K(key), value ? 1 : 0);

    public static void SetBoolPref(string key, bool value)
    {
        SaveBool(key, value);
        Prefs.Save();
    }

    public static int LoadInt(string key, int defaultValue) => Prefs.GetInt(K(key), defaultValue);

    public static void SaveInt(string key, int value) => Prefs.SetInt(K(key), value);

    public static void ApplyChatFilter(bool enabled) => ChatFilterEnabled = enabled;

    /// <summary>Stores a settle-area size index (0..5) and raises <see cref="SettleSizeChanged"/> when the size changes.</summary>
    public static void SetSettleSizeIndex(int index)
    {
        SaveInt(SettleSizeKey, index);
        var size = index * SettleSizeStep + SettleSizeStep;
        if (size == settleSize) return;
        settleSize = size;
        SettleSizeChanged?.Invoke();
    }

    /// <summary>Applies the stored display and sound options to the running game; absent targets are skipped.</summary>
    public static void ApplyAllSavedPreferences()
    {
        var showLocations = LoadBool(ShowMapLocationsKey, true);
        if (Objects.FindFirst<TileCoordinateDisplay>(includeHidden: true) is { } coordinates)
        {
            coordinates.coordinateText.Alive()?.Node.SetActive(showLocations);
            coordinates.rawCoordinateText.Alive()?.Node.SetActive(showLocations);
        }

        var showSettlements = LoadBool(ShowSettlementNamesKey, true);
        Objects.FindFirst<SettlementNameManager>(includeHidden: true)?.SetNamesVisible(showSettlements);

        var showMapNames = LoadBool(ShowMapNamesKey, true);
        MapFlagViewController.Instance?.SetRegionNamesVisible(showMapNames);

        CombatBarController.SplashEnabled = IsPhone && LoadBool(SplashAttackKey, false);

        if (MusicManager.Instance is { } music)
        {
            if (LoadBool(MusicKey, true)) music.StartGameMusic();
            else music.Stop();
        }

        if (SfxManager.Instance is { } sfx)
            sfx.sfxEnabled = LoadBool(SfxKey, true);
    }

    /// <summary>Sets the PC window mode from the stored entries of this account, the last account, or the device.</summary>
    public static void ApplySavedResolution()
    {
        if (IsPhone || WindowFixedAtLaunch) return;
        var monitor = Screen.CurrentResolution;
        var (width, height, mode) = SavedWindowMode(monitor.Width, monitor.Height);
        ApplyWindow(width, height, mode);
    }

    /// <summary>Applies a windowed size from the table, or a full-screen window where it would not leave room.</summary>
    public static void ApplyWindowedResolution(int width, int height)
    {
        var monitor = Screen.CurrentResolution;
        var (w, h, mode) = WindowedMode(monitor.Width, monitor.Height, width, height);
        ApplyWindow(w, h, mode);
    }

    /// <summary>Copies this account's window entries to the device-wide entries and flushes.</summary>
    public static void PersistResolutionGlobally()
    {
        var fullscreen = K(FullscreenKey);
        if (Prefs.HasKey(fullscreen)) Prefs.SetInt(FullscreenKey, Prefs.GetInt(fullscreen));
        var resolution = K(ResolutionKey);
        if (Prefs.HasKey(resolution)) Prefs.SetInt(ResolutionKey, Prefs.GetInt(resolution));
        Prefs.Save();
    }

    /// <summary>The window the stored entries ask for on a monitor of the given size.</summary>
    internal static (int Width, int Height, FullScreenMode Mode) SavedWindowMode(int monitorWidth, int monitorHeight)
    {
        var lastPlayer = Prefs.GetString(LastPlayerIdKey, "");
        var fullscreen = FirstStored(FullscreenKey, lastPlayer);
        if (fullscreen is null || fullscreen == 1)
            return (monitorWidth, monitorHeight, FullScreenMode.ExclusiveFullScreen);
        var index = Math.Clamp(FirstStored(ResolutionKey, lastPlayer) ?? DefaultResIndex, 0, _resolutions.Length - 1);
        var (w, h) = _resolutions[index];
        return WindowedMode(monitorWidth, monitorHeight, w, h);
    }

    internal static (int Width, int Height, FullScreenMode Mode) WindowedMode(int monitorWidth, int monitorHeight, int width, int height)
    {
        var h = Math.Min(height, monitorHeight);
        return h <= monitorHeight - WindowChromeMarginPx
            ? (Math.Min(width, monitorWidth), h, FullScreenMode.Windowed)
            : (monitorWidth, monitorHeight, FullScreenMode.FullScreenWindow);
    }

    /// <summary>This account's entry, else the last player's, else the device-wide one.</summary>
    static int? FirstStored(string key, string lastPlayer)
    {
        var own = K(key);
        if (Prefs.HasKey(own)) return Prefs.GetInt(own);
        if (lastPlayer.Length > 0 && Prefs.HasKey(key + "_" + lastPlayer)) return Prefs.GetInt(key + "_" + lastPlayer);
        return Prefs.HasKey(key) ? Prefs.GetInt(key) : null;
    }

    /// <summary>The world start applies the window at every stats load: an unchanged mode leaves the window alone.</summary>
    static void ApplyWindow(int width, int height, FullScreenMode mode)
    {
        if (Screen.FullScreenMode == mode && Screen.Width == width && Screen.Height == height) return;
        Screen.SetResolution(width, height, mode);
    }
}
