/*
 * Runs the player menu from a pressed link to a finished request. While closed, Update passes a
 * pressed link to TryOpenFromLink, which asks for a chat-list removal or calls OpenFor. OpenFor
 * stores the target in fields and starts the Open routine, which waits for the server's answers
 * before BuildItems lays out the rows that Items chose. A click on a row closes the panel and then
 * runs the action, which reads the target fields, so Close must leave those fields alone.
 * _requestId ties a waiting routine to the latest OpenFor.
 */
using System.Collections;
using Velmora.Client.Actions;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Client.Sound;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Chat;

/// <summary>
/// The pop-up of actions on another player, opened from a name in a chat line or a clickable name elsewhere:
/// whisper, mute, report, alliance, chat list, nation info, profile, friendship and patron offer. It first asks
/// for the player's profile so that its items can say "Mute" or "Unmute". It also carries out the chat-list
/// remove links of the chat text.
/// </summary>
public sealed class ChatEntryContextMenu : Single<ChatEntryContextMenu>
{
    /// <summary>
    /// Furthest a pointer may move between press and release and still count as a tap that closes
    /// the menu; a longer drag leaves it open.
    /// </summary>
    public const float TapMaxMovePx = 10;
    public const int ChatMenuSortingOrder = 1100;
    public const float RowPitchFactor = 0.7f;
    const float MaxWidth = 320;

    public TextLabel? chatText;
    public Sprite? panelBaseSprite;
    public Font? menuFont;
    public float itemFontSize = 20;
    public float itemHeight = 40;
    public float panelPaddingX = 14, panelPaddingY = 14;
    public float panelWidth = 200;
    public bool IsOpen;

    Canvas? _canvas;
    Node? _panelRoot;
    Image? _panelBg;
    readonly List<Node> _items = [];
    string _username = "", _nationName = "", _nationId = "";
    bool _isFriend, _isMuted, _isOnline;
    bool _suppressNationInfo, _allowReport, _isBotTarget;
    /// <summary>
    /// Raised by each OpenFor. A routine that holds an older number gives up after its wait, so a
    /// slow answer for one player cannot open the menu over another's.
    /// </summary>
    int _requestId;
    Vector2 _tapDownPos;
    int _openedFrame = -1;
    float _uiScale = 1;
    /// <summary>
    /// Shared buffer for the raycast in ChatTextIsTopmost, emptied after use so that it keeps no
    /// nodes alive.
    /// </summary>
    static readonly List<WidgetHit> hits = [];

    /// <summary>
    /// Whole-number row height: with the default itemHeight, 40 * 0.7 gives 28.
    /// </summary>
    float RowHeight => MathF.Round(itemHeight * RowPitchFactor, MidpointRounding.ToEven);

