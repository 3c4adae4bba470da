using System.Text;

namespace Velmora.Engine.Text;

/// <summary>The markup's helpers for code that builds rich text from outside input.</summary>
public static class RichText
{
    /// <summary>
    /// Makes outside text (a player's name, a chat line, a link id) literal: it then prints exactly as given and
    /// can open or close no tag, wherever it is put, link and sprite values included.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        if (text.AsSpan().IndexOfAny("<>&\"") < 0)
            return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            switch (c)
            {
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '&': sb.Append("&amp;"); break;
                case '"': sb.Append("&quot;"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The characters a rich text draws, tags removed.</summary>
    public static string Plain(string? markup) => RichTextParser.Parse(markup).Text;
}
