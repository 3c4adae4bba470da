/*
 * Shows the profile of one player and lets the viewer befriend, mute or offer patronage to them.
 * Register wires the buttons once and makes the panel the shared instance; Show then resets the
 * display and starts Load, which fills in the server's answer later. The viewed username ties
 * these steps together: requests run without being awaited, so an answer changes the panel's state
 * only if its name is still the one shown. The friend and mute flags choose both the icons and
 * what the next click requests.
 */
using System.Globalization;
using Velmora.Client.Chat;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// One player of the world: name, total XP, account age and start date, and their crests. On another player's
/// profile the viewer can star them as a friend, mute them and offer to be their patron; the "i" opens help.
/// </summary>
public class UserProfilePanel : Behaviour
{
    public const string PanelTitle = "Player Profile";
    public const float PcScale = 1.7f, PcRaise = 42;
    static readonly Color InfoFallback = new(0.85f, 0.5f, 0.25f, 1);

    public Node? panelRoot;
    public Button? closeButton;
    public TextLabel? usernameText, xpText, ageText, startDateText;
    public Button? addFriendButton;
    public Sprite? unfriendedStarSprite, friendedStarSprite;
    public Button? muteButton;
    public Sprite? unmutedSprite, mutedSprite;
    public Button? offerPatronButton;
    public Node? accoladesContainer;

    /// <summary>
    /// The name as requested, not as the server spells it. Load and the toggles compare their
    /// captured name with it after awaiting, so it must change as soon as another profile is asked
    /// for.
    /// </summary>
    string _viewedUsername = "";
    Node? _blocker;
    /// <summary>
    /// The first two flags start false on each Show and change only on a successful server answer,
    /// never ahead of it.
    /// </summary>
    bool _isFriend, _isMuted, _viewingSelf;
    Button? _infoButton;
    /// <summary>
    /// Position of the panel before the first raise; stays null on phones, where the layout is left
    /// as it is.
    /// </summary>
    Vector2? _designPos;
    bool _registered;

    static UserProfilePanel? _instance;
    static Sprite? _muteOffIcon, _muteOnIcon, _infoIcon;
    static bool _iconsTried;

    public static UserProfilePanel? Instance => _instance.Alive();

    /// <summary>The name last asked for, and whether it is a friend or muted now (for the journeys).</summary>
    public string ViewedUsername => _viewedUsername;
    public bool IsFriendShown => _isFriend;
    public bool IsMutedShown => _isMuted;

    /// <summary>Opens the profile of a player by user name.</summary>
    public static void ShowByUsername(string? worldId, string? username)
    {
        // Falls back to a search that includes hidden nodes, since a panel that has not registered
        // yet is not in Instance. With no panel in the scene the request is dropped.
        var panel = Instance ?? Objects.FindFirst<UserProfilePanel>(includeHidden: true);
        panel?.Show(worldId, username);
    }

    /// <summary>
    /// Safe to repeat: the flag stops a second call, such as Awake after a direct one, from adding
    /// the listeners twice, which would make one click send two requests.
    /// </summary>
    public void Register()
    {
        if (_registered)
            return;
        // A second live panel removes itself before wiring anything, so the first one stays the
        // instance.
        if (Instance is { } other && other != this)
        {
            Objects.Destroy(this);
            return;
        }
        _registered = true;
        _instance = this;
        panelRoot.Alive()?.SetActive(false);
        closeButton.Alive()?.OnClick.AddListener(Hide);
        // The click does not wait for the task, so the method called must catch and log its own
        // exceptions; the same holds for the next two buttons.
        addFriendButton.Alive()?.OnClick.AddListener(() => _ = ToggleFriend());
        muteButton.Alive()?.OnClick.AddListener(() => _ = ToggleMute());
        offerPatronButton.Alive()?.OnClick.AddListener(() => _ = OfferPatron());
        BuildInfoButton();
        // The localizing component is removed before SetTitle runs, leaving the title text to this
        // class.
        if (Node.Find("UserInfoTitle")?.Get<LocalizedText>() is { } localized)
            Objects.DestroyNow(localized);
        SetTitle();
    }

    protected override void Awake() => Register();

    protected override void OnDestroy()
    {
        // The check matters when a duplicate is destroyed: it must not clear the reference to the
        // panel that registered first.
        if (_instance == this)
            _instance = null;
    }

    void SetTitle()
    {
        if (Node.Find("UserInfoTitle")?.GetInChildren<TextLabel>(true) is { } title)
            title.Text = PanelTitle.ToUpperInvariant();
    }

