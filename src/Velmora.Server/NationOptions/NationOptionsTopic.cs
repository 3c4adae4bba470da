using Velmora.Server.Worlds;
using Velmora.Rules.Rebirth;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.NationOptions;

/// <summary>
/// The nation's own options: the invitation and message blocks, counter-invade, incognito and the join password,
/// each pushed to the whole nation with every field; the rebirth countdown and the rebirth itself; suspension,
/// migration, the reset of advances and the change of colour and emblem.
/// </summary>
public sealed partial class NationOptionsTopic(ServerContext server) : ITopic
{
    public const int JoinPasswordLimit = 15;

    /// <summary>Incognito stays on at least this long, and after it is turned off it cannot come back for a while.</summary>
    public static readonly TimeSpan IncognitoHold = TimeSpan.FromHours(2), IncognitoReentryLock = TimeSpan.FromHours(1);

    public static readonly string[] IncognitoTechIds = ["cloaking_field", "adaptive_camouflage", "veil_of_obscurity"];

    /// <summary>The grey, nameless look a nation in hiding has for everyone else.</summary>
    public const float IncognitoShade = 0.125f;
    public const string QuestionEmblem = "emblem_question";

    static readonly RebirthConfig Rules = RebirthConfig.Shipped;

    readonly LandMap _land = LandMap.Load(server.Options.MapFolder);

