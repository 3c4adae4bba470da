/*
 * Pins down how Json maps text onto plain classes, records and collections, and how it writes them
 * back. Most tests read a short text into one of the nested types and compare fields, relying on
 * preset values to show which fields the reader left alone. Values of the wrong kind are tolerated
 * field by field, whereas text that is not well-formed JSON raises a FormatException. Further
 * tests bound the memory used for reading and check that escaped text returns unchanged.
 */
using CsCheck;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public class JsonTests
{
    /// <summary>
    /// The order matters: numbers in the JSON select by value, so 2 is Commander.
    /// </summary>
    public enum Rank { Civilian, Warrior, Commander }

    public sealed class Tile
    {
        public int x;
        public int y;
    }

    /// <summary>
    /// Several fields start with values other than their type's zero, such as -1 for count, so a
    /// test can tell a field that was left alone from one that was set to zero.
    /// </summary>
    public class Reply
    {
        public bool success;
        public string message = "unset";
        public int count = -1;
        public long stamp;
        public float ratio = 9f;
        public double exact;
        public Rank rank = Rank.Warrior;
        public int? maybe;
        public Tile? first;
        public List<Tile> tiles = [];
        public int[] numbers = [];
        public Dictionary<string, int> scores = [];
        public List<List<int>> pairs = [];
        [JsonRaw] public string payload = "";
        public string Name { get; set; } = "prop default";
        /// <summary>
        /// Has no setter, so it can appear in written text but cannot be filled when reading.
        /// </summary>
        public int ReadOnly => 5;
    }

    /// <summary>
    /// A positional record has no parameterless constructor, so reading it has to go through id and
    /// level.
    /// </summary>
    public sealed record Positional(string id, int level);

    [Fact]
    public void Keys_map_by_exact_name_and_absent_or_mismatched_ones_keep_defaults()
    {
        // Covers each kind of member in one text. "Message" differs from message only in case and
        // must not match, "unknown" has no member at all, and the second tile lacks y, which
        // therefore stays 0.
        var json = """
            {
              "success": true, "count": 42, "stamp": 1767225600000, "ratio": 0.25, "exact": 1.5,
              "rank": 2, "maybe": 7, "first": {"x": 1, "y": 2},
              "tiles": [{"x": 3, "y": 4}, {"x": 5}], "numbers": [1, 2, 3], "scores": {"a": 1, "b": 2},
              "pairs": [[1, 2], [3]], "payload": {"type": "tile_claim", "list": [1, {"k": null}]},
              "Name": "given", "Message": "wrong case", "unknown": [1, 2]
            }
            """;
        var r = Json.FromJson<Reply>(json);

        Assert.True(r.success);
        Assert.Equal("unset", r.message);
        Assert.Equal(42, r.count);
        Assert.Equal(1767225600000, r.stamp);
        Assert.Equal(0.25f, r.ratio);
        Assert.Equal(1.5, r.exact);
        Assert.Equal(Rank.Commander, r.rank);
        Assert.Equal(7, r.maybe);
        Assert.Equal((1, 2), (r.first!.x, r.first.y));
        Assert.Equal([(3, 4), (5, 0)], r.tiles.Select(t => (t.x, t.y)));
        Assert.Equal([1, 2, 3], r.numbers);
        Assert.Equal(2, r.scores["b"]);
        Assert.Equal([[1, 2], [3]], r.pairs);
        // A raw member keeps the source text of its value exactly, spaces included, instead of a
        // parsed and rewritten form.
        Assert.Equal("""{"type": "tile_claim", "list": [1, {"k": null}]}""", r.payload);
        Assert.Equal("given", r.Name);
    }

    /// <summary>
    /// Quoted digits are not converted, and 9999999999 exceeds the int maximum of 2147483647. In
    /// each case count keeps its -1 and nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData("""{"count": "12"}""")]
    [InlineData("""{"count": null}""")]
    [InlineData("""{"count": 9999999999}""")]
    [InlineData("""{"count": true}""")]
    [InlineData("""{"count": {"a": 1}}""")]
    [InlineData("""{"count": [1]}""")]
    public void A_value_of_the_wrong_kind_leaves_the_default(string json) => Assert.Equal(-1, Json.FromJson<Reply>(json).count);

    [Fact]
    public void Whole_numbers_drop_a_fraction_and_names_work_for_enums()
    {
        // 3.9 is cut to 3 rather than rounded to 4, and a null leaves the string's preset value in
        // place.
        var r = Json.FromJson<Reply>("""{"count": 3.9, "rank": "Civilian", "message": null}""");
        Assert.Equal(3, r.count);
        Assert.Equal(Rank.Civilian, r.rank);
        Assert.Equal("unset", r.message);
    }

    sealed class ByTile
    {
        public Dictionary<int, string> names = [];
    }

    [Fact]
    public void A_map_entry_whose_key_is_not_of_the_key_type_is_left_out()
    {
        // Object keys are text in JSON, so each has to parse as an int: "12" does, "x" does not,
        // and the last one is too large. Bad entries are skipped without losing the good one.
        var read = Json.FromJson<ByTile>("""{"names": {"12": "Ashford", "x": "bad", "99999999999": "too big"}}""");
        Assert.Equal(new Dictionary<int, string> { [12] = "Ashford" }, read.names);
    }

    sealed class Loose
    {
        public object? value = "unset";
    }

    /// <summary>
    /// -9000000000 does not fit an int but fits a long. 1e30 is beyond a long, so it comes back as
    /// a double.
    /// </summary>
    [Theory]
    [InlineData("3", 3L)]
    [InlineData("-9000000000", -9_000_000_000L)]
    [InlineData("2.5", 2.5)]
    [InlineData("1e30", 1e30)]
    public void A_number_read_as_any_value_is_a_whole_number_where_it_is_one_and_a_fraction_otherwise(string number, object expected)
    {
        var read = Json.FromJson<Loose>($$"""{"value": {{number}}}""");
        Assert.Equal(expected, read.value);
        // Checks the exact boxed type, since code that unboxes the value fails on any other
        // numeric type.
        Assert.IsType(expected.GetType(), read.value);
    }

    [Fact]
    public void Positional_records_and_overwrites_fill_only_present_keys()
    {
        var p = Json.FromJson<Positional>("""{"id": "wall", "level": 3}""");
        Assert.Equal(new Positional("wall", 3), p);

        // Overwrite fills an object that already exists, so members without a key in the text keep
        // their current values rather than the class defaults.
        var existing = new Reply { count = 10, message = "kept" };
        Json.Overwrite("""{"count": 11}""", existing);
        Assert.Equal((11, "kept"), (existing.count, existing.message));
    }

    public sealed class Stamped
    {
        public int x;
        public long at;
        public float share;
        public double exact;
        public bool done;
        public long Until { get; set; }
    }

    [Fact]
    public void Records_of_numbers_are_read_without_boxing_each_number()
    {
        var text = new System.Text.StringBuilder("[");
        for (var i = 0; i < 2000; i++)
            text.Append(i == 0 ? "" : ",").Append("{\"x\":").Append(i).Append(",\"at\":1767225600000,\"share\":0.5,\"exact\":2.25,\"done\":true,\"Until\":").Append(i * 10L).Append('}');
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text.Append(']').ToString());
        // A first, unmeasured read absorbs one-time costs such as compiling the code, which would
        // otherwise count against the limit.
        Json.FromJson<Stamped[]>(utf8);

        // The counter covers this thread alone, so allocations made by tests on other threads do
        // not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = Json.FromJson<Stamped[]>(utf8);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((1999, 1767225600000, 0.5f, 2.25, true, 19990L),
            (read[^1].x, read[^1].at, read[^1].share, read[^1].exact, read[^1].done, read[^1].Until));
        // The records (48 bytes each), their list and the array: about 130 KB. Six boxed numbers a record were 280 KB more.
        Assert.True(allocated < 200_000, $"reading 2,000 records made {allocated:N0} bytes");
    }

    /// <summary>
    /// In turn: no value at all, an unclosed object, text after the end of the value, and a number
    /// with a leading zero, which JSON forbids.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"count": 1} trailing""")]
    [InlineData("""{"count": 01}""")]
    public void Malformed_text_throws_a_format_error(string json) =>
        Assert.Throws<FormatException>(() => Json.FromJson<Reply>(json));

    [Fact]
    public void A_record_writes_back_and_reads_the_same()
    {
        var r = new Reply
        {
            success = true,
            message = "say \"hi\"\n\u2028 ★",
            count = 3,
            ratio = 0.1f,
            exact = double.NaN,
            rank = Rank.Commander,
            tiles = [new Tile { x = 1, y = 2 }],
            scores = new() { ["z"] = 1 },
            payload = """{"a":[1,2]}""",
        };
        var text = Json.ToJson(r);
        // JSON has no way to write NaN, so it goes out as null. Reading that null leaves the field
        // at its preset 0, which is why exact is the value that does not return.
        Assert.Contains("\"exact\":null", text);
        Assert.Contains("\"payload\":{\"a\":[1,2]}", text);
        Assert.Contains("\"ReadOnly\":5", text);
        // Members are written in declaration order, so reordering the first fields of Reply would
        // break this check.
        Assert.StartsWith("{\"success\":true,\"message\":", text);

        var back = Json.FromJson<Reply>(text);
        Assert.Equal(r.message, back.message);
        Assert.Equal(0.1f, back.ratio);
        Assert.Equal(0, back.exact);
        Assert.Equal(r.rank, back.rank);
        Assert.Equal(1, back.scores["z"]);
        Assert.Equal(r.payload, back.payload);
    }

    sealed class Holder
    {
        public string text = "";
    }

    [Fact]
    public void Any_text_survives_escaping_into_a_hand_written_message()
    {
        // Sample runs the check on many generated strings, so quotes, control characters and
        // unpaired surrogates can turn up without being listed by hand.
        Gen.String.Sample(s =>
        {
            var json = "{\"text\":\"" + Json.Escape(s) + "\"}";
            var back = Json.FromJson<Holder>(json).text;
            // A lone surrogate cannot live in UTF-8; it is escaped, so its code survives as the same char.
            Assert.Equal(s, back);
        });
        Assert.Equal("\"a\\\"b\"", Json.Quote("a\"b"));
        Assert.Equal("\\u2028", Json.Escape("\u2028"));
    }
}
