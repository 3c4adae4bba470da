/*
 * Tests the quest table's readers, the progress records in GameData and the tracker that turns
 * game events and the world's counters into progress. Line writes one table row; a test loads such
 * rows into QuestData, gets the records through Store, then pushes amounts, counters or claims and
 * reads the records back. The world's copy and the packaged file have separate readers with
 * different rules for repeated ids. Quest table and session are static and are cleared before and
 * after each test. Service replies come from ScriptedService and need frames to arrive.
 */
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Tests.Economy;

public class QuestTests : ClientTest
{
    /// <summary>
    /// The readers use up the first line as the version, so a table without this would lose its
    /// first quest.
    /// </summary>
    const string Header = "Version 1.0\n";

    /// <summary>
    /// Eight columns parted by tabs: name, id, objective, one left empty, targets, credits, XP and
    /// description. The doubled braces put single ones into the text.
    /// </summary>
    static string Line(string name, int id, string targets = "5,10,25,50", string criteria = "occupy_land") =>
        $"{name}\t{id}\t{criteria}\t\t{targets}\t10,20,30,40\t100,200,300,400\tSettle {{[criteria_amount]}} {{[tile|tiles]}}.";

    public QuestTests()
    {
        SessionData.Clear();
        SessionData.NationId = "n1";
        SessionData.NationName = "Realm";
        QuestData.quests.Clear();
        QuestData.quest_name_map.Clear();
    }

