/*
 * Fills the options dialog from stored values and passes each change on to the game. The first
 * OnEnable runs StartUp, which sets every control silently and only then attaches its handler, so
 * loading triggers no save. After that the handlers take over: they write the value under its key
 * and update the window, sound, chat or map object concerned, if it exists. Phones keep fullscreen
 * and resolution locked, while on a PC it is the splash box that is locked. _startDone links this
 * to the layout code, whose LateUpdate waits until StartUp has finished.
 */
using Velmora.Client.Actions;
using Velmora.Client.Chat;
using Velmora.Client.Flags;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Stats;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Options;

/// <summary>
/// The Options dialog: its check boxes, the window and settle-area dropdowns and its buttons. Every change is stored
/// at once for the signed-in account and applied to the running game.
/// </summary>
public sealed partial class OptionsPanel
{
    /// <summary>
    /// A control may be left unassigned: Init and GreyOut skip null, and the handlers that read
    /// another control fall back to a default or the stored value.
    /// </summary>
    public Toggle? showMapLocationsToggle;
    public Toggle? fullscreenToggle;
    public Toggle? showSettlementNamesToggle;
    public Toggle? showMapNamesToggle;
    public Toggle? regionAnnouncementsToggle;
    public Toggle? musicToggle;
    public Toggle? sfxToggle;
    public Toggle? splashAttackToggle;
    public Toggle? blockWhispersToggle;
    public Toggle? chatProfanityFilterToggle;
    public Dropdown? resolutionDropdown;
    public Button? infoButton;
    public TileCoordinateDisplay? coordinateDisplay;
    public SettlementNameManager? settlementNameManager;
    public Dropdown? settleSizeDropdown;

    bool _startDone;

    public const string OptionsInfoTitle = "Options";
    /// <summary>
    /// The help in OptionsInfoText names this box with the same words, so change both together.
    /// </summary>
    public const string RegionToggleLabel = "Game Announcements";

    public static readonly string OptionsInfoText = string.Join("\n",
        "CHECKBOXES",
        "Block Whispers: don't receive private whispers from other players.",
        "Show Map Locations: show the map coordinates under the compass.",
        "Game Announcements: the big banners in the middle of your screen. It shows the region's name in big letters when you walk, settle or conquer your way into a region where your nation holds no land (once per region every 10 minutes, only on your own screen), announces First Landing (a new nation's first tile) and the Ice Fields of Rebirth (a rebirth landing), and shows the crest banner when you earn a crest. Taking a Metropolis always reveals its region on your map (grey: explored, out of view); this box only controls the banners. An earned crest is still paid when the box is off.",
        "Fullscreen: fill the whole screen. Untick for a window, whose size Resolution sets.",
        "Sound Effects: turn game sounds on or off.",
        "Music: turn the background music on or off.",
        "Settlement Names: show the names of towns, cities and Metropolises on the map.",
        "Flags - Map Names: show region names on the Map Flags map.",
        "Chat Filter: blur swear words in chat.",
        "Splash Attack: phones only. Your attacks also hit the tiles around the target. On PC hold Shift instead.",
        "",
        "DROPDOWNS",
        "Resolution: the size of the game window (used when Fullscreen is off).",
        "Language: the language other players' chat is translated into for you.",
        "",
        "BUTTONS",
        "Update Log: what changed in each version of the game.",
        "Patron System: link accounts as patron and follower, so the patron earns a share of the follower's XP and credits.",
        "Game Credits: who made the game.",
        "Change Password: change your account password.",
        "Log Out: go back to the login screen.",
        "Exit Game: close the game.");

    /// <summary>
    /// Row order carries the value: row n stands for n + 1 steps of SettleSizeStep, so the entries
    /// must stay evenly spaced and start at one step.
    /// </summary>
    static readonly string[] SettleSizeEntries = ["5x5", "10x10", "15x15", "20x20", "25x25", "30x30"];

    protected override void OnEnable()
    {
        if (!_startDone) StartUp();
        RefreshLoginReportButton();
        RefreshTutorialToggle();
        // ExtraHeight never returns less than 0, so -1 always differs from it and the next
        // LateUpdate spreads the rows again on each opening.
        _spreadExtra = -1;
    }

