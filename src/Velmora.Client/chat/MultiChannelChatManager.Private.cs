/*
 * Runs the private tabs of the chat: whisper partners and chat lists share one pool of slots. The
 * Ensure methods claim a slot if the caption still fits the row, the Close methods give it back,
 * and both then lay out the row again. Incoming and local lines end in the two methods named
 * Add...MessageLocal, which store the line and either ask for a redraw or mark the tab unread. Of
 * _currentWhisperPartner and _currentChatListOwnerId at most one is set, and with both null a
 * public channel shows. A list's roster and owner name can exist without a tab.
 */
using System.Collections;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

// Private tabs: one per whisper partner and one per chat list, in the pre-made slots of the tab row, within the
// summed width of those slots. Names here are raw keys; they are escaped where a caption or a line shows them.
public partial class MultiChannelChatManager
{
    /// <summary>
    /// Added to the caption's own width: 48 of the 60 go to the two caption margins of 24, which
    /// leaves 12 spare.
    /// </summary>
    public const float WhisperTabExtraWidth = 60;
    public const int MaxFriends = 25;
    public const string RosterNameColor = "#888888";
    public const string RosterNameFont = "display-bold SDF";
    public const float RosterLineLiftPx = 0;
    const float CaptionMargin = 24;

    /// <summary>
    /// These three maps gain and lose a key together, so a partner with a tab also has a line list
    /// and an unread flag. Case is ignored: "Ann" and "ann" share one tab.
    /// </summary>
    readonly Dictionary<string, List<string>> _whisperMessages = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, bool> _whisperUnread = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, Node> _whisperTabObjects = new(StringComparer.OrdinalIgnoreCase);
    string? _currentWhisperPartner;
    bool _whisperLayoutInit;
    float _whisperMinTabWidth;
    float _whisperTotalBudgetWidth;
    float _whisperTabBarLeftX;

    /// <summary>
    /// Keyed by the owner's nation id, compared exactly. Lines, unread flags and slots come and go
    /// together, while the names and rosters below may be stored for a list whose tab did not fit.
    /// </summary>
    readonly Dictionary<string, List<string>> _chatListMessages = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _chatListUnread = new(StringComparer.Ordinal);
    readonly Dictionary<string, Node> _chatListTabObjects = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _chatListOwnerNames = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<(string Id, string Name)>> _chatListRoster = new(StringComparer.Ordinal);
    string? _currentChatListOwnerId;

    public string? CurrentWhisperPartner => _currentWhisperPartner;

    /// <summary>
    /// Hands out the live list, which changes as lines arrive; a partner without a tab gives an
    /// empty one.
    /// </summary>
    public IReadOnlyList<string> WhisperLines(string user) => _whisperMessages.TryGetValue(user, out var l) ? l : [];

    public bool HasWhisperTab(string user) => _whisperTabObjects.ContainsKey(user);

    public bool HasChatListTab(string owner) => _chatListTabObjects.ContainsKey(owner);

    /// <summary>
    /// Measures the row once, before the first tab opens. ReflowPrivateTabs later overwrites the
    /// widths and positions of the slots, and a second measurement would take those for the budget.
    /// </summary>
    void InitWhisperTabLayoutIfNeeded()
    {
        if (_whisperLayoutInit || whisperTabSlots.Count == 0)
            return;
        float budget = 0, left = float.MaxValue;
        foreach (var slot in whisperTabSlots)
        {
            if (slot.Transform is not RectTransform rt)
                continue;
            var width = rt.SizeDelta.X;
            budget += width;
            // Left edge of the slot, worked out from its pivot: position 150, width 100 and pivot
            // 0.5 give 100. The smallest edge is where the row starts.
            left = Math.Min(left, rt.AnchoredPosition.X - width * rt.Pivot.X);
            foreach (var child in slot.Children)
            {
                // Children without a button are stretched to the slot's width less the margins, so
                // the caption follows when a reflow resizes the slot.
                if (child.Get<Button>() == null && child.Transform is RectTransform crt)
                {
                    crt.AnchorMin = new(0, crt.AnchorMin.Y);
                    crt.AnchorMax = new(1, crt.AnchorMax.Y);
                    crt.OffsetMin = new(CaptionMargin, crt.OffsetMin.Y);
                    crt.OffsetMax = new(-CaptionMargin, crt.OffsetMax.Y);
                }
            }
        }
        // Slots with no width leave the flag unset, so the next attempt to open a tab measures
        // again.
        if (budget <= 0)
            return;
        _whisperTotalBudgetWidth = budget;
        _whisperTabBarLeftX = left;
        _whisperMinTabWidth = ((RectTransform)whisperTabSlots[0].Transform).SizeDelta.X;
        _whisperLayoutInit = true;
    }

