using System.Text.Json;
using Velmora.Rules.Quests;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Worlds;

namespace Velmora.Server.Quests;

/// <summary>
/// The quests: the published table, each nation's record set, the counters the world keeps itself, and the paying
/// of stages. A stage is paid once, by the world's own count of what it has paid; what the world counts itself
/// (land, alliances, orb winnings, structures) is judged by its own count, the rest by the nation's posted records.
/// </summary>
public sealed class QuestsTopic : ITopic
{
    public const string NotEarned = "Not earned yet";
    public const int AlliesQuestId = 3;
    public const int WorldClassQuestId = 23;

    /// <summary>The structure tallies and the quest each advances.</summary>
    public static readonly (string Counter, string Quest)[] StructureTallies =
    [
        ("quest_structures_built", "Home Improvement"),
        ("quest_defenses_built", "Building Permit"),
        ("quest_defenses_salvaged", "Junkyard Dog"),
        ("quest_fortifications_captured", "Unlawful Entry"),
    ];

    internal const string Settled = "occupy_land", Conquered = "capture_land";

    readonly ServerContext _server;

    public QuestsTopic(ServerContext server)
    {
        _server = server;
        server.LandGained += (tx, gain) => QuestStore.AddTally(tx, gain.NationId, gain.Captured ? Conquered : Settled, 1);
        server.QuestTallied += OnTallied;
    }

    public void CreateSchema(Tx tx) => QuestStore.CreateSchema(tx);

    public void MapRoutes(RouteTable routes)
    {
        routes.Public("GET", "/quests", _ => new TextReply(QuestSheet.Text, "text/tab-separated-values; charset=utf-8"));
        routes.Player("GET", "/quests/{worldId}", call =>
        {
            call.WorldId();
            if (call.Membership() is not { } member)
                return Reply.Ok();
            return RecordsFor(call.Tx, member.Nation.Id) is { } data ? Reply.With(("questData", data)) : Reply.Ok();
        });
        routes.Player("GET", "/quests/progress/{worldId}", call =>
        {
            call.WorldId();
            var counters = call.Membership() is { } member ? Counters(call.Tx, member.Nation.Id) : [];
            return Reply.With(("counters", counters.Select(c => new { id = c.Key, value = c.Value }).ToArray()));
        });
        routes.Player("POST", "/quests", SaveRecords);
        // The world counts structures itself; a client's report of one changes nothing.
        routes.Player("POST", "/quest-event", call =>
        {
            call.RequireMember();
            return Reply.Ok();
        });
        routes.Player("POST", "/quests/collect", Collect);
    }

    public void MapSocket(SocketHub hub)
    {
    }

    void OnTallied(Tx tx, string nationId, string counter)
    {
        // Only a nation of this world keeps tallies.
        if (NationStore.ById(tx, nationId) is null)
            return;
        QuestStore.AddTally(tx, nationId, counter, 1);
        var push = Wire.Message("quest_counter", new { counter, count = 1 });
        tx.AfterCommit(() => _server.Hub.SendToNation(nationId, push));
    }

    /// <summary>The absolute counters the world keeps, by quest id; only quests it truly counts are listed.</summary>
    public static Dictionary<int, int> Counters(Tx tx, string nationId)
    {
        var counters = new Dictionary<int, int>();
        foreach (var quest in QuestSheet.WithCriteria(Settled))
            counters[quest.Id] = QuestStore.Tally(tx, nationId, Settled);
        foreach (var quest in QuestSheet.WithCriteria(Conquered))
            counters[quest.Id] = QuestStore.Tally(tx, nationId, Conquered);
        foreach (var (counter, name) in StructureTallies)
            if (QuestSheet.Named(name) is { } quest)
                counters[quest.Id] = QuestStore.Tally(tx, nationId, counter);
        if (QuestSheet.Find(AlliesQuestId) is not null)
            counters[AlliesQuestId] = Diplomacy.AllianceStore.AlliesOf(tx, nationId).Count;
        if (QuestSheet.Find(WorldClassQuestId) is not null)
        {
            var totals = Economy.OrbStore.Totals(tx, nationId);
            counters[WorldClassQuestId] = totals is null ? 0 : (int)((totals.Cashed + totals.Pending) * 100);
        }
        return counters;
    }

    /// <summary>The posted record set with the stages the world has paid written in; none when there is nothing.</summary>
    static string? RecordsFor(Tx tx, string nationId)
    {
        var paid = QuestStore.Paid(tx, nationId);
        var records = PostedRecords(tx, nationId);
        if (records.Count == 0 && paid.Count == 0)
            return null;
        foreach (var (id, collected) in paid)
        {
            var record = records.GetValueOrDefault(id) ?? new QuestRecord { ID = id };
            record.collected = collected;
            record.completed = Math.Max(record.completed, collected);
            records[id] = record;
        }
        return JsonSerializer.Serialize(new { records = records.Values });
    }

