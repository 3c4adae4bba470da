using Velmora.Client.Economy;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Tests.Territory;

/// <summary>
/// A change of land moves several quests at once; each quest moved is a change of progress, and every change of
/// progress writes the device copy and sends the whole set to the world at once, as the records then stand.
/// </summary>
public sealed class QuestSaveTests : TerritoryTest
{
    readonly ScriptedService _service;
    readonly GameData _store;

    public QuestSaveTests()
    {
        _service = ScriptedService.Install();
        SessionData.WorldId = "w";
        QuestData.quests.Clear();
        QuestData.quest_name_map.Clear();
        static string Line(string name, int id, string criteria) =>
            $"{name}\t{id}\t{criteria}\t\t2,10,25,50\t10,20,30,40\t100,200,300,400\tText.";
        Assert.True(QuestData.LoadQuestsFromString("Version 1.0\n" + string.Join("\n",
            Line("Pioneer", 1, "occupy_land"), Line("Settler", 2, "occupy_land"), Line("Expansion", 3, "sum_area"),
            Line("Conqueror", 4, "capture_land"), Line("Counter Offensive", 5, "capture_land_counter_attack"))));
        _service.Answers["SaveQuestsAsync"] = () => Task.FromResult(true);
        _store = GameData.Ensure();
        new Node("Tracker", Territory.Node.Parent).Add<QuestProgressTracker>();
        Frames(2);
    }

    public override void Dispose()
    {
        QuestData.quests.Clear();
        QuestData.quest_name_map.Clear();
        Objects.DestroyNow(_store.Node);
        base.Dispose();
    }

    List<string> Posted() =>
        _service.Asked.Select((name, i) => (name, i)).Where(a => a.name == "SaveQuestsAsync")
            .Select(a => (string)_service.Arguments[a.i][1]!).ToList();

    (int Amount, int Stages) Record(int id) =>
        _store.GetQuestRecord(id, false) is { } r ? (r.cur_amount, r.completed) : (0, 0);

    [Fact]
    public void A_settle_saves_and_sends_the_records_at_each_quest_it_moves_the_last_as_the_settle_left_them()
    {
        Own((2, 2));
        Territory.ClaimTile(new(3, 3), ignoreEvacuating: false);

        Assert.Equal([(1, 0), (1, 0), (2, 1)], new[] { Record(1), Record(2), Record(3) });
        // Pioneer, Settler, then Expansion through the claim's listeners: three changes, three saves.
        var posted = Posted();
        Assert.Equal(3, posted.Count);
        Assert.Contains("\"ID\":1,\"cur_amount\":1", posted[0], StringComparison.Ordinal);
        Assert.DoesNotContain("\"ID\":3", posted[0], StringComparison.Ordinal);
        // What is sent and stored last is the records as the settle left them, every quest it moved.
        Assert.Equal("""{"records":[{"ID":1,"cur_amount":1,"completed":0,"collected":0},{"ID":2,"cur_amount":1,"completed":0,"collected":0},{"ID":3,"cur_amount":2,"completed":1,"collected":0}]}""", posted[^1]);
        Assert.Equal(posted[^1], Prefs.GetString(_store.QuestSaveKey));
    }

    [Fact]
    public void Tiles_won_back_in_one_batch_save_at_each_change_and_a_change_outside_a_land_change_saves_at_once()
    {
        Own((2, 2));
        Theirs((3, 2), (3, 3), (4, 2));
        Territory.ApplyCaptures([new(3, 2), new(3, 3), new(4, 2)], Us, "Usland", OurColour, isCounterInvade: true, isDefenseStrike: false);

        Assert.Equal([(3, 1), (3, 1), (4, 1)], new[] { Record(4), Record(5), Record(3) });
        var saves = Posted().Count;
        Assert.True(saves > 3, $"{saves} saves for three tiles won back, each moving two quests");
        Assert.Contains("\"ID\":5,\"cur_amount\":3", Posted()[^1], StringComparison.Ordinal);
        Assert.Equal(Posted()[^1], Prefs.GetString(_store.QuestSaveKey));

        _store.UpdateQuestProgress(1, 7);
        Assert.Equal(saves + 1, Posted().Count);
        _store.UpdateQuestProgress(1, 8);
        Assert.Equal(saves + 2, Posted().Count);
    }
}
