namespace Velmora.Server.Core;

/// <summary>The signed-in player behind a request or a socket.</summary>
public sealed record Caller(string AccountId, string Username, string SessionHash);