    /// <summary>
    /// Measured on the first slot's label, after escaping, since the escaped text is what the tab
    /// shows. With a minimum of 100, a caption 30 wide gives 100 and one 80 wide gives 140.
    /// </summary>
    float MeasureTabWidth(string caption)
    {
        if (whisperTabSlots.Count == 0 || whisperTabSlots[0].GetInChildren<TextLabel>(true) is not { } label)
            return _whisperMinTabWidth;
        return Math.Max(_whisperMinTabWidth, label.GetPreferredValues(ChatText.Outside(caption)).X + WhisperTabExtraWidth);
    }

    string ChatListCaption(string owner) => _chatListOwnerNames.TryGetValue(owner, out var n) && !string.IsNullOrEmpty(n) ? n : owner;

    /// <summary>
    /// Summed from the captions at each call rather than stored, so a changed owner name counts at
    /// once.
    /// </summary>
    float OpenTabsWidth() =>
        _whisperTabObjects.Keys.Sum(MeasureTabWidth) + _chatListTabObjects.Keys.Sum(o => MeasureTabWidth(ChatListCaption(o)));

    Node? FreeSlot() => whisperTabSlots.FirstOrDefault(s => !_whisperTabObjects.ContainsValue(s) && !_chatListTabObjects.ContainsValue(s));

    /// <summary>
    /// True means the partner has a tab when the call ends, old or new. False means an empty name
    /// or no room, and then no tab has changed.
    /// </summary>
    public bool EnsureWhisperTab(string? user)
    {
        if (string.IsNullOrEmpty(user))
            return false;
        if (_whisperTabObjects.ContainsKey(user))
            return true;
        InitWhisperTabLayoutIfNeeded();
        // Width can refuse a tab even when a slot is free. Three slots of 100 make a budget of
        // 300; open tabs of 140 and 100 leave 60, less than the minimum width. The 0.5 absorbs
        // float rounding.
        if (MeasureTabWidth(user) + OpenTabsWidth() > _whisperTotalBudgetWidth + 0.5f || FreeSlot() is not { } slot)
            return false;
        _whisperMessages[user] = [];
        _whisperUnread[user] = false;
        // The slot must be in the map before the reflow, which places only slots that a map holds.
        _whisperTabObjects[user] = slot;
        var key = user;
        OpenSlot(slot, user, () => SwitchToWhisper(key), () => CloseWhisperTab(key));
        ReflowPrivateTabs();
        return true;
    }

    public bool EnsureChatListTab(string? owner, string? ownerName)
    {
        if (string.IsNullOrEmpty(owner))
            return false;
        if (_chatListTabObjects.ContainsKey(owner))
        {
            if (!string.IsNullOrEmpty(ownerName))
                _chatListOwnerNames[owner] = ownerName;
            return true;
        }
        InitWhisperTabLayoutIfNeeded();
        var caption = string.IsNullOrEmpty(ownerName) ? owner : ownerName;
        if (MeasureTabWidth(caption) + OpenTabsWidth() > _whisperTotalBudgetWidth + 0.5f || FreeSlot() is not { } slot)
            return false;
        _chatListMessages[owner] = [];
        _chatListUnread[owner] = false;
        _chatListTabObjects[owner] = slot;
        if (!string.IsNullOrEmpty(ownerName))
            _chatListOwnerNames[owner] = ownerName;
        // A roster can be older than its tab, stored while there was no room for one; it is kept
        // rather than emptied.
        if (!_chatListRoster.ContainsKey(owner))
            _chatListRoster[owner] = [];
        var key = owner;
        OpenSlot(slot, caption, () => SwitchToChatList(key), () => CloseChatListTab(key));
        ReflowPrivateTabs();
        return true;
    }

    /// <summary>
    /// Shows a slot under a new caption and replaces its click handlers, so that a click acts only
    /// for the slot's present holder.
    /// </summary>
    static void OpenSlot(Node slot, string caption, Action select, Action close)
    {
        slot.SetActive(true);
        if (slot.GetInChildren<TextLabel>(true) is { } label)
            label.Text = ChatText.Outside(caption);
        if (slot.Get<Button>() is { } own)
        {
            own.OnClick.RemoveAllListeners();
            own.OnClick.AddListener(select);
        }
        if (CloseButtonOf(slot) is { } x)
        {
            x.OnClick.RemoveAllListeners();
            x.OnClick.AddListener(close);
        }
    }

