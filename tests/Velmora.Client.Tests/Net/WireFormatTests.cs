/*
 * Checks the text formats exchanged with the server: JSON escaping, tile lists, reply records and
 * the converters that turn records into client types. Fixed cases pin down exact output, and
 * CsCheck generates random input for round trips and for comparing ParseTileArray with
 * PlainReading, a simple second reader kept in the class. The record tests feed JSON through
 * WireJson.Read and, where a converter exists, pass the result on to it. They touch no network and
 * share no state.
 */
using CsCheck;
using Velmora.Client.Net;
using Velmora.Engine;
using static Velmora.Client.Net.NetworkServerService;

namespace Velmora.Client.Tests.Net;

public sealed class WireFormatTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("say \"hi\"", "say \\\"hi\\\"")]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("line\nfeed\rreturn", "line\\nfeed\\rreturn")]
    [InlineData("\u0001\u0008\u001f", "\\u0001\\u0008\\u001f")]
    [InlineData("Zoë / naïve \u007f", "Zoë / naïve \u007f")]
    public void Esc_escapes_what_JSON_requires_and_nothing_more(string? text, string expected) =>
        Assert.Equal(expected, Esc(text));

    [Fact]
    public void Escaped_text_reads_back_as_the_same_text()
    {
        // System.Text.Json acts as an independent reader here, so a mistake in Esc cannot be
        // hidden by a matching mistake in the code that reads it back.
        Gen.String.Sample(text =>
        {
            var parsed = System.Text.Json.JsonDocument.Parse("\"" + Esc(text) + "\"").RootElement.GetString();
            Assert.Equal(text, parsed);
        });
    }

    /// <summary>
    /// A bad element is dropped whole and reading goes on with the next: "[[1,2],[x,5],[6,7]]"
    /// gives two tiles. Duplicates stay, and a list that is cut off yields the elements closed
    /// before the cut. A number too large for an int also drops its element.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("[]", "")]
    [InlineData("[[3,4],[-1,7]]", "3,4;-1,7")]
    [InlineData("  [[1, 2], [3 ,4]]  ", "1,2;3,4")]
    [InlineData("[[1,2],[x,5],[6,7]]", "1,2;6,7")]
    [InlineData("[[1,2,3],[4,5]]", "4,5")]
    [InlineData("[[]]", "")]
    [InlineData("[1]", "")]
    [InlineData("[[1,2],[1,2]]", "1,2;1,2")]
    [InlineData("[[1,2],[3,", "1,2")]
    [InlineData("[[99999999999,1],[2,3]]", "2,3")]
    public void Tile_lists_are_read_in_order_skipping_what_is_not_two_integers(string? text, string expected)
    {
        var tiles = ParseTileArray(text);
        Assert.Equal(expected, string.Join(";", tiles.Select(t => $"{t.X},{t.Y}")));
    }

    [Fact]
    public void The_tile_list_reader_agrees_with_a_plain_reading_of_its_rules()
    {
        // Lists built from the characters that matter, read both ways: the same tiles, or both unreadable.
        var text = Gen.Char["[],-+ 0123456789x"].Array[0, 40].Select(chars => new string(chars));
        text.Sample(candidate =>
        {
            // A reading that throws is recorded as null, which differs from an empty list. Both
            // readers must therefore agree on which texts are unreadable as well as on the tiles.
            var expected = Record.Exception(() => PlainReading(candidate)) is null ? PlainReading(candidate) : null;
            var actual = Record.Exception(() => ParseTileArray(candidate)) is null ? ParseTileArray(candidate) : null;
            Assert.Equal(expected, actual);
        }, iter: 20_000);
        Assert.Equal([new Vector2Int(int.MinValue, int.MaxValue)], ParseTileArray("[[-2147483648,2147483647]]"));
        // One step past either end of the int range drops the element; the value is neither
        // clamped nor wrapped.
        Assert.Empty(ParseTileArray("[[-2147483649,1],[1,2147483648]]"));
    }

    /// <summary>The rules as written: split each bracketed element on commas and parse both parts.</summary>
    static Vector2Int[] PlainReading(string text)
    {
        if (string.IsNullOrEmpty(text) || text == "[]")
            return [];
        text = text.Trim();
        // Three characters cannot hold a pair, as even "[[1,2]]" needs seven. This also covers
        // "[1]" and keeps the slice below from running on text that is too short.
        if (text.Length <= 3)
            return [];
        // The first and last characters are cut whatever they are. From "[[1,2],[3," this leaves
        // "[1,2],[3", whose second element has no closing bracket, so the loop stops with just
        // 1,2.
        var inner = text[1..^1];
        var tiles = new List<Vector2Int>();
        var p = 0;
        while (true)
        {
            var open = inner.IndexOf('[', p);
            var close = inner.IndexOf(']', p);
            if (open < 0 || close < 0)
                break;
            // In "[[1,2]],[3,4]]" the inner text is "[1,2]],[3,4]". After the first pair p is 5,
            // where a stray closing bracket stands, while the next opening one is at 7, so the
            // whole text is refused.
            if (close < open)
                throw new FormatException();
            var parts = inner[(open + 1)..close].Split(',');
            // Only a leading sign and digits are accepted, independent of the machine's culture.
            // TryParse returns false on overflow, so such an element is skipped instead of
            // throwing.
            if (parts.Length == 2
                && int.TryParse(parts[0].Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var x)
                && int.TryParse(parts[1].Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var y))
                tiles.Add(new Vector2Int(x, y));
            // Continuing just behind the closing bracket moves p forward on each pass, which
            // guarantees that the loop ends.
            p = close + 1;
        }
        return tiles.ToArray();
    }

    [Fact]
    public void A_closing_bracket_before_the_next_opening_one_is_unreadable() =>
        Assert.Throws<FormatException>(() => ParseTileArray("[[1,2]],[3,4]]"));

    [Fact]
    public void Tile_lists_are_written_without_spaces_and_read_back_the_same()
    {
        // Null and an empty array are both written as "[]", so null does not survive a round trip
        // and comes back as an empty list.
        Assert.Equal("[]", TileArrayToJson(null));
        Assert.Equal("[]", TileArrayToJson([]));
        Assert.Equal("[[3,4],[-1,7]]", TileArrayToJson([new Vector2Int(3, 4), new Vector2Int(-1, 7)]));

        // Random pairs cover the full int range, negative values included. Arrays start at length
        // one because the empty case is checked above.
        Gen.Select(Gen.Int, Gen.Int).Array[1, 50].Sample(pairs =>
        {
            var tiles = pairs.Select(p => new Vector2Int(p.Item1, p.Item2)).ToArray();
            Assert.Equal(tiles, ParseTileArray(TileArrayToJson(tiles)));
        });
    }

    [Fact]
    public void TryParse_takes_only_a_readable_JSON_object()
    {
        Assert.Null(TryParse<RawLogin>(null));
        Assert.Null(TryParse<RawLogin>(""));
        // The text has to begin with the opening brace itself, so even one leading space gives
        // null. Truncated JSON and an HTML error page give null too rather than an exception,
        // unlike WireJson.Read.
        Assert.Null(TryParse<RawLogin>(" {\"success\":true}"));
        Assert.Null(TryParse<RawLogin>("[{\"success\":true}]"));
        Assert.Null(TryParse<RawLogin>("{\"success\":tru"));
        Assert.Null(TryParse<RawLogin>("<html><body>502 Bad Gateway</body></html>"));
        Assert.True(TryParse<RawLogin>("{\"success\":true}")!.success);
    }

    [Fact]
    public void Replies_map_by_exact_key_and_missing_keys_keep_their_start_values()
    {
        // "SessionToken" differs from the field only in case and is ignored, so the field stays
        // null. The unknown "extra" key is skipped together with its nested content.
        var login = WireJson.Read<RawLogin>("{\"success\":true,\"SessionToken\":\"wrong-case\",\"playerId\":\"p1\",\"extra\":{\"a\":[1]}}")!;
        Assert.True(login.success);
        Assert.Null(login.sessionToken);
        Assert.Equal("p1", login.playerId);
        Assert.Equal(-1, login.termsVersion);

        var save = WireJson.Read<RawStatsSave>("{\"success\":true}")!;
        // A start value of -1 keeps a missing spawn apart from a real tile at 0,0.
        Assert.Equal((-1, -1), (save.spawnX, save.spawnY));
        var rebirth = WireJson.Read<RawRebirthResult>("{\"success\":true}")!;
        Assert.Equal((-1, -1), (rebirth.spawnX, rebirth.spawnY));
        Assert.Equal(-1, WireJson.Read<RawAllyEntry>("{\"nationId\":\"a\"}")!.status);
    }

    [Fact]
    public void Empty_text_is_no_record_and_non_JSON_throws()
    {
        // Missing text gives null, but text that is present and not a JSON object throws, so
        // callers have two outcomes to handle.
        Assert.Null(WireJson.Read<RawDelete>(""));
        Assert.Null(WireJson.Read<RawDelete>(null));
        Assert.Throws<FormatException>(() => WireJson.Read<RawDelete>("<html>"));
        Assert.Throws<FormatException>(() => WireJson.Read<RawDelete>("[1,2]"));
    }

    [Fact]
    public void A_tile_list_sent_as_a_bare_array_is_not_taken_for_one()
    {
        // The tile list travels as a string that itself contains JSON, so it is parsed in a second
        // step. A bare array leaves the string field null, which ParseTileArray reads as no tiles.
        var asText = WireJson.Read<RawTerritory>("{\"success\":true,\"tiles\":\"[[3,4]]\"}")!;
        Assert.Equal([new Vector2Int(3, 4)], ParseTileArray(asText.tiles));

        var asArray = WireJson.Read<RawTerritory>("{\"success\":true,\"tiles\":[[3,4]],\"nationId\":null}")!;
        Assert.Null(asArray.tiles);
        Assert.Empty(ParseTileArray(asArray.tiles));
    }

    [Fact]
    public void World_entries_read_PascalCase_keys_and_never_read_the_offline_mark()
    {
        // The first world sends Offline as true and still reads false, so the server cannot set
        // that mark. IsOpen is left out there and keeps its default of false.
        var list = WireJson.Read<RawWorldList>(
            "{\"success\":true,\"worlds\":[{\"WorldId\":\"w1\",\"Name\":\"North\",\"Offline\":true,\"PlayerCount\":12}," +
            "{\"WorldId\":\"w2\",\"IsOpen\":true}]}")!;
        Assert.Equal("w1", list.worlds![0].WorldId);
        Assert.Equal(12, list.worlds[0].PlayerCount);
        Assert.False(list.worlds[0].Offline);
        Assert.False(list.worlds[0].IsOpen);
        Assert.True(list.worlds[1].IsOpen);
    }

    [Fact]
    public void Snake_case_records_read_only_their_snake_case_keys()
    {
        var board = WireJson.Read<RawOrbLeaderboard>(
            "{\"success\":true,\"entries\":[{\"nation_id\":\"n1\",\"nation_name\":\"North\",\"total_won\":12.5}," +
            "{\"nationId\":\"n2\",\"nationName\":\"South\",\"totalWon\":3}]}")!;
        // The second entry uses camelCase keys, so nothing in it matches. It is still converted
        // and keeps its place in the list, with null names and a total of 0.
        var entries = ConvertOrbEntries(board.entries);
        Assert.Equal(("n1", "North", 12.5f), (entries[0].NationId, entries[0].NationName, entries[0].TotalWon));
        Assert.Equal((null, null, 0f), (entries[1].NationId, entries[1].NationName, entries[1].TotalWon));
        // The reply has no monthlyEntries key, so the list is null and the converter returns an
        // empty result.
        Assert.Empty(ConvertOrbEntries(board.monthlyEntries));
        // The pushed board carries the same entries, read by the same record.
        var pushed = WireJson.Read<GameWebSocket.WsOrbLeaderboardUpdateEvent>(
            "{\"type\":\"orb_leaderboard_update\",\"orbKey\":\"3_4\",\"monthlyEntries\":[{\"nation_id\":\"n3\",\"nation_name\":\"East\",\"total_won\":2.5}]}")!;
        Assert.Equal(("n3", "East", 2.5f), (pushed.monthlyEntries![0].nation_id, pushed.monthlyEntries[0].nation_name, pushed.monthlyEntries[0].total_won));
        Assert.Empty(ConvertOrbEntries(pushed.entries));

        var pending = WireJson.Read<RawPendingInvites>(
            "{\"success\":true,\"received\":[{\"id\":9,\"from_nation_id\":\"a\",\"to_nation_name\":\"B\",\"fromNationId\":\"x\"}]}")!;
        // The camelCase "fromNationId" with value "x" does not override the snake_case key, so "a"
        // remains.
        Assert.Equal((9L, "a", "B"), (pending.received![0].id, pending.received[0].from_nation_id, pending.received[0].to_nation_name));
    }

    [Fact]
    public void Converters_copy_in_order_and_fill_in_what_the_server_left_out()
    {
        // A null or empty kind becomes "wall", while a given one such as "tower" is kept. Order
        // matters to the checks below, which address the results by index.
        var forts = ConvertForts(
        [
            new RawFortEntry { x = 1, y = 2, startedAt = 10, completeAt = 20, crumbleAt = 30, kind = "", level = 2 },
            new RawFortEntry { x = 3, y = 4, kind = "tower", level = 1 },
            new RawFortEntry { kind = null },
        ]);
        Assert.Equal(("wall", 1, 2, 10L, 20L, 30L, 2), (forts[0].Kind, forts[0].X, forts[0].Y, forts[0].StartedAt, forts[0].CompleteAt, forts[0].CrumbleAt, forts[0].Level));
        Assert.Equal("tower", forts[1].Kind);
        Assert.Equal("wall", forts[2].Kind);
        Assert.Empty(ConvertForts(null));

        // The claim time of 1,700,000,000,000 is far above the int maximum of about 2.1 billion,
        // so it must stay 64-bit all the way through.
        var ramps = ConvertRamps([new RawRampEntry { x = 5, y = 6, claimedAt = 1_700_000_000_000 }]);
        Assert.Equal((5, 6, 1_700_000_000_000L), (ramps[0].X, ramps[0].Y, ramps[0].ClaimedAt));
        Assert.Empty(ConvertRamps(null));

        Assert.Empty(ParseRankRows(null));
        var rows = ParseRankRows([new RawRankRow { name = "North", value = 3.5f }]);
        Assert.Equal(("North", 3.5f), (rows[0].name, rows[0].value));
    }

    [Fact]
    public void The_rankings_push_becomes_a_successful_rankings_result()
    {
        // The push has no success key, yet the result reports success. An empty list and a missing
        // one both come out empty rather than null, as monthlyWinnings and totalSquaresOwned show.
        var push = WireJson.Read<GameWebSocket.WsRankingsUpdateEvent>(
            "{\"type\":\"rankings_update\",\"totalRebirths\":[{\"name\":\"North\",\"value\":4}],\"monthlyWinnings\":[]}")!;
        var result = ParseRankingsFromWs(push);
        Assert.True(result.Success);
        Assert.Equal("North", result.totalRebirths![0].name);
        Assert.Empty(result.monthlyWinnings!);
        Assert.Empty(result.totalSquaresOwned!);
    }
}