    /// <summary>
    /// The name map is cleared along with the quests, since the lookup by name would otherwise
    /// still hand out ids of a table that is gone.
    /// </summary>
    public override void Dispose()
    {
        QuestData.quests.Clear();
        QuestData.quest_name_map.Clear();
        SessionData.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Tests that need a quest table load it before they call this; the frames let the store finish
    /// starting up.
    /// </summary>
    static GameData Store()
    {
        var data = GameData.Ensure();
        Frames(2);
        return data;
    }

    // --- The quest table

    [Fact]
    public void The_worlds_copy_reads_any_line_ends_blank_lines_and_comments_and_takes_its_first_line_as_the_version()
    {
        // Mixes CRLF, a lone CR and LF, starts with a blank line and carries a comment, so the
        // reader has to cope with all of them in one text.
        var text = "\r\n" + Line("Pioneer", 1) + "\r\n\r\n# a note\r\n" + Line("Builder", 2, "0,0,0,1") + "\r" + Line("Pair", 3, "5,10") + "\n";
        Assert.True(QuestData.LoadQuestsFromString(text));
        // The first non-empty line is the version, even a quest line.
        Assert.StartsWith("Pioneer\t1", QuestData.version_string);
        Assert.Equal([2, 3], QuestData.quests.Keys);
        Assert.True(QuestData.GetQuestData(2)!.IsPlatinumOnly);
        // A quest with just a last target still has four stages; the zeros hold the places of the
        // first three.
        Assert.Equal(4, QuestData.GetQuestData(2)!.num_stages);
        Assert.Equal(2, QuestData.GetQuestData(3)!.num_stages);
        // Two targets make two stages, and the array is filled up with zeros to four.
        Assert.Equal([5, 10, 0, 0], QuestData.GetQuestData(3)!.criteria_amount);
        Assert.Equal(3, QuestData.GetNameToIDMap("Pair"));
        // The lookup by name minds case and answers -1 for a name it lacks.
        Assert.Equal(-1, QuestData.GetNameToIDMap("pair"));
    }

    /// <summary>
    /// An unknown keyword does not fail the read; the quest is kept with UNDEF as its objective.
    /// </summary>
    [Theory]
    [InlineData("Occupy_Land", QuestData.Criteria.OCCUPY_LAND)]
    [InlineData("CAPTURE_LAND", QuestData.Criteria.CAPTURE_LAND)]
    [InlineData("capture_build_category", QuestData.Criteria.CAPTURE_BUILD_CATEGORY)]
    [InlineData("dig_holes", QuestData.Criteria.UNDEF)]
    public void Objective_keywords_match_ignoring_case(string keyword, QuestData.Criteria criteria)
    {
        Assert.True(QuestData.LoadQuestsFromString(Header + Line("Q", 7, criteria: keyword)));
        Assert.Equal(criteria, QuestData.GetQuestData(7)!.criteria);
    }

    [Fact]
    public void Only_the_first_four_targets_are_read_and_a_short_line_is_a_format_error_in_both_readers()
    {
        // The fifth target is not a number, yet the line passes, because it is never parsed.
        Assert.True(QuestData.LoadQuestsFromString(Header + Line("Q", 1, "1,2,3,4,x")));
        Assert.Equal([1, 2, 3, 4], QuestData.GetQuestData(1)!.criteria_amount);
        Assert.False(QuestData.LastReadFailed);

        // The read stops at the short line: the quest before it stays, the one after it is not
        // reached.
        Assert.False(QuestData.LoadQuestsFromString(Header + Line("Kept", 1) + "\nShort\t2\n" + Line("Lost", 3)));
        Assert.True(QuestData.LastReadFailed);
        Assert.Equal([1], QuestData.quests.Keys);
        Assert.False(QuestData.ReadPackagedLines(["Version 1.0", "Short\t2"]));
        Assert.True(QuestData.LastReadFailed);
    }

    [Fact]
    public void A_repeated_id_replaces_in_the_worlds_copy_and_ends_the_packaged_read()
    {
        // The second line with id 5 takes over the first one's place, so the order stays 5, 6.
        Assert.True(QuestData.LoadQuestsFromString(Header + Line("First", 5) + "\n" + Line("Other", 6) + "\n" + Line("Second", 5)));
        Assert.Equal([5, 6], QuestData.quests.Keys);
        Assert.Equal("Second", QuestData.GetQuestData(5)!.name);

        Assert.False(QuestData.ReadPackagedLines(["Version 1.0", Line("First", 5), Line("Second", 5)]));
        Assert.Equal("First", QuestData.GetQuestData(5)!.name);
        Assert.Contains(Logged, l => l.Contains("Format error at line 2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_packaged_file_takes_its_first_line_as_the_version_and_stops_at_a_missing_id()
    {
        // The first line goes to the version unseen here too, even when it holds a quest.
        Assert.True(QuestData.ReadPackagedLines([Line("Eaten", 1), Line("Kept", 2)]));
        Assert.Equal([2], QuestData.quests.Keys);

        // The third line has an empty id; what was read before it stays, and the valid line after
        // it is left out.
        Assert.False(QuestData.ReadPackagedLines(["Version 1.0", Line("Kept", 2), "Nameless\t\toccupy_land\t\t1\t1\t1\tx", Line("Never", 3)]));
        Assert.Equal([2], QuestData.quests.Keys);
        Assert.Contains("Quest with missing ID at line 2", Logged);
    }

    [Fact]
    public void The_shipped_table_reads_whole_with_the_quests_the_game_names()
    {
        Assert.True(QuestData.LoadQuests());
        Assert.False(QuestData.LastReadFailed);
        // A lower bound, so quests can be added to the table without touching this test.
        Assert.True(QuestData.quests.Count >= 74);
        Assert.Equal("Enemy of my Enemy", QuestData.GetQuestData(3)!.original_name);
        Assert.Equal("World Class", QuestData.GetQuestData(23)!.original_name);
        // The tracker finds these quests by their original names, so a name that differs between
        // code and table would leave that quest without progress.
        var named = QuestData.quests.Values.Select(q => q.original_name).ToHashSet();
        foreach (var quest in QuestProgressTracker.IndividualResourceQuestNames.Values.Concat(QuestProgressTracker.OrbQuestNames.Values))
            Assert.Contains(quest, named);
        foreach (var quest in QuestData.quests.Values)
        {
            var t = quest.criteria_amount;
            // Unless a quest has just its last target, its four targets must start above 0 and
            // rise strictly; two equal ones would be reached together.
            Assert.True(quest.IsPlatinumOnly || (quest.num_stages == 4 && t[0] > 0 && t[0] < t[1] && t[1] < t[2] && t[2] < t[3]), quest.name);
        }
        // Named quests must not gain a tile for every tile as the land quests do.
        Assert.Single(QuestData.quests.Values, q => q.criteria == QuestData.Criteria.OCCUPY_LAND);
        Assert.Single(QuestData.quests.Values, q => q.criteria == QuestData.Criteria.CAPTURE_LAND);
    }

    // --- Records and the world's counters

    [Fact]
    public void A_lower_amount_keeps_the_stages_reached_but_the_worlds_counter_takes_them_back_to_the_last_paid_stage()
    {
        QuestData.LoadQuestsFromString(Header + Line("Q", 1));
        var data = Store();
        // 26 passes 5, 10 and 25, which makes three stages; the drop to 3 after it takes none of
        // them back.
        data.UpdateQuestProgress(1, 26);
        data.UpdateQuestProgress(1, 3);
        Assert.Equal(3, data.GetQuestRecord(1, false)!.completed);

        data.GetQuestRecord(1, false)!.collected = 2;
        // Two stages are paid, so the world's 3 is lifted to the second target, 10, and the third
        // stage, reached but not paid, is lost.
        Assert.True(data.ReconcileQuestWithServer(1, 3));
        var record = data.GetQuestRecord(1, false)!;
        Assert.Equal((10, 2, 2), (record.cur_amount, record.completed, record.collected));
        // The answer tells whether anything changed; the same counter a second time finds the
        // record already settled.
        Assert.False(data.ReconcileQuestWithServer(1, 3));
    }

    [Fact]
    public void World_class_can_lose_collected_stages_and_the_alliance_quest_only_rises()
    {
        QuestData.LoadQuestsFromString(Header + Line("World Class", 23) + "\n" + Line("Enemy of my Enemy", 3, "1,2,3,4"));
        var data = Store();
        var winnings = data.GetQuestRecord(23, true)!;
        (winnings.cur_amount, winnings.completed, winnings.collected) = (30, 3, 3);
        QuestProgressTracker.ApplyServerCounters(new Dictionary<int, int> { [23] = 7, [3] = 2 });
        // 7 passes just the first target, so the collected stages fall from 3 to 1. An ordinary
        // quest would have been held at its last paid stage.
        Assert.Equal((7, 1, 1), (winnings.cur_amount, winnings.completed, winnings.collected));
        Assert.Equal(2, data.GetQuestRecord(3, false)!.cur_amount);

        // The record is put ahead of the world, so the counter of 4 must leave it at 6 while the
        // later 9 raises it and completes all four stages.
        data.GetQuestRecord(3, false)!.cur_amount = 6;
        QuestProgressTracker.ApplyServerCounters(new Dictionary<int, int> { [3] = 4 });
        Assert.Equal(6, data.GetQuestRecord(3, false)!.cur_amount);
        QuestProgressTracker.ApplyServerCounters(new Dictionary<int, int> { [3] = 9 });
        Assert.Equal((9, 4), (data.GetQuestRecord(3, false)!.cur_amount, data.GetQuestRecord(3, false)!.completed));

        // A counter of a quest the table lacks changes nothing.
        Assert.False(data.ReconcileQuestWithServer(99, 5));
    }

    [Fact]
    public void Records_save_under_their_own_nations_key_and_the_worlds_copy_replaces_them()
    {
        QuestData.LoadQuestsFromString(Header + Line("Q", 1));
        var data = Store();
        data.UpdateQuestProgress(1, 5);
        // The key ends in the nation's id, and the text is compared whole, so renaming or
        // reordering a field breaks this and the reading of saved records.
        Assert.Equal("""{"records":[{"ID":1,"cur_amount":5,"completed":1,"collected":0}]}""", Prefs.GetString("quest_records_v1_n1"));

        // After a nation change and before the next load, a save goes back under the old nation's key.
        SessionData.NationId = "n2";
        data.UpdateQuestProgress(1, 6);
        Assert.Equal("", Prefs.GetString("quest_records_v1_n2"));
        Assert.Contains("\"cur_amount\":6", Prefs.GetString("quest_records_v1_n1"));

        data.ApplyServerQuestData("""{"records":[{"ID":1,"cur_amount":2,"completed":0,"collected":0}]}""");
        Assert.Equal(2, data.GetQuestRecord(1, false)!.cur_amount);
        // Taking over the world's copy also ties the records to the current nation, so this save
        // goes to n2.
        Assert.Contains("\"cur_amount\":2", Prefs.GetString("quest_records_v1_n2"));
        data.ApplyServerQuestData("not json");
        // Text that cannot be read empties the records; the ones held before are not kept.
        Assert.Empty(data.questRecords);
    }

    [Fact]
    public void The_saved_records_are_the_text_the_record_mapper_writes_and_read_back_whole()
    {
        var data = Store();
        data.SaveQuestRecords();
        // An empty store must write the same text as the mapper does for an empty save.
        Assert.Equal(Json.ToJson(new GameData.QuestSaveData()), Prefs.GetString("quest_records_v1_n1"));

        // Every field set, in an order that is not the ids', with a negative and the largest values.
        QuestRecord[] records =
        [
            new() { ID = 23, cur_amount = 1234567, completed = 4, collected = 3 },
            new() { ID = 0, cur_amount = -2, completed = 1, collected = 1 },
            new() { ID = int.MaxValue, cur_amount = int.MinValue, completed = 2, collected = 2 },
        ];
        // The records go in directly, past UpdateQuestProgress, so values no real progress would
        // give reach the writer unchanged.
        foreach (var r in records)
            data.questRecords[r.ID] = r;
        data.SaveQuestRecords();
        var text = Prefs.GetString("quest_records_v1_n1");
        Assert.Equal(Json.ToJson(new GameData.QuestSaveData { records = [.. records] }), text);

        // Cleared first, so what is compared below can have come from the saved text alone. The
        // comparison minds order too, which must be the order of saving.
        data.questRecords.Clear();
        data.LoadQuestRecords();
        Assert.Equal(records.Select(r => (r.ID, r.cur_amount, r.completed, r.collected)),
            data.questRecords.Values.Select(r => (r.ID, r.cur_amount, r.completed, r.collected)));
    }

    [Fact]
    public void A_refused_collect_is_told_in_chat_and_reads_the_worlds_counters_again()
    {
        QuestData.LoadQuestsFromString(Header + Line("Q", 1));
        SessionData.WorldId = "w";
        var service = ScriptedService.Install();
        service.Answers["CollectQuestRewardAsync"] = () => Task.FromResult(new CollectQuestResult { Success = false, ErrorMessage = "Not earned yet." });
        // The world's counter is 2, below the first target of 5, so reading it again must take the
        // stage back.
        service.Answers["LoadQuestCountersAsync"] = () => Task.FromResult(new Dictionary<int, int> { [1] = 2 });
        service.Answers["SaveQuestsAsync"] = () => Task.FromResult(true);
        var data = Store();
        data.UpdateQuestProgress(1, 5);
        data.CollectQuestReward(1);
        // The refusal and the reload that follows it are answered one after the other, and both
        // need frames to run through.
        Frames(5);
        Assert.Contains("[GameData] CollectQuestReward 1 failed: Not earned yet.", Logged);
        Assert.Contains("LoadQuestCountersAsync", service.Asked);
        var record = data.GetQuestRecord(1, false)!;
        // Nothing was paid, so no collected stage holds the amount up and the record takes the
        // world's 2 as it is.
        Assert.Equal((2, 0, 0), (record.cur_amount, record.completed, record.collected));
    }

    [Fact]
    public void Without_a_world_the_first_stage_is_paid_from_the_table()
    {
        QuestData.LoadQuestsFromString(Header + Line("Q", 1));
        // The credits are paid into this panel, so it has to exist before the reward is collected;
        // its balance is read beforehand to compare with.
        var advances = new Node("Advances", null).Add<Velmora.Client.Advances.AdvancesPanel>();
        var credits = advances.playerCredits;
        var data = Store();
        data.UpdateQuestProgress(1, 5);
        data.CollectQuestReward(1);
        Frames(2);
        Assert.Equal(1, data.GetQuestRecord(1, false)!.collected);
        Assert.Equal(credits + 10, advances.playerCredits);
        // An amount of 5 reaches one stage and that one is paid, so a second collect must add
        // nothing.
        data.CollectQuestReward(1);
        Frames(2);
        Assert.Equal(credits + 10, advances.playerCredits);
    }

    // --- Tracking

    static TileData Tile(string? resource)
    {
        var t = new TileData { isValid = true };
        t.resourceId = resource;
        return t;
    }

    [Fact]
    public void A_resource_tile_counts_once_per_scene_and_an_orb_tile_at_every_claim()
    {
        // Just the first quest has an objective keyword that means something here; the others
        // carry x, so their progress must come by name.
        QuestData.LoadQuestsFromString(Header + string.Join("\n",
            Line("Resource Hunter", 1, criteria: "capture_resource_num"), Line("Luddite", 2, criteria: "x"), Line("Iron Fist", 3, criteria: "x"),
            Line("Master of the Flame", 4, criteria: "x")));
        Store();
        OrbManager.Ensure();
        var tracker = new Node("Tracker", null).Add<QuestProgressTracker>();
        Frames();
        // The same tile is claimed twice, as happens when it is lost and retaken.
        tracker.HandleTileClaimed(new Vector2Int(3, 4), Tile("Iron Deposit"));
        tracker.HandleTileClaimed(new Vector2Int(3, 4), Tile("Iron Deposit"));
        tracker.HandleTileClaimed(new Vector2Int(9, 9), Tile("Orb of Fire"));
        tracker.HandleTileClaimed(new Vector2Int(9, 9), Tile("Orb of Fire"));
        var amounts = new[] { 1, 2, 3, 4 }.Select(id => GameData.instance!.GetQuestRecord(id, false)?.cur_amount ?? 0);
        // Quests 1 to 3 stand at 1 after two claims of the iron tile, while quest 4 counts both
        // claims of the orb tile. A missing record reads as 0.
        Assert.Equal([1, 1, 1, 2], amounts);
    }

    /// <summary>
    /// A counter named quest: goes to the one id after the colon, and nothing happens if that is no
    /// number. The tally goes to both quests called building permit, whatever their case, and an
    /// unknown counter is ignored.
    /// </summary>
    [Theory]
    [InlineData("quest:1", 3, 3)]
    [InlineData("quest:abc", 3, 0)]
    [InlineData("quest_defenses_built", 2, 0)]
    [InlineData("something_else", 2, 0)]
    public void Pushed_counters_add_to_one_quest_by_id_or_to_every_quest_of_a_structure_tally(string counter, int count, int first)
    {
        QuestData.LoadQuestsFromString(Header + Line("Q", 1) + "\n" + Line("building permit", 2) + "\n" + Line("BUILDING PERMIT", 4));
        var data = Store();
        QuestProgressTracker.ApplyServerCounter(counter, count);
        Assert.Equal(first, data.GetQuestRecord(1, false)?.cur_amount ?? 0);
        var tally = counter == "quest_defenses_built" ? count : 0;
        Assert.Equal(tally, data.GetQuestRecord(2, false)?.cur_amount ?? 0);
        Assert.Equal(tally, data.GetQuestRecord(4, false)?.cur_amount ?? 0);
    }

    [Fact]
    public void A_quest_named_by_an_event_but_missing_from_the_table_is_warned_of()
    {
        QuestData.LoadQuestsFromString(Header + Line("Q", 1));
        Store();
        // The name is not in the table, so there is no record to raise and a warning is what
        // remains to be checked.
        QuestProgressTracker.UpdateQuestByOriginalName("Expansion", 4);
        Assert.Contains(Logged, l => l.Contains("Quest 'Expansion' not found in QuestData.quests", StringComparison.Ordinal));
    }

    [Fact]
    public void The_designers_table_exports_the_enabled_quests_in_id_order_and_reads_back()
    {
        var database = new QuestDatabaseSO();
        // Both samples come with id 1, so the first is renumbered to 9. It stays first in the
        // list, which makes the export's order by id visible.
        database.AddSampleQuest();
        database.AddSampleQuest();
        (database.quests[0].questID, database.quests[0].questName) = (9, "Later Quest");
        database.quests.Add(new QuestDatabaseSO.QuestDataEntry { questID = 4, enabled = false });
        database.ExportToTSV();
        var lines = File.ReadAllLines(database.GetSavePath());
        Assert.Equal("Version 1.0", lines[0]);
        Assert.Equal("Sample Quest\t1\tcapture_land\t\t100,500,1000,2000\t100,500,1000,2500\t50,250,500,1000\tCapture {[criteria_amount]} squares of land", lines[1]);
        // The version and two quests; the disabled quest 4 has no line.
        Assert.Equal(3, lines.Length);
        Assert.True(QuestData.ReadPackagedLines(lines));

        database.ImportFromTSV();
        // The import replaces the list with what the file holds, so quest 4 is gone and the order
        // is now by id.
        Assert.Equal([1, 9], database.quests.Select(q => q.questID));
        // An id that is not a number gives null instead of an entry.
        Assert.Null(QuestDatabaseSO.ParseTSVLine("Q\tx\tbuild\t\t1\t1\t1\td"));
        Assert.Equal(QuestDatabaseSO.QuestCriteria.OCCUPY_LAND, QuestDatabaseSO.ParseCriteria("Occupy_Land"));
    }
}
