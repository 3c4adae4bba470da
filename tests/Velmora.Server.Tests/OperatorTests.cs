/*
 * Types commands into the operator console of a running test server and checks the reply and,
 * where players are affected, what arrives on their sockets. Each test has its own world with only
 * Alice signed up, and adds other players as needed. Socket tests keep one order: connect, wait
 * until the hub counts the player as online, run the command, then wait for the message and, if
 * the command ends the link, for the close. Time is moved with the advance command instead of by
 * waiting. Only the duration cases call the console's parser directly.
 */
using Velmora.Server.Operator;

namespace Velmora.Server.Tests;

public sealed class OperatorTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Waits for the hub as well as the connection, since a command sent before the hub knows the
    /// player could miss them. The caller owns the returned socket and disposes it.
    /// </summary>
    async Task<TestSocket> Online(Player player)
    {
        var socket = await _world.Connect(player);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(player.Id));
        return socket;
    }

    [Fact]
    public async Task Help_lists_every_command_and_unknown_ones_are_named()
    {
        var help = await _world.Operator("help");
        foreach (var command in new[] { "advance", "players", "idle", "logout", "update", "kick", "reset", "stop" })
            Assert.Contains(command, help);
        Assert.Equal("Unknown command 'fly'. Type help for the list.", await _world.Operator("fly away"));
        // Every command that help lists is one the console runs: typed bare, it answers for itself (mostly with its usage).
        var listed = help.Split('\n').Skip(1).Select(line => line.Trim().Split(' ')[0]).Distinct().Where(c => c != "stop").ToList();
        // These two checks guard the parsing of the help text: if its layout changed and the list
        // came out empty, the loop below would pass without having tried a command.
        Assert.Contains("bots", listed);
        Assert.Contains("volley", listed);
        foreach (var command in listed)
            Assert.DoesNotContain("Unknown command", await _world.Operator(command));
        Assert.Equal("No player named Zed.", await _world.Operator("idle Zed"));
    }

    [Fact]
    public async Task A_renamed_nation_tells_its_members_and_keeps_names_unique()
    {
        Assert.True((await _alice.Found("Aland")).Success);
        Assert.True((await (await _world.Join("Bob")).Found("Bel")).Success);
        await using var socket = await Online(_alice);

        // Without an equals sign there is no new name to read, so the console answers with its
        // usage.
        Assert.Equal("Usage: rename NATION = NEW NAME", await _world.Operator("rename Aland"));
        // "bel" clashes with Bob's "Bel", so names are compared without regard to case.
        Assert.Equal("That nation name is already taken.", await _world.Operator("rename Aland = bel"));
        // The nation is found from lower-case text, and the new name loses its outer spaces but
        // keeps its inner space and capitals.
        Assert.Equal("Aland is now called High Aland.", await _world.Operator("rename aland =  High Aland "));
        var told = await socket.WaitFor("account_updated");
        // The message has fields for both a new username and a new nation name; a nation rename
        // leaves the username empty.
        Assert.Equal(("", "High Aland"), (told.GetProperty("newUsername").GetString(), told.GetProperty("newNationName").GetString()));
        var lookup = await _alice.Get("/nation-by-name/world_1/" + Uri.EscapeDataString("high aland"));
        Assert.True(lookup.Success, lookup.Text);
    }

    [Fact]
    public async Task Idle_timeout_keeps_the_session()
    {
        await using var socket = await Online(_alice);

        Assert.StartsWith("Alice logged out for inactivity", await _world.Operator("idle alice"));

        // Compares the whole raw message, so adding a field to idle_timeout would break this line.
        Assert.Equal("{\"type\":\"idle_timeout\"}", await socket.Next());
        Assert.True(await socket.Closes());
        // The token still resumes after an idle timeout, whereas a forced logout makes the same
        // request answer 401.
        Assert.True((await _world.Post("/resume", "{}", _alice.Token)).Success);
    }

    [Fact]
    public async Task Force_logout_shows_its_reason_and_ends_the_sessions()
    {
        await using var socket = await Online(_alice);

        // Everything after the player's name is taken as the reason, spaces included.
        await _world.Operator("logout Alice Spamming the General channel");

        var message = await socket.WaitFor("force_logout");
        Assert.Equal("Spamming the General channel", message.GetProperty("reason").GetString());
        Assert.True(message.GetProperty("moderation").GetBoolean());
        Assert.True(await socket.Closes());
        Assert.Equal(401, (await _world.Post("/resume", "{}", _alice.Token)).Status);
    }

    [Fact]
    public async Task Update_required_reaches_everyone()
    {
        var bob = await _world.Join("Bob");
        // Both links must be online before the command runs, because its reply counts the links it
        // reached.
        await using var first = await Online(_alice);
        await using var second = await Online(bob);

        Assert.Equal("2 links told to update.", await _world.Operator("update all"));

        foreach (var socket in new[] { first, second })
        {
            Assert.Equal("", (await socket.WaitFor("update_required")).GetProperty("reason").GetString());
            Assert.True(await socket.Closes());
        }
    }

    [Fact]
    public async Task A_kicked_member_leaves_the_nation_still_signed_in()
    {
        var bob = await _world.Join("Bob");
        await _alice.Found("Northwind");
        await bob.Post("/nation/join", new { worldId = "world_1", nationName = "Northwind", password = "" });
        // Bob connects after joining, so the kick finds him online and a member, and the message
        // can reach him.
        await using var socket = await Online(bob);

        Assert.Equal("A sovereign cannot be removed from their own nation.", await _world.Operator("kick Alice"));
        Assert.Equal("Bob removed from Northwind.", await _world.Operator("kick Bob"));

        Assert.Equal("Northwind", (await socket.WaitFor("kicked")).GetProperty("nationName").GetString());
        // The old token still works, so the kick ended the membership and not the session. A rank
        // of -1 is what a player without a nation gets, since 0 is already the rank of a new
        // member.
        var resumed = await _world.Post("/resume", "{}", bob.Token);
        Assert.True(resumed.Success);
        Assert.False(resumed["hasNation"].GetBoolean());
        Assert.Equal(-1, resumed["rank"].GetInt32());
    }

    [Fact]
    public async Task A_reset_warns_counts_down_and_sends_players_to_log_in()
    {
        await using var socket = await Online(_alice);

        Assert.Equal("Reset announced in 300 s.", await _world.Operator("reset 300"));
        Assert.Equal(300, (await socket.WaitFor("server_reset_warning")).GetProperty("secondsRemaining").GetInt32());

        // 300 - 240 leaves 60 seconds. The range reaches down to 58 because the clock may move on
        // a little while the test runs.
        await _world.Operator("advance 240s");
        Assert.InRange((await socket.WaitFor("server_reset_warning")).GetProperty("secondsRemaining").GetInt32(), 58, 60);
        // Another 55 seconds leaves about 5, which is inside the final countdown.
        await _world.Operator("advance 55s");
        Assert.InRange((await socket.WaitFor("server_reset_countdown")).GetProperty("count").GetInt32(), 1, 5);
        // Ten more seconds carry the clock past the end whichever count was seen last.
        await _world.Operator("advance 10s");
        await socket.WaitFor("server_reset_now");
        Assert.True(await socket.Closes());
        Assert.False(_world.Server.Reset.Pending);
    }

    [Fact]
    public async Task A_cancelled_reset_says_so()
    {
        await using var socket = await Online(_alice);
        // With nothing announced, cancelling has its own reply, so this must run before the reset
        // below.
        Assert.Equal("No reset is announced.", await _world.Operator("reset cancel"));
        await _world.Operator("reset 120");
        await socket.WaitFor("server_reset_warning");

        Assert.Equal("Reset cancelled.", await _world.Operator("reset cancel"));

        await socket.WaitFor("server_reset_cancelled");
        // An hour is far beyond the 120 seconds announced, so a reset that was still pending would
        // send something now. Silence for 600 ms, which Next reports as null, shows that it is
        // gone.
        await _world.Operator("advance 1h");
        Assert.Null(await socket.Next(TimeSpan.FromMilliseconds(600)));
    }

    [Fact]
    public async Task Advancing_the_clock_moves_world_time()
    {
        var before = _world.Server.Clock.GetUtcNow();
        Assert.StartsWith("World clock advanced by 2.00:00:00", await _world.Operator("advance 2d"));
        // At least two days and not exactly two, since the clock also runs between the two
        // readings.
        Assert.True(_world.Server.Clock.GetUtcNow() - before >= TimeSpan.FromDays(2));
        Assert.StartsWith("Usage: advance", await _world.Operator("advance -5m"));
    }

    [Fact]
    public async Task Players_lists_who_is_online_with_their_nation_and_its_land()
    {
        // Alice has an account but no open link yet, so the command lists connections and not
        // accounts.
        Assert.Equal("Nobody is online.", await _world.Operator("players"));
        await _alice.Found("Northwind");
        await using var socket = await Online(_alice);
        var list = await _world.Operator("players");
        Assert.StartsWith("1 online:", list);
        Assert.Contains("Alice", list);
        // Founding a nation gives it no land by itself, hence 0 tiles.
        Assert.Contains("Northwind (Sovereign, 0 tiles)", list);
    }

    /// <summary>
    /// A bare number means seconds and fractions are allowed: "1.5h" is 1.5 × 3600 = 5400, and "3d"
    /// is 3 × 86400 = 259200. Zero, an unknown unit and plain words all give null instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("90", 90)]
    [InlineData("90s", 90)]
    [InlineData("15m", 900)]
    [InlineData("1.5h", 5400)]
    [InlineData("3d", 259200)]
    [InlineData("0", null)]
    [InlineData("5y", null)]
    [InlineData("soon", null)]
    public void Durations(string text, int? seconds) =>
        Assert.Equal(seconds is null ? null : TimeSpan.FromSeconds(seconds.Value), OperatorConsole.ParseDuration(text));
}
