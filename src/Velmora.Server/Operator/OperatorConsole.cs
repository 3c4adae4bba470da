/*
 * Runs the operator's typed commands and returns the text to print. Execute splits a line into a
 * command word and the rest, tries the console's own commands, then asks the command groups, and
 * turns a Refusal from any of them into its message. Commands that touch the database do so
 * through server.Queue, while links to players are reached through server.Hub, mostly once the
 * queued work has finished or committed. The only state kept between commands here is the stall
 * gate, which "stall" sets and which is cleared by "stall off" or when the time runs out.
 */
using System.Globalization;
using System.Text;
using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Worlds;

namespace Velmora.Server.Operator;

/// <summary>
/// The operator's commands, read from the server's standard input (never from the network).
/// Each command answers with the text to print.
/// </summary>
public sealed class OperatorConsole(ServerContext server, ResetCountdown reset)
{
    /// <summary>The commands that the world's parts keep beside their own rules, asked in turn after the console's own.</summary>
    readonly CommandGroup[] _groups =
    [
        new Territory.LandCommands(server),
        new NationCommands(server),
        new Advances.AdvancesCommands(server),
        new Economy.EconomyCommands(server),
        new Stats.StatsCommands(server),
        new Fortifications.FortCommands(server),
        new Defences.DefencesTopic(server),
        new Sentinels.SentinelCommands(server),
    ];

    const string DefaultLogoutReason = "An operator ended your session.";

    /// <summary>
    /// This table feeds help alone; the switch in Execute decides what runs. A new command of the
    /// console's own needs an entry in both, or it will either work unlisted or be listed and
    /// answered as unknown.
    /// </summary>
    static readonly (string Usage, string What)[] Commands =
    [
        ("help", "list the commands"),
        ("time", "show the world clock"),
        ("advance AMOUNT", "move the world clock forward: 90, 90s, 15m, 2h or 3d"),
        ("stall SECONDS", "hold every command for up to 600 s (10 minutes), as a busy world answers late"),
        ("stall off", "let the held commands go on, in the order they came"),
        ("players", "list the players who are online, with their nation and its tiles"),
        ("idle USER", "log USER out for inactivity (their session stays)"),
        ("logout USER [REASON]", "end every session of USER and tell them why"),
        ("update USER|all [NOTICE]", "tell players to update the game"),
        ("push USER TEXT", "send TEXT to USER's game as it stands, as if the world had pushed it (for trying the game with bad messages)"),
        ("kick USER", "remove USER from their nation"),
        ("joinpassword USER [TEXT]", "set the password to join USER's nation; none clears it"),
        ("fog USER reveal X0 Y0 X1 Y1", "reveal a rectangle of the map to USER's nation"),
        ("fog USER explored|visible on|off", "mark the whole map explored, or show it all, for USER's nation"),
        ("fog USER reset", "throw away what USER's nation explored"),
        ("fealty USER", "free USER of every fealty binding"),
        ("emblem USER ID", "give USER's nation an emblem (an emblem id such as emblem_star)"),
        ("crest USER KEY", "award USER a crest and announce it"),
        ("report USER ICON TEXT", "add a line to the report USER sees at their next log-in"),
        ("reset SECONDS", "announce a reset; players are sent to the log-in screen when it comes"),
        ("reset cancel", "cancel the announced reset"),
        ("stop", "stop the world"),
    ];

    /// <summary>Raised by the "stop" command.</summary>
    public event Action? StopRequested;

