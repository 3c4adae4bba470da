namespace Velmora.Server.Core;

/// <summary>
/// Thrown by a rule to refuse a request: the command's transaction is rolled back and the
/// player receives the message as the reply's <c>error</c>.
/// </summary>
public sealed class Refusal(string message) : Exception(message);
