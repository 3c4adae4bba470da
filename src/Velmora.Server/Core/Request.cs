using System.Globalization;
using System.Text.Json;

namespace Velmora.Server.Core;

/// <summary>
/// A parsed request: path values, query and JSON body, with typed readers that refuse a value
/// of the wrong kind or size instead of guessing.
/// </summary>
public sealed class Request
{
    public const int DefaultTextLimit = 4096;

    static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement;

    readonly IReadOnlyDictionary<string, string> _path;
    readonly IReadOnlyDictionary<string, string> _query;

    public Request(string method, string route, IReadOnlyDictionary<string, string> path,
        IReadOnlyDictionary<string, string> query, JsonElement? body, string? token, string? clientVersion)
    {
        Method = method;
        Route = route;
        _path = path;
        _query = query;
        Body = body ?? EmptyObject;
        Token = token;
        ClientVersion = clientVersion;
    }

    public string Method { get; }

    /// <summary>The route as it was requested, for log lines.</summary>
    public string Route { get; }

    public JsonElement Body { get; }

    /// <summary>The "x-session-token" header, when sent.</summary>
    public string? Token { get; }

    /// <summary>The "x-client-version" header, when sent.</summary>
    public string? ClientVersion { get; }

    public string? PathValue(string name) => _path.TryGetValue(name, out var value) ? value : null;

    public string? QueryValue(string name) => _query.TryGetValue(name, out var value) ? value : null;

    /// <summary>A text member of the body, or null when absent or null.</summary>
    public string? Text(string name, int maxLength = DefaultTextLimit)
    {
        if (!Body.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw Malformed(name);
        var text = value.GetString()!;
        if (text.Length > maxLength)
            throw new Refusal($"The {name} is too long.");
        return text;
    }

    public string RequireText(string name, int maxLength = DefaultTextLimit) =>
        Text(name, maxLength) ?? throw new Refusal($"Missing {name}.");

    public int Int(string name, int fallback = 0)
    {
        if (!Number(name, out var value))
            return fallback;
        return value.TryGetInt32(out var number) ? number : throw Malformed(name);
    }

    public long Long(string name, long fallback = 0)
    {
        if (!Number(name, out var value))
            return fallback;
        return value.TryGetInt64(out var number) ? number : throw Malformed(name);
    }

    public float Float(string name, float fallback = 0)
    {
        if (!Number(name, out var value))
            return fallback;
        var number = value.GetDouble();
        return double.IsFinite(number) && Math.Abs(number) <= float.MaxValue ? (float)number : throw Malformed(name);
    }

    public bool Bool(string name, bool fallback = false)
    {
        if (!Body.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Malformed(name),
        };
    }

    /// <summary>A member as raw JSON (a tile list or a stored document), or null when absent.</summary>
    public JsonElement? Raw(string name) =>
        Body.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    /// <summary>A whole number from the path, refused when it is not one.</summary>
    public long PathLong(string name) =>
        long.TryParse(PathValue(name), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : throw Malformed(name);

    bool Number(string name, out JsonElement value)
    {
        if (!Body.TryGetProperty(name, out value) || value.ValueKind == JsonValueKind.Null)
            return false;
        return value.ValueKind == JsonValueKind.Number ? true : throw Malformed(name);
    }

    static Refusal Malformed(string name) => new($"Malformed request: {name}.");
}
