/*
 * Covers the exchange of land with the server: saving the player's tiles, painting snapshots of
 * all nations, and the loads at start-up. FakeServer answers through delegates a test sets: Save
 * for a save, Own for the player's land, World for all nations, and Later for loads by method
 * name. A delegate may itself change the territory, which stands for land changing while a request
 * is out. Clock moves time so that recent claims can be told from old ones, and Frames drives work
 * spread over frames.
 */
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Tests.Territory;

public sealed class SaveAndSnapshotTests : TerritoryTest
{
    /// <summary>
    /// Holds the scripted replies, and in Saved the tile list of each save that was really sent.
    /// </summary>
    readonly FakeServer server;

    public SaveAndSnapshotTests()
    {
        var (service, fake) = FakeServer.Create();
        server = fake;
        ServerServiceLocator.SetService(service);
        SessionData.WorldId = "w1";
        // A rank of 0 or land not yet restored makes SaveTerritoryToServer send nothing, so both
        // are set before any test saves.
        SessionData.NationRank = 2;
        Territory._ownTerritoryRestored = true;
    }

    public override void Dispose()
    {
        // The locator is static, so the fake is replaced before the base class tears down.
        ServerServiceLocator.SetService(new MockServerService());
        base.Dispose();
    }

    [Fact]
    public async Task A_refused_tile_is_taken_back_and_the_land_counts_as_saved()
    {
        Own((2, 2), (2, 3));
        Territory.ClaimTile(new(3, 3), false);
        // Three tiles are sent and only the new claim is refused. Taking it back brings the client
        // level with the server, so nothing is left to save.
        server.Save = _ => new TerritorySaveResult { Success = true, RejectedTiles = [new(3, 3)] };

        await Territory.SaveTerritoryToServer();

        Assert.Equal("", OwnerAt(3, 3));
        Assert.DoesNotContain(new Vector2Int(3, 3), Territory.PlayerTiles);
        Assert.False(Territory._territoryDirty);
        Assert.Contains(Logged, l => l.StartsWith("[TERR] save sent=3 ok=True refused=1", StringComparison.Ordinal) && l.Contains(" e.g. 3,3"));
    }

    [Fact]
    public async Task Only_claims_the_refusal_takes_back_are_told_as_out_of_reach()
    {
        Own((2, 2), (2, 3), (2, 4));
        Territory.ClaimTile(new(3, 3), false);
        var chat = new Velmora.Engine.Scene.Node("ChatController").Add<Velmora.Client.Chat.MultiChannelChatManager>();
        // Remembering the line count lets the final check look only at messages added by the two
        // saves.
        var before = chat.LinesOf(chat.currentChannel).Count;
        // An enemy takes 2,4 while the list is on its way, so the server refuses it along with the claim of 3,3.
        server.Save = _ =>
        {
            // This runs inside the save, after the list was sent, so 2,4 is already the enemy's
            // when the refusal arrives. Only 3,3 is still ours to take back, hence one tile in the
            // message and not two.
            Territory.ApplyCaptures([new(2, 4)], Them, "Themland", TheirColour, isCounterInvade: false, isDefenseStrike: false);
            return new TerritorySaveResult { Success = true, RejectedTiles = [new(2, 4), new(3, 3)] };
        };
        await Territory.SaveTerritoryToServer();

        // Only the lost tile comes back refused: nothing failed to be claimed.
        server.Save = _ =>
        {
            Territory.ApplyCaptures([new(2, 3)], Them, "Themland", TheirColour, isCounterInvade: false, isDefenseStrike: false);
            return new TerritorySaveResult { Success = true, RejectedTiles = [new(2, 3)] };
        };
        Territory._territoryDirty = true;
        await Territory.SaveTerritoryToServer();

        // Taking back a refused tile must not wipe a new owner: both captured tiles stay with the
        // enemy, and only 3,3 becomes free.
        Assert.Equal((Them, Them, ""), (OwnerAt(2, 4), OwnerAt(2, 3), OwnerAt(3, 3)));
        Assert.Equal([new Vector2Int(2, 2)], Territory.PlayerTiles);
        Assert.Equal(["[System] 1 tile(s) couldn't be claimed — outside your nation's reach."], chat.LinesOf(chat.currentChannel).Skip(before));
    }

