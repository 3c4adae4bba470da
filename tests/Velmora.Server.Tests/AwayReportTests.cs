/*
 * Checks the report of lines kept for a player who is not connected, whether they come from the
 * operator's report command, from AwayReport.AddIfAway or from a nation's own events. Each test
 * starts a fresh world and joins Alice without a socket, so she counts as away until a test
 * connects her. Kept lines are then read in one of two ways: as the login_report pushed over her
 * new socket, or through AwayReport.Take run on the server's queue.
 */
using System.Text.Json;
using Velmora.Server.Reports;

namespace Velmora.Server.Tests;

public sealed class AwayReportTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public async Task Lines_kept_while_away_arrive_once_in_order_at_the_next_sign_in()
    {
        // The reply shows the line was stored for later. The name is given in lower case and still
        // finds Alice.
        for (var i = 1; i <= 9; i++)
            Assert.Equal("Alice will read it at their next log-in.", await _world.Operator($"report alice land Line {i}"));

        await using (var socket = await _world.Connect(_alice))
        {
            var report = await socket.WaitFor("login_report");
            Assert.Equal("Alice", report.GetProperty("username").GetString());
            var lines = report.GetProperty("lines").EnumerateArray().ToList();
            Assert.Equal(9, lines.Count);
            Assert.Equal("land", lines[0].GetProperty("icon").GetString());
            Assert.Equal(Enumerable.Range(1, 9).Select(i => $"Line {i}"), lines.Select(l => l.GetProperty("text").GetString()));
        }

        await using var again = await _world.Connect(_alice);
        // The hub must list Alice before the store is read, so that her second sign-in has been
        // taken in.
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));
        var count = await _world.Server.Context.Queue.Run(tx => AwayReport.Take(tx, _alice.Id).Count);
        Assert.Equal(0, count);
    }

    [Fact]
    public async Task Only_an_absent_player_gets_a_line_and_the_oldest_make_way()
    {
        var hub = _world.Server.Context.Hub;
        await _world.Server.Context.Queue.Run(tx =>
        {
            // Numbering starts at 0 and five lines too many are added, so Raid 0 to Raid 4 drop
            // out and Raid 5 leads, whatever MaxLines is.
            for (var i = 0; i < AwayReport.MaxLines + 5; i++)
                AwayReport.AddIfAway(tx, hub, _alice.Id, "attack", $"Raid {i}");
        });
        await using var socket = await _world.Connect(_alice);
        var lines = (await socket.WaitFor("login_report")).GetProperty("lines").EnumerateArray().ToList();
        Assert.Equal(AwayReport.MaxLines, lines.Count);
        Assert.Equal("Raid 5", lines[0].GetProperty("text").GetString());

        // AddIfAway asks the hub, so Alice must be listed there first or the line would be kept.
        await Eventually.True(() => hub.IsOnline(_alice.Id));
        await _world.Server.Context.Queue.Run(tx => AwayReport.AddIfAway(tx, hub, _alice.Id, "attack", "Seen live"));
        Assert.Empty(await _world.Server.Context.Queue.Run(tx => AwayReport.Take(tx, _alice.Id)));
    }

    [Fact]
    public async Task A_nation_rising_and_reborn_while_its_player_is_away_is_in_the_report()
    {
        // Alice plays by HTTP alone and opens no socket, so she stays away throughout.
        Assert.True((await _alice.Found("Aland")).Success);
        await _world.Operator("land Aland 600 600 2");
        await _world.Operator("level Aland 101");
        Assert.True((await _alice.Get("/stats/world_1")).Success);
        var reborn = await _alice.Post("/rebirth/execute", new { worldId = "world_1" });
        Assert.True(reborn.Success, reborn.Text);
        var lines = await _world.Server.Context.Queue.Run(tx => AwayReport.Take(tx, _alice.Id));
        // The whole list is compared, so order counts and no other line may appear.
        Assert.Equal([
            new AwayLine("level", "Your nation reached level 101."),
            new AwayLine("rebirth", $"Your nation was reborn and starts again at level {reborn["newLevel"].GetInt32()}."),
        ], lines);
    }

    [Fact]
    public async Task The_operator_is_told_the_icons_and_outside_names_stay_text()
    {
        Assert.StartsWith("ICON is one of level, orb", await _world.Operator("report alice dragon Roar"));
        Assert.Equal("Usage: report USER ICON TEXT.", await _world.Operator("report alice"));
        Assert.Equal("&lt;b&gt;Rovers &amp; Co&lt;/b&gt;", AwayReport.Plain("<b>Rovers & Co</b>"));
    }
}