    /// <summary>
    /// The search also takes in the slot's own node, whose button selects the tab, so that one is
    /// skipped.
    /// </summary>
    static Button? CloseButtonOf(Node slot) => slot.GetAllInChildren<Button>(true).FirstOrDefault(b => b.Node != slot);

    /// <summary>
    /// Places the tabs left to right without gaps: chat lists first, then whispers, each group in
    /// slot order and not in order of opening.
    /// </summary>
    void ReflowPrivateTabs()
    {
        var x = _whisperTabBarLeftX;
        var order = whisperTabSlots.Where(s => s.ActiveSelf && _chatListTabObjects.ContainsValue(s))
            .Concat(whisperTabSlots.Where(s => s.ActiveSelf && _whisperTabObjects.ContainsValue(s)));
        foreach (var slot in order)
        {
            // For a slot that no whisper holds, the default pair has a null key and the lookup
            // moves on to the chat lists. First finds a match there, because the order takes in
            // only slots held by one of the maps.
            var caption = _whisperTabObjects.FirstOrDefault(p => p.Value == slot).Key
                ?? ChatListCaption(_chatListTabObjects.First(p => p.Value == slot).Key);
            var width = MeasureTabWidth(caption);
            var rt = (RectTransform)slot.Transform;
            rt.SizeDelta = rt.SizeDelta with { X = width };
            // The position is that of the pivot. From a left edge of 0 with pivot 0.5, widths of
            // 100 and 140 put the tabs at 50 and 170, and a third would start at 240.
            rt.AnchoredPosition = rt.AnchoredPosition with { X = x + width * rt.Pivot.X };
            x += width;
        }
    }

    /// <summary>
    /// Hides the slot and drops its handlers. It becomes free through the caller, which takes it
    /// out of its map.
    /// </summary>
    static void CloseSlot(Node slot)
    {
        slot.Get<Button>()?.OnClick.RemoveAllListeners();
        CloseButtonOf(slot)?.OnClick.RemoveAllListeners();
        slot.SetActive(false);
    }

    /// <summary>
    /// Drops the lines with the tab, so a later whisper with the same partner starts empty. A name
    /// without a tab changes nothing.
    /// </summary>
    public void CloseWhisperTab(string user)
    {
        if (!_whisperTabObjects.Remove(user, out var slot))
            return;
        CloseSlot(slot);
        _whisperMessages.Remove(user);
        _whisperUnread.Remove(user);
        ReflowPrivateTabs();
        // The view moves only if the closed tab was the one shown. This comes last, when the maps
        // no longer hold the tab, so the redraw and the sprites see what remains.
        if (string.Equals(_currentWhisperPartner, user, StringComparison.OrdinalIgnoreCase))
            SwitchChannel(ChatChannel.Nation);
    }

    /// <summary>
    /// Closing also forgets the roster and owner name, so IsNationInChatList stops counting this
    /// list. Without a tab the method returns early and leaves both in place.
    /// </summary>
    public void CloseChatListTab(string owner)
    {
        if (!_chatListTabObjects.Remove(owner, out var slot))
            return;
        CloseSlot(slot);
        _chatListMessages.Remove(owner);
        _chatListUnread.Remove(owner);
        _chatListOwnerNames.Remove(owner);
        _chatListRoster.Remove(owner);
        ReflowPrivateTabs();
        if (_currentChatListOwnerId == owner)
            SwitchChannel(ChatChannel.Nation);
    }

    /// <summary>
    /// Opens the tab if needed; when there is no room the view stays where it was.
    /// </summary>
    public void SwitchToWhisper(string user)
    {
        if (!EnsureWhisperTab(user))
            return;
        // The tab keeps the name it was opened with, whatever case this call used.
        _currentWhisperPartner = _whisperTabObjects.Keys.First(k => string.Equals(k, user, StringComparison.OrdinalIgnoreCase));
        _currentChatListOwnerId = null;
        _whisperUnread[user] = false;
        ShowPrivateTab("Whisper to " + _currentWhisperPartner + "...");
    }

