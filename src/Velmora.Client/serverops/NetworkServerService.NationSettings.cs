/*
 * Sends single nation settings to the server, one request per setting. All but SetIncognitoAsync
 * go through PostFlag and return only whether the change was accepted. No setting is remembered
 * here, so after a false the caller has to put its own switch back.
 */
namespace Velmora.Client.Net;

// The nation's settings, each sent when the player changes it in the nation options.
public partial class NetworkServerService
{
    public Task<bool> SetJoinPasswordAsync(string? worldId, string? password) =>
        PostFlag("/nation/set-join-password", new JsonBody().Text("worldId", worldId).Text("password", password));

    public Task<bool> SetBlockUniteInvitationsAsync(string? worldId, bool block) =>
        PostFlag("/nation/set-block-unite-invitations", new JsonBody().Text("worldId", worldId).Bool("block", block));

    public Task<bool> SetBlockAllianceInvitationsAsync(string? worldId, bool block) =>
        PostFlag("/nation/set-block-alliance-invitations", new JsonBody().Text("worldId", worldId).Bool("block", block));

    /// <summary>
    /// The field is "enabled" here and "block" in the invitation settings, with opposite sense:
    /// true switches this feature on, but there it turns invitations away.
    /// </summary>
    public Task<bool> SetCounterInvadeAsync(string? worldId, bool enabled) =>
        PostFlag("/nation/set-counter-invade", new JsonBody().Text("worldId", worldId).Bool("enabled", enabled));

    public Task<bool> SetBlockChatInvitationsAsync(string? worldId, bool block) =>
        PostFlag("/nation/set-block-chat-invitations", new JsonBody().Text("worldId", worldId).Bool("block", block));

    /// <summary>Switches incognito; the caller logs the server's reason when it refuses.</summary>
    public async Task<(bool success, string? error)> SetIncognitoAsync(string? worldId, bool enabled)
    {
        var body = new JsonBody().Text("worldId", worldId).Bool("enabled", enabled);
        var raw = MapReplyOrNull<RawDelete>(await Post("/nation/set-incognito", body.ToString(), true));
        // No reply gives false with a null text. Otherwise the error is passed on even beside a
        // success, so decide by success and not by whether error is null.
        return raw == null ? (false, null) : (raw.success, raw.error);
    }
}
