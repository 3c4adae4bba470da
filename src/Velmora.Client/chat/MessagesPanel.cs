/*
 * Keeps messages in memory and in step with the server's stored copy. The public Add methods build
 * a Message and pass it to Add, which puts it at the front of its tab's list, marks the tab unread
 * or redraws it, and asks ScheduleSave to post. ApplyServerMessages parses and prunes the stored
 * text, swaps in the lists and lets FinishLoad merge early arrivals. FinishLoad sets _loaded, the
 * flag that lets ScheduleSave through.
 */
using System.Globalization;
using System.Text;
using Velmora.Client.Net;
using Velmora.Client.Startup;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Chat;

/// <summary>
/// The Messages side panel. This file is its store: three lists (Nation, Incoming, Game), newest first, with their
/// unread marks, and the one document on the server that holds them, posted whole after every change. Nothing is
/// posted before a load from the server has succeeded, so a message that arrives early can never replace the
/// stored set with a near-empty one; what arrived meanwhile joins the loaded lists.
/// </summary>
public partial class MessagesPanel : Single<MessagesPanel>
{
    /// <summary>
    /// A value without its own arm falls to Nation in GetMessagesForTab, SetUnread and HasUnread,
    /// so a new tab needs an arm in each, plus its list in MessageSaveData, SerializeMessages and
    /// ApplyServerMessages.
    /// </summary>
    public enum MessageTab
    {
        Nation = 0,
        Others = 1,
        Game = 2,
    }

    /// <summary>One message; every field is stored.</summary>
    public sealed class Message
    {
        public string sender = "";
        public string date = "";
        public string content = "";
        public bool isNew = true;
        public long timestamp;
        public bool hasTileLink;
        public int linkedTileX;
        public int linkedTileY;
        public string linkedNationId = "";
        public string linkedNationName = "";
    }

    /// <summary>The stored document: the three lists, newest first.</summary>
    public sealed class MessageSaveData
    {
        public List<Message> nation = [];
        public List<Message> others = [];
        public List<Message> game = [];
    }

    public const int MaxMessagesPerTab = 100;
    public const string GameSender = "Velmora";
    /// <summary>
    /// 60 days of 86,400 seconds, compared with Unix times in seconds.
    /// </summary>
    public const long PruneSeconds = 5_184_000;
    const string DateFormat = "HH:mm ddd, MMM d yyyy";

    public List<Message> nationMessages = [];
    public List<Message> othersMessages = [];
    public List<Message> gameMessages = [];
    public bool nationHasUnread, othersHasUnread, gameHasUnread;
    public MessageTab currentTab = MessageTab.Nation;

    bool _loaded;
    /// <summary>
    /// Messages added while _loaded is false. They are the same objects as in the lists, so marking
    /// one seen before the load still holds after it is inserted again.
    /// </summary>
    readonly List<(MessageTab Tab, Message Message)> _beforeLoad = [];

    /// <summary>A load from the server has succeeded, so changes are posted.</summary>
    public bool Loaded => _loaded;

    public static bool HasAnyUnread => Instance is { } p && (p.nationHasUnread || p.othersHasUnread || p.gameHasUnread);

    public static DateTime GetUKTime() => GameTime.Now;

    static long NowSeconds => Time.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Returns the live list, not a copy. A load puts new list objects in the fields, so a caller
    /// that keeps the old reference would no longer see changes.
    /// </summary>
    public List<Message> GetMessagesForTab(MessageTab tab) => tab switch
    {
        MessageTab.Game => gameMessages,
        MessageTab.Others => othersMessages,
        _ => nationMessages,
    };

    public List<Message> GetCurrentTabMessages() => GetMessagesForTab(currentTab);

    public virtual void AddMessage(string sender, string content, MessageTab tab, long serverTimestamp = 0) =>
        Add(tab, NewMessage(sender, content, serverTimestamp > 0 ? serverTimestamp : NowSeconds), save: true);

    public virtual void AddMessageWithTile(string sender, string content, int tileX, int tileY, MessageTab tab)
    {
        var m = NewMessage(sender, content, NowSeconds);
        m.hasTileLink = true;
        m.linkedTileX = tileX;
        m.linkedTileY = tileY;
        Add(tab, m, save: true);
    }

    public virtual void AddMessageWithNation(string sender, string content, string? nationId, string? nationName, MessageTab tab)
    {
        var m = NewMessage(sender, content, NowSeconds);
        m.linkedNationId = nationId ?? "";
        m.linkedNationName = nationName ?? "";
        Add(tab, m, save: true);
    }