    /// <summary>
    /// Opens nothing, unlike SwitchToWhisper: a list without a tab is ignored.
    /// </summary>
    public void SwitchToChatList(string owner)
    {
        if (!_chatListTabObjects.ContainsKey(owner))
            return;
        // ShownText and AddSystemMessage look at the whisper partner first, so one left set here
        // would hide the list.
        _currentWhisperPartner = null;
        _currentChatListOwnerId = owner;
        _chatListUnread[owner] = false;
        ShowPrivateTab("Type to " + ChatListCaption(owner) + "'s chat list...");
    }

    /// <summary>
    /// Leaves currentChannel alone, so the public channel stays underneath. Pinning comes before
    /// the display call, which scrolls down only while pinned.
    /// </summary>
    void ShowPrivateTab(string placeholder)
    {
        _pinnedToBottom = true;
        EventSystem.SetSelected(null);
        DisplayCurrentChannel();
        UpdateTabSprites();
        SetPlaceholder(placeholder);
    }

    public void OpenWhisperTo(string user)
    {
        if (EnsureWhisperTab(user))
            SwitchToWhisper(user);
        else
            AddMessageToChannel(currentChannel, "[System] Can't whisper " + ChatText.Outside(user) + " — you already have too many whisper tabs open.");
    }

    /// <summary>
    /// Stores the line as given, so it must be finished rich text. Opens the tab on demand and
    /// drops the line if that fails.
    /// </summary>
    public void AddWhisperMessageLocal(string user, string line)
    {
        if (!EnsureWhisperTab(user))
            return;
        AppendPrivate(_whisperMessages[user], line);
        if (string.Equals(_currentWhisperPartner, user, StringComparison.OrdinalIgnoreCase))
            _displayDirty = true;
        else
        {
            // The flag is set before the sprites are updated, because they read it.
            _whisperUnread[user] = true;
            UpdateTabSprites();
        }
        ChatPanelController.Instance?.NotifyNewMessage();
    }

    /// <summary>
    /// Opens no tab: a line for a list without one is dropped.
    /// </summary>
    public void AddChatListMessageLocal(string owner, string line)
    {
        if (!_chatListMessages.TryGetValue(owner, out var list))
            return;
        AppendPrivate(list, line);
        if (_currentChatListOwnerId == owner)
            _displayDirty = true;
        else
        {
            _chatListUnread[owner] = true;
            UpdateTabSprites();
        }
        ChatPanelController.Instance?.NotifyNewMessage();
    }

    /// <summary>
    /// With maxMessages at 50, the 51st line pushes out the oldest.
    /// </summary>
    void AppendPrivate(List<string> list, string line)
    {
        list.Add(line);
        if (list.Count > maxMessages)
            list.RemoveAt(0);
    }

    void UpdatePrivateTabSprites()
    {
        foreach (var (user, slot) in _whisperTabObjects)
            SetTabSprite(slot.Get<Button>(), string.Equals(user, _currentWhisperPartner, StringComparison.OrdinalIgnoreCase), _whisperUnread.GetValueOrDefault(user));
        foreach (var (owner, slot) in _chatListTabObjects)
            SetTabSprite(slot.Get<Button>(), owner == _currentChatListOwnerId, _chatListUnread.GetValueOrDefault(owner));
    }

    /// <summary>
    /// Runs each frame with the alpha from Update. Without an alert sprite no tab pulses, since an
    /// unread one then looks like any inactive tab.
    /// </summary>
    void PulsePrivateTabs(float alpha)
    {
        foreach (var (user, slot) in _whisperTabObjects)
        {
            var pulsing = _whisperUnread.GetValueOrDefault(user) && !string.Equals(user, _currentWhisperPartner, StringComparison.OrdinalIgnoreCase);
            SetTabAlpha(slot.Get<Button>(), pulsing && tabAlertSprite != null ? alpha : 1);
        }
        foreach (var (owner, slot) in _chatListTabObjects)
        {
            var pulsing = _chatListUnread.GetValueOrDefault(owner) && owner != _currentChatListOwnerId;
            SetTabAlpha(slot.Get<Button>(), pulsing && tabAlertSprite != null ? alpha : 1);
        }
    }

    static string OwnName() => string.IsNullOrEmpty(SessionData.Username) ? "You" : SessionData.Username;