    protected override void Awake()
    {
        // A layer of its own, in screen pixels times the menu's scale, above the chat.
        var layer = new Node("ChatContextMenu", null, new RectTransform());
        _canvas = layer.Add<Canvas>();
        _canvas.SortingOrder = ChatMenuSortingOrder;
        _uiScale = Screen.IsPhone ? 2.24f : 1;
        var scaler = layer.Add<CanvasScaler>();
        scaler.Mode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = _uiScale;
        _panelRoot = new Node("ChatContextPanel", layer, new RectTransform());
        // Anchored to the lower left corner with the pivot in the middle, so AnchoredPosition is
        // the panel's centre measured from that corner. BuildItems relies on this.
        _panelRoot.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new(0.5f) };
        _panelBg = _panelRoot.Add<Image>();
        _panelRoot.SetActive(false);
    }

    /// <summary>
    /// The frame is the tile menu's, so that every pop-up menu of the game looks alike. The scene sets its fields after
    /// the menu wakes, so the art is taken when the menu opens.
    /// </summary>
    void DressPanel()
    {
        if (_panelBg == null)
            return;
        // Art set in the scene wins. Without it the tile menu's sprite is kept once found, and
        // while there is none the next opening looks again.
        panelBaseSprite ??= TileContextMenu.Instance?.panelBaseSprite;
        _panelBg.Sprite = MenuArrowLayout.FrameSprite(panelBaseSprite) ?? Theme.Art("Frame");
        _panelBg.Type = _panelBg.Sprite != null ? ImageType.Sliced : ImageType.Simple;
        _panelBg.PixelsPerUnitMultiplier = TileContextMenu.CompactFrameMultiplier;
        _panelBg.Color = Color.White;
    }

    protected override void Update()
    {
        var point = Input.MousePosition;
        if (!IsOpen)
        {
            if (chatText != null && Input.GetMouseButtonDown(0) && chatText.RectTransform.ContainsWorldPoint(point) && ChatTextIsTopmost(point)
                && chatText.FindLink(point) is { } link)
                TryOpenFromLink(link, point);
            return;
        }
        // The press of the opening frame is skipped, so _tapDownPos keeps the far-off value that
        // Open gave it.
        if (Input.GetMouseButtonDown(0) && Time.FrameCount != _openedFrame)
            _tapDownPos = point;
        // Closing needs a press and release close together and outside the panel. A release inside
        // is left to the row buttons.
        if (Input.GetMouseButtonUp(0) && Vector2.Distance(point, _tapDownPos) <= TapMaxMovePx
            && _panelRoot != null && !_panelRoot.Rect().ContainsWorldPoint(point))
            Close();
    }

    /// <summary>
    /// True when the first raycast hit is the chat text or a node below it, so a link covered by
    /// another panel does not react.
    /// </summary>
    bool ChatTextIsTopmost(Vector2 point)
    {
        EventSystem.RaycastAll(point, hits);
        var top = hits.Count > 0 ? hits[0].Node : null;
        hits.Clear();
        return top != null && chatText != null && (top == chatText.Node || top.IsChildOf(chatText.Node));
    }

    public void TryOpenFromLink(string? id, Vector2 position)
    {
        if (string.IsNullOrEmpty(id))
            return;
        // A removal link carries the list's owner, the nation and a separator; without the
        // separator nothing is sent. Links with neither known prefix are ignored.
        if (id.StartsWith(ChatText.KickLinkPrefix, StringComparison.Ordinal))
        {
            var (owner, nation, bar) = ChatText.SplitLink(id[ChatText.KickLinkPrefix.Length..]);
            if (bar)
                MultiChannelChatManager.Instance?.RequestRemoveFromChatList(owner, nation);
            return;
        }
        if (!id.StartsWith(ChatText.NameLinkPrefix, StringComparison.Ordinal))
            return;
        var (user, nationName, _) = ChatText.SplitLink(id[ChatText.NameLinkPrefix.Length..]);
        if (user.Length > 0)
            OpenFor(user, nationName, position, suppressNationInfo: false, allowReport: true, botTarget: false);
    }

    /// <summary>
    /// Nothing is shown yet when this returns: the routine opens the panel once the server has
    /// answered. Calling it again before then replaces the target and makes the earlier routine
    /// stop.
    /// </summary>
    public void OpenFor(string username, string? nationName, Vector2 position, bool suppressNationInfo, bool allowReport, bool botTarget)
    {
        _username = username;
        _nationName = nationName ?? "";
        _suppressNationInfo = suppressNationInfo;
        _allowReport = allowReport;
        _isBotTarget = botTarget;
        _nationId = "";
        // What a failed profile load cannot tell must not be the last player's.
        _isFriend = _isMuted = _isOnline = false;
        StartRoutine(Open(++_requestId));
    }

    /// <summary>
    /// Ignores case, and is false while the session has no user name.
    /// </summary>
    bool IsSelf => !string.IsNullOrEmpty(SessionData.Username) && string.Equals(SessionData.Username, _username, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// For the player's own name both requests are skipped. A faulted profile or nation request
    /// ends the routine without a menu, whereas an answer without Success still opens it, with the
    /// flags false or the nation id empty.
    /// </summary>
    IEnumerator Open(int request)
    {
        if (!IsSelf)
        {
            var profile = ServerServiceLocator.Service.LoadUserProfileAsync(SessionData.WorldId, _username);
            while (!profile.IsCompleted)
                yield return null;
            // The wait spans frames, in which OpenFor may have stored another player; the fields
            // may be written only while this request is still the latest.
            if (request != _requestId)
                yield break;
            if (profile.IsFaulted)
            {
                Log.Warning("[Chat] The profile of " + _username + " could not be loaded: " + profile.Exception?.GetBaseException().Message);
                yield break;
            }
            if (profile.Result.Success)
                (_isFriend, _isMuted, _isOnline) = (profile.Result.IsFriend, profile.Result.IsMuted, profile.Result.IsOnline);
            // The nation is looked up locally first; the server is asked only when that gives no
            // id and there is a name to ask for.
            _nationId = TerritoryManager.Instance?.GetNationIdByName(_nationName) ?? "";
            if (_nationId.Length == 0 && _nationName.Length > 0)
            {
                var lookup = ServerServiceLocator.Service.LookupNationByNameAsync(SessionData.WorldId, _nationName);
                while (!lookup.IsCompleted)
                    yield return null;
                if (request != _requestId || lookup.IsFaulted)
                    yield break;
                if (lookup.Result.Success)
                    _nationId = lookup.Result.NationId ?? "";
            }
        }
        if (request != _requestId)
            yield break;
        IsOpen = true;
        _openedFrame = Time.FrameCount;
        // A point far off the screen, so that releasing the press that opened the menu is more
        // than TapMaxMovePx away and does not close it at once.
        _tapDownPos = new Vector2(-9999, -9999);
        BuildItems();
    }

    /// <summary>The items this opening shows, top to bottom, with their actions.</summary>
    internal List<(string Label, Action Act)> Items()
    {
        var items = new List<(string, Action)>();
        if (IsSelf)
        {
            items.Add(("Player Profile", Profile));
            return items;
        }
        // Also true when either nation name is empty: only two known, equal names count as the
        // same nation.
        var otherNation = !(_nationName.Length > 0 && !string.IsNullOrEmpty(SessionData.NationName)
            && string.Equals(_nationName, SessionData.NationName, StringComparison.OrdinalIgnoreCase));
        var chat = MultiChannelChatManager.Instance;
        if (!_isBotTarget)
            items.Add(("Whisper", Whisper));
        items.Add((_isMuted ? "Unmute" : "Mute", MuteToggle));
        if (_allowReport)
            items.Add(("Report", Report));
        if (otherNation && !_suppressNationInfo && !_isBotTarget)
        {
            items.Add(("Send Alliance Invitation", Alliance));
            items.Add((chat != null && chat.IsNationInChatList(_nationId) ? "Remove from Chat List" : "Add to Chat List", ChatListToggle));
        }
        // The item is labelled with the nation's own name. Unlike the alliance and chat-list items
        // it is offered for a bot target too.
        if (otherNation && !_suppressNationInfo)
            items.Add((_nationName.Length > 0 ? _nationName : "Nation Info", NationInfo));
        items.Add(("Player Profile", Profile));
        items.Add((_isFriend ? "Remove Friend" : "Add Friend", FriendToggle));
        if (!_isBotTarget)
            items.Add(("Offer to be Patron", Patron));
        return items;
    }

    /// <summary>
    /// Builds the rows anew at each opening, in two passes: the first creates them and measures the
    /// widest label, the second places them, since width and height are known only then.
    /// </summary>
    void BuildItems()
    {
        if (_panelRoot == null)
            return;
        DressPanel();
        foreach (var item in _items)
            Objects.DestroyNow(item);
        _items.Clear();
        var items = Items();
        var size = MathF.Round(itemFontSize, MidpointRounding.ToEven);
        float widest = 0;
        foreach (var (label, act) in items)
        {
            var text = Theme.Label("Label", ChatText.Outside(label), size, Color.White).Fill();
            var labelText = text.Get<TextLabel>()!;
            labelText.Wrap = false;
            labelText.Overflow = TextOverflowMode.Overflow;
            if (menuFont != null)
                labelText.Font = menuFont;
            widest = MathF.Max(widest, labelText.GetPreferredValues(labelText.Text).X);
            var node = Widget("Item_" + label, text).With<Image>(i => i.Color = new Color(1, 1, 1, 0));
            var button = node.Add<Button>();
            button.Colors = ColorBlock.Default with
            {
                Normal = new Color(1, 1, 1, 0),
                Highlighted = new Color(1, 1, 1, 0.15f),
                Pressed = new Color(1, 1, 1, 0.28f),
            };
            var action = act;
            // Close destroys the rows but keeps _username, _nationName and the flags, which the
            // action reads next.
            button.OnClick.AddListener(() =>
            {
                Close();
                action();
            });
            node.SetParent(_panelRoot, keepWorldPlacement: false);
            _items.Add(node);
        }
        var width = widest + 2 * panelPaddingX + 24;
        // At least panelWidth, at most MaxWidth. With the default padding a label 180 wide gives
        // 180 + 28 + 24 = 232, one of 100 gives 200, and one of 300 is held to 320.
        width = width < panelWidth ? panelWidth : MathF.Min(width, MaxWidth);
        var row = RowHeight;
        var height = 2 * panelPaddingY + row * items.Count;
        for (var i = 0; i < _items.Count; i++)
        {
            _items[i].Rect().Anchoring = new RectAnchoring
            {
                AnchorMin = new(0.5f),
                AnchorMax = new(0.5f),
                Pivot = new(0.5f),
                SizeDelta = new(width - 2 * panelPaddingX, row),
                AnchoredPosition = new(0, height / 2 - panelPaddingY - row / 2 - row * i),
            };
        }
        var rt = _panelRoot.Rect();
        rt.SizeDelta = new(width, height);
        var safe = Screen.SafeArea;
        // SafeArea is in screen pixels but the canvas is scaled, so the centre is divided by the
        // scale: at 2.24, pixel 1120 becomes 500.
        rt.AnchoredPosition = new Vector2(safe.X + safe.Width / 2, safe.Y + safe.Height / 2) / _uiScale;
        _panelRoot.SetActive(true);
        _panelRoot.SetAsLastSibling();
    }

    /// <summary>
    /// Leaves _requestId as it is, so an opening that still waits for the server goes on.
    /// </summary>
    public void Close()
    {
        IsOpen = false;
        foreach (var item in _items)
            Objects.DestroyNow(item);
        _items.Clear();
        _panelRoot?.SetActive(false);
    }

    static string Shown(string? text) => ChatText.Outside(text);

    /// <summary>
    /// wasMuted is the state before the request, so it tells which request was made: true means the
    /// player asked to unmute.
    /// </summary>
    public static string MuteResultText(bool success, bool wasMuted, string username) => (success, wasMuted) switch
    {
        (true, true) => "[System] " + Shown(username) + " is unmuted.",
        (true, false) => "[System] " + Shown(username) + " is muted — you won't see each other's chat or whispers until you unmute them.",
        (false, true) => "[System] Unmute failed — try again.",
        _ => "[System] Mute failed — try again.",
    };

    void Whisper()
    {
        var user = _username;
        // The online state is the one loaded when the menu opened, not a fresh one.
        if (_isOnline)
            MultiChannelChatManager.Instance?.OpenWhisperTo(user);
        else
            MultiChannelChatManager.SayInGeneral("[System] " + Shown(user) + " is offline.");
    }

    async void MuteToggle()
    {
        // Copied before the first await, because the menu may be opened for another player while
        // the request runs. The other actions that wait do the same.
        var (user, wasMuted) = (_username, _isMuted);
        try
        {
            var service = ServerServiceLocator.Service;
            var ok = wasMuted ? await service.UnmuteAsync(SessionData.WorldId, user) : await service.MuteAsync(SessionData.WorldId, user);
            MultiChannelChatManager.SayInGeneral(MuteResultText(ok, wasMuted, user));
        }
        catch (Exception e)
        {
            Log.Warning("[Chat] Mute failed: " + e.Message);
        }
    }

    void Report()
    {
        var (user, world) = (_username, SessionData.WorldId);
        // When Show returns false there is no dialog to call back, so the report goes out at once
        // with an empty reason.
        if (!ReportDialog.Show(user, reason => _ = SendReport(world, user, reason)))
            _ = SendReport(world, user, "");
    }

    static async Task SendReport(string? world, string user, string reason)
    {
        try
        {
            var ok = await ServerServiceLocator.Service.ReportAsync(world, user, reason);
            // ReportAsync yields only true or false; the text for a refusal is read from this
            // static straight after the await, and a general message stands in when it is empty.
            var error = NetworkServerService.LastReportError;
            MultiChannelChatManager.SayInGeneral(ok ? "[System] Report submitted for " + Shown(user) + "."
                : "[System] " + (string.IsNullOrEmpty(error) ? "Report failed — try again." : Shown(error)));
        }
        catch (Exception e)
        {
            Log.Warning("[Report] The report could not be sent: " + e.Message);
        }
    }

    async void Alliance()
    {
        var (name, world) = (_nationName, SessionData.WorldId);
        try
        {
            var service = ServerServiceLocator.Service;
            // The id is looked up again by name, locally and then on the server, so this does not
            // depend on the _nationId found at opening.
            var id = TerritoryManager.Instance?.GetNationIdByName(name);
            if (string.IsNullOrEmpty(id))
            {
                var lookup = await service.LookupNationByNameAsync(world, name);
                id = lookup is { Success: true } ? lookup.NationId : null;
            }
            if (string.IsNullOrEmpty(id))
            {
                MultiChannelChatManager.SayInGeneral("[System] Nation '" + Shown(name) + "' not found.");
                return;
            }
            var result = await service.InviteAllyAsync(world, id);
            // Success is told by a sound alone; a refusal is written to the chat.
            if (result.Success)
                SfxManager.PlaySafe("action_request_alliance");
            else
                MultiChannelChatManager.SayInGeneral("[System] " + Shown(string.IsNullOrEmpty(result.ErrorMessage) ? "Alliance invitation failed." : result.ErrorMessage));
        }
        catch (Exception e)
        {
            Log.Warning("[Chat] Alliance invitation failed: " + e.Message);
        }
    }

    void ChatListToggle()
    {
        var (name, id) = (_nationName, _nationId);
        var chat = MultiChannelChatManager.Instance;
        // The list is asked again at the click, so the action follows its present state even if
        // the label was built earlier. add is false only when chat exists, which is why the
        // removal below can use chat without a check.
        var add = chat == null || !chat.IsNationInChatList(id);
        if (id.Length == 0)
        {
            MultiChannelChatManager.SayInGeneral("[System] Nation '" + Shown(name) + "' not found.");
            return;
        }
        if (add)
            chat?.RequestAddToChatList(id);
        else
            chat!.RequestRemoveFromChatList(SessionData.NationId, id);
    }

    void NationInfo() => NationInfoPanel.ShowByName(SessionData.WorldId, _nationName);

    void Profile() => UserProfilePanel.ShowByUsername(SessionData.WorldId, _username);

    async void FriendToggle()
    {
        var (user, wasFriend) = (_username, _isFriend);
        try
        {
            var service = ServerServiceLocator.Service;
            if (wasFriend)
            {
                if (await service.RemoveFriendAsync(user))
                {
                    // The cache changes only after the server has confirmed, here and for Add
                    // below, so it does not run ahead of the server.
                    FriendsCache.Remove(user);
                    MultiChannelChatManager.SayInGeneral("[System] Removed " + Shown(user) + " as a friend.");
                }
                return;
            }
            var result = await service.AddFriendAsync(user);
            if (result.Success)
            {
                FriendsCache.Add(user);
                MultiChannelChatManager.SayInGeneral("[System] Added " + Shown(user) + " as a friend.");
            }
            else
                MultiChannelChatManager.SayInGeneral("[System] " + Shown(string.IsNullOrEmpty(result.ErrorMessage) ? "Couldn't add " + user + " as a friend." : result.ErrorMessage));
        }
        catch (Exception e)
        {
            Log.Warning("[Chat] Friendship change failed: " + e.Message);
        }
    }

    async void Patron()
    {
        var user = _username;
        try
        {
            var result = await ServerServiceLocator.Service.SendPatronOfferAsync(user);
            // A null result counts as a refusal and gets the general text.
            MultiChannelChatManager.SayInGeneral(result is { Success: true } ? "[System] Patron offer sent to " + Shown(user) + "."
                : "[System] " + Shown(string.IsNullOrEmpty(result?.ErrorMessage) ? "Couldn't send a patron offer to " + user + "." : result.ErrorMessage));
        }
        catch (Exception e)
        {
            Log.Warning("[Chat] Patron offer failed: " + e.Message);
        }
    }
}