    void BuildInfoButton()
    {
        LoadIcons();
        var parent = panelRoot ?? Node;
        var node = new Node("InfoButton", parent, new RectTransform());
        var rt = (RectTransform)node.Transform;
        // Anchors and pivot sit at the centre, so the position below is an offset from the middle
        // of the parent: 209 to the left and 118 up.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f);
        rt.SizeDelta = new(22, 22);
        // Beside the title, clear of the frame's corner.
        rt.AnchoredPosition = new(-209, 118);
        var image = node.Add<Image>();
        if (_infoIcon != null)
        {
            image.Sprite = _infoIcon;
            image.PreserveAspect = true;
            image.Color = Color.White;
        }
        else
            image.Color = InfoFallback;
        _infoButton = node.Add<Button>();
        _infoButton.Colors = ColorBlock.Default with
        {
            Normal = Color.White,
            Highlighted = new Color(1, 0.92f, 0.78f, 1),
            Pressed = new Color(0.8f, 0.7f, 0.6f, 1),
            Selected = Color.White,
        };
        // The flag is read at the click, not now, so this one button fits whichever profile is
        // open then.
        _infoButton.OnClick.AddListener(() => ProfileInfoPopup.Show(_viewingSelf));
    }

    static void LoadIcons()
    {
        // The flag records the attempt, not its success: an icon that was not found stays null and
        // is not looked for again, and the callers use their fallbacks.
        if (_iconsTried)
            return;
        _iconsTried = true;
        _infoIcon = Icon("info_icon");
        _muteOnIcon = Icon("mute_on");
        _muteOffIcon = Icon("mute_off");
    }

    static Sprite? Icon(string name)
    {
        var path = Theme.ArtFolder + "ProfileUI/" + name;
        return Resources.Exists(path) ? Resources.Load<Sprite>(path) : null;
    }

    public void Show(string? worldId, string? username)
    {
        OverlayPanelManager.HideAll();
        CameraController.PushPanelBlock();
        Node.SetActive(true);
        // Comes after the node is activated, because Register hides the root; if that activation
        // runs Awake, the reverse order would leave the panel hidden.
        panelRoot.Alive()?.SetActive(true);
        _blocker ??= PanelClickBlocker.Make(panelRoot ?? Node, "ProfileClickBlocker");
        PanelClickBlocker.Set(_blocker, panelRoot ?? Node, true);
        if (!Screen.IsPhone && (panelRoot ?? Node).Transform is RectTransform rt)
        {
            // Remembered only once, so the raise is always counted from the same place. From a
            // height of 0 each opening gives 42; reading the current position again would give 84
            // the second time.
            _designPos ??= rt.AnchoredPosition;
            rt.LocalScale = new(PcScale, PcScale, 1);
            rt.AnchoredPosition = _designPos.Value + new Vector2(0, PcRaise);
        }
        SetTitle();

        _viewedUsername = username ?? "";
        // Letter case is ignored, and an empty session name never counts as the viewer's own, even
        // when the requested name is empty too.
        _viewingSelf = !string.IsNullOrEmpty(SessionData.Username) && string.Equals(SessionData.Username, _viewedUsername, StringComparison.OrdinalIgnoreCase);
        // Nothing of the last profile may carry over into this one.
        _isFriend = _isMuted = false;
        UpdateStar();
        UpdateMuteIcon();
        foreach (var b in new[] { addFriendButton, muteButton, offerPatronButton })
            b.Alive()?.Node.SetActive(!_viewingSelf);
        // The requested name stands in until Load replaces it with the server's spelling or an
        // error text.
        Set(usernameText, RichText.Escape(username));
        Set(xpText, "");
        Set(ageText, "");
        Set(startDateText, "");
        AccoladeStrip.Clear(accoladesContainer);
        _ = Load(worldId, _viewedUsername);
    }

    public void Hide()
    {
        AccoladeTooltip.Hide();
        ProfileInfoPopup.Hide();
        // Only a visible root gives back the camera block, so calling Hide again does not pop a
        // second time. The test must therefore come before the root is switched off.
        if (panelRoot.Alive() is { ActiveSelf: true })
            CameraController.PopPanelBlock();
        panelRoot.Alive()?.SetActive(false);
        PanelClickBlocker.Set(_blocker, panelRoot ?? Node, false);
    }

    async Task Load(string? worldId, string username)
    {
        UserProfileResult result;
        try
        {
            result = await ServerServiceLocator.Service.LoadUserProfileAsync(worldId, username);
        }
        catch (Exception ex)
        {
            // Nothing awaits this task, so the failure ends here: the requested name stays and the
            // other fields remain blank.
            Log.Error("[UserProfilePanel] Loading the profile of " + username + " failed: " + ex.Message);
            return;
        }
        // Tested before Success, so a late error cannot overwrite another player's name either. If
        // A is opened and then B, A's answer is dropped whenever it arrives.
        if (this.Alive() == null || _viewedUsername != username)
            return;
        if (!result.Success)
        {
            Set(usernameText, RichText.Escape(string.IsNullOrEmpty(result.ErrorMessage) ? "Player not found." : result.ErrorMessage));
            return;
        }
        Set(usernameText, RichText.Escape(result.Username));
        Set(xpText, result.Xp.ToString("N0", CultureInfo.InvariantCulture));
        // Only exactly 1 is singular: 0 gives "0 days", 1 gives "1 day".
        Set(ageText, string.Format(CultureInfo.InvariantCulture, "{0} day{1}", result.AccountAgeDays, result.AccountAgeDays == 1 ? "" : "s"));
        // Converted to the device's time zone, so the date can differ by a day between players:
        // second 0 reads 01/01/70 in UTC but 12/31/69 in New York.
        Set(startDateText, DateTimeOffset.FromUnixTimeSeconds(result.AccountCreatedAtUnix).ToLocalTime().ToString("MM/dd/yy", CultureInfo.InvariantCulture));
        _isFriend = result.IsFriend;
        _isMuted = result.IsMuted;
        UpdateStar();
        UpdateMuteIcon();
        AccoladeStrip.Show(accoladesContainer, result, usernameText.Alive()?.Font);
    }

