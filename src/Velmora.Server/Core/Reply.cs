using System.Text.Json.Serialization;

namespace Velmora.Server.Core;

/// <summary>
/// Every answer of the world's HTTP interface: a JSON object with <c>success</c> and
/// <c>error</c>. Refusals are ordinary answers with status 200; only a resume with a dead token
/// answers 401.
/// </summary>
public record Reply
{
    public bool Success { get; init; } = true;

    public string Error { get; init; } = "";

    [JsonIgnore]
    public int Status { get; init; } = 200;

    public static Reply Ok() => new();

    public static Reply Refused(string error) => new() { Success = false, Error = error };

    /// <summary>An answer whose payload is a set of named values, written as they are.</summary>
    public static FieldsReply With(params (string Key, object? Value)[] fields)
    {
        var reply = new FieldsReply();
        foreach (var (key, value) in fields)
            reply.Fields[key] = value!;
        return reply;
    }
}

public sealed record FieldsReply : Reply
{
    [JsonExtensionData]
    public Dictionary<string, object> Fields { get; init; } = [];
}

/// <summary>A plain text answer (a published table), not wrapped in JSON.</summary>
public sealed record TextReply(string Text, string ContentType) : Reply;
