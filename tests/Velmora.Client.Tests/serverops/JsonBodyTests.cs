using System.Text.Json;
using CsCheck;
using Velmora.Client.Net;

namespace Velmora.Client.Tests.ServerOps;

public class JsonBodyTests
{
    // Any text a player can type: control characters, quotes, backslashes, accents and other scripts, but not
    // the halves of a character, which cannot be sent as UTF-8 at all.
    static readonly Gen<string> PlayerText = Gen.Char.Where(c => !char.IsSurrogate(c)).Array[0, 40]
        .Select(chars => new string(chars));

    [Fact]
    public void Every_text_and_number_reads_back_exactly_as_it_was_written()
    {
        Gen.Select(PlayerText, Gen.Float, Gen.Long, Gen.Bool).Where(v => float.IsFinite(v.Item2)).Sample((text, number, whole, flag) =>
        {
            var body = new JsonBody().Text("name", text).Float("amount", number).Int("id", whole).Bool("on", flag)
                .Raw("tiles", "[[1,2]]").TextOrNull("goal", "").ToString();
            var root = JsonDocument.Parse(body).RootElement;
            Assert.Equal(text, root.GetProperty("name").GetString());
            Assert.Equal(number, root.GetProperty("amount").GetSingle());
            Assert.Equal(whole, root.GetProperty("id").GetInt64());
            Assert.Equal(flag, root.GetProperty("on").GetBoolean());
            Assert.Equal(JsonValueKind.Array, root.GetProperty("tiles").ValueKind);
            Assert.Equal(JsonValueKind.Null, root.GetProperty("goal").ValueKind);
        });
    }
}