    /// <summary>
    /// The bare user name is the tab's key and the nation suffix goes only into the shown name, so
    /// a partner keeps one tab whatever nation comes with the whisper.
    /// </summary>
    public virtual void ReceiveWhisper(string? fromUsername, string? fromNationName, string? text)
    {
        var from = fromUsername ?? "";
        var who = ChatText.Outside(from + ChatText.NationSuffix(fromNationName));
        // With no tab to hold it, the whisper's text is still shown, as a system line in the
        // public channel.
        if (!EnsureWhisperTab(from))
        {
            AddMessageToChannel(currentChannel, "[System] Too many whisper tabs open — couldn't show a whisper from " + who + ": " + ChatText.Outside(text));
            return;
        }
        AddWhisperMessageLocal(from, "[" + ChatText.Clock() + "] [Whisper] " + who + ": " + ChatText.Outside(text));
        SfxManager.PlaySafe("whispers");
    }

    public virtual void ReceiveWhisperSent(string? toUsername, string? text)
    {
        var to = toUsername ?? "";
        if (!EnsureWhisperTab(to))
        {
            AddMessageToChannel(currentChannel, "[System] Too many whisper tabs open — " + ChatText.Outside(to) + " won't get a tab, but your message was sent.");
            return;
        }
        // The tab comes to the front before the line is added, so the player's own line does not
        // mark it unread.
        SwitchToWhisper(to);
        var own = ChatText.Outside(OwnName() + ChatText.NationSuffix(SessionData.NationName));
        AddWhisperMessageLocal(to, "[" + ChatText.Clock() + "] [Whisper] " + own + ": " + ChatText.Outside(text));
    }

    public virtual void OnChatListMessage(string? ownerNationId, string? fromUsername, string? fromNationName, string? text)
    {
        if (string.IsNullOrEmpty(ownerNationId))
            return;
        var who = ChatText.Outside((fromUsername ?? "") + ChatText.NationSuffix(fromNationName));
        AddChatListMessageLocal(ownerNationId, "[" + ChatText.Clock() + "] " + who + ": " + ChatText.Outside(text));
    }

    public virtual void OnChatListAdd(string? ownerNationId, string? ownerNationName, string? addedNationId, string? addedNationName)
    {
        if (string.IsNullOrEmpty(ownerNationId))
            return;
        EnsureChatListTab(ownerNationId, ownerNationName);
        // A list without a tab still keeps its roster and owner, for the name menu and a later tab.
        if (!string.IsNullOrEmpty(ownerNationName))
            _chatListOwnerNames[ownerNationId] = ownerNationName;
        if (!_chatListRoster.TryGetValue(ownerNationId, out var roster))
            _chatListRoster[ownerNationId] = roster = [];
        // A member already listed under this id is not listed again, though the system line below
        // is still written.
        if (!roster.Any(m => m.Id == addedNationId))
            roster.Add((addedNationId ?? "", addedNationName ?? ""));
        AddChatListMessageLocal(ownerNationId, "[System] " + ChatText.Outside(addedNationName) + " was added to the chat list.");
    }

    /// <summary>
    /// Two cases: if the player's own nation was removed the whole list goes, otherwise only the
    /// removed nation's roster entry does.
    /// </summary>
    public virtual void OnChatListRemove(string? ownerNationId, string? removedNationId, string? removedNationName, string? ownerNationName)
    {
        if (string.IsNullOrEmpty(ownerNationId))
            return;
        if (!string.IsNullOrEmpty(removedNationId) && removedNationId == SessionData.NationId)
        {
            // Picked before the close, which deletes the stored name. That name wins over the one
            // in the message, and "a nation" serves when both are empty.
            var name = _chatListOwnerNames.TryGetValue(ownerNationId, out var known) && !string.IsNullOrEmpty(known) ? known
                : !string.IsNullOrEmpty(ownerNationName) ? ownerNationName : "a nation";
            CloseChatListTab(ownerNationId);
            // Needed for a list without a tab, where CloseChatListTab returns before it reaches
            // the roster.
            _chatListRoster.Remove(ownerNationId);
            AddMessageToChannel(currentChannel, "[System] You were removed from " + ChatText.Outside(name) + "'s chat list.");
            return;
        }
        if (_chatListRoster.TryGetValue(ownerNationId, out var roster))
            roster.RemoveAll(m => m.Id == removedNationId);
        AddChatListMessageLocal(ownerNationId, "[System] " + ChatText.Outside(removedNationName) + " was removed from the chat list.");
        if (_currentChatListOwnerId == ownerNationId)
            _displayDirty = true;
    }