    public void AddLocalMessage(string sender, string content, MessageTab tab) => Add(tab, NewMessage(sender, content, NowSeconds), save: false);

    /// <summary>
    /// The date is display text fixed here, in the invariant culture so that day and month names do
    /// not follow the machine's language. Pruning goes by timestamp alone.
    /// </summary>
    static Message NewMessage(string sender, string content, long timestamp) => new()
    {
        sender = sender ?? "",
        content = content ?? "",
        date = GetUKTime().ToString(DateFormat, CultureInfo.InvariantCulture),
        isNew = true,
        timestamp = timestamp,
    };

    /// <summary>
    /// With save false only this call's post is skipped: the message sits in the same list and goes
    /// out with the next whole document.
    /// </summary>
    void Add(MessageTab tab, Message m, bool save)
    {
        if (!_loaded)
            _beforeLoad.Add((tab, m));
        Insert(tab, m);
        // A message on the tab being viewed is drawn at once without raising the unread flag. This
        // method leaves its isNew true; ClearTabUnread clears it, for example when the panel
        // closes.
        var shownTab = tab == currentTab && IsShown;
        if (!shownTab)
            SetUnread(tab, true);
        else
            DisplayMessages();
        if (save)
            ScheduleSave();
    }

    void Insert(MessageTab tab, Message m)
    {
        var list = GetMessagesForTab(tab);
        list.Insert(0, m);
        // One message comes in, so one removal restores the cap: 100 becomes 101, and the last
        // entry, at index 100, goes.
        if (list.Count > MaxMessagesPerTab)
            list.RemoveAt(list.Count - 1);
    }

    protected void SetUnread(MessageTab tab, bool unread)
    {
        switch (tab)
        {
            case MessageTab.Game: gameHasUnread = unread; break;
            case MessageTab.Others: othersHasUnread = unread; break;
            default: nationHasUnread = unread; break;
        }
        UpdateGlows();
    }

    public bool HasUnread(MessageTab tab) => tab switch
    {
        MessageTab.Game => gameHasUnread,
        MessageTab.Others => othersHasUnread,
        _ => nationHasUnread,
    };

    /// <summary>Marks every message of a tab seen; posts only when one was new.</summary>
    public void ClearTabUnread(MessageTab tab)
    {
        var changed = false;
        foreach (var m in GetMessagesForTab(tab))
        {
            changed |= m.isNew;
            m.isNew = false;
        }
        SetUnread(tab, false);
        if (changed)
            ScheduleSave();
    }

    public void OnPanelClosed() => ClearTabUnread(currentTab);

    public void ClearMessages()
    {
        nationMessages.Clear();
        othersMessages.Clear();
        gameMessages.Clear();
        nationHasUnread = othersHasUnread = gameHasUnread = false;
        UpdateGlows();
        DisplayMessages();
    }

    /// <summary>Every change has been posted when it happened.</summary>
    public virtual Task SaveIfDirtyAsync() => Task.CompletedTask;