    /// <summary>Reads the stored options into the controls and binds their handlers; runs on the first opening.</summary>
    void StartUp()
    {
        Log.Info($"[START] OptionsPanel at t={Time.Realtime:F2}s");
        FindMapObjects();
        Init(fullscreenToggle, LoadBool(FullscreenKey, true), OnFullscreenChanged);
        Init(showMapLocationsToggle, LoadBool(ShowMapLocationsKey, true), OnShowMapLocationsChanged);
        Init(blockWhispersToggle, LoadBool(BlockWhispersKey, false), OnBlockWhispersChanged);
        Init(showSettlementNamesToggle, LoadBool(ShowSettlementNamesKey, true), OnShowSettlementNamesChanged);
        Init(showMapNamesToggle, LoadBool(ShowMapNamesKey, true), OnShowMapNamesChanged);
        Init(splashAttackToggle, LoadBool(SplashAttackKey, false), OnSplashAttackChanged);
        // Must follow the splash box's Init, which would otherwise put back the stored value and
        // the handler that GreyOutSplash removes.
        if (!IsPhone) GreyOutSplash();
        Init(musicToggle, LoadBool(MusicKey, true), OnMusicChanged);
        Init(sfxToggle, LoadBool(SfxKey, true), OnSfxChanged);
        var filter = LoadBool(ChatProfanityFilterKey, true);
        Init(chatProfanityFilterToggle, filter, OnChatProfanityFilterChanged);
        // Init raises no event, so the flag is set by hand here; OnBlockWhispersChanged sends it
        // along to the server.
        ChatFilterEnabled = filter;
        BuildHotkeyButton();
        BuildAnnouncementsToggle();
        Init(regionAnnouncementsToggle, LoadBool(RegionAnnouncementsKey, true), OnRegionAnnouncementsChanged);
        BuildLoginReportButton();
        // Skips buttons that are still null and does not run again once applied, so the hotkey and
        // login report buttons have to be built before this call.
        ApplyOptionsLayout();
        BuildTutorialToggle();
        BuildDeleteAccountLink();

        ApplyAllSavedPreferences();

        if (resolutionDropdown is { } res)
        {
            res.ClearOptions();
            res.AddOptions(Resolutions.Select(r => string.Format("{0} x {1}", r.Width, r.Height)));
            // The stored row is clamped in case the list is now shorter: with 4 entries a stored 7
            // selects row 3. The list needs at least one entry, since Math.Clamp throws when the
            // maximum is below the minimum.
            res.SetValueWithoutNotify(Math.Clamp(LoadInt(ResolutionKey, DefaultResIndex), 0, Resolutions.Count - 1));
            res.OnValueChanged.AddListener(OnResolutionChanged);
        }
        if (IsPhone)
        {
            // Shown as ticked without notifying, so the stored fullscreen choice is left as it
            // was.
            fullscreenToggle?.SetIsOnWithoutNotify(true);
            GreyOut(fullscreenToggle);
            GreyOut(resolutionDropdown);
        }
        if (settleSizeDropdown is { } settle)
        {
            settle.ClearOptions();
            settle.AddOptions(SettleSizeEntries);
            var row = Math.Clamp(LoadInt(SettleSizeKey, 0), 0, SettleSizeEntries.Length - 1);
            settle.SetValueWithoutNotify(row);
            // Row 0 gives one step and row 2 gives three. Set directly because
            // SetValueWithoutNotify does not reach OnSettleSizeChanged.
            SettleSize = row * SettleSizeStep + SettleSizeStep;
            settle.OnValueChanged.AddListener(OnSettleSizeChanged);
        }
        BindAccountButtons();
        changeAccountPasswordButton?.OnClick.AddListener(OnChangePasswordClicked);
        BindBoxButtons();
        // Set last because LateUpdate records the rows' positions once, on its first spread, and
        // later spreads are computed from those; they must already be final.
        _startDone = true;
    }

    /// <summary>
    /// Clears old listeners before setting the value, so running it again on the same box cannot
    /// make one click call the handler twice.
    /// </summary>
    static void Init(Toggle? toggle, bool value, Action<bool> handler)
    {
        if (toggle is null) return;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.SetIsOnWithoutNotify(value);
        toggle.OnValueChanged.AddListener(handler);
    }

    /// <summary>
    /// Blocks input and dims the control with everything under it through one CanvasGroup, reusing
    /// a group already on the node.
    /// </summary>
    static void GreyOut(Selectable? control)
    {
        if (control is null) return;
        control.Interactable = false;
        var group = control.Node.Get<CanvasGroup>() ?? control.Node.Add<CanvasGroup>();
        group.Alpha = 0.45f;
    }