    /// <summary>
    /// Searches lists without a tab too, and counts an owner as being in its own list.
    /// </summary>
    public bool IsNationInChatList(string? nationId)
    {
        if (string.IsNullOrEmpty(nationId))
            return false;
        return _chatListRoster.Any(p => p.Key == nationId || p.Value.Any(m => m.Id == nationId));
    }

    /// <summary>"Chat List members: owner, member ×, ..." with a remove cross where the player may remove.</summary>
    internal string BuildChatListRosterHeader(string owner)
    {
        static string Styled(string name) =>
            "<font=\"" + RosterNameFont + "\"><color=" + RosterNameColor + ">" + ChatText.Outside(name) + "</color></font>";
        var ownNation = SessionData.NationId;
        var ownsList = !string.IsNullOrEmpty(ownNation) && owner == ownNation;
        var items = new List<string> { Styled(ChatListCaption(owner)) };
        foreach (var (id, name) in _chatListRoster.GetValueOrDefault(owner) ?? [])
        {
            var item = Styled(name);
            // The list's owner gets a cross on each member, anyone else only on their own nation.
            // In A's list with members B and C, A sees two crosses and B sees one, beside B.
            if (ownsList || (!string.IsNullOrEmpty(ownNation) && id == ownNation))
                item += " <link=\"" + RichText.Escape(ChatText.KickLinkId(owner, id)) + "\"><space=5px><sprite name=\"close-cross\" color=#000000></link>";
            items.Add(item);
        }
        // Invariant formatting keeps a decimal point in the tag under any culture. The closing
        // newline puts the first chat line below the roster.
        return "<voffset=" + RosterLineLiftPx.ToString(System.Globalization.CultureInfo.InvariantCulture) + "px>Chat List members: " + string.Join(", ", items) + "</voffset>\n";
    }

    /// <summary>
    /// Waits frame by frame for the world id and then for the answer, so the tabs are touched only
    /// from within the routine. A fault is logged; an unsuccessful answer ends it without a word.
    /// </summary>
    IEnumerator LoadChatListsOnStartup()
    {
        while (string.IsNullOrEmpty(SessionData.WorldId))
            yield return null;
        var task = ServerServiceLocator.Service.LoadChatListsAsync(SessionData.WorldId);
        while (!task.IsCompleted)
            yield return null;
        if (task.IsFaulted)
        {
            Log.Warning("[Chat] Could not load the chat lists: " + task.Exception?.GetBaseException().Message);
            yield break;
        }
        var result = task.Result;
        if (!result.Success || result.Lists == null)
            yield break;
        foreach (var list in result.Lists)
        {
            if (string.IsNullOrEmpty(list.OwnerNationId))
                continue;
            var roster = (list.Members ?? []).Select(m => (m.NationId ?? "", m.NationName ?? "")).ToList();
            EnsureChatListTab(list.OwnerNationId, list.OwnerNationName);
            // Must follow EnsureChatListTab, which puts an empty roster under a new key. The
            // loaded roster replaces whatever was stored, with or without a tab.
            _chatListRoster[list.OwnerNationId] = roster;
            if (!string.IsNullOrEmpty(list.OwnerNationName))
                _chatListOwnerNames.TryAdd(list.OwnerNationId, list.OwnerNationName);
        }
        _displayDirty = true;
    }

    public void RequestAddToChatList(string? nationId) =>
        StartRoutine(ChatListRequest(s => s.AddToChatListAsync(SessionData.WorldId, nationId), "Couldn't add to chat list."));

    public void RequestRemoveFromChatList(string? ownerNationId, string? nationId) =>
        StartRoutine(ChatListRequest(s => s.RemoveFromChatListAsync(SessionData.WorldId, ownerNationId, nationId), "Couldn't remove from chat list."));

    /// <summary>
    /// Serves both adding and removing. A faulted task goes only to the log; a refusal shows the
    /// server's message, or the fallback if that is empty. Success writes nothing here.
    /// </summary>
    IEnumerator ChatListRequest(Func<IServerService, Task<ChatListActionResult>> ask, string fallback)
    {
        var task = ask(ServerServiceLocator.Service);
        while (!task.IsCompleted)
            yield return null;
        if (task.IsFaulted)
        {
            Log.Warning("[Chat] Chat-list request failed: " + task.Exception?.GetBaseException().Message);
            yield break;
        }
        if (!task.Result.Success)
            AddMessageToChannel(currentChannel, "[System] " + ChatText.Outside(string.IsNullOrEmpty(task.Result.ErrorMessage) ? fallback : task.Result.ErrorMessage));
    }
}
