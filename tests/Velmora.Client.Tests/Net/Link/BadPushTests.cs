using System.Numerics;
using Velmora.Client.Advances;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Net.Link;

/// <summary>
/// Pushes no sound world sends but a faulty one may: each is clamped or dropped with a line in the log, the game keeps
/// what it had, and the next message is handled.
/// </summary>
public sealed class BadPushTests : LinkTest
{
    const string Max = "2147483647";

    readonly AdvancesPanel advances;
    readonly Camera camera;

    public BadPushTests()
    {
        advances = Own(new Node("Advances")).Add<AdvancesPanel>();
        advances.playerLevel = advances.confirmedLevel = 5;
        advances.playerCurrentLevelXP = 40;
        SessionData.NonTransferableCredits = 10;
        SessionData.TransferableCredits = 20;
        var eye = Own(new Node("Main Camera"));
        camera = eye.Add<Camera>();
        camera.IsMain = true;
        eye.Transform.Position = new Vector3(300, 400, -10);
        var holder = Own(new Node("World"));
        holder.SetActive(false);
        var grid = new Node("GridManager", holder).Add<GridManager>();
        grid.mapBakeAsset = new MapBakeAsset { mapWidth = 2000, mapHeight = 2000 };
        new Node("TerritoryManager", holder).Add<TerritoryManager>().gridManager = grid;
        grid.Enabled = false;
        holder.SetActive(true);
        eye.Transform.Position = new Vector3(300, 400, -10);
    }

    string Credits() => $"credits {advances.playerCredits} = {SessionData.NonTransferableCredits} + {SessionData.TransferableCredits}";

    /// <summary>What a player would see change: the level and its experience, the credits, where the map looks, the session.</summary>
    string Seen() => string.Join(" | ",
        $"level {advances.playerLevel}/{advances.confirmedLevel} xp {advances.playerCurrentLevelXP}",
        Credits(),
        $"camera {camera.Transform.Position.X},{camera.Transform.Position.Y}",
        $"signed in {SessionData.SessionToken != null}, nation {SessionData.NationName}");

    public static TheoryData<string, string?> Pushes => new()
    {
        // A level no curve reaches: counting to it never ended, and past about 8,200 its experience read "Infinity".
        { $"{{\"type\":\"xp_update\",\"newLevel\":{Max},\"newLevelXP\":5}}", null },
        { "{\"type\":\"xp_update\",\"newLevel\":100000,\"newLevelXP\":5}", null },
        { $"{{\"type\":\"own_territory_updated\",\"newLevel\":{Max},\"newXP\":7,\"spawnX\":99999,\"spawnY\":-99999}}", null },
        // A place off the map left the map black until a restart.
        { "{\"type\":\"nation_migrated_entire\",\"x\":2147483647,\"y\":-2147483648}", null },
        { "{\"type\":\"nation_migrated_entire\",\"x\":2000,\"y\":5}", null },
        // Credits whose sum passed the counter read -2; credits below 0 read as none.
        { $"{{\"type\":\"credits_update\",\"newCredits\":{Max},\"newTransferable\":{Max},\"rebirthCreditsAwarded\":{Max}}}", $"credits {Max} = {Max} + {Max}" },
        { "{\"type\":\"credits_update\",\"newCredits\":-5,\"newTransferable\":7}", "credits 7 = 0 + 7" },
        // A second "type" made a notice read as a kick that threw the player out.
        { "{\"type\":\"system_message\",\"text\":\"hello\",\"type\":\"kicked\"}", null },
        { "{\"type\":\"kicked\",\"type\":\"system_message\",\"text\":\"hello\"}", null },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_out_of_its_range_is_clamped_or_dropped_and_the_next_is_handled(string push, string? credits)
    {
        var socket = Connect();
        var (before, creditsBefore) = (Seen(), Credits());

        Arrive(socket, push, "{\"type\":\"bank_update\",\"newBankCredits\":-9}", "{\"type\":\"rank_change\",\"newRank\":4}");
        Frames(2);

        Assert.Equal(credits == null ? before : before.Replace(creditsBefore, credits), Seen());
        Assert.Equal((0, 4), (SessionData.BankCredits, SessionData.NationRank));
    }

    [Fact]
    public void A_crest_with_a_name_of_a_hundred_thousand_letters_shows_a_clipped_one()
    {
        var socket = Connect();
        var name = new string('W', 100_000);
        var push = System.Text.Encoding.UTF8.GetBytes("{\"type\":\"accolade_unlocked\",\"key\":\"k\",\"name\":\"" + name + "\",\"desc\":\"" + name + "\",\"tier\":\"gold\"}");
        // In the frames a world sends it in: one frame would not fit the link's buffer.
        var frames = push.Chunk(4096).ToArray();
        socket.PushFrames([.. frames.Select((bytes, i) => (bytes, i == frames.Length - 1))]);
        Arrive(socket);
        Frames(2);

        var shown = AccoladeBanner.Showing ?? throw new Xunit.Sdk.XunitException("no banner");
        Assert.Equal((PushLimits.CrestNameLength, PushLimits.CrestTextLength), (shown.name!.Length, shown.desc!.Length));
        Assert.EndsWith("W…", shown.name);
        // The banner plays out, as it would in the game, and leaves the screen to the next test.
        PumpUntil(() => AccoladeBanner.Showing == null, seconds: 30);
    }

    [Theory]
    [InlineData("abc", 3, "abc")]
    [InlineData("abcd", 3, "ab…")]
    [InlineData("ab\U0001F600cd", 4, "ab…")]
    [InlineData("ab\U0001F600cd", 5, "ab\U0001F600…")]
    public void A_clip_marks_its_cut_and_never_splits_a_pair_of_surrogates(string text, int most, string expected) =>
        Assert.Equal(expected, PushLimits.Clip(text, most));
}
