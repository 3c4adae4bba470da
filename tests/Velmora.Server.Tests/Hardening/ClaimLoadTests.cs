using System.Text.Json;

namespace Velmora.Server.Tests.Hardening;

/// <summary>A full world: many players online at once, each settling as fast as the game lets them for a minute.</summary>
public sealed class ClaimLoadTests
{
    const int Players = 100;

    /// <summary>Seconds of the world's clock; every player sends one claim a second.</summary>
    const int Seconds = 60;

    /// <summary>Every so many claims a player asks for a tile another nation already holds, which must be refused.</summary>
    const int TakenEvery = 10;

    /// <summary>Each nation grows a column of tiles from its first one; the columns never meet.</summary>
    static (int X, int Y) Home(int player) => (20 + player % 10 * 40, 20 + player / 10 * 80);

    static string Claim(int x, int y) =>
        $"{{\"type\":\"tile_claim\",\"x\":{x},\"y\":{y},\"settled\":true,\"isMigrationPlacement\":false,\"entireNationWipe\":false}}";

    /// <summary>Reads one player's socket until it has an answer for every claim it sent, counting each kind.</summary>
    static async Task<(int Accepted, int Denied)> Answers(TestSocket socket, int claims)
    {
        int accepted = 0, denied = 0;
        while (accepted + denied < claims && await socket.Next() is { } text)
        {
            var type = JsonDocument.Parse(text).RootElement.GetProperty("type").GetString();
            if (type == "territory_updated")
                accepted++;
            else if (type == "tile_claim_denied")
                denied++;
        }
        return (accepted, denied);
    }

    [Fact]
    public async Task A_hundred_players_claiming_for_a_minute_each_get_an_answer_for_every_claim_and_the_world_keeps_what_it_accepted()
    {
        await using var world = await TestWorld.Start();
        var players = new Player[Players];
        for (var i = 0; i < Players; i++)
        {
            players[i] = await world.Join($"Settler{i:000}");
            Assert.True((await players[i].Found($"Crowd {i:000}")).Success);
        }
        var sockets = await Task.WhenAll(players.Select(p => world.Connect(p)));
        try
        {
            await Eventually.True(() => players.All(p => world.Server.Context.Hub.IsOnline(p.Id)));
            // Every reader runs from the start, so no socket backs up while the others are served.
            var answers = sockets.Select(s => Answers(s, Seconds)).ToArray();

            for (var second = 0; second < Seconds; second++)
            {
                await Task.WhenAll(sockets.Select((socket, i) =>
                {
                    var (x, y) = Home(i);
                    if (second > 0 && second % TakenEvery == 0)
                        (x, y) = Home((i + 1) % Players); // the neighbour's first tile
                    else
                        y += second - second / TakenEvery; // the next tile of its column
                    return socket.Send(Claim(x, y));
                }));
                await world.Operator("advance 1s");
            }

            var counted = await Task.WhenAll(answers);
            for (var i = 0; i < Players; i++)
                Assert.True(counted[i].Accepted + counted[i].Denied == Seconds,
                    $"{players[i].Username} sent {Seconds} claims and heard {counted[i].Accepted} accepted and {counted[i].Denied} refused.");
            // The first tiles are 40 apart, so the world places every newcomer where it asked and only the taken tiles are refused.
            Assert.All(counted, c => Assert.Equal(Seconds - (Seconds - 1) / TakenEvery, c.Accepted));

            // What was accepted is what the world holds.
            for (var i = 0; i < Players; i += 9)
            {
                var land = JsonSerializer.Deserialize<int[][]>((await players[i].Get("/territory/world_1"))["tiles"].GetString()!)!;
                Assert.Equal(counted[i].Accepted, land.Length);
            }
        }
        finally
        {
            foreach (var socket in sockets)
                await socket.DisposeAsync();
        }
    }
}