    [Fact]
    public async Task A_refusal_that_leaves_one_tile_tells_who_follows_the_landing()
    {
        Own((2, 2), (6, 6));
        var told = new List<Vector2Int>();
        void Tell(Vector2Int tile) => told.Add(tile);
        Velmora.Client.Territory.TerritoryManager.OwnLandIsOneTile += Tell;
        try
        {
            // Refusing 2,2 leaves 6,6 as the only own tile, and the event must carry that
            // remaining tile.
            server.Save = _ => new TerritorySaveResult { Success = true, RejectedTiles = [new(2, 2)] };
            await Territory.SaveTerritoryToServer();
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            Velmora.Client.Territory.TerritoryManager.OwnLandIsOneTile -= Tell;
        }
        Assert.Equal([new Vector2Int(6, 6)], told);
    }

    [Fact]
    public async Task Land_changed_while_the_save_was_out_stays_to_be_saved()
    {
        Own((2, 2));
        Territory.ClaimTile(new(3, 3), false);
        server.Save = _ =>
        {
            // The claim of 4,4 comes after the list of two was sent. The success covers only those
            // two, so the dirty flag must survive or the third tile would never be saved.
            Territory.ClaimTile(new(4, 4), false);
            return new TerritorySaveResult { Success = true };
        };

        await Territory.SaveTerritoryToServer();

        Assert.True(Territory._territoryDirty);
        Assert.Equal(2, server.Saved[0].Length);
    }

    [Fact]
    public async Task Civilians_and_unrestored_land_never_save_and_a_failed_save_stays_dirty()
    {
        server.Save = _ => new TerritorySaveResult { Success = false };
        SessionData.NationRank = 0;
        await Territory.SaveTerritoryToServer();
        SessionData.NationRank = 2;
        Territory._ownTerritoryRestored = false;
        await Territory.SaveTerritoryToServer();
        // Neither earlier call reached the server: the first was stopped by rank 0, the second by
        // land not yet restored. Sending before the restore could report land the client has not
        // loaded.
        Assert.Empty(server.Saved);

        Territory._ownTerritoryRestored = true;
        Own((2, 2));
        Territory.ClaimTile(new(3, 3), false);
        await Territory.SaveTerritoryToServer();
        Assert.Single(server.Saved);
        // The failed reply leaves the flag set, so the claim still counts as unsaved.
        Assert.True(Territory._territoryDirty);
    }

    [Fact]
    public async Task A_redirected_spawn_replaces_the_land()
    {
        Own((2, 2));
        // ServerTiles in a reply is the server's own idea of the land. It replaces what was sent:
        // 2,2 is freed and 8,8 becomes ours.
        server.Save = _ => new TerritorySaveResult { Success = true, ServerTiles = [new(8, 8)] };

        await Territory.SaveTerritoryToServer();

        Assert.Equal([new Vector2Int(8, 8)], Territory.PlayerTiles);
        Assert.Equal(("", Us), (OwnerAt(2, 2), OwnerAt(8, 8)));
    }

    /// <summary>
    /// Stands in for the stat calculation and only records the levels passed to it, in order.
    /// </summary>
    sealed class LevelCalculator : Velmora.Client.Stats.TechStatIntegration
    {
        public readonly List<int> Levels = [];
        public override void RecalculateAllStats(int nationLevel) => Levels.Add(nationLevel);
    }

    [Fact]
    public async Task A_first_capture_in_the_reply_reaches_the_hidden_advances_panel_the_stats_and_the_bonus_pool()
    {
        var panelNode = new Velmora.Engine.Scene.Node("Advances Panel");
        var advances = panelNode.Add<Velmora.Client.Advances.AdvancesPanel>();
        // The panel is switched off after it is added, so the reply must reach it through a lookup
        // that also finds inactive nodes.
        panelNode.SetActive(false);
        var calculator = new Velmora.Engine.Scene.Node("Calculator").Add<LevelCalculator>();
        var pool = new Velmora.Engine.Scene.Node("Bonus").Add<Velmora.Client.Economy.AdBonusButton>();
        Own((2, 2));
        server.Save = _ => new TerritorySaveResult
        {
            Success = true,
            FirstCaptureXP = 40,
            NewLevel = 3,
            NewLevelXP = 25,
            NewNationPointsTotal = 2140,
            NewCredits = 1300,
            AdBonusCredits = 60,
        };
        await Territory.SaveTerritoryToServer();

        // The values in the reply are taken as new totals, not added up: the total becomes 2140
        // whatever the 40 of first-capture experience.
        Assert.Equal((3, 3, 25, 2140L, 1300), (advances.playerLevel, advances.confirmedLevel, advances.playerCurrentLevelXP, advances.playerTotalXPEarned, advances.playerCredits));
        Assert.Equal([3], calculator.Levels);
        Assert.Equal(60f, pool.Pool);

        // Without first-capture experience the reply leaves the panel alone; without a panel the stats still follow the level.
        server.Save = _ => new TerritorySaveResult { Success = true, NewLevel = 9, NewCredits = 5 };
        // Level 9 comes without first-capture experience, so it must reach neither the panel nor
        // the stats. The final list of 3 and 4 confirms that it was skipped.
        Territory._territoryDirty = true;
        await Territory.SaveTerritoryToServer();
        Assert.Equal((3, 1300), (advances.playerLevel, advances.playerCredits));
        Velmora.Engine.Scene.Objects.DestroyNow(panelNode);
        server.Save = _ => new TerritorySaveResult { Success = true, FirstCaptureXP = 1, NewLevel = 4 };
        await Territory.SaveTerritoryToServer();
        Assert.Equal([3, 4], calculator.Levels);
    }

