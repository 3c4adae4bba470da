/*
 * Plays the quest panel through the real client: land is settled tile by tile until the first
 * stage of one quest is reached, then its reward is collected. Both journeys run
 * TakeAQuestToItsFirstStage, which alternates SettleUntil with the panel closed and checks of the
 * row with it open. The desktop journey then signs the same nation in on a second device to see
 * that the collected stage comes back from the world. State is read through the "quests" query,
 * and since the world answers late, most checks poll it with a time limit.
 */
using System.Text.Json.Nodes;
using Velmora.Journeys.Actions;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Economy;

/// <summary>Quests: progress made on the map fills a row's bar, a reached stage is announced and paid, and it stays paid.</summary>
public class QuestJourneys
{
    /// <summary>
    /// The quest's id, which also forms the name of its row, QuestEntry_1. The checks on the
    /// records spell the key "1" out, so they must change with it.
    /// </summary>
    const int Pioneer = 1;
    const string Panel = "Canvas/Quests Panel";
    const string Rows = Panel + "/QuestsScrollView/Viewport/Content/";

    static async Task<JsonNode> Quests(Player player) => (await player.Query("quests"))!;

    /// <summary>
    /// Null when no row has the id, which lets a polling caller try again.
    /// </summary>
    static async Task<JsonNode?> Row(Player player, int id) =>
        (await Quests(player))["rows"]!.AsArray().FirstOrDefault(r => (int)r!["id"]! == id);

    /// <summary>
    /// Records are keyed by the id as text. A quest without a record or an amount counts as 0.
    /// </summary>
    static async Task<int> Progress(Player player, int id) =>
        (await Quests(player))["records"]![id.ToString(System.Globalization.CultureInfo.InvariantCulture)]?["amount"]?.GetValue<int>() ?? 0;