    static Dictionary<int, QuestRecord> PostedRecords(Tx tx, string nationId)
    {
        var records = new Dictionary<int, QuestRecord>();
        if (QuestStore.Records(tx, nationId) is not { } text)
            return records;
        try
        {
            foreach (var record in JsonSerializer.Deserialize<RecordSet>(text)?.records ?? [])
                records[record.ID] = record;
        }
        catch (JsonException)
        {
            // A set stored before it could be read is counted as none.
        }
        return records;
    }

    Reply SaveRecords(Call call)
    {
        call.WorldId();
        var member = call.RequireMember();
        if (call.Request.Raw("questData") is not { ValueKind: JsonValueKind.Object } data
            || !data.TryGetProperty("records", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new Refusal("The quest records are not readable.");
        RecordSet set;
        try
        {
            set = JsonSerializer.Deserialize<RecordSet>(data.GetRawText()) ?? new RecordSet();
        }
        catch (JsonException)
        {
            throw new Refusal("The quest records are not readable.");
        }
        // Only quests of the table, each once, with figures in range.
        var kept = (set.records ?? []).Where(r => QuestSheet.Find(r.ID) is not null).GroupBy(r => r.ID).Select(g => g.Last())
            .Select(r => new QuestRecord
            {
                ID = r.ID,
                cur_amount = Math.Max(0, r.cur_amount),
                completed = Math.Clamp(r.completed, 0, QuestSheet.Stages),
                collected = Math.Clamp(r.collected, 0, QuestSheet.Stages),
            }).ToList();
        QuestStore.SetRecords(call.Tx, member.Nation.Id, JsonSerializer.Serialize(new RecordSet { records = kept }));
        return Reply.Ok();
    }

    Reply Collect(Call call)
    {
        call.WorldId();
        var member = call.RequireRank(NationRank.General);
        var id = call.Request.Int("questId", -1);
        var quest = QuestSheet.Find(id) ?? throw new Refusal("There is no such quest.");
        var nationId = member.Nation.Id;
        var counters = Counters(call.Tx, nationId);
        var progress = counters.TryGetValue(id, out var counted) ? counted : PostedRecords(call.Tx, nationId).GetValueOrDefault(id)?.cur_amount ?? 0;
        var reached = quest.PlatinumOnly ? (progress >= quest.Targets[3] ? QuestSheet.Stages : 0) : quest.StagesReached(progress);
        var collected = QuestStore.Paid(call.Tx, nationId).GetValueOrDefault(id);
        if (collected >= reached || collected >= QuestSheet.Stages)
            throw new Refusal(NotEarned + ".");
        var stage = quest.PlatinumOnly ? QuestSheet.Stages - 1 : collected;
        var credits = Math.Max(0, quest.Credits[stage]);
        var xp = Math.Max(0, quest.Xp[stage]);
        QuestStore.SetPaid(call.Tx, nationId, id, stage + 1);
        if (credits > 0)
            call.Tx.Exec("UPDATE nation_stats SET credits = credits + $c WHERE nation_id = $n", ("$c", credits), ("$n", nationId));
        // The reply carries the experience and the level it brings; the other members hear of a level gained.
        var standing = Stats.Experience.Earn(_server, call.Tx, nationId, xp, told: true);
        var playerPoints = Stats.ExperienceBook.AddToPlayer(call.Tx, member.AccountId, member.Nation.WorldId, xp);
        Patrons.PatronsTopic.Share(_server, call.Tx, member.AccountId, member.Nation.WorldId, xp, credits);
        var stats = Stats.StatsStore.Of(call.Tx, nationId);
        var wallet = stats is null ? 0 : stats.Credits + stats.TransferableCredits;
        var others = NationStore.Members(call.Tx, nationId).Select(m => m.AccountId).Where(a => a != call.Caller.AccountId).ToList();
        var updated = Wire.Message("quests_updated");
        call.Tx.AfterCommit(() =>
        {
            foreach (var account in others)
                _server.Hub.SendToAccount(account, updated);
        });
        return Reply.With(("creditsAwarded", credits), ("xpAwarded", xp), ("stageCollected", stage), ("newLevel", standing.Level),
            ("newLevelXP", standing.WireIntoLevel), ("newNationPointsTotal", Stats.ExperienceBook.Wire(Stats.ExperienceBook.OfNation(call.Tx, nationId).Lifetime)),
            ("newPlayerPointsTotal", Stats.ExperienceBook.Wire(playerPoints)), ("newCredits", wallet),
            ("psi", 0f), ("tech", 0f), ("bio", 0f), ("geoEfficiency", 0f));
    }

    sealed class RecordSet
    {
        public List<QuestRecord>? records { get; set; } = [];
    }

    sealed class QuestRecord
    {
        public int ID { get; set; }
        public int cur_amount { get; set; }
        public int completed { get; set; }
        public int collected { get; set; }
    }
}