    static void Set(TextLabel? label, string text)
    {
        if (label.Alive() is { } l)
            l.Text = text;
    }

    void UpdateStar()
    {
        if (addFriendButton.Alive()?.Node.Get<Image>() is { } image)
            image.Sprite = _isFriend ? friendedStarSprite : unfriendedStarSprite;
    }

    void UpdateMuteIcon()
    {
        if (muteButton.Alive()?.Node.Get<Image>() is not { } image)
            return;
        // The icons from LoadIcons win; the sprites set on the component are used only where one
        // of those is missing.
        image.Sprite = _isMuted ? _muteOnIcon ?? mutedSprite : _muteOffIcon ?? unmutedSprite;
        image.PreserveAspect = true;
        image.Color = Color.White;
    }

    async Task ToggleFriend()
    {
        // Captured before the first await, because Show may change the viewed name while the
        // server is working.
        var name = _viewedUsername;
        try
        {
            if (_isFriend)
            {
                if (!await ServerServiceLocator.Service.RemoveFriendAsync(name))
                    return;
                // The cache and the chat line follow the server's success even if another profile
                // is open by now; only the star depends on who is shown.
                FriendsCache.Remove(name);
                if (name == _viewedUsername)
                {
                    _isFriend = false;
                    UpdateStar();
                }
                MultiChannelChatManager.SayInGeneral("[System] Removed " + RichText.Escape(name) + " as a friend.");
                return;
            }
            var result = await ServerServiceLocator.Service.AddFriendAsync(name);
            if (!result.Success)
            {
                MultiChannelChatManager.SayInGeneral("[System] " + RichText.Escape(string.IsNullOrEmpty(result.ErrorMessage) ? "Couldn't add " + name + " as a friend." : result.ErrorMessage));
                return;
            }
            FriendsCache.Add(name);
            // A late answer belongs to the player it was asked about, not to whoever is shown now.
            if (name == _viewedUsername)
            {
                _isFriend = true;
                UpdateStar();
            }
            MultiChannelChatManager.SayInGeneral("[System] Added " + RichText.Escape(name) + " as a friend.");
        }
        catch (Exception ex)
        {
            Log.Error("[UserProfilePanel] Changing the friendship with " + name + " failed: " + ex.Message);
        }
    }

    async Task ToggleMute()
    {
        var name = _viewedUsername;
        // One captured value picks the request, the chat wording and the new state. Reading
        // _isMuted again after the await could pick up the reset made by another Show.
        var wasMuted = _isMuted;
        try
        {
            var ok = wasMuted
                ? await ServerServiceLocator.Service.UnmuteAsync(SessionData.WorldId, name)
                : await ServerServiceLocator.Service.MuteAsync(SessionData.WorldId, name);
            // The mute line writes the name literally itself.
            MultiChannelChatManager.SayInGeneral(ChatEntryContextMenu.MuteResultText(ok, wasMuted, name));
            if (ok && name == _viewedUsername)
            {
                _isMuted = !wasMuted;
                UpdateMuteIcon();
            }
        }
        catch (Exception ex)
        {
            Log.Error("[UserProfilePanel] Muting " + name + " failed: " + ex.Message);
        }
    }

    async Task OfferPatron()
    {
        var name = _viewedUsername;
        try
        {
            var result = await ServerServiceLocator.Service.SendPatronOfferAsync(name);
            // A null result fails this pattern as well and ends in the general failure text. No
            // flag or icon changes here, so no check of the viewed name is needed.
            if (result is { Success: true })
                MultiChannelChatManager.SayInGeneral("[System] Patron offer sent to " + RichText.Escape(name) + ".");
            else
                MultiChannelChatManager.SayInGeneral("[System] " + RichText.Escape(string.IsNullOrEmpty(result?.ErrorMessage) ? "Couldn't send a patron offer to " + name + "." : result.ErrorMessage));
        }
        catch (Exception ex)
        {
            Log.Error("[UserProfilePanel] The patron offer to " + name + " failed: " + ex.Message);
        }
    }
}
