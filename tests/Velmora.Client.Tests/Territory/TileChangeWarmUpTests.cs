/*
 * Checks the warm-up that compiles the code of the first tile change ahead of time. The first
 * class runs it inside a live territory scene, comparing state taken before and after to show that
 * it has no visible effect, and then inspects the list of methods it prepares. The second class
 * needs no scene: it runs the warm-up, then counts the methods the runtime compiles during two
 * long loops. The warm-up's state is static, so tests that run it call Reset before RunAll.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Velmora.Client.Economy;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Tests.Territory;

/// <summary>
/// The warm-up while the map loads compiles the first tile change's code and does nothing a player or the world could
/// notice: no request, no message, no change of land, quests or stored settings.
/// </summary>
public sealed class TileChangeWarmUpTests : TerritoryTest
{
    [Fact]
    public void The_warm_up_compiles_the_claim_its_listeners_and_the_quest_save_s_request_and_changes_nothing()
    {
        var service = ScriptedService.Install();
        SessionData.WorldId = "w";
        var store = GameData.Ensure();
        new Node("Tracker", Territory.Node.Parent).Add<QuestProgressTracker>();
        Own((2, 2));
        // The session's loads go out over the first frames; what is asked after them is the warm-up's alone.
        Frames(30);
        // Everything the warm-up must leave alone is recorded here, after the scene has settled;
        // taken earlier, the session's own loading requests would be counted against it.
        var asked = service.Asked.Count;
        var tiles = Territory.PlayerTiles.ToHashSet();
        var owner = Grid.GetTileData(new(3, 3)).ownerNationId;
        var stored = Prefs.GetString(store.QuestSaveKey);
        var records = store.questRecords.Count;
        var events = Events.Count;

        TileChangeWarmUp.Reset();
        TileChangeWarmUp.RunAll();
        // Gives work that was put off to a later frame the chance to show up before the
        // comparisons.
        Frames(2);

        Assert.True(TileChangeWarmUp.Done);
        Assert.True(TileChangeWarmUp.Refused == 0, string.Join("\n", TileChangeWarmUp.RefusedNames));
        // A run that prepared nothing would pass all the "unchanged" checks, so a lower bound
        // proves that real work was done.
        Assert.True(TileChangeWarmUp.Prepared > 500, $"{TileChangeWarmUp.Prepared} methods compiled");
        Assert.True(asked == service.Asked.Count, string.Join(", ", service.Asked));
        Assert.Equal(tiles, Territory.PlayerTiles.ToHashSet());
        Assert.Equal(owner, Grid.GetTileData(new(3, 3)).ownerNationId);
        Assert.Equal(stored, Prefs.GetString(store.QuestSaveKey));
        Assert.Equal(records, store.questRecords.Count);
        Assert.Equal(events, Events.Count);
        // The base class's Dispose destroys the map's holder node; the store was not placed under
        // it by this test, so it is destroyed here.
        Objects.DestroyNow(store.Node);
    }

    [Fact]
    public void The_list_holds_the_claim_path_and_the_async_routines_made_for_the_quest_save_s_state_machines()
    {
        Assert.Empty(TileChangeWarmUp.Missing());
        var methods = TileChangeWarmUp.Methods();
        string Name(MethodBase m) => $"{m.DeclaringType?.Name}.{m.Name}";
        // Names leave out parameters and type arguments, so overloads fall together and a generic
        // type shows its arity, as in Dictionary`2.
        var names = methods.Select(Name).ToHashSet();
        foreach (var expected in new[]
                 {
                     "TerritoryManager.ClaimTile", "TerritoryManager.UpdateCaptureLandQuests", "GameData.BuildJson",
                     "QuestProgressTracker.HandleTileClaimed", "SimpleQuestsPanel.get_TotalCompletedCount",
                     "OrbManager.HandleTileClaimed", "FogOfWarManager.IsCapital", "TileBorderRenderer.OnTileClaimedImmediate", "MapFlagViewController.MergeChangedPixels", "MapFlagViewController.WriteLandRows",
                     "NetworkServerService.SaveQuestsAsync",
                     // Whether the tile can be settled at all, asked before the claim.
                     "DefenseFx.IsWiped", "DefenseFx.FollowLiveSession", "TileActionSystem.IsEvacuating", "Dictionary`2.FindValue",
                 })
            Assert.Contains(expected, names);

        // The request's machine and the save's: each with its builder's Start and box made for that very machine.
        var machines = new[]
        {
            typeof(NetworkServerService).GetNestedTypes(BindingFlags.NonPublic).Single(t => t.Name.Contains("<SaveQuestsAsync>", StringComparison.Ordinal)),
            typeof(GameData).GetNestedTypes(BindingFlags.NonPublic).Single(t => t.Name.Contains("<SaveQuestsToServerAsync>", StringComparison.Ordinal)),
        };
        // Generic code is compiled separately for each struct type argument, so having the
        // builder's methods ready for some other async method would not help these two. Each check
        // therefore asks for the exact machine type.
        foreach (var machine in machines)
        {
            Assert.Contains(methods, m => m.Name == "MoveNext" && m.DeclaringType == machine);
            Assert.Contains(methods, m => m is MethodInfo { IsGenericMethod: true, Name: "Start" } start && start.GetGenericArguments().SequenceEqual([machine]));
            // The box is nested in a generic builder, so its type arguments begin with the
            // builder's result type and end with the machine; hence the look at the last one.
            Assert.Contains(methods, m => m.DeclaringType is { IsGenericType: true } box && box.Name.StartsWith("AsyncStateMachineBox", StringComparison.Ordinal) &&
                box.GetGenericArguments()[^1] == machine && m.Name == "MoveNext");
            // The type arguments are the awaiter and then the machine. Any awaiter will do here.
            Assert.Contains(methods, m => m is MethodInfo { IsGenericMethod: true, Name: "AwaitUnsafeOnCompleted" } a && a.GetGenericArguments()[^1] == machine);
        }
        // A method with open type parameters has no concrete code to compile, so each entry must
        // be fully closed.
        Assert.DoesNotContain(methods, m => m.ContainsGenericParameters);
    }
}

/// <summary>After the warm-up, the long loops the first tile change meets run without the runtime compiling anything.</summary>
public sealed class TileChangeWarmUpLoopTests
{
    [Fact]
    public void A_map_sized_fill_and_the_overview_s_pixel_merge_compile_nothing_once_warmed_up()
    {
        TileChangeWarmUp.Reset();
        TileChangeWarmUp.RunAll();
        var map = new byte[2048 * 2048];
        const int side = 512;
        var pixels = new ushort[side * side];
        // Every third pixel of 512 x 512 gives 87,382 ascending indices, enough to keep the loops
        // running for long. The earlier list stays empty, so all of them are new to the merge.
        var now = Enumerable.Range(0, side * side).Where(i => i % 3 == 0).ToList();
        var colours = now.Select(i => (ushort)(i & 0x7fff)).ToList();
        var none = new List<int>();
        var noColours = new List<ushort>();
        var j = 0;
        var k = 0;
        var changed = new Velmora.Client.Flags.MapFlagViewController.ChangedPixels();

        // Counts this thread alone, so compiling done by other threads does not disturb the
        // result. The inputs are built beforehand to keep their own compiling out of the count.
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Array.Fill(map, (byte)2);
        var afterFill = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // As the overview's redraw calls them, band by band.
        Velmora.Client.Flags.MapFlagViewController.MergeChangedPixels<ushort>(side, none, noColours, ref j, now, 0, colours, int.MaxValue, ref changed);
        Velmora.Client.Flags.MapFlagViewController.WriteLandRows<ushort>(pixels, side, 0, now, colours, ref k);
        var afterMerge = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // The two differences are kept apart so that a failure tells whether the fill or the merge
        // and row writing compiled something.
        Assert.Equal((0L, 0L), (afterFill - before, afterMerge - afterFill));
    }
}
