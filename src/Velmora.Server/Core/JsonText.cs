using System.Globalization;
using System.Text.Json;

namespace Velmora.Server.Core;

/// <summary>
/// Finds a string in a JSON document that is not text: a lone surrogate ("\ud800") or bytes that are not UTF-8.
/// Such a string cannot be read, stored or written back, so a request or message holding one is refused whole.
/// </summary>
public static class JsonText
{
    /// <summary>
    /// The member that holds the first such string ("name", "posts[2].text"), "a member name" when a name is one
    /// itself, or null when every string is text.
    /// </summary>
    public static string? FirstBroken(JsonElement element) => Broken(element, "");

    static string? Broken(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(element) ? null : path;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (Broken(item, string.Create(CultureInfo.InvariantCulture, $"{path}[{index++}]")) is { } inItem)
                        return inItem;
                }
                return null;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = member.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return path.Length == 0 ? "a member name" : "a member name in " + path;
                    }
                    // A long name is cut, so that the refusal stays a line.
                    if (name.Length > 64)
                        name = name[..64] + "…";
                    if (Broken(member.Value, path.Length == 0 ? name : path + "." + name) is { } inMember)
                        return inMember;
                }
                return null;
            default:
                return null;
        }
    }

    static bool Readable(JsonElement text)
    {
        try
        {
            text.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
