namespace Velmora.Client.Net;

// Nation mail: letters from one nation to another, addressed by the receiving nation's name.
public partial class NetworkServerService
{
    const string MailNotSentText = "Failed to send message.";

    /// <summary>Null when the mail went out; otherwise the text to show the player, never empty.</summary>
    public async Task<string?> SendNationMailAsync(string? worldId, string? targetNationName, string? body)
    {
        var request = new JsonBody().Text("worldId", worldId).Text("targetNationName", targetNationName)
            .Text("body", body);
        var raw = MapReplyOrNull<RawDelete>(await Post("/nation/mail/send", request.ToString(), true));
        if (raw == null)
            return MailNotSentText;
        if (raw.success)
            return null;
        // The composer takes an empty answer as "sent", so a refusal without a reason needs one.
        return string.IsNullOrEmpty(raw.error) ? MailNotSentText : raw.error;
    }

    public async Task<NationMailResult> LoadNationMailAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawNationMail>(await Get("/nation/mail/" + worldId, true, 0));
        if (raw == null)
            return new NationMailResult { Success = false };
        if (!raw.success)
            return new NationMailResult { Success = false, ErrorMessage = raw.error };
        return new NationMailResult
        {
            Success = true,
            Mail = (raw.mail ?? []).Select(m => new NationMailEntry
            {
                id = m.id,
                fromNationId = m.from_nation_id,
                fromNationName = m.from_nation_name,
                fromUsername = m.from_username,
                toNationId = m.to_nation_id,
                toNationName = m.to_nation_name,
                body = m.body,
                sentAt = m.sent_at,
            }).ToArray(),
        };
    }
}
