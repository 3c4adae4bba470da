using System.Text;

namespace Velmora.Server.Core;

/// <summary>
/// Lines the world writes for the game to show as rich text ("system_message"): what a player chose (a name, a
/// typed word) goes in through <see cref="Literal"/>, so that it shows as written and opens or closes no tag.
/// </summary>
public static class Markup
{
    /// <summary>The text with the characters the game's markup reads written as its entities.</summary>
    public static string Literal(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        if (text.AsSpan().IndexOfAny("<>&\"") < 0)
            return text;
        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            switch (c)
            {
                case '<': escaped.Append("&lt;"); break;
                case '>': escaped.Append("&gt;"); break;
                case '&': escaped.Append("&amp;"); break;
                case '"': escaped.Append("&quot;"); break;
                default: escaped.Append(c); break;
            }
        }
        return escaped.ToString();
    }
}