    /// <summary>
    /// Only a Refusal becomes an answer; any other exception passes through to the caller. A blank
    /// line gives an empty answer.
    /// </summary>
    public async Task<string> Execute(string line)
    {
        // Splitting into at most two parts keeps the spaces inside the rest: "logout bob Back at
        // noon" gives "logout" and "bob Back at noon". Both parts are trimmed, so handlers receive
        // no outer spaces.
        var words = line.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0)
            return "";
        var rest = words.Length > 1 ? words[1] : "";
        try
        {
            // The console's own words are matched first, so a group command of the same name would
            // never be reached. The group lookup sits in a guard, which lets an unmatched word
            // fall through to the "Unknown command" answer.
            return words[0].ToLowerInvariant() switch
            {
                "help" => Help(),
                "time" => $"World time {server.Clock.GetUtcNow():yyyy-MM-dd HH:mm:ss} UTC (advanced by {server.Clock.Offset}).",
                "advance" => Advance(rest),
                "stall" => Stall(rest),
                "players" => await Players(),
                "idle" => await Idle(rest),
                "logout" => await Logout(rest),
                "update" => await Update(rest),
                "push" => await Push(rest),
                "kick" => await Kick(rest),
                "joinpassword" => await JoinPassword(rest),
                "report" => await Report(rest),
                "fog" => await FogCommand(rest),
                "fealty" => await ClearFealty(rest),
                "emblem" => await EmblemCommand(rest),
                "crest" => await Profiles.ProfilesTopic.AwardCommand(server, rest),
                "reset" => Reset(rest),
                "stop" => Stop(),
                var other when FindCommand(other) is { } command => await command.Run(rest),
                _ => $"Unknown command '{words[0]}'. Type help for the list.",
            };
        }
        catch (Refusal refusal)
        {
            return refusal.Message;
        }
    }

    /// <summary>
    /// The groups are asked in the order of _groups and the first match wins, so a name used by two
    /// groups runs the earlier one's command.
    /// </summary>
    OperatorCommand? FindCommand(string name) => _groups.Select(g => g.Find(name)).FirstOrDefault(c => c is not null);

    string Help()
    {
        var text = new StringBuilder("Commands:");
        // Group commands are reduced to the same usage and description pair as the table, so both
        // kinds print alike, the console's own first.
        foreach (var (usage, what) in Commands.Concat(_groups.SelectMany(g => g.Commands).Select(c => (c.Usage, c.What))))
            text.Append('\n').Append("  ").Append(usage.PadRight(32)).Append(what);
        return text.ToString();
    }

    string Advance(string amount)
    {
        // ParseDuration yields null for anything unreadable, zero or negative, so the clock is
        // only ever moved forward from here.
        var by = ParseDuration(amount) ?? throw new Refusal("Usage: advance AMOUNT, for example advance 90s, 15m, 2h or 3d.");
        server.Clock.Advance(by);
        return $"World clock advanced by {by}; it is now {server.Clock.GetUtcNow():yyyy-MM-dd HH:mm:ss} UTC.";
    }

    /// <summary>The gate the writer waits at while the world is stalled.</summary>
    ManualResetEventSlim? _stall;

    /// <summary>
    /// Holds the one writer, so that claims and requests sent meanwhile wait and are then applied in the order they
    /// came, as on a world busy elsewhere; "off" lets them go before the time is up.
    /// </summary>
    string Stall(string rest)
    {
        const int MaxStallSeconds = 600;
        if (rest.Trim().Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            // The exchange takes the gate and clears the field in one step, so of two "stall off"
            // commands only one gets it. This branch must stay off server.Queue: the writer is the
            // one waiting, and a queued release would wait behind it.
            var held = Interlocked.Exchange(ref _stall, null);
            held?.Set();
            return held is null ? "The world holds nothing." : "The world goes on.";
        }
        // Both 1 and 600 are accepted; 0, 601 and text that is not a whole number get the usage
        // line.
        if (!int.TryParse(rest.Trim(), out var seconds) || seconds is < 1 or > MaxStallSeconds)
            throw new Refusal($"Usage: stall SECONDS (1 to {MaxStallSeconds}) or stall off.");
        var gate = new ManualResetEventSlim(false);
        // The gate is stored only if the field is still null, so a second stall is refused before
        // it queues anything, and the running one keeps its gate.
        if (Interlocked.CompareExchange(ref _stall, gate, null) is not null)
            throw new Refusal("The world is already stalled.");
        // The task is not awaited, so the operator gets the answer at once and can still type
        // "stall off". The seconds count from when the writer reaches this work, not from when the
        // command was typed.
        _ = server.Queue.Run(_ =>
        {
            gate.Wait(TimeSpan.FromSeconds(seconds));
            // The field is cleared only if it still holds this gate. After "stall 600", "stall
            // off" and "stall 30", the first stall's clean-up may run when the second gate is
            // already stored, and must leave it there.
            Interlocked.CompareExchange(ref _stall, null, gate);
        });
        return $"The world holds its commands for {seconds} s.";
    }

    /// <summary>
    /// Reads a number with an optional one-letter unit and returns null when it cannot. "90" and
    /// "90s" are both 90 seconds, and "1.5h" is 90 minutes; "2w" has no known unit, "h" has no
    /// number, and "-5" fails because no sign is allowed.
    /// </summary>
    internal static TimeSpan? ParseDuration(string text)
    {
        text = text.Trim().ToLowerInvariant();
        if (text.Length == 0)
            return null;
        // A last character that is not a letter means the unit was left out, so seconds are
        // assumed and the whole text is kept as the number.
        var unit = char.IsAsciiLetter(text[^1]) ? text[^1] : 's';
        var digits = char.IsAsciiLetter(text[^1]) ? text[..^1] : text;
        if (!double.TryParse(digits, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var count) || count <= 0)
            return null;
        return unit switch
        {
            's' => TimeSpan.FromSeconds(count),
            'm' => TimeSpan.FromMinutes(count),
            'h' => TimeSpan.FromHours(count),
            'd' => TimeSpan.FromDays(count),
            _ => null,
        };
    }

    async Task<string> Players()
    {
        var now = server.Clock.GetUtcNow();
        // The hub's clients are copied to a list so that the queue work and the printing below use
        // the same set. Rows are per link, so a player with two open links appears twice.
        var online = server.Hub.Clients.Where(c => c.IsOpen).OrderBy(c => c.Username, StringComparer.OrdinalIgnoreCase).ToList();
        if (online.Count == 0)
            return "Nobody is online.";
        // One queue run looks up every client's place, keyed by link id. A player without a nation
        // gets the default pair, whose null place is printed as "no nation".
        var places = await server.Queue.Run(tx => online.ToDictionary(c => c.Id, c => NationStore.MemberOf(tx, c.AccountId, c.WorldId) is { } place
            ? (place, Tiles: Territory.TerritoryStore.CountOf(tx, place.Nation.Id)) : default));
        var text = new StringBuilder($"{online.Count} online:");
        foreach (var client in online)
        {
            var (place, tiles) = places[client.Id];
            text.Append('\n').Append("  ").Append(client.Username.PadRight(17))
                .Append(place is null ? "no nation" : $"{place.Nation.Name} ({place.Rank}, {tiles} tiles)")
                .Append(", online ").Append(Whole(now - client.ConnectedAt))
                .Append(", last active ").Append(Whole(now - client.LastActivity)).Append(" ago");
        }
        return text.ToString();
    }

    /// <summary>
    /// Shows hours and minutes from one hour up, otherwise minutes and seconds: 75 seconds is
    /// "1m15s" and 26 hours is "26h00m", as days are folded into the hours. A negative span,
    /// possible for a link newer than the time read in Players, shows as "0s".
    /// </summary>
    static string Whole(TimeSpan span) => span < TimeSpan.Zero ? "0s" : span.TotalHours >= 1
        ? $"{(int)span.TotalHours}h{span.Minutes:00}m"
        : $"{(int)span.TotalMinutes}m{span.Seconds:00}s";

    async Task<string> ClearFealty(string username)
    {
        var account = await Account(username);
        var cleared = await server.Queue.Run(tx => Fealty.FealtyStore.Clear(tx, account.Id));
        // Sent only after the queued clearing has finished, and also when there was nothing to
        // clear.
        server.Hub.SendToAccount(account.Id, Wire.Message("fealty_cleared"));
        return $"{account.Username} is free of {cleared} fealty binding{Plural(cleared)}.";
    }

    async Task<string> Idle(string username)
    {
        var account = await Account(username);
        // Only the links are closed; unlike Logout, nothing here ends the sessions.
        var count = server.Hub.CloseAccount(account.Id, SessionMessages.IdleTimeout());
        return $"{account.Username} logged out for inactivity ({count} link{Plural(count)}).";
    }

    async Task<string> Logout(string rest)
    {
        var words = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // With no name typed, the empty string goes to Account, which refuses it with "Name a
        // player."
        var account = await Account(words.FirstOrDefault() ?? "");
        var reason = words.Length > 1 ? words[1] : DefaultLogoutReason;
        // The sessions are ended before the links are closed, so a game that reconnects as soon as
        // it is cut off finds its old session already ended.
        var ended = await server.Queue.Run(tx => Sessions.EndAll(tx, account.Id));
        server.Hub.CloseAccount(account.Id, SessionMessages.ForceLogout(reason, true));
        return $"{account.Username} logged out; {ended} session{Plural(ended)} ended.";
    }

    async Task<string> Push(string rest)
    {
        var words = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length < 2)
            throw new Refusal("Usage: push USER TEXT.");
        var account = await Account(words[0]);
        // The text goes out exactly as typed, without Wire.Message around it, so it may be
        // malformed on purpose. The count is zero when the player has no link.
        var count = server.Hub.SendToAccount(account.Id, words[1]);
        return $"Pushed to {account.Username} ({count} link{Plural(count)}).";
    }

    async Task<string> Update(string rest)
    {
        var words = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var who = words.FirstOrDefault() ?? throw new Refusal("Usage: update USER|all [NOTICE].");
        var message = SessionMessages.UpdateRequired(words.Length > 1 ? words[1] : "");
        // "all" is tested before any account lookup, so the word always means everyone.
        if (who.Equals("all", StringComparison.OrdinalIgnoreCase))
        {
            // Working from a copy keeps the loop steady if closing a link changes the hub's own
            // collection.
            var players = server.Hub.Clients.ToList();
            foreach (var client in players)
                client.Close(message);
            return $"{players.Count} link{Plural(players.Count)} told to update.";
        }
        var account = await Account(who);
        var count = server.Hub.CloseAccount(account.Id, message);
        return $"{account.Username} told to update ({count} link{Plural(count)}).";
    }

    async Task<string> FogCommand(string rest)
    {
        const string usage = "Usage: fog USER reveal X0 Y0 X1 Y1 | fog USER explored|visible on|off | fog USER reset.";
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 2)
            throw new Refusal(usage);
        var account = await Account(words[0]);
        // The nation is found through the player's membership in the home world, and the fog calls
        // below then work by its id.
        var nationId = await server.Queue.Run(tx => NationStore.MemberOf(tx, account.Id, WorldStore.Home(tx))?.Nation.Id)
                       ?? throw new Refusal($"{account.Username} is not in a nation.");
        var fog = new Fog.FogTopic(server);
        // Accepts exactly three words, the last a lower-case "on" or "off". Being local functions,
        // Switch and At run only in the arm that was chosen, so "reveal" is never measured against
        // the rules for "explored".
        bool? Switch() => words.Length == 3 && words[2] is "on" or "off" ? words[2] == "on" : throw new Refusal(usage);
        // Demands all six words before reading one: "fog alice reveal 0 0 10 20" gives At(2) to
        // At(5) as 0, 0, 10 and 20. Negative numbers parse too, and pass on to Reveal.
        int At(int i) => words.Length == 6 && int.TryParse(words[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new Refusal(usage);
        // The setting that was not named is passed as null, so SetMapFog can tell it from one
        // switched off.
        return words[1].ToLowerInvariant() switch
        {
            "reveal" => await fog.Reveal(nationId, At(2), At(3), At(4), At(5)),
            "explored" => await fog.SetMapFog(nationId, Switch(), null, false),
            "visible" => await fog.SetMapFog(nationId, null, Switch(), false),
            "reset" => await fog.SetMapFog(nationId, null, null, true),
            _ => throw new Refusal(usage),
        };
    }

    // Every client repaints the nation; "color_change" always carries the emblem, as a missing one would erase it.
    async Task<string> EmblemCommand(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The prefix is compared with case, so "Emblem_star" gets the usage line.
        if (words.Length != 2 || !words[1].StartsWith("emblem_", StringComparison.Ordinal))
            throw new Refusal("Usage: emblem USER ID, for example emblem alice emblem_star.");
        var account = await Account(words[0]);
        var nation = await server.Queue.Run(tx =>
        {
            // A Refusal thrown inside the queued work surfaces at the await and is answered by
            // Execute like any other.
            var member = NationStore.MemberOf(tx, account.Id, WorldStore.Home(tx)) ?? throw new Refusal($"{account.Username} is not in a nation.");
            tx.Exec("UPDATE nations SET emblem_id = $e WHERE id = $n", ("$e", words[1]), ("$n", member.Nation.Id));
            var n = member.Nation;
            // The broadcast waits for the commit, so no client paints an emblem that was never
            // stored. The nation was read before the update and still holds the old emblem id,
            // hence words[1]; its colours are not touched by the update and can be used as read.
            tx.AfterCommit(() => server.Hub.SendToAll(Wire.Message("color_change", new
            {
                nationId = n.Id,
                colorR = n.ColorR,
                colorG = n.ColorG,
                colorB = n.ColorB,
                emblemId = words[1],
                emblemColorR = n.EmblemR,
                emblemColorG = n.EmblemG,
                emblemColorB = n.EmblemB,
            })));
            return n;
        });
        return $"{nation.Name} now bears {words[1]}.";
    }

    async Task<string> Kick(string username)
    {
        var account = await Account(username);
        var membership = await server.Queue.Run(tx =>
        {
            var removed = NationRules.Kick(tx, account.Id, WorldStore.Home(tx));
            // The hub is changed only after the removal is committed, so a failed kick leaves the
            // player's links and nation as they were. The nation's name comes from the membership
            // that was removed.
            tx.AfterCommit(() =>
            {
                server.Hub.SetNation(account.Id, null);
                server.Hub.CloseAccount(account.Id, SessionMessages.Kicked(removed.Nation.Name));
            });
            return removed;
        });
        return $"{account.Username} removed from {membership.Nation.Name}.";
    }

    async Task<string> JoinPassword(string rest)
    {
        // At most two parts, so a password may contain spaces; those at its ends are trimmed off.
        var words = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var account = await Account(words.FirstOrDefault() ?? "");
        // No text means an empty password, which is stored like any other and reported below as
        // open to all.
        var password = words.Length > 1 ? words[1] : "";
        if (password.Length > NationRules.MaxJoinPassword)
            throw new Refusal($"A join password has at most {NationRules.MaxJoinPassword} characters.");
        var nation = await server.Queue.Run(tx =>
        {
            var member = NationStore.MemberOf(tx, account.Id, WorldStore.Home(tx)) ?? throw new Refusal($"{account.Username} is not in a nation.");
            tx.Exec("UPDATE nations SET join_password = $p WHERE id = $n", ("$p", password), ("$n", member.Nation.Id));
            return member.Nation;
        });
        return password.Length == 0 ? $"{nation.Name} is open to all." : $"{nation.Name} now asks a password to join.";
    }

    async Task<string> Report(string rest)
    {
        // Three parts at most, so the report's text keeps its spaces: "report bob ICON You lost
        // land" has "You lost land" as its third part.
        var parts = rest.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length < 3)
            return "Usage: report USER ICON TEXT.";
        // The icon is lower-cased before the check and stored that way. A wrong icon is answered
        // before the player is looked up.
        var icon = parts[1].ToLowerInvariant();
        if (!Reports.AwayReport.Icons.Contains(icon))
            return $"ICON is one of {string.Join(", ", Reports.AwayReport.Icons)}.";
        var account = await Account(parts[0]);
        await server.Queue.Run(tx => Reports.AwayReport.Add(tx, account.Id, icon, parts[2]));
        return $"{account.Username} will read it at their next log-in.";
    }

    string Reset(string rest)
    {
        // Cancel reports whether there was a reset to cancel, which picks the answer.
        if (rest.Equals("cancel", StringComparison.OrdinalIgnoreCase))
            return reset.Cancel() ? "Reset cancelled." : "No reset is announced.";
        // Only plain digits pass: "-5", "+5", "1.5" and a number too large for an int all get the
        // usage line, while 0 is accepted and handed to Announce.
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
            return "Usage: reset SECONDS, or reset cancel.";
        reset.Announce(seconds);
        return $"Reset announced in {seconds} s.";
    }

    string Stop()
    {
        // Handlers run here, before the answer is returned; with none attached, the command only
        // prints its text.
        StopRequested?.Invoke();
        return "Stopping the world.";
    }

    /// <summary>
    /// Never returns null: a blank or unknown name becomes a Refusal, so callers can use the result
    /// unchecked. The lookup is a queue run of its own that ends before the caller's begins, which
    /// is why callers read the membership inside their own run.
    /// </summary>
    async Task<Account> Account(string username)
    {
        if (string.IsNullOrWhiteSpace(username))
            throw new Refusal("Name a player.");
        return await server.Queue.Run(tx => AccountStore.ByName(tx, username.Trim()))
            ?? throw new Refusal($"No player named {username.Trim()}.");
    }

    /// <summary>
    /// Zero takes the plural, as in "0 links".
    /// </summary>
    static string Plural(int count) => count == 1 ? "" : "s";
}
