using System.Text.Json;
using Velmora.Rules.Stats;

namespace Velmora.Client.Net;

/// <summary>
/// The ranges a sound world keeps its pushes in. A faulty world can send anything the wire format can hold: a level
/// no curve reaches, a tile a billion squares off the map, credits whose sum passes the counter, a crest's name of a
/// hundred thousand letters or a message that names its type twice. Such a push is clamped where a clamp keeps its
/// meaning, and dropped with a line in the log where it does not, so that nothing a world says can hang or break the
/// game.
/// </summary>
static class PushLimits
{
    /// <summary>The map's side in tiles; every tile a push names lies on it.</summary>
    public const int MapSide = 2000;

    /// <summary>The most letters of a crest's name that its banner shows.</summary>
    public const int CrestNameLength = 80;

    /// <summary>The most letters of a crest's description that its banner shows.</summary>
    public const int CrestTextLength = 400;

    public static bool OnMap(int x, int y) => (uint)x < MapSide && (uint)y < MapSide;

    /// <summary>Whether a level is one the experience curve can count to.</summary>
    public static bool IsLevel(int level) => level is >= 0 and <= LevelCurve.HighestLevel;

    /// <summary>Credits never read below 0, and two parts together never pass the counter.</summary>
    public static int Credits(int amount) => Math.Max(0, amount);

    public static int Total(int a, int b) => (int)Math.Min(int.MaxValue, (long)Credits(a) + Credits(b));

    /// <summary>The text cut to at most <paramref name="most"/> letters, an ellipsis marking the cut; a pair of
    /// surrogates is never split.</summary>
    public static string? Clip(string? text, int most)
    {
        if (text == null || text.Length <= most)
            return text;
        var cut = most - 1;
        if (char.IsHighSurrogate(text[cut - 1]))
            cut--;
        return string.Concat(text.AsSpan(0, cut), "…");
    }

    /// <summary>
    /// Whether the message's object names its type at most once. A second "type" makes the message mean two things,
    /// and the reader would act on whichever it read last: such a message is dropped.
    /// </summary>
    public static bool NamesTypeOnce(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        var named = 0;
        try
        {
            while (reader.Read())
            {
                if (reader.CurrentDepth == 0)
                    continue;
                if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("type"u8) && ++named > 1)
                    return false;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    reader.Skip();
            }
        }
        catch (JsonException)
        {
            // Not JSON: the message's own reader refuses it.
        }
        return true;
    }
}