    public void CreateSchema(Tx tx) => OptionsStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Player("POST", "/nation/set-block-chat-invitations", call => SetFlag(call, NationRank.Warrior, (o, v) => o with { BlockChat = v }, "block"));
        routes.Player("POST", "/nation/set-block-unite-invitations", call => SetFlag(call, NationRank.CoSovereign, (o, v) => o with { BlockUnite = v }, "block"));
        routes.Player("POST", "/nation/set-block-alliance-invitations", call => SetFlag(call, NationRank.CoSovereign, (o, v) => o with { BlockAlliance = v }, "block"));
        routes.Player("POST", "/nation/set-counter-invade", call => SetFlag(call, NationRank.Commander, (o, v) => o with { CounterInvade = v }, "enabled"));
        routes.Player("POST", "/nation/set-incognito", SetIncognito);
        routes.Player("POST", "/nation/set-join-password", SetJoinPassword);
        routes.Player("POST", "/rebirth/execute", ExecuteRebirth);
        routes.Player("POST", "/nation/reset-advances", ResetAdvances);
        routes.Player("POST", "/update-color", UpdateAppearance);
        routes.Player("POST", "/nation/suspend", Suspend);
        routes.Player("POST", "/nation/restore", Restore);
        routes.Player("GET", "/nation/migrate-pricing", _ => Reply.With(("tiers", MigrationTiers.All.Select(t => new { tier = t.Number, cost = t.Cost, radius = t.Radius, label = t.Label }).ToArray())));
        routes.Player("POST", "/nation/migrate", Migrate);
        routes.Player("POST", "/nation/migrate-cost", MigrateCost);
        routes.Player("POST", "/nation/record-migration", RecordMigration);
    }

    Reply SetFlag(Call call, NationRank least, Func<NationOptionsRow, bool, NationOptionsRow> set, string key)
    {
        var member = call.RequireActing(least);
        var options = set(OptionsStore.Of(call.Tx, member.Nation.Id), call.Request.Bool(key));
        OptionsStore.Save(call.Tx, options);
        TellSettings(call.Tx, member.Nation);
        return Reply.Ok();
    }

    Reply SetJoinPassword(Call call)
    {
        var member = call.RequireActing(NationRank.Captain);
        var password = call.Request.Text("password", JoinPasswordLimit * 4) ?? "";
        if (password.Length > JoinPasswordLimit)
            throw new Refusal($"A join password is at most {JoinPasswordLimit} characters.");
        if (password.Any(char.IsControl))
            throw new Refusal("A join password cannot contain control characters.");
        call.Tx.Exec("UPDATE nations SET join_password = $p WHERE id = $n", ("$p", password), ("$n", member.Nation.Id));
        TellSettings(call.Tx, member.Nation with { JoinPassword = password });
        return Reply.Ok();
    }

    Reply SetIncognito(Call call)
    {
        var member = call.RequireActing(NationRank.CoSovereign);
        var nation = member.Nation;
        var on = call.Request.Bool("enabled");
        var o = OptionsStore.Of(call.Tx, nation.Id);
        var now = call.Tx.NowSeconds;
        if (on == o.Incognito)
            return Reply.Ok();
        if (on)
        {
            var researched = Advances.AdvancesStore.Researched(call.Tx, nation.Id);
            if (!IncognitoTechIds.Any(researched.Contains))
                throw new Refusal("Incognito needs Cloaking Field, Adaptive Camouflage or Veil of Obscurity.");
            if (o.IncognitoBlockedUntil > now)
                throw new Refusal("Your nation cannot go incognito again yet.");
            o = o with { Incognito = true, IncognitoOnAt = now, IncognitoBlockedUntil = 0 };
        }
        else
        {
            if (now - o.IncognitoOnAt < IncognitoHold.TotalSeconds)
                throw new Refusal("Incognito must stay on for 2 hours.");
            o = o with { Incognito = false, IncognitoBlockedUntil = now + (long)IncognitoReentryLock.TotalSeconds };
        }
        OptionsStore.Save(call.Tx, o);
        TellSettings(call.Tx, nation);
        TellLook(call.Tx, nation, on);
        // Incognito burns the nation's stats while it lasts: its members get the figures with or without the burn.
        call.Tx.AfterCommit(() => server.RaiseNationChanged(nation.Id));
        return Reply.Ok();
    }

    /// <summary>How many of the techs that unlock incognito the nation has researched.</summary>
    public static int IncognitoTechsOf(Tx tx, string nationId)
    {
        var researched = Advances.AdvancesStore.Researched(tx, nationId);
        return IncognitoTechIds.Count(researched.Contains);
    }

    /// <summary>Invitations are blocked both ways: a nation that blocks them neither receives nor sends one.</summary>
    public static void RefuseBlockedInvitation(Tx tx, Nation from, Nation to, bool alliance)
    {
        bool Blocks(Nation n) => alliance ? OptionsStore.Of(tx, n.Id).BlockAlliance : OptionsStore.Of(tx, n.Id).BlockUnite;
        var kind = alliance ? "alliance" : "unite";
        if (Blocks(from))
            throw new Refusal($"Your nation blocks {kind} invitations.");
        if (Blocks(to))
            throw new Refusal($"{to.Name} does not accept {kind} invitations.");
    }

    /// <summary>
    /// Every setting at once: a field left out would read as off or empty on the clients. Civilians may not see
    /// the join password, so theirs comes blank.
    /// </summary>
    void TellSettings(Tx tx, Nation nation)
    {
        var members = NationStore.Members(tx, nation.Id);
        string full = SettingsMessage(tx, nation, withPassword: true), blank = SettingsMessage(tx, nation, withPassword: false);
        tx.AfterCommit(() =>
        {
            foreach (var member in members)
                server.Hub.SendToAccount(member.AccountId, member.Rank >= NationRank.Warrior ? full : blank);
        });
    }

    /// <summary>"nation_settings_updated" with every field; the join password only for those who may see it.</summary>
    public static string SettingsMessage(Tx tx, Nation nation, bool withPassword)
    {
        var o = OptionsStore.Of(tx, nation.Id);
        var blocked = StatsStore.Of(tx, nation.Id)?.MessagesBlocked ?? false;
        return Wire.Message("nation_settings_updated", new
        {
            blockChatInvitations = o.BlockChat,
            messagesBlocked = blocked,
            incognito = o.Incognito,
            incognitoOnAt = o.IncognitoOnAt,
            incognitoBlockedUntil = o.IncognitoBlockedUntil,
            blockUniteInvitations = o.BlockUnite,
            blockAllianceInvitations = o.BlockAlliance,
            counterInvadeEnabled = o.CounterInvade,
            joinPassword = withPassword ? nation.JoinPassword : "",
        });
    }

    /// <summary>Tells every other nation's players how the nation now looks: in hiding, or as itself.</summary>
    void TellLook(Tx tx, Nation nation, bool hidden)
    {
        var message = ColorChange(nation, hidden);
        tx.AfterCommit(() =>
        {
            foreach (var client in server.Hub.Clients.Where(c => c.NationId != nation.Id).ToList())
                client.Send(message);
        });
    }

    static string ColorChange(Nation nation, bool hidden) => hidden
        ? Wire.Message("color_change", new
        {
            nationId = nation.Id,
            emblemId = QuestionEmblem,
            colorR = IncognitoShade,
            colorG = IncognitoShade,
            colorB = IncognitoShade,
            emblemColorR = 1f,
            emblemColorG = 1f,
            emblemColorB = 1f,
        })
        : Wire.Message("color_change", new
        {
            nationId = nation.Id,
            emblemId = nation.EmblemId,
            colorR = nation.ColorR,
            colorG = nation.ColorG,
            colorB = nation.ColorB,
            emblemColorR = nation.EmblemR,
            emblemColorG = nation.EmblemG,
            emblemColorB = nation.EmblemB,
        });

    /// <summary>
    /// The nation a player means by a name they typed, to give it credits or write to it. A nation in hiding is found
    /// only by its own members, as the name would otherwise tell others it is there.
    /// </summary>
    public static Nation? FindByName(Tx tx, string worldId, string name, string? ownNationId) =>
        NationStore.ByName(tx, worldId, name) is { } found && (found.Id == ownNationId || !OptionsStore.IsIncognito(tx, found.Id))
            ? found : null;

    /// <summary>The nation as another nation's players see it: a nation in hiding has no name, a grey colour and the question mark.</summary>
    public static Nation AsSeenByOthers(Tx tx, Nation nation) => OptionsStore.IsIncognito(tx, nation.Id)
        ? nation with
        {
            Name = "",
            ColorR = IncognitoShade,
            ColorG = IncognitoShade,
            ColorB = IncognitoShade,
            EmblemId = QuestionEmblem,
            EmblemR = 1,
            EmblemG = 1,
            EmblemB = 1,
        }
        : nation;

    /// <summary>What the stats load says of the nation's options, after the countdown is brought up to now.</summary>
    public static (string Key, object? Value)[] StatsFields(Tx tx, Membership member)
    {
        var nation = member.Nation;
        var o = OptionsStore.Of(tx, nation.Id);
        var countdown = StatsStore.Of(tx, nation.Id)?.RebirthCountdown ?? -1;
        var lastMigrate = Math.Max(LandStateStore.FreeMigrationAt(tx, nation.Id), o.LastMigrateAt);
        return
        [
            ("rebirthCountdown", countdown), ("rebirthDrainRate", countdown >= 0 ? Rules.GetDecayPerDay(nation.Level, nation.RebirthCount) : 0f),
            ("secondsSinceLastRebirth", o.LastRebirthAt > 0 ? Math.Max(1, tx.NowSeconds - o.LastRebirthAt) : 0),
            ("hasRebirthed", nation.RebirthCount > 0), ("advanceResetUsed", o.FreeResetUsed),
            ("blockChatInvitations", o.BlockChat), ("blockUniteInvitations", o.BlockUnite), ("blockAllianceInvitations", o.BlockAlliance),
            ("counterInvadeEnabled", o.CounterInvade), ("incognito", o.Incognito), ("incognitoOnAt", o.IncognitoOnAt),
            ("incognitoBlockedUntil", o.IncognitoBlockedUntil), ("colorChangedAt", o.ColorChangedAt),
            ("suspended", LandStateStore.IsSuspended(tx, nation.Id)), ("suspendedAt", o.SuspendedAt), ("lastMigrateTime", lastMigrate),
            ("joinPassword", member.Rank >= NationRank.Warrior ? nation.JoinPassword : ""),
        ];
    }
}
