using System.Globalization;
using System.Text;
using Velmora.Client.Startup;
using Velmora.Engine.Text;

namespace Velmora.Client.Chat;

/// <summary>
/// The pieces every chat line is made of. What players wrote (names, nations, text) enters a line only through
/// <see cref="Outside"/>, so that nobody can forge a "[System]" line, restyle the lines after theirs or plant a link.
/// </summary>
public static class ChatText
{
    public const string NameLinkPrefix = "chatname:";
    public const string KickLinkPrefix = "chatlistkick:";
    public const string BotPrefix = "[BOT] ";

    static readonly System.Text.RegularExpressions.Regex StyleTag = new(
        @"<(/?)(b|i|u|color|size|align|font|voffset|mspace|margin|margin-left|margin-right|link)(?=[\s=>])[^>]*>",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// A line that closes every style it opens: a tag left open by a notice that came with its own markup (a server's
    /// system line) ends with its line, instead of making bold, coloured or large every line after it.
    /// </summary>
    public static string Closed(string line)
    {
        if (line.IndexOf('<') < 0)
            return line;
        List<string>? open = null;
        foreach (System.Text.RegularExpressions.Match m in StyleTag.Matches(line))
        {
            var tag = m.Groups[2].Value.ToLowerInvariant();
            if (tag is "margin-left" or "margin-right")
                tag = "margin";
            if (m.Groups[1].Value.Length == 0)
                (open ??= []).Add(tag);
            else if (open?.LastIndexOf(tag) is >= 0 and var at)
                open.RemoveAt(at);
        }
        if (open is not { Count: > 0 })
            return line;
        var sb = new StringBuilder(line);
        for (var k = open.Count - 1; k >= 0; k--)
            sb.Append("</").Append(open[k]).Append('>');
        return sb.ToString();
    }

    /// <summary>A player's words made literal: control characters become blanks and no tag can open.</summary>
    public static string Outside(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var clean = text;
        if (text.Any(char.IsControl))
        {
            var sb = new StringBuilder(text.Length);
            foreach (var c in text)
                sb.Append(char.IsControl(c) ? ' ' : c);
            clean = sb.ToString();
        }
        return RichText.Escape(clean);
    }

    /// <summary>The game clock as chat lines show it.</summary>
    public static string Clock() => GameTime.Now.ToString("HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A name without the bot mark the server puts before bots' names.</summary>
    public static string StripBot(string? name) =>
        name is null ? "" : name.StartsWith(BotPrefix, StringComparison.Ordinal) ? name[BotPrefix.Length..] : name;

    /// <summary>"(nation)" after a name, or nothing without a nation.</summary>
    public static string NationSuffix(string? nation) => string.IsNullOrEmpty(nation) ? "" : "(" + nation + ")";

    // A "|" or "%" inside a name would split the link id elsewhere: both are written as %-codes.
    static string EncodePart(string? part) => (part ?? "").Replace("%", "%25", StringComparison.Ordinal).Replace("|", "%7C", StringComparison.Ordinal);

    public static string DecodePart(string part) => part.Replace("%7C", "|", StringComparison.OrdinalIgnoreCase).Replace("%25", "%", StringComparison.Ordinal);

    public static string NameLinkId(string? user, string? nation) => NameLinkPrefix + EncodePart(user) + "|" + EncodePart(nation);

    public static string KickLinkId(string? ownerId, string? nationId) => KickLinkPrefix + EncodePart(ownerId) + "|" + EncodePart(nationId);

    /// <summary>A name the name menu opens from: the link carries user and nation, the label shows <paramref name="shown"/>.</summary>
    public static string NameLink(string? user, string? nation, string shown) =>
        "<link=\"" + RichText.Escape(NameLinkId(user, nation)) + "\">" + Outside(shown) + "</link>";

    /// <summary>Splits the rest of a link id at its first "|" and decodes both halves; the second is empty without one.</summary>
    public static (string First, string Second, bool HadBar) SplitLink(string rest)
    {
        var bar = rest.IndexOf('|');
        return bar < 0 ? (DecodePart(rest), "", false) : (DecodePart(rest[..bar]), DecodePart(rest[(bar + 1)..]), true);
    }

    /// <summary>A received public line: "[HH:mm] [channel] name(nation)marks: text".</summary>
    public static string ChannelLine(string time, string? channel, string? sender, string? nation, string marks, string? text)
    {
        var shown = StripBot(sender) + NationSuffix(nation);
        return "[" + time + "] [" + Outside(channel) + "] " + NameLink(sender, nation, shown) + marks + ": " + Outside(text);
    }

    /// <summary>The own line as echoed: "You" without a user or nation name, and a link only with a user name.</summary>
    public static string EchoLine(string time, string channel, string? user, string? nation, string marks, string text)
    {
        var shown = string.IsNullOrEmpty(user) || string.IsNullOrEmpty(nation) ? "You" : user + "(" + nation + ")";
        var name = string.IsNullOrEmpty(user) ? Outside(shown) : NameLink(user, nation, shown);
        return "[" + time + "] [" + channel + "] " + name + marks + ": " + Outside(text);
    }
}
