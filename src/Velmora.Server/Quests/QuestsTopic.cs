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
/// (land, resources, objects and orbs taken, alliances, orb winnings, structures) judges every stage; the posted
/// records are only the game's copy for its panel.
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
        server.LandGained += (tx, gain) =>
        {
            QuestStore.AddTally(tx, gain.NationId, gain.Captured ? Conquered : Settled, 1);
            QuestStore.RaiseTally(tx, gain.NationId, PeakArea, Territory.TerritoryStore.CountOf(tx, gain.NationId));
        };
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

    /// <summary>Counters of land taken back by counter-invades and defence strikes.</summary>
    public const string CounterCaptured = "capture_land_counter_attack";

    const string PeakArea = "peak_area", PeakResources = "peak_resources", PeakOrbs = "peak_orbs", ResourceTiles = "resource_tiles";

    /// <summary>The resource kinds of the three category quests, as the game names them.</summary>
    static readonly (string Quest, string Counter, string[] Kinds)[] CategoryQuests =
    [
        ("Luddite", "resource_tech", ["Iron Deposit", "Titanium Deposit", "Chromium Deposit"]),
        ("Exterminator", "resource_bio", ["Phytochemical Flora", "Unique Ecosystem", "Cryptid Colony"]),
        ("Malleus Maleficarum", "resource_psi", ["Henge", "Oracle", "Lost City Ruins"]),
    ];

    /// <summary>The orb quests by the orb each asks for.</summary>
    static readonly (string Quest, string Orb)[] OrbQuests =
    [
        ("Orb Hunter", Velmora.Rules.Map.MapOrbs.Noontide), ("Shadow Walker", Velmora.Rules.Map.MapOrbs.Shadow),
        ("Enter the Void", Velmora.Rules.Map.MapOrbs.Void), ("Seer of Destiny", Velmora.Rules.Map.MapOrbs.Destiny),
        ("Master of the Flame", Velmora.Rules.Map.MapOrbs.Fire), ("Lord of the Frost", Velmora.Rules.Map.MapOrbs.Ice),
    ];

    static string ResourceCounter(string resourceId) => "resource:" + resourceId;

    static string OrbCounter(string resourceId) => "orb:" + resourceId;

    /// <summary>
    /// A resource or orb tile became the nation's. Every taking of an orb counts; a resource tile counts once, the
    /// first time the nation ever holds it; the most resource tiles and orbs held at once are kept.
    /// </summary>
    public static void NoteResourceTaken(Tx tx, string nationId, string resourceId, bool orb, bool newTile)
    {
        if (orb)
            QuestStore.AddTally(tx, nationId, OrbCounter(resourceId), 1);
        else if (newTile)
        {
            QuestStore.AddTally(tx, nationId, ResourceTiles, 1);
            QuestStore.AddTally(tx, nationId, ResourceCounter(resourceId), 1);
            foreach (var (_, counter, kinds) in CategoryQuests)
                if (kinds.Contains(resourceId, StringComparer.OrdinalIgnoreCase))
                    QuestStore.AddTally(tx, nationId, counter, 1);
        }
        QuestStore.RaiseTally(tx, nationId, PeakResources, Economy.ResourceStore.HeldNow(tx, nationId));
        if (orb)
            QuestStore.RaiseTally(tx, nationId, PeakOrbs, HeldOrbs(tx, nationId));
    }

    static int HeldOrbs(Tx tx, string nationId) => Economy.OrbStore.Holdings(tx, nationId).Count(h => h.Held);

    /// <summary>
    /// The world's own count of every quest of the table, by quest id, from what it stores itself: land settled,
    /// won and held at once, resources, map objects and orbs taken by kind, structures, alliances and winnings.
    /// What a client posts never enters it.
    /// </summary>
    public static Dictionary<int, int> Counters(Tx tx, string nationId)
    {
        var counters = new Dictionary<int, int>();
        var area = QuestStore.RaiseTally(tx, nationId, PeakArea, Territory.TerritoryStore.CountOf(tx, nationId));
        foreach (var quest in QuestSheet.All)
        {
            if (Count(tx, nationId, quest, area) is { } count)
                counters[quest.Id] = count;
        }
        return counters;
    }

    static int? Count(Tx tx, string nationId, QuestSheet.Quest quest, int area)
    {
        if (quest.Id == AlliesQuestId)
            return Diplomacy.AllianceStore.AlliesOf(tx, nationId).Count;
        if (quest.Id == WorldClassQuestId)
        {
            var totals = Economy.OrbStore.Totals(tx, nationId);
            return totals is null ? 0 : (int)((totals.Cashed + totals.Pending) * 100);
        }
        foreach (var (counter, name) in StructureTallies)
            if (Same(quest.Name, name))
                return QuestStore.Tally(tx, nationId, counter);
        foreach (var (name, counter, _) in CategoryQuests)
            if (Same(quest.Name, name))
                return QuestStore.Tally(tx, nationId, counter);
        foreach (var (name, orb) in OrbQuests)
            if (Same(quest.Name, name))
                return QuestStore.Tally(tx, nationId, OrbCounter(orb));
        return quest.Criteria.ToLowerInvariant() switch
        {
            Settled or Conquered or CounterCaptured => QuestStore.Tally(tx, nationId, quest.Criteria.ToLowerInvariant()),
            "sum_area" => area,
            "capture_resource_num" => QuestStore.Tally(tx, nationId, ResourceTiles),
            "num_resources" => QuestStore.RaiseTally(tx, nationId, PeakResources, Economy.ResourceStore.HeldNow(tx, nationId)),
            "num_orbs" => QuestStore.RaiseTally(tx, nationId, PeakOrbs, HeldOrbs(tx, nationId)),
            "capture_object" when quest.Subject.Length > 0 => QuestStore.Tally(tx, nationId, ResourceCounter(quest.Subject)),
            // A kind the world keeps no record of is never earned.
            _ => 0,
        };
    }

    static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The nation's records as the world sees them: for every quest posted, paid or under way, its own count, the
    /// stages that count reaches and the stages it has paid. None when there is nothing.
    /// </summary>
    static string? RecordsFor(Tx tx, string nationId)
    {
        var paid = QuestStore.Paid(tx, nationId);
        var records = PostedRecords(tx, nationId);
        if (records.Count == 0 && paid.Count == 0)
            return null;
        var counted = Counters(tx, nationId);
        foreach (var (id, count) in counted)
            if (count > 0 && !records.ContainsKey(id))
                records[id] = new QuestRecord { ID = id };
        foreach (var id in paid.Keys)
            if (!records.ContainsKey(id))
                records[id] = new QuestRecord { ID = id };
        foreach (var record in records.Values)
        {
            var count = counted.GetValueOrDefault(record.ID);
            var quest = QuestSheet.Find(record.ID);
            record.cur_amount = count;
            record.collected = paid.GetValueOrDefault(record.ID);
            var reached = quest is null ? 0 : quest.PlatinumOnly ? (count >= quest.Targets[3] ? QuestSheet.Stages : 0) : quest.StagesReached(count);
            record.completed = Math.Max(reached, record.collected);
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

    /// <summary>
    /// The records the game keeps for its panel. They pay nothing: the world reads them back with its own counts
    /// written in. They are the nation's, so a Civilian, who acts for it in nothing, leaves them as they are.
    /// </summary>
    Reply SaveRecords(Call call)
    {
        call.WorldId();
        var member = call.RequireActing(NationRank.Warrior);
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
        var member = call.RequireActing(NationRank.General);
        var id = call.Request.Int("questId", -1);
        var quest = QuestSheet.Find(id) ?? throw new Refusal("There is no such quest.");
        var nationId = member.Nation.Id;
        // Only the world's own count pays; a posted figure never does.
        var progress = Counters(call.Tx, nationId).GetValueOrDefault(id);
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