    /// <summary>
    /// A tile is lone when no other touches it, even by a corner: (0,0) and (1,1) keep each other
    /// off the list. Six are named and the rest counted, so eight lone tiles end in "+2 more".
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 2, 2, 4, 4, 6, 6, 8, 8, 0, 9, 9, 0, 4, 9 }, " lone=(0,0)(2,2)(4,4)(6,6)(8,8)(0,9)+2 more")]
    [InlineData(new[] { 0, 0, 1, 1, 5, 5 }, " lone=(5,5)")]
    [InlineData(new int[0], "")]
    public void Lone_tiles_are_named_in_the_save_line(int[] coords, string note) =>
        Assert.Equal(note, Velmora.Client.Territory.TerritoryManager.LoneTilesNote(
            Enumerable.Range(0, coords.Length / 2).Select(i => new Vector2Int(coords[2 * i], coords[2 * i + 1])).ToArray()));

    /// <summary>
    /// Builds one nation's entry as a snapshot lists it. With no tiles given, the nation is present
    /// but landless.
    /// </summary>
    static NationTerritoryData Nation(string id, params (int X, int Y)[] tiles) => new()
    {
        NationId = id,
        NationName = id + "land",
        ColorR = 1f,
        Tiles = tiles.Select(t => new Vector2Int(t.X, t.Y)).ToArray(),
    };

    [Fact]
    public void A_snapshot_keeps_fresh_own_tiles_and_drops_stale_ones()
    {
        Own((2, 2), (2, 3));
        Territory.PaintOtherNations([], rebuildBorders: false); // the loader's first paint
        Territory.ClaimTile(new(3, 3), false);
        Clock.Advance(TimeSpan.FromSeconds(3));

        // The snapshot lists only 2,2. Tile 2,3 is dropped as stale, while 3,3 was claimed 3
        // seconds ago and may be missing only because the snapshot is older than the claim.
        Territory.PaintOtherNations([Nation(Us, (2, 2))], rebuildBorders: true);

        Assert.Equal(new HashSet<Vector2Int> { new(2, 2), new(3, 3) }, Territory.PlayerTiles.ToHashSet());
        Assert.Equal("", OwnerAt(2, 3));
        Assert.True(Territory._fogNeedsUpdate);
    }

    [Fact]
    public void A_nation_missing_from_a_later_snapshot_loses_its_land()
    {
        Territory.ApplyRemoteTile("tile_claim", Them, "Themland", TheirColour, new(5, 5));
        Territory.PaintOtherNations([Nation("other", (5, 4))], rebuildBorders: false); // the loader's first paint keeps it
        Assert.Equal(Them, OwnerAt(5, 5));
        Clock.Advance(TimeSpan.FromSeconds(3));
        Territory.PaintOtherNations([], rebuildBorders: true); // fresh: claimed 3 s ago
        Assert.Equal(Them, OwnerAt(5, 5));

        // The claim is now 14 seconds old and no longer protected, so its absence from the
        // snapshot counts as a loss.
        Clock.Advance(TimeSpan.FromSeconds(11));
        Territory.PaintOtherNations([], rebuildBorders: true);
        Assert.Equal(("", ""), (OwnerAt(5, 5), OwnerAt(5, 4)));
        Assert.Equal(0, Territory.GetNationTileCount(Them));
    }

    [Fact]
    public void A_nation_s_label_loses_the_land_a_later_snapshot_takes_from_it_and_goes_with_the_last_tile()
    {
        Territory.PaintOtherNations([Nation("b", (5, 5), (6, 5), (7, 5), (8, 5))], rebuildBorders: false);
        // The wait makes the four painted tiles old, so that only the claim of 9,5 below is
        // recent.
        Clock.Advance(TimeSpan.FromSeconds(11));
        // A tile won a moment ago keeps the label's land as it was, less what the snapshot no longer lists.
        Territory.ApplyRemoteTile("tile_claim", "b", "bland", TheirColour, new(9, 5));
        Territory.PaintOtherNations([Nation("b", (6, 5), (9, 5))], rebuildBorders: true);
        var kept = Territory._otherNationLabels["b"].tiles;
        Assert.Contains(new Vector2Int(6, 5), kept);
        Assert.DoesNotContain(new Vector2Int(5, 5), kept);
        Assert.DoesNotContain(new Vector2Int(7, 5), kept);
        Assert.DoesNotContain(new Vector2Int(8, 5), kept);

        Clock.Advance(TimeSpan.FromSeconds(11));
        // The nation is listed without tiles, and 9,5 is past its protection too. With no land
        // left, the label must go as well.
        Territory.PaintOtherNations([Nation("b")], rebuildBorders: true);
        Assert.False(Territory._otherNationLabels.ContainsKey("b"));
        Assert.Equal(("", ""), (OwnerAt(6, 5), OwnerAt(9, 5)));
    }

    [Fact]
    public async Task A_snapshot_is_applied_over_frames_and_gives_way_to_a_newer_one()
    {
        var saved = Velmora.Client.Territory.TerritoryManager.SnapshotSliceMs;
        // With no time allowed per slice the work yields after each nation, so three nations
        // cannot finish within the call even though the reply is ready at once.
        Velmora.Client.Territory.TerritoryManager.SnapshotSliceMs = 0; // a frame for every nation
        try
        {
            server.World = () => Task.FromResult(new AllTerritoryResult
            { Success = true, Nations = [Nation("a", (5, 5)), Nation("b", (6, 5)), Nation("c", (7, 5))] });
            var spread = Territory.RefreshAllTerritoryAsync();
            Assert.False(spread.IsCompleted);
            Frames(5);
            await spread;
            Assert.Equal(["a", "b", "c"], new[] { OwnerAt(5, 5), OwnerAt(6, 5), OwnerAt(7, 5) });

            // A newer snapshot arriving halfway stops the older one, which paints nothing after it.
            var replies = new Queue<AllTerritoryResult>([
                new AllTerritoryResult { Success = true, Nations = [Nation("a", (5, 5)), Nation("old", (8, 5)), Nation("old", (9, 5))] },
                new AllTerritoryResult { Success = true, Nations = [Nation("a", (5, 5)), Nation("b", (6, 5)), Nation("c", (7, 5)), Nation("new", (9, 5))] },
            ]);
            server.World = () => Task.FromResult(replies.Dequeue());
            // After one frame the older snapshot still has work left. Had it gone on after the
            // newer one started, 9,5 could end up with "old" and 8,5 would not be free.
            var older = Territory.RefreshAllTerritoryAsync();
            Frames(1);
            var newer = Territory.RefreshAllTerritoryAsync();
            Frames(10);
            await Task.WhenAll(older, newer);
            Assert.Equal("new", OwnerAt(9, 5));
            Assert.Equal("", OwnerAt(8, 5));
        }
        finally
        {
            // The slice length is static, so the saved value goes back for other tests.
            Velmora.Client.Territory.TerritoryManager.SnapshotSliceMs = saved;
        }
    }

    [Fact]
    public async Task Out_of_order_snapshots_are_dropped()
    {
        // Replies that are completed by hand let the second request be answered before the first.
        var replies = new Queue<TaskCompletionSource<AllTerritoryResult>>();
        var first = new TaskCompletionSource<AllTerritoryResult>();
        var second = new TaskCompletionSource<AllTerritoryResult>();
        replies.Enqueue(first);
        replies.Enqueue(second);
        server.World = () => replies.Dequeue().Task;

        var older = Territory.RefreshAllTerritoryAsync();
        var newer = Territory.RefreshAllTerritoryAsync();
        second.SetResult(new AllTerritoryResult { Success = true, Nations = [Nation(Them, (5, 5))] });
        await newer;
        // Order goes by when a snapshot was asked for, not by when it arrives. This late reply
        // belongs to request 1, and request 2 is already applied, so it must not repaint 5,5.
        first.SetResult(new AllTerritoryResult { Success = true, Nations = [Nation("old", (5, 5))] });
        await older;

        Assert.Equal(Them, OwnerAt(5, 5));
        Assert.Contains("[TERR] dropped an out-of-date territory snapshot (#1; #2 was already applied)", Logged);
    }

    [Fact]
    public async Task An_own_refresh_with_a_spawn_point_drops_what_the_server_lacks()
    {
        Own((2, 2), (2, 3));
        // Neither own tile is in the server's list. Refreshing with a spawn point takes that list
        // as the whole land, so both are given up for 7,7.
        server.Own = () => new TerritoryResult { Success = true, Tiles = [new(7, 7)] };

        await Territory.RefreshOwnTerritoryAsync(7, 7);

        Assert.Equal([new Vector2Int(7, 7)], Territory.PlayerTiles);
        Assert.Equal("", OwnerAt(2, 2));
    }

    /// <summary>
    /// A failed load says nothing about the land, so no first tile is tried and the restored flag
    /// stays off, which also holds back saves. Only a successful, empty answer means that the
    /// player has no land.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Only_an_own_land_load_that_answers_empty_places_a_first_tile(bool loadSucceeds, bool spawnTried)
    {
        server.Own = () => new TerritoryResult { Success = loadSucceeds, Tiles = [] };
        server.World = () => Task.FromResult(new AllTerritoryResult { Success = true, Nations = [] });
        Territory._ownTerritoryRestored = false;

        // Enough frames for the manager to start and for its loads to finish.
        Frames(30);

        Assert.Equal(loadSucceeds, Territory._ownTerritoryRestored);
        Assert.Equal(spawnTried, Logged.Contains("TerritoryManager: No valid spawn tile found!"));
    }

    /// <summary>
    /// Records each message as one line, so that tab, sender, text and nation id are compared
    /// together.
    /// </summary>
    sealed class MailBox : Velmora.Client.Chat.MessagesPanel
    {
        public readonly List<string> Added = [];

        public override void AddMessageWithNation(string sender, string content, string? nationId, string? nationName, MessageTab tab) =>
            Added.Add($"{tab} {sender}: {content} ({nationId})");
    }

    [Fact]
    public void The_loads_after_the_land_bring_allies_and_nation_mail_and_a_failed_one_changes_nothing()
    {
        server.Own = () => new TerritoryResult { Success = true, Tiles = [new(2, 2)] };
        server.World = () => Task.FromResult(new AllTerritoryResult { Success = true, Nations = [] });
        var mail = new Velmora.Engine.Scene.Node("Messages").Add<MailBox>();
        SessionData.AllyNationIds.Add("old ally");
        server.Later[nameof(IServerService.LoadNationMailAsync)] = Task.FromResult(new NationMailResult
        {
            Success = true,
            Mail =
            [
                new NationMailEntry { fromUsername = "Ada", fromNationName = "Vale", fromNationId = "n7", body = "hello" },
                new NationMailEntry { fromUsername = "", fromNationName = "Dusk", fromNationId = "n9", body = "war" },
            ],
        });

        Frames(30);
        // A sender with a username is shown as "Ada of Vale"; without one, the nation's name
        // stands alone.
        Assert.Equal(["Others Ada of Vale: hello (n7)", "Others Dusk: war (n9)"], mail.Added);
        // The ally load faulted: the allies known before stay.
        Assert.Equal(["old ally"], SessionData.AllyNationIds);

        SessionData.AllyNationIds.Clear();
        SessionData.AllyNationIds.Add("old ally");
        server.Later[nameof(IServerService.LoadAlliesAsync)] = Task.FromResult(new AllyListResult
        {
            Success = true,
            Allies = [new AllyListResult.AllyData { NationId = "n2" }, new AllyListResult.AllyData { NationId = "" }],
        });
        // The loads run when a manager starts, so a second round needs a new one. Its grid must be
        // set before the first frame.
        Velmora.Engine.Scene.Objects.DestroyNow(Territory.Node);
        var again = new Velmora.Engine.Scene.Node("TerritoryManager").Add<Velmora.Client.Territory.TerritoryManager>();
        again.gridManager = Grid;
        Frames(30);
        // A successful load replaces the list rather than adding to it: "old ally" is gone, and
        // the entry with an empty id is left out.
        Assert.Equal(["n2"], SessionData.AllyNationIds);
    }
}
