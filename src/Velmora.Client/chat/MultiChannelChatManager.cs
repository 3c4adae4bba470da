/*
 * Holds the public channels of the chat window and draws whichever tab is shown, private ones
 * included. A line added to a channel is stored and capped; if that channel is current,
 * _displayDirty makes the next Update rebuild the label, otherwise the channel is marked unread
 * and its tab pulses. ShownText builds the label's text from the private tab if one is set, else
 * from currentChannel. _pinnedToBottom decides whether a redraw scrolls down. Start clears the
 * channels, wires the controls, hides the private slots and then starts loading the chat lists.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Client.Sound;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>
/// The chat window of the game scene: three public channels, the private tabs of whispers and chat lists, the input
/// that sends lines and runs commands, and the one place where the rest of the game posts a line for the player.
/// Callers of <see cref="AddMessage"/> and <see cref="AddSystemMessage"/> pass finished rich text: whatever a player
/// wrote in it has gone through <see cref="ChatText.Outside"/> first.
/// </summary>
public partial class MultiChannelChatManager : Single<MultiChannelChatManager>
{
    public enum ChatChannel
    {
        General = 0,
        Allies = 1,
        Nation = 2,
    }

    public const float ChatFontBonusPoints = 3;
    public const float ChatFontMultiplier = 1.1f;
    public const int SortingOrder = 1001;
    const int InputLimit = 400;
    const string TopSpacer = "<size=7>\n</size>";

    public TextLabel? chatText;
    public ScrollView? chatScrollRect;
    public TextField? chatInputField;
    public Button? sendButton;
    public Button? generalTabButton, alliesTabButton, nationTabButton;
    public Sprite? tabActiveSprite, tabInactiveSprite, tabAlertSprite;
    public List<OrbLocation> orbLocations = [];
    public List<Node> whisperTabSlots = [];
    /// <summary>
    /// Cap for each tab on its own, public or private.
    /// </summary>
    public int maxMessages = 50;
    /// <summary>
    /// Feeds the sine in Update: at 1.8 a full pulse lasts 2 / 1.8, about 1.1 seconds.
    /// </summary>
    public float tabGlowSpeed = 1.8f;

    readonly Dictionary<ChatChannel, List<string>> channelMessages = new();
    /// <summary>The public channel shown, or lying under an open private tab.</summary>
    public ChatChannel currentChannel = ChatChannel.General;
    readonly Dictionary<ChatChannel, bool> channelUnread = new();

    bool _pinnedToBottom = true;
    /// <summary>
    /// Set when a line is added to the shown tab and cleared in Update, so several lines in one
    /// frame cost one rebuild.
    /// </summary>
    bool _displayDirty;

    public ChatChannel CurrentChannel => currentChannel;

    public static bool IsPhone => Screen.IsPhone;

    /// <summary>The lines of a public channel, oldest first.</summary>
    public IReadOnlyList<string> LinesOf(ChatChannel channel) => Lines(channel);

    public bool IsUnread(ChatChannel channel) => channelUnread.TryGetValue(channel, out var u) && u;

    /// <summary>
    /// Creates the list on first use, so a channel can be read or written before Start has run.
    /// </summary>
    List<string> Lines(ChatChannel channel)
    {
        if (!channelMessages.TryGetValue(channel, out var list))
            channelMessages[channel] = list = [];
        return list;
    }

    protected override void Awake()
    {
        var canvas = Node.Get<Canvas>() ?? Node.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
    }

    protected override void Start()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[START] MultichannelChatManager at t={0:F2}s", Time.Realtime));
        if (chatText != null)
        {
            // A label size of 20 becomes (20 + 3) * 1.1 = 25.3; phones keep the size set on the
            // label.
            if (!IsPhone)
                chatText.FontSize = (chatText.FontSize + ChatFontBonusPoints) * ChatFontMultiplier;
            // The star is an extra: a failure is logged and Start goes on, since the buttons and
            // the input are wired further down.
            try
            {
                FriendStarIcon.Attach(chatText);
            }
            catch (Exception e)
            {
                Log.Warning("[FriendStarIcon] Couldn't add the friend star: " + e.Message);
            }
        }
        FriendsCache.Refresh();
        BuildOrbLookup();
        foreach (ChatChannel c in Enum.GetValues<ChatChannel>())
        {
            // Drops lines posted before this point, so each channel opens with its greeting.
            Lines(c).Clear();
            channelUnread[c] = false;
        }
        SetUpInput();
        if (IsPhone)
            MobileChatTypingBar.EnsureExists();
        sendButton?.OnClick.AddListener(SendMessage);
        chatScrollRect?.OnValueChanged.AddListener(_ => OnScrolled());
        generalTabButton?.OnClick.AddListener(() => SwitchChannel(ChatChannel.General));
        alliesTabButton?.OnClick.AddListener(() => SwitchChannel(ChatChannel.Allies));
        nationTabButton?.OnClick.AddListener(() => SwitchChannel(ChatChannel.Nation));
        foreach (var slot in whisperTabSlots)
        {
            slot.SetActive(false);
            // The nudge is relative and must run once per slot; each further run would move the
            // button another unit left.
            if (CloseButtonOf(slot)?.Node.Transform is RectTransform close)
                close.AnchoredPosition -= new Vector2(1, 0);
        }

        AddMessageToChannel(ChatChannel.General, "Welcome to the Velmora!");
        AddMessageToChannel(ChatChannel.Allies, "Coordinate with your allies here");
        AddMessageToChannel(ChatChannel.Nation, "Private chat for your nation");
        // The greetings have marked the channels other than the current one as unread. Resetting
        // the flags before the sprites are updated keeps those tabs from alerting at the start.
        foreach (ChatChannel c in Enum.GetValues<ChatChannel>())
            channelUnread[c] = false;
        DisplayCurrentChannel();
        UpdateTabSprites();
        SetPlaceholder(PlaceholderFor(currentChannel));
        // Has to come after the slots are hidden: that loop would hide a tab opened earlier while
        // the maps still held it.
        StartRoutine(LoadChatListsOnStartup());
    }

    void SetUpInput()
    {
        if (chatInputField == null)
            return;
        chatInputField.CharacterLimit = InputLimit;
        chatInputField.CaretWidth = 2;
        chatInputField.CaretBlinkRate = 0.85f;
        chatInputField.CaretColor = Color.White;
        chatInputField.OnEndEdit.AddListener(OnInputFieldEndEdit);
    }

    /// <summary>
    /// A placeholder can hold the name of a player or nation, so it is escaped here and callers
    /// pass it raw.
    /// </summary>
    void SetPlaceholder(string text)
    {
        if (chatInputField?.Placeholder is TextLabel label)
            label.Text = ChatText.Outside(text);
    }

    static string PlaceholderFor(ChatChannel channel) => channel switch
    {
        ChatChannel.Allies => "Type to allies...",
        ChatChannel.Nation => "Type to nation...",
        _ => "Type in General chat...",
    };

    public virtual void AddMessage(string line, ChatChannel channel) => AddMessageToChannel(channel, line);

    /// <summary>A line for the General channel of the chat in the scene, when there is one.</summary>
    public static void SayInGeneral(string line) => Instance?.AddMessage(line, ChatChannel.General);

    /// <summary>
    /// The filter works on the line as it is stored, so changing the option later leaves this line
    /// alone until ApplyFilterToAllMessages runs.
    /// </summary>
    public void AddMessageToChannel(ChatChannel channel, string message)
    {
        var list = Lines(channel);
        list.Add(Filtered(message));
        if (list.Count > maxMessages)
            list.RemoveAt(0);
        AfterAppend(channel);
    }

    /// <summary>
    /// Trims once, at the end: with a cap of 50, 45 stored lines and 20 new ones, the oldest 15 go.
    /// The whole batch gives one notification.
    /// </summary>
    public void AddMessagesToChannel(ChatChannel channel, IEnumerable<string> lines)
    {
        var list = Lines(channel);
        foreach (var line in lines)
            list.Add(Filtered(line));
        if (list.Count > maxMessages)
            list.RemoveRange(0, list.Count - maxMessages);
        AfterAppend(channel);
    }

    static string Filtered(string line) => OptionsPanel.ChatFilterEnabled ? ProfanityFilter.Clean(line) : line;

    void AfterAppend(ChatChannel channel)
    {
        if (channel == currentChannel)
        {
            _displayDirty = true;
        }
        else
        {
            channelUnread[channel] = true;
            UpdateTabSprites();
        }
        ChatPanelController.Instance?.NotifyNewMessage();
    }

    /// <summary>"[System] " + text where the player is looking: the open private tab, else the current channel.</summary>
    public virtual void AddSystemMessage(string text)
    {
        var line = "[System] " + text;
        if (_currentWhisperPartner != null)
            AddWhisperMessageLocal(_currentWhisperPartner, line);
        else if (_currentChatListOwnerId != null)
            AddChatListMessageLocal(_currentChatListOwnerId, line);
        else
            AddMessageToChannel(currentChannel, line);
    }

    /// <summary>
    /// The private selections are cleared first, because ShownText and UpdateTabSprites put them
    /// before currentChannel. Pinning before the redraw makes the channel open at its newest line.
    /// </summary>
    public void SwitchChannel(ChatChannel channel)
    {
        _currentWhisperPartner = null;
        _currentChatListOwnerId = null;
        currentChannel = channel;
        channelUnread[channel] = false;
        _pinnedToBottom = true;
        EventSystem.SetSelected(null);
        DisplayCurrentChannel();
        UpdateTabSprites();
        SetPlaceholder(PlaceholderFor(channel));
    }

    public void RefreshDisplay() => DisplayCurrentChannel();

    public void ForceScrollToBottom()
    {
        _pinnedToBottom = true;
        StartRoutine(ScrollToBottomAtEndOfFrame());
    }

    /// <summary>
    /// Rewrites the stored lines themselves, so turning the filter off later does not bring the old
    /// words back. The option is not checked here; that is left to the caller.
    /// </summary>
    public void ApplyFilterToAllMessages()
    {
        foreach (var list in channelMessages.Values.Concat(_whisperMessages.Values).Concat(_chatListMessages.Values))
        {
            for (var i = 0; i < list.Count; i++)
                list[i] = ProfanityFilter.Clean(list[i]);
        }
        DisplayCurrentChannel();
    }

    /// <summary>The text the label shows now, built from the shown tab.</summary>
    internal string ShownText()
    {
        var header = "";
        IReadOnlyList<string> lines;
        // A private tab counts only while its lines are still stored; otherwise the current public
        // channel is shown.
        if (_currentWhisperPartner != null && _whisperMessages.TryGetValue(_currentWhisperPartner, out var w))
            lines = w;
        else if (_currentChatListOwnerId != null && _chatListMessages.TryGetValue(_currentChatListOwnerId, out var c))
        {
            lines = c;
            header = BuildChatListRosterHeader(_currentChatListOwnerId);
        }
        else
            lines = Lines(currentChannel);
        var shown = new StringBuilder(TopSpacer).Append(header);
        for (var i = 0; i < lines.Count; i++)
        {
            if (i > 0)
                shown.Append('\n');
            shown.Append(ChatText.Closed(lines[i]));
        }
        return shown.ToString();
    }

    void DisplayCurrentChannel()
    {
        if (chatText == null)
            return;
        chatText.Text = ShownText();
        if (_pinnedToBottom && chatScrollRect != null)
            StartRoutine(ScrollToBottomAtEndOfFrame());
    }

    /// <summary>
    /// Waits for the end of the frame so that the new text can be laid out before the view is
    /// moved; 0 is the bottom. The view is checked again because it may be gone by then.
    /// </summary>
    IEnumerator ScrollToBottomAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (chatScrollRect != null)
            chatScrollRect.VerticalNormalizedPosition = 0;
    }

    /// <summary>
    /// The view follows new lines while it stands at the bottom. A text that still fits its window has nothing above
    /// to read: it reads as scrolled to the top, yet it is the end, so the view stays pinned and the line that first
    /// runs past the window is followed too.
    /// </summary>
    void OnScrolled()
    {
        if (chatScrollRect?.Content is not { } content || chatScrollRect.Viewport is not { } view)
            return;
        // The slack absorbs rounding: content of 400.3 in a view of 400 still counts as fitting,
        // and a position of up to 0.01 as the bottom.
        _pinnedToBottom = content.Rect.Height <= view.Rect.Height + 0.5f || chatScrollRect.VerticalNormalizedPosition <= 0.01f;
    }

    protected override void Update()
    {
        if (_displayDirty)
        {
            _displayDirty = false;
            DisplayCurrentChannel();
        }
        // The sine is mapped from -1..1 to 0..1 and then to an alpha of 0.35..1, so a pulsing tab
        // never fades out completely.
        var a = Math.Clamp(MathF.Sin((float)Time.Elapsed * tabGlowSpeed * MathF.PI) * 0.5f + 0.5f, 0, 1);
        var alpha = 0.35f + 0.65f * a;
        foreach (var c in AllChannels)
        {
            var pulsing = c != currentChannel && IsUnread(c);
            // A tab that does not pulse is set back to 1 each frame, so one just opened does not
            // stay dimmed.
            SetTabAlpha(TabButton(c), pulsing ? (tabAlertSprite != null ? alpha : 1) : 1);
        }
        PulsePrivateTabs(alpha);
    }

    // Made once: asking the enum for its values makes a new array each time.
    static readonly ChatChannel[] AllChannels = Enum.GetValues<ChatChannel>();

    Button? TabButton(ChatChannel c) => c switch
    {
        ChatChannel.General => generalTabButton,
        ChatChannel.Allies => alliesTabButton,
        _ => nationTabButton,
    };

    static void SetTabAlpha(Button? button, float alpha)
    {
        if (button?.TargetGraphic is { } g)
            g.Color = g.Color with { A = alpha };
    }

    void UpdateTabSprites()
    {
        // Without both base sprites nothing is restyled, private tabs included.
        if (tabActiveSprite == null || tabInactiveSprite == null)
            return;
        // While a private tab is open no public tab looks active, though currentChannel still
        // names the one underneath.
        var privateOpen = _currentWhisperPartner != null || _currentChatListOwnerId != null;
        foreach (ChatChannel c in Enum.GetValues<ChatChannel>())
            SetTabSprite(TabButton(c), !privateOpen && c == currentChannel, IsUnread(c));
        UpdatePrivateTabSprites();
    }

    void SetTabSprite(Button? button, bool shown, bool unread)
    {
        if (button?.TargetGraphic is not Image image)
            return;
        // Shown wins over unread, and an unread tab falls back to the inactive sprite when there
        // is no alert sprite. The white below also resets the alpha, which Update dims again for a
        // pulsing tab.
        image.Sprite = shown ? tabActiveSprite : unread ? tabAlertSprite ?? tabInactiveSprite : tabInactiveSprite;
        image.Color = Color.White;
    }

    /// <summary>Sends the typed line, or runs it as a command.</summary>
    public void SendMessage()
    {
        if (chatInputField == null)
            return;
        var text = chatInputField.Text.Trim();
        if (text.Length == 0)
            return;
        Dispatch(text);
        // Cleared only after the dispatch, which works on the trimmed copy. A phone then lets go
        // of the field; elsewhere it is activated again for the next line.
        chatInputField.Text = "";
        if (IsPhone)
            chatInputField.DeactivateInputField();
        else
            chatInputField.ActivateInputField();
    }

    public void OnInputFieldEndEdit(string text)
    {
        // An edit can end in other ways than by Enter, and the key check keeps those from sending
        // a half-typed line.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            SendMessage();
    }

    /// <summary>
    /// These names go to the server with each line as well as into the echo, so they are more than
    /// display text.
    /// </summary>
    static string ChannelName(ChatChannel channel) => channel switch
    {
        ChatChannel.Allies => "Allies",
        ChatChannel.Nation => "Nation",
        _ => "General",
    };

    /// <summary>The last branch of the dispatcher: a line for the server, echoed unless it is a command.</summary>
    void SendChatLine(string text)
    {
        var channel = ChannelName(currentChannel);
        var socket = GameWebSocket.Instance;
        // A command that gets this far goes to the server as typed, with no echo and no sound.
        if (text.StartsWith('/'))
        {
            socket?.SendChatMessage(channel, text);
            return;
        }
        var marks = FriendStarIcon.AfterName(false, OwnNationHoldsFireOrb());
        // The player's line is shown at once, without waiting for an answer from the server.
        AddMessageToChannel(currentChannel, ChatText.EchoLine(ChatText.Clock(), channel, SessionData.Username, SessionData.NationName, marks, text));
        socket?.SendChatMessage(channel, text);
        SfxManager.PlaySafe("chat_send_from_me");
    }

    /// <summary>
    /// Stops at the first owned tile that matches. Either of the two ids counts, compared exactly,
    /// and the answer is false while there is no TerritoryManager.
    /// </summary>
    public static bool OwnNationHoldsFireOrb()
    {
        if (TerritoryManager.Instance is not { } territory)
            return false;
        foreach (var tile in territory.GetOwnedResourceTiles())
        {
            if (tile.resourceId is "Orb of Fire" or "orb_fire")
                return true;
        }
        return false;
    }
}