    /// <summary>Settles free land next to the nation, one click at a time, until the quest's progress reaches the amount.</summary>
    static async Task SettleUntil(Player player, int id, int amount)
    {
        // Each round settles one tile and reads the progress again. The progress may trail the
        // tile's owner, so a round can settle one tile more than needed. Running out of rounds
        // fails only at the last assertion.
        for (var round = 0; round < 12 && await Progress(player, id) < amount; round++)
        {
            var own = await MapSteps.OwnTiles(player);
            (int X, int Y)? free = null;
            foreach (var (x, y) in own)
            {
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                    if (!own.Contains((x + dx, y + dy)) && await MapSteps.FreeLand(player, (x + dx, y + dy)))
                    {
                        free = (x + dx, y + dy);
                        break;
                    }
                // The inner break leaves only the four directions, so the search over own tiles
                // needs its own.
                if (free is not null)
                    break;
            }
            Assert.NotNull(free);
            await player.Query("center_on_tile", free.Value.X, free.Value.Y);
            await player.Wait(seconds: 0.5);
            await MapSteps.ClickTile(player, free.Value);
            // The fealty question need not appear; after two seconds without it the round goes on.
            if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 2))
                await player.ClickText("Yes");
            Assert.True(await player.WaitUntil(async () => await MapSteps.OwnerAt(player, free.Value) is { Length: > 0 }, seconds: 30));
        }
        // The last tile may have an owner before the quest counts it.
        Assert.True(await player.WaitUntil(async () => await Progress(player, id) >= amount, seconds: 20));
    }

    static async Task<string> TakeAQuestToItsFirstStage(Player player, string shots)
    {
        var name = await MapSteps.Enter(player, "quest");
        await MapSteps.SettledFirstTile(player);
        // The panel is opened only once the quest table has arrived, as the row count below is
        // read without waiting.
        Assert.True(await player.WaitUntil(async () => (int)(await Quests(player))["table"]! >= 74, seconds: 40));

        // Every quest of the table has its row; the settling quest starts empty.
        await player.ClickNamed("Canvas/Side Panel/QuestsButton");
        await player.Sees("Pioneer", withinSeconds: 10);
        await player.Sees("Settle 5 tiles of open land.");
        Assert.Equal(74, (await Quests(player))["rows"]!.AsArray().Count);
        await player.ClickNamed(Panel + "/CloseButton");

        // Settling tiles fills the bar.
        await SettleUntil(player, Pioneer, 3);
        await player.ClickNamed("Canvas/Side Panel/QuestsButton");
        // Both texts pass because SettleUntil may overshoot by a tile.
        Assert.True(await player.WaitUntil(async () => (string?)(await Row(player, Pioneer))?["bar"] is "3 / 5" or "4 / 5", seconds: 10));
        var halfway = (await Row(player, Pioneer))!;
        // 3 of 5 fills 0.6 and 4 of 5 fills 0.8; both lie in the range.
        Assert.InRange(halfway["fill"]!.GetValue<float>(), 0.55f, 0.85f);
        Assert.False(halfway["collect"]!.GetValue<bool>());
        await player.Screenshot(shots + "-progress");
        await player.ClickNamed(Panel + "/CloseButton");

        // The first target reached while the panel is closed: the Quests button calls, the row leads with its bronze medal.
        await SettleUntil(player, Pioneer, 5);
        Assert.True(await player.WaitUntil(async () => (bool)(await Quests(player))["unseen"]!, seconds: 10));
        await player.ClickNamed("Canvas/Side Panel/QuestsButton");
        // Opening the panel clears the call at once; this is read without polling.
        Assert.False((bool)(await Quests(player))["unseen"]!);
        Assert.True(await player.WaitUntil(async () => (int?)(await Quests(player))["rows"]![0]!["id"] == Pioneer, seconds: 10));
        var ready = (await Row(player, Pioneer))!;
        Assert.True(ready["collect"]!.GetValue<bool>());
        Assert.True(ready["collectable"]!.GetValue<bool>());
        Assert.Equal(1f, ready["medal1"]!.GetValue<float>());
        await player.Sees("Rewards:");
        await player.Screenshot(shots + "-ready");

        // The founder collects: the world pays the stage's credits, and the row moves on to the next target.
        var before = (int)(await Quests(player))["credits"]!;
        await player.ClickNamed(Rows + "QuestEntry_" + Pioneer + "/CollectButton");
        // The sum must match exactly, so any other credits earned or spent meanwhile would fail
        // the check.
        Assert.True(await player.WaitUntil(async () => (int)(await Quests(player))["credits"]! == before + 50, seconds: 20));
        Assert.True(await player.WaitUntil(async () => (int?)(await Quests(player))["records"]!["1"]?["collected"] == 1, seconds: 10));
        Assert.False((await Row(player, Pioneer))!["collect"]!.GetValue<bool>());
        await player.Sees("Settle 50 tiles of open land.", withinSeconds: 10);
        // Leaves time for a refusal message to appear before its absence is checked.
        await player.Wait(seconds: 1);
        await player.Screenshot(shots + "-collected");
        Assert.False(await player.SeesNow("Quest reward not paid"));
        return name;
    }

    [Journey]
    public async Task Settling_land_fills_the_quest_bar_and_the_first_stage_is_paid_once(World world, Player player, Player device)
    {
        var name = await TakeAQuestToItsFirstStage(player, "quests");

        // Signed in on another device, the world gives the quest back as collected, with its bronze medal.
        await Arrival.LogIn(device, name, Arrival.FromMail(world, name, "Your password is: "));
        Assert.True(await device.WaitUntil(() => Arrival.InGame(device), seconds: 30));
        Assert.True(await device.WaitUntil(() => Arrival.MapShown(device), seconds: 90));
        // The record must have arrived before the panel opens, since the row is then read only
        // once.
        Assert.True(await device.WaitUntil(async () => (int?)(await Quests(device))["records"]!["1"]?["collected"] == 1, seconds: 40));
        await device.ClickNamed("Canvas/Side Panel/QuestsButton");
        var row = (await Row(device, Pioneer))!;
        Assert.False(row["collect"]!.GetValue<bool>());
        Assert.Equal(1f, row["medal1"]!.GetValue<float>());
    }

    [Journey(Screen = "phone:1080x2340")]
    public async Task On_a_phone_the_quest_rows_fit_and_a_stage_is_collected(World world, Player player)
    {
        // The separate prefix keeps these pictures apart from the desktop ones.
        await TakeAQuestToItsFirstStage(player, "quests-phone");
    }
}
