using Velmora.Engine.Platform;

namespace Velmora.Client.Net;

// What the game-state and social operations share beyond the request helpers.
public partial class NetworkServerService
{
    const string UnreachableText = "Unable to reach the server.";

    /// <summary>The warning of the operations that catch every failure and answer a failed result.</summary>
    static void WarnFailed(string operation, Exception error) =>
        Log.Warning("[NetworkService] " + operation + " failed: " + error.Message);

    /// <summary>Posts a body whose only answer is yes or no; no reply is a no.</summary>
    async Task<bool> PostFlag(string route, JsonBody body) =>
        MapReplyOrNull<RawDelete>(await Post(route, body.ToString(), true))?.success ?? false;

    /// <summary>A name or id as one percent-encoded path segment or query value; a missing one cannot be sent.</summary>
    static string UriValue(string? value) =>
        Uri.EscapeDataString(value ?? throw new ArgumentNullException(nameof(value), "Nothing to name in the address."));
}