    /// <summary>Splash attacks are a phone gesture; on a PC the box stays off and dimmed.</summary>
    void GreyOutSplash()
    {
        // Comes before the null test so that splash is off on a PC even when the box is missing.
        CombatBarController.SplashEnabled = false;
        if (splashAttackToggle is not { } splash) return;
        splash.OnValueChanged.RemoveAllListeners();
        splash.SetIsOnWithoutNotify(false);
        splash.Interactable = false;
        foreach (var label in splash.Node.GetAllInChildren<TextLabel>(true))
            label.Color = label.Color with { A = 0.4f };
        // Darkens by multiplying, so a channel of 1.0 becomes 0.6 and a second run would give
        // 0.36; the label alpha above is a fixed value and does not build up.
        foreach (var image in splash.Node.GetAllInChildren<Image>(true))
            image.Color = new Color(image.Color.R * 0.6f, image.Color.G * 0.6f, image.Color.B * 0.6f, image.Color.A);
    }

    /// <summary>
    /// Full screen takes the monitor's current size; leaving it returns to the stored resolution
    /// row, clamped as in StartUp so that the window matches the row shown.
    /// </summary>
    public void OnFullscreenChanged(bool on)
    {
        if (IsPhone) return;
        SaveBool(FullscreenKey, on);
        if (on)
        {
            var monitor = Screen.CurrentResolution;
            ApplyWindow(monitor.Width, monitor.Height, FullScreenMode.ExclusiveFullScreen);
        }
        else
        {
            var (w, h) = Resolutions[Math.Clamp(LoadInt(ResolutionKey, DefaultResIndex), 0, Resolutions.Count - 1)];
            ApplyWindowedResolution(w, h);
        }
    }

    public void OnResolutionChanged(int row)
    {
        if (IsPhone) return;
        row = Math.Clamp(row, 0, Resolutions.Count - 1);
        SaveInt(ResolutionKey, row);
        // While fullscreen is ticked the row is only stored, and OnFullscreenChanged applies it on
        // unticking. A missing box counts as windowed.
        if (fullscreenToggle is null || !fullscreenToggle.IsOn)
            ApplyWindowedResolution(Resolutions[row].Width, Resolutions[row].Height);
    }

    public void OnShowMapLocationsChanged(bool on)
    {
        if (coordinateDisplay.Alive() is { } display)
        {
            display.coordinateText.Alive()?.Node.SetActive(on);
            display.rawCoordinateText.Alive()?.Node.SetActive(on);
        }
        SaveBool(ShowMapLocationsKey, on);
    }

    public void OnBlockWhispersChanged(bool on)
    {
        SaveBool(BlockWhispersKey, on);
        // SendPreferences carries both chat settings at once, so the unchanged filter value goes
        // with the new one.
        GameWebSocket.Instance?.SendPreferences(on, ChatFilterEnabled);
    }

    public void OnChatProfanityFilterChanged(bool on)
    {
        ChatFilterEnabled = on;
        SaveBool(ChatProfanityFilterKey, on);
        // The box shows the current choice; the stored value stands in when there is no box.
        var block = blockWhispersToggle?.IsOn ?? LoadBool(BlockWhispersKey, false);
        GameWebSocket.Instance?.SendPreferences(block, on);
        // Only switching on has the messages already in the chat filtered.
        if (on) MultiChannelChatManager.Instance?.ApplyFilterToAllMessages();
    }

    public void OnSplashAttackChanged(bool on)
    {
        CombatBarController.SplashEnabled = on;
        SaveBool(SplashAttackKey, on);
    }

    public void OnMusicChanged(bool on)
    {
        // Saved before the manager is looked up, so the choice is kept even when no MusicManager
        // exists yet.
        SaveBool(MusicKey, on);
        if (MusicManager.Instance is not { } music) return;
        if (on) music.StartGameMusic();
        else music.Stop();
    }

    public void OnSfxChanged(bool on)
    {
        SaveBool(SfxKey, on);
        if (SfxManager.Instance is { } sfx) sfx.sfxEnabled = on;
    }

    public void OnShowSettlementNamesChanged(bool on)
    {
        settlementNameManager.Alive()?.SetNamesVisible(on);
        SaveBool(ShowSettlementNamesKey, on);
    }

    public void OnShowMapNamesChanged(bool on)
    {
        MapFlagViewController.Instance?.SetRegionNamesVisible(on);
        SaveBool(ShowMapNamesKey, on);
    }

    /// <summary>
    /// Only stores the choice; unlike the other handlers it updates no running object.
    /// </summary>
    public void OnRegionAnnouncementsChanged(bool on) => SaveBool(RegionAnnouncementsKey, on);

    public void OnSettleSizeChanged(int row) =>
        SetSettleSizeIndex(Math.Clamp(row, 0, SettleSizeEntries.Length - 1));

    /// <summary>
    /// Shows the help for the whole dialog, not just for the region box; without a StatInfoPanel
    /// the click does nothing.
    /// </summary>
    public void OnRegionInfoClicked() =>
        StatInfoPanel.Instance?.Show(OptionsInfoTitle, OptionsInfoText, StatType.Level, true);
}
