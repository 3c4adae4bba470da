/*
 * Turns typed slash commands into camera moves, panels, server requests and chat lines. Dispatch
 * tries its branches in order, the first match wins, and a line that matches none goes to
 * SendChatLine. HandleGoCommand finds named places in _orbLookup, so BuildOrbLookup has to run
 * first, and again when orbLocations changes. Friend, profile and nation look-ups wait for the
 * server without blocking the frame, and a Reply made after such a wait goes to the channel
 * selected at that moment. A credit transfer runs as a routine and keeps to the channel it started
 * in.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Actions;
using Velmora.Client.Advances;
using Velmora.Client.Map;
using Velmora.Client.MapView;
using Velmora.Client.Nation;
using Velmora.Client.NationOptions;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Client.Sound;
using Velmora.Client.Territory;
using Velmora.Client.Tutorial;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Chat;

// The one dispatcher of typed lines: a private tab's line, a client command, or text for the server (which answers
// its own commands). Replies are chat lines in the public channel selected.
public partial class MultiChannelChatManager
{
    /// <summary>
    /// Two checks guard a comma-form transfer: one refuses ranks below CoSovereignRank, the other
    /// ranks up to and including GeneralRank. Both therefore let 5 and above through, and the two
    /// numbers must move together.
    /// </summary>
    const int CoSovereignRank = 5;
    const int GeneralRank = 4;
    const int HelpWidth = 58;
    /// <summary>
    /// Must exceed the longest syntax below, or the dashes before the descriptions stop lining up.
    /// The longest now has 44 characters.
    /// </summary>
    const int SyntaxWidth = 49;

    /// <summary>
    /// Maps a normalized place label to the grid offsets that carry it. Several places may share
    /// one label, and HandleGoCommand picks among them.
    /// </summary>
    readonly Dictionary<string, List<Vector2Int>> _orbLookup = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The first entry of a section is its title with an empty description, which HelpLines turns
    /// into the rule line. Commands without a branch in Dispatch, such as /online or /trivia, are
    /// listed too, and they leave through SendChatLine. A new client command needs both an entry
    /// here and a branch there.
    /// </summary>
    static readonly (string Syntax, string Description)[][] HelpSections =
    [
        [
            ("General", ""),
            ("/go <coord>", "Jump camera to a location (e.g. /go 312 SE or /go 400,-400)"),
            ("/info <NationName>", "Open the Nation Info panel for any nation"),
            ("/find [nation <NationName>]", "Move the camera to the nearest tile of a nation you can see (no name = your own nation)"),
            ("/online", "Show total players currently online"),
            ("/credits", "Show nation earned + transferable credit balance"),
            ("/bankcredits", "Show your personal bank balance"),
            ("/countdown", "Show your rebirth countdown value"),
            ("/fealty", "Show your fealty status across all tiers"),
            ("/tutorial", "Start the tutorial again from the beginning"),
        ],
        [
            ("Credits", ""),
            ("/transfer_credits Player <name> <amount>", "[Sov/Co-Sov] Nation credits → player bank"),
            ("/transfer_credits Nation <name> <amount>", "[Sov/Co-Sov] Nation credits → another nation"),
            ("/transfer_BankCredits Player <name> <amount>", "Bank credits → another player's bank"),
            ("/transfer_BankCredits Nation <name> <amount>", "Bank credits → a nation's treasury"),
        ],
        [
            ("Social", ""),
            ("/whisper <Username>, <message>", "Send a private message to a player"),
            ("/f list", "List your friends (online first)"),
            ("/f add <Username>", "Add a player as a friend"),
            ("/f remove <Username>", "Remove a player as a friend"),
            ("/infoplayer <Username>", "Open a player's profile directly"),
        ],
        [
            ("Trivia", ""),
            ("/trivia", "Opt in to the trivia chat bot"),
            ("/triviaoff", "Opt out (stats and streak are saved)"),
            ("/trivia ranks", "Top 20 players by total points"),
            ("/trivia streaks", "Top 20 longest individual streaks"),
            ("/trivia info", "Question pool size and player stats"),
        ],
    ];

    void BuildOrbLookup()
    {
        // Clearing first lets the method run again without listing a place twice.
        _orbLookup.Clear();
        foreach (var place in orbLocations)
        {
            if (string.IsNullOrWhiteSpace(place.label))
                continue;
            // HandleGoCommand normalizes the typed text with the same function. The two must stay
            // in step, or labels are no longer found.
            var key = ChatCoords.NormalizeCoord(place.label);
            if (!_orbLookup.TryGetValue(key, out var list))
                _orbLookup[key] = list = [];
            list.Add(place.gridOffset);
        }
    }

    static bool Starts(string text, string prefix) => text.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    static bool Is(string text, string word) => string.Equals(text, word, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The count is the length of the command prefix. A bare command gives an empty string, so
    /// After("/info", 5) is "" and After("/info Ash", 5) is "Ash", and one handler serves both
    /// forms.
    /// </summary>
    static string After(string text, int count) => text.Length > count ? text[count..].Trim() : "";

    void Reply(string line) => AddMessageToChannel(currentChannel, line);

    void Dispatch(string text)
    {
        var socket = GameWebSocket.Instance;
        // Plain text in a private tab goes to its partner or list owner, with the whisper partner
        // checked first. A line starting with a slash falls through to the commands, so they work
        // in private tabs as well.
        if (_currentWhisperPartner != null && !text.StartsWith('/'))
        {
            socket?.SendWhisper(_currentWhisperPartner, text);
            SfxManager.PlaySafe("chat_send_from_me");
        }
        else if (_currentChatListOwnerId != null && !text.StartsWith('/'))
        {
            socket?.SendChatListMessage(_currentChatListOwnerId, text);
            SfxManager.PlaySafe("chat_send_from_me");
        }
        else if (Starts(text, "/whisper "))
            HandleWhisperCommand(After(text, 9));
        else if (Starts(text, "/go "))
            HandleGoCommand(After(text, 4));
        else if (Is(text, "/help"))
            HandleHelpCommand();
        else if (Is(text, "/countdown"))
            HandleCountdownCommand();
        else if (Is(text, "/fealty"))
            HandleFealtyCommand();
        else if (Is(text, "/tutorial"))
        {
            TutorialManager.Instance?.Restart();
            Reply("[System] The tutorial starts again from the beginning.");
        }
        else if (Is(text, "/info") || Starts(text, "/info "))
            HandleInfoCommand(After(text, 5));
        else if (Starts(text, "/transfer_credits "))
            HandleTransferCreditsCommand(After(text, 18));
        else if (Is(text, "/f") || Starts(text, "/f "))
            HandleFriendCommand(After(text, 2));
        else if (Starts(text, "/infoplayer "))
            HandleInfoPlayerCommand(After(text, 12));
        else if (Is(text, "/find") || Starts(text, "/find "))
            HandleFindCommand(After(text, 5));
        else
            SendChatLine(text);
    }

    void HandleWhisperCommand(string args)
    {
        // The first comma ends the name, so a name may hold blanks: "Red Fox, hello" gives "Red
        // Fox" and "hello". Without a comma the first blank splits, and "Fox hello there" gives
        // "Fox" and "hello there".
        var comma = args.IndexOf(',');
        var cut = comma >= 0 ? comma : args.IndexOf(' ');
        var name = cut >= 0 ? args[..cut].Trim() : "";
        var message = cut >= 0 ? args[(cut + 1)..].Trim() : "";
        if (name.Length == 0 || message.Length == 0)
        {
            Reply("[System] Usage: /whisper <Username>, <message>");
            return;
        }
        GameWebSocket.Instance?.SendWhisper(name, message);
    }

    /// <summary>
    /// Falls back to a scene search, hidden objects included, when the territory manager or its
    /// grid is not there yet.
    /// </summary>
    static GridManager? Grid() => TerritoryManager.Instance?.gridManager ?? Objects.FindFirst<GridManager>(includeHidden: true);

    static float TileSize() => TerritoryManager.Instance?.tileSize ?? 1f;

    /// <summary>
    /// Fog state 0 counts as unexplored, and every other value as explored.
    /// </summary>
    static bool Explored(FogOfWarManager fog, int x, int y) => fog.GetFogState(x, y) != 0;

    void HandleGoCommand(string coord)
    {
        var grid = Grid();
        int w = grid?.MapWidth ?? 0, h = grid?.MapHeight ?? 0;
        // Offsets become tiles through the map's width and height, so nothing can be resolved
        // while either is zero.
        if (grid == null || w <= 0 || h <= 0)
        {
            Reply("[System] Map not loaded yet.");
            return;
        }
        var typed = coord.Trim();
        var key = ChatCoords.NormalizeCoord(typed);
        Log.Info($"[GoCmd] coord='{typed}' normalized='{key}' lookupCount={_orbLookup.Count}");
        var fog = FogOfWarManager.Instance;
        int dx, dy;
        string label;
        // A registered label wins over reading the text as a coordinate.
        if (_orbLookup.TryGetValue(key, out var places) && places.Count > 0)
        {
            // Among places sharing a label, the first whose tile is explored is taken. If none is,
            // or there is no fog manager, the first in the list is used. Passing places[0] as the
            // default matters, because the plain default would be the offset 0, 0.
            var chosen = fog == null ? places[0]
                : places.FirstOrDefault(p => Explored(fog, ChatCoords.Target(w, h, p.X, p.Y).X, ChatCoords.Target(w, h, p.X, p.Y).Y), places[0]);
            (dx, dy) = (chosen.X, chosen.Y);
            label = typed;
            var t = ChatCoords.Target(w, h, dx, dy);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[GoCmd] HIT registry ({0} candidate(s)) → chosen dx={1} dy={2} → pixelX={3} pixelY={4} worldX={5} worldY={6}",
                places.Count, dx, dy, t.X, t.Y, TileSize() * t.X, TileSize() * t.Y + TileSize() * 0.5f));
        }
        else
        {
            // The first run of digits in the key just feeds the log of similar labels and has no
            // effect on the destination.
            var digits = new string(key.SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).ToArray());
            foreach (var k in _orbLookup.Keys.Where(k => k.Contains(digits, StringComparison.Ordinal)))
                Log.Info("[GoCmd] Similar key in registry: '" + k + "'");
            // A pair such as "400,-400" is tried before a bearing such as "312 SE". Whichever
            // parser succeeds sets dx and dy, and also decides how the place is named in the
            // reply.
            if (ChatCoords.TryParseXY(typed, out dx, out dy))
                label = string.Format(CultureInfo.InvariantCulture, "{0}, {1}", dx, dy);
            else if (ChatCoords.TryParseBearing(typed, out dx, out dy))
                label = ChatCoords.CoordLabel(dx, dy);
            else
            {
                Reply("[System] Usage: /go <coord>  e.g. /go 312 SE  /go 50N  /go 400,-400");
                return;
            }
        }
        var target = ChatCoords.Target(w, h, dx, dy);
        var shortfall = false;
        // An unexplored target is replaced by an explored tile. The first search gets the straight
        // distance and compass direction, so dx 300 and dy 400 ask for 500. If it finds nothing,
        // the second looks for the explored tile nearest the target. When both fail, the camera
        // stays where it is.
        if (fog != null && !Explored(fog, target.X, target.Y))
        {
            var dist = (int)Math.Round(Math.Sqrt((double)dx * dx + (double)dy * dy), MidpointRounding.ToEven);
            var near = ChatCoords.FindExploredTileForLabel((x, y) => Explored(fog, x, y), dist, ChatCoords.GetCompassDirectionStatic(dx, dy), w, h, dx, dy)
                ?? ChatCoords.FindNearestExploredTile((x, y) => Explored(fog, x, y), target.X, target.Y, w, h);
            if (near is not { } found)
            {
                NotExplored();
                return;
            }
            target = found;
            shortfall = true;
        }
        if (Camera.Main is { } camera)
        {
            var size = TileSize();
            var p = camera.Transform.Position;
            // Half a tile is added to y but not to x, and z is kept so the camera's depth does not
            // change. With tile size 1, tile 10, 20 becomes 10, 20.5.
            camera.Transform.Position = new Vector3(size * target.X, size * target.Y + size * 0.5f, p.Z);
        }
        Reply(shortfall
            ? "[System] You haven't explored out to " + ChatText.Outside(label) + " yet — showing the closest area you have."
            : "[System] Jumped to " + ChatText.Outside(label));
    }

    /// <summary>
    /// Shows the message over the map at the tile under the camera, and uses a chat line just when
    /// there is no main camera.
    /// </summary>
    void NotExplored()
    {
        if (Camera.Main is not { } camera)
        {
            Reply("[System] Location Not Explored");
            return;
        }
        var size = TileSize();
        var p = camera.Transform.Position;
        // Reverses the placing in HandleGoCommand: x is rounded, and y is floored because of the
        // added half tile. With tile size 1, position 10, 20.5 gives tile 10, 20 again.
        var tile = new Vector2Int((int)Math.Round(p.X / size), (int)Math.Floor(p.Y / size));
        TerritoryManager.Instance?.ShowFloatingMessage(tile, "Location Not Explored", 0, 1, false);
    }

    /// <summary>The 27 help lines: four section rules and one padded line per command.</summary>
    internal static List<string> HelpLines()
    {
        var lines = new List<string>();
        foreach (var section in HelpSections)
        {
            var head = "[Help] ── " + section[0].Syntax + " ";
            // Fills the heading up to HelpWidth. "[Help] ── General " has 18 characters and gets
            // 40 more. The lower bound of 0 matters for a long title, since a negative count would
            // throw.
            lines.Add(head + new string('─', Math.Max(0, HelpWidth - head.Length)));
            foreach (var (syntax, description) in section.Skip(1))
                lines.Add(ChatText.Outside("  " + syntax.PadRight(SyntaxWidth) + "— " + description));
        }
        return lines;
    }

    void HandleHelpCommand() => AddMessagesToChannel(currentChannel, HelpLines());

    void HandleCountdownCommand()
    {
        if (Objects.FindFirst<SettingsPanel>(includeHidden: true) is not { } panel)
        {
            Reply("[System] Rebirth data unavailable.");
            return;
        }
        // A negative currentCountdown is taken as not set, and the panel's starting value is shown
        // in its place.
        var cd = panel.currentCountdown >= 0 ? panel.currentCountdown : panel.GetStartingCountdown();
        // The drain rate is per day, so 12 a day shows as 0.500 an hour. An inactive countdown
        // shows a loss of zero.
        var perHour = panel.isCountdownActive ? panel.serverDrainRatePerDay / 24f : 0f;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[/countdown] cd={0} active={1} drainPerDay={2} lossPerHour={3}", cd, panel.isCountdownActive, panel.serverDrainRatePerDay, perHour));
        Reply(string.Format(CultureInfo.InvariantCulture, "[Countdown] {0:F1} [-{1:F3}/hr]", cd, perHour));
    }

    void HandleFealtyCommand()
    {
        if (FealtyManager.Instance is not { } fealty)
        {
            Reply("[Fealty] System not initialized.");
            return;
        }
        foreach (var line in fealty.GetAllTierLines())
            Reply("[Fealty] " + line);
    }

    void HandleInfoCommand(string nationName)
    {
        if (nationName.Length == 0)
            Reply("[System] Usage: /info <NationName>  — opens the Nation Info panel for any nation.");
        else if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            Reply("[System] You must be in a world to use /info.");
        else if (string.Equals(nationName, SessionData.NationName, StringComparison.OrdinalIgnoreCase))
            Reply("[System] " + ChatText.Outside(nationName) + " is your nation.");
        else
            NationInfoPanel.ShowByName(SessionData.WorldId, nationName);
    }

    void HandleTransferCreditsCommand(string args)
    {
        // The "Player" and "Nation" forms are passed on as command text in the General channel,
        // whatever channel is selected. They return before the rank, amount and balance checks
        // below, which apply to "<NationName>, <amount>".
        if (Starts(args, "Player ") || Starts(args, "Nation "))
        {
            if (!SessionData.IsLoggedIn)
                Reply("[System] You must be logged in.");
            else
                GameWebSocket.Instance?.SendChatMessage("General", "/transfer_credits " + args);
            return;
        }
        if (SessionData.NationRank < CoSovereignRank)
        {
            Reply("[System] Only Sovereigns and Co-Sovereigns can transfer credits.");
            return;
        }
        // The last comma splits, so a nation name may itself hold commas: "Ash, Iron, 500" gives
        // "Ash, Iron" and 500.
        var comma = args.LastIndexOf(',');
        var name = comma >= 0 ? args[..comma].Trim() : "";
        if (comma < 0 || name.Length == 0)
        {
            Reply("[System] Usage: /transfer_credits <NationName>, <amount>");
            return;
        }
        // NumberStyles.None accepts digits alone, so a sign or decimal point fails, as does a
        // number too large for an int. Zero parses and is caught by the second test.
        if (!int.TryParse(args[(comma + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
        {
            Reply("[System] Amount must be a positive whole number.");
            return;
        }
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
        {
            Reply("[System] You must be in a world to transfer credits.");
            return;
        }
        // Checks the rank again, this time as the members panel holds it. A panel that cannot be
        // found refuses the transfer as well.
        if (Objects.FindFirst<MembersPanel>(includeHidden: true) is not { } members || (int)members.localPlayerRank <= GeneralRank)
        {
            Reply("[System] Only Co-Sovereigns and Sovereigns can transfer credits.");
            return;
        }
        if (Objects.FindFirst<AdvancesPanel>(includeHidden: true) is not { } advances)
        {
            Reply("[System] Credits unavailable.");
            return;
        }
        var total = advances.playerCredits;
        // Capping the fixed part at the total keeps the transferable sum from going below zero.
        // With 300 credits of which 500 count as fixed, 0 can be sent; with 1,000 and 200 it is
        // 800.
        var fixedPart = Math.Min(advances.NonTransferableCredits, total);
        var transferable = total - fixedPart;
        if (amount > transferable)
        {
            Reply(string.Format(CultureInfo.InvariantCulture, "[System] You only have {0:N0} transferable credits (total {1:N0}, {2:N0} non-transferable).", transferable, total, fixedPart));
            return;
        }
        StartRoutine(TransferRoutine(name, amount, advances));
    }

    IEnumerator TransferRoutine(string name, int amount, AdvancesPanel advances)
    {
        // Remembered at the start so the outcome appears beside the first message, even if the
        // player changes channel while waiting.
        var channel = currentChannel;
        AddMessageToChannel(channel, string.Format(CultureInfo.InvariantCulture, "[System] Transferring {0:N0} credits to {1}...", amount, ChatText.Outside(name)));
        var task = ServerServiceLocator.Service.TransferCreditsAsync(SessionData.WorldId, name, amount);
        // Polls once a frame, so the game keeps running. Result is read further down, after
        // completion, where it no longer blocks.
        while (!task.IsCompleted)
            yield return null;
        // Has to come before Result, which would throw for a faulted task. The player gets no chat
        // line in this case, just the log entry.
        if (task.IsFaulted)
        {
            Log.Warning("[Chat] Transfer failed: " + task.Exception?.GetBaseException().Message);
            yield break;
        }
        var result = task.Result;
        if (result.Success)
        {
            // Takes over the balance the server returned, so the next transfer is checked against
            // the new total.
            advances.playerCredits = result.NewCredits;
            var target = string.IsNullOrEmpty(result.TargetNationName) ? name : result.TargetNationName;
            AddMessageToChannel(channel, string.Format(CultureInfo.InvariantCulture, "[System] Successfully transferred {0:N0} credits to {1}.", amount, ChatText.Outside(target)));
        }
        else
            AddMessageToChannel(channel, "[System] Transfer failed: " + ChatText.Outside(result.ErrorMessage));
    }

    void HandleFriendCommand(string args)
    {
        // The first blank ends the subcommand and the rest is the name, which may hold blanks:
        // "add Red Fox" gives "add" and "Red Fox".
        var blank = args.IndexOf(' ');
        var sub = blank >= 0 ? args[..blank] : args;
        var name = blank >= 0 ? args[(blank + 1)..].Trim() : "";
        // The three tasks are started without being awaited. Each catches its own exceptions and
        // logs them, so a handler added here should do the same or its failures go unnoticed.
        if (Is(sub, "list"))
            _ = FriendListAsync();
        else if (Is(sub, "add"))
        {
            if (name.Length == 0)
                Reply("[System] Usage: /f add <Username>");
            else
                _ = AddFriendAsync(name);
        }
        else if (Is(sub, "remove"))
        {
            if (name.Length == 0)
                Reply("[System] Usage: /f remove <Username>");
            else
                _ = RemoveFriendAsync(name);
        }
        else
            Reply("[System] Usage: /f list | /f add <Username> | /f remove <Username>");
    }

    async Task FriendListAsync()
    {
        try
        {
            var result = await ServerServiceLocator.Service.LoadFriendsListAsync(SessionData.WorldId);
            if (!result.Success)
            {
                Reply("[System] " + ChatText.Outside(string.IsNullOrEmpty(result.ErrorMessage) ? "Couldn't load friends list." : result.ErrorMessage));
                return;
            }
            var friends = result.Friends ?? [];
            if (friends.Length == 0)
            {
                Reply("[Friends] You haven't added anyone yet.");
                return;
            }
            // Read once, so all "Last online" texts are measured from the same moment.
            var now = Time.Clock.GetUtcNow().ToUnixTimeSeconds();
            var lines = new List<string> { string.Format(CultureInfo.InvariantCulture, "[Friends] ── Your Friends ({0}/{1}) ──────────────", friends.Length, MaxFriends) };
            foreach (var f in friends)
            {
                var line = "  " + FriendStarIcon.Tag + " " + ChatText.Outside(f.Username) + " - " + (f.IsOnline ? "Online" : "Last online " + ChatCoords.LastOnlineText(f.LastOnline, now));
                // The nation is added for mutual friends alone, with "NONE" for one who has no
                // nation.
                if (f.IsMutual)
                    line += " — " + (string.IsNullOrEmpty(f.NationName) ? "NONE" : ChatText.Outside(f.NationName));
                lines.Add(line);
            }
            // Sends the heading and all friends in one call, so a failure while building the lines
            // leaves no partial list in the chat.
            AddMessagesToChannel(currentChannel, lines);
        }
        catch (Exception e)
        {
            Log.Warning("[Chat] Friends list failed: " + e.Message);
        }
    }

    async Task AddFriendAsync(string name)
    {
        try
        {
            var result = await ServerServiceLocator.Service.AddFriendAsync(name);
            if (result.Success)
            {
                // The cache changes after the server has accepted the friend, so a refused request
                // leaves it as it was. RemoveFriendAsync keeps the same order.
                FriendsCache.Add(name);
                Reply("[System] Added " + ChatText.Outside(name) + " as a friend.");
            }
            else
                Reply("[System] " + ChatText.Outside(string.IsNullOrEmpty(result.ErrorMessage) ? "Couldn't add '" + name + "' as a friend." : result.ErrorMessage));
        }
        catch (Exception e)
        {
            Log.Warning("[Chat] Adding a friend failed: " + e.Message);
        }
    }

    async Task RemoveFriendAsync(string name)
    {
        try
        {
            if (await ServerServiceLocator.Service.RemoveFriendAsync(name))
            {
                FriendsCache.Remove(name);
                Reply("[System] Removed " + ChatText.Outside(name) + " as a friend.");
            }
            else
                Reply("[System] Couldn't remove '" + ChatText.Outside(name) + "' as a friend.");
        }
        catch (Exception e)
        {
            Log.Warning("[Chat] Removing a friend failed: " + e.Message);
        }
    }

    async void HandleInfoPlayerCommand(string username)
    {
        if (username.Length == 0)
        {
            Reply("[System] Usage: /infoplayer <Username>");
            return;
        }
        // The method is async void, so no caller can catch what it throws, and an exception from
        // the request must be handled here.
        try
        {
            var result = await ServerServiceLocator.Service.LoadUserProfileAsync(SessionData.WorldId, username);
            // The loaded profile just proves that the player exists. The panel is given the name,
            // not the result.
            if (result.Success)
                UserProfilePanel.ShowByUsername(SessionData.WorldId, username);
            else
                Reply("[System] Player '" + ChatText.Outside(username) + "' not found.");
        }
        catch (Exception e)
        {
            Log.Warning("[Chat] Profile look-up failed: " + e.Message);
        }
    }

    async void HandleFindCommand(string arg)
    {
        var name = arg.Trim();
        // The word "nation" is optional: "nation Ash" and "Ash" both look for Ash, while "nation"
        // alone or nothing means the player's own nation.
        if (Starts(name, "nation "))
            name = name[7..].Trim();
        else if (Is(name, "nation"))
            name = "";
        var territory = TerritoryManager.Instance;
        // Outside a world the command ends without any message.
        if (territory == null || !SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            return;
        var own = name.Length == 0 || string.Equals(name, SessionData.NationName, StringComparison.OrdinalIgnoreCase);
        var shown = own ? SessionData.NationName ?? "" : name;
        string? nationId = own ? SessionData.NationId : territory.GetNationIdByName(name);
        // A nation the map knows is named as its label writes it.
        if (!own && territory.GetOtherNationName(nationId) is { Length: > 0 } label)
            shown = label;
        // The server is asked just when the map has no id for the name. An answer that is null,
        // unsuccessful or without an id counts as not found.
        if (!own && string.IsNullOrEmpty(nationId))
        {
            try
            {
                var found = await ServerServiceLocator.Service.LookupNationByNameAsync(SessionData.WorldId, name);
                if (found is not { Success: true } || string.IsNullOrEmpty(found.NationId))
                {
                    territory.ShowFloatingMessage(territory.CameraTile, "Nation '" + name + "' not found", 0, TerritoryManager.WalkMessageScale, true);
                    return;
                }
                nationId = found.NationId;
                if (!string.IsNullOrEmpty(found.NationName))
                    shown = found.NationName;
            }
            catch (Exception e)
            {
                Log.Warning("[Chat] Nation look-up failed: " + e.Message);
                return;
            }
        }
        // Searches outward from the tile under the camera, so "nearest" depends on the current
        // view. A nation the server knows may still have no tile found here, and then the camera
        // stays put and the message appears at its own tile.
        if (territory.TryFindNearestTileOfNation(nationId, territory.CameraTile, out var nearest, out _))
        {
            territory.CenterCameraKeepZoom(nearest);
            territory.ShowFloatingMessage(nearest, own ? "Relocated to your closest tile" : "Relocated to closest tile of " + shown, 0, TerritoryManager.WalkMessageScale, true);
        }
        else
            territory.ShowFloatingMessage(territory.CameraTile, own ? "None of your land is in sight" : "No tile of " + shown + " in sight", 0, TerritoryManager.WalkMessageScale, true);
    }
}