    void ScheduleSave()
    {
        if (!_loaded || !SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            return;
        // The document is built before the call starts, so it is a snapshot that later changes
        // cannot alter. The task is not awaited, so callers go on without waiting for the server.
        _ = SaveMessagesToServerAsync(SerializeMessages());
    }

    /// <summary>
    /// Exceptions are caught here because ScheduleSave discards the task and would not see a
    /// failure. A failed post is not retried, but the next change posts the whole set again,
    /// including what was missed.
    /// </summary>
    static async Task SaveMessagesToServerAsync(string document)
    {
        try
        {
            await ServerServiceLocator.Service.SaveMessagesAsync(SessionData.WorldId, document);
        }
        catch (Exception e)
        {
            Log.Warning("[Messages] The messages could not be saved: " + e.Message);
        }
    }

    /// <summary>
    /// Replaces the lists from a stored document. Empty text and "{}" are an empty store: a successful load that
    /// changes nothing. A text that cannot be read changes nothing and is not a successful load.
    /// </summary>
    public virtual void ApplyServerMessages(string messagesJson)
    {
        // Handled before parsing so the current lists stay in place; on a later load, swapping in
        // empty ones would drop the messages already held.
        if (string.IsNullOrEmpty(messagesJson) || messagesJson == "{}")
        {
            FinishLoad(replaced: false);
            return;
        }
        MessageSaveData? data;
        try
        {
            data = Json.FromJson<MessageSaveData>(messagesJson);
        }
        catch (Exception e)
        {
            Log.Warning("[Messages] The stored messages could not be read: " + e.Message);
            return;
        }
        if (data == null)
            return;
        var cutoff = NowSeconds - PruneSeconds;
        nationMessages = Prune(data.nation, cutoff);
        othersMessages = Prune(data.others, cutoff);
        gameMessages = Prune(data.game, cutoff);
        FinishLoad(replaced: true);
    }

    /// <summary>
    /// Builds a new list in the same order, dropping null entries and treating a missing list as
    /// empty. With a clock of 10,000,000 the cutoff is 4,816,000: a message stamped 4,816,000
    /// stays, 4,815,999 goes. A timestamp of 0 is exempt from the age test.
    /// </summary>
    static List<Message> Prune(List<Message>? list, long cutoff) =>
        (list ?? []).Where(m => m != null && (m.timestamp == 0 || m.timestamp >= cutoff)).ToList();

    void FinishLoad(bool replaced)
    {
        var first = !_loaded;
        _loaded = true;
        // After an empty load the lists still hold the early messages, and inserting again would
        // duplicate them. With S stored and A then B arriving early, the inserts give A, S and
        // then B, A, S.
        if (first && replaced)
        {
            // What arrived before the stored set was read joins it, in the order it arrived.
            foreach (var (tab, m) in _beforeLoad)
                Insert(tab, m);
        }
        // Taken before the Clear, since it decides below whether to post. ScheduleSave turned
        // these messages away when they arrived.
        var early = _beforeLoad.Count > 0;
        _beforeLoad.Clear();
        nationHasUnread = nationMessages.Any(m => m.isNew);
        othersHasUnread = othersMessages.Any(m => m.isNew);
        gameHasUnread = gameMessages.Any(m => m.isNew);
        UpdateGlows();
        DisplayMessages();
        if (first && early)
            ScheduleSave();
    }

    /// <summary>
    /// The text is read back into MessageSaveData, so the keys repeat its field names. A new
    /// Message field is not stored until WriteList also writes it.
    /// </summary>
    public string SerializeMessages()
    {
        var sb = new StringBuilder(4096);
        sb.Append("{\"nation\":");
        WriteList(sb, nationMessages);
        sb.Append(",\"others\":");
        WriteList(sb, othersMessages);
        sb.Append(",\"game\":");
        WriteList(sb, gameMessages);
        sb.Append('}');
        return sb.ToString();
    }

    static void WriteList(StringBuilder sb, List<Message> list)
    {
        sb.Append('[');
        for (var i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (i > 0)
                sb.Append(',');
            // Booleans are spelled out because C# would print True and False, which JSON does not
            // accept.
            sb.Append("{\"sender\":").Append(Json.Quote(m.sender))
                .Append(",\"date\":").Append(Json.Quote(m.date))
                .Append(",\"content\":").Append(Json.Quote(m.content))
                .Append(",\"isNew\":").Append(m.isNew ? "true" : "false")
                .Append(",\"timestamp\":").Append(m.timestamp.ToString(CultureInfo.InvariantCulture))
                .Append(",\"hasTileLink\":").Append(m.hasTileLink ? "true" : "false")
                .Append(",\"linkedTileX\":").Append(m.linkedTileX.ToString(CultureInfo.InvariantCulture))
                .Append(",\"linkedTileY\":").Append(m.linkedTileY.ToString(CultureInfo.InvariantCulture))
                .Append(",\"linkedNationId\":").Append(Json.Quote(m.linkedNationId))
                .Append(",\"linkedNationName\":").Append(Json.Quote(m.linkedNationName))
                .Append('}');
        }
        sb.Append(']');
    }

    public static string StripBotPrefix(string? name) => ChatText.StripBot(name);

    public static string DisplaySender(string? stored) => stored == "Ostrawyn" ? GameSender : StripBotPrefix(stored);

    /// <summary>
    /// The linked nation name is tried first because a nation's name may itself contain " of ". For
    /// "Rook of North of Sea" linked to "North of Sea", 4 + 12 characters are cut, leaving "Rook";
    /// without the link, the cut at the last " of " gives "Rook of North".
    /// </summary>
    public static string SenderUsername(Message m)
    {
        var name = DisplaySender(m.sender);
        if (!string.IsNullOrEmpty(m.linkedNationName) && name.EndsWith(" of " + m.linkedNationName, StringComparison.OrdinalIgnoreCase))
            return name[..^(" of ".Length + m.linkedNationName.Length)];
        var cut = name.LastIndexOf(" of ", StringComparison.Ordinal);
        return cut >= 1 ? name[..cut] : name;
    }
}
