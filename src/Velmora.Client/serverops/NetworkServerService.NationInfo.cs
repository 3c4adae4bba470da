/*
 * Serves three needs around a nation's public face: showing its card, turning a name into an id,
 * and changing the own nation's look. LookupNationByNameAsync yields the NationId that
 * LoadNationInfoAsync takes, so a search by name runs the two in that order. The first two only
 * read. UpdateNationAppearanceAsync writes, and it may cost credits, as its result reports.
 */
namespace Velmora.Client.Net;

// Another nation's public card, finding a nation by name, and the own nation's colours and emblem.
public partial class NetworkServerService
{
    public async Task<NationInfoResult> LoadNationInfoAsync(string? worldId, string? nationId)
    {
        var raw = MapReplyOrNull<RawNationInfo>(await Get("/nation-info/" + worldId + "/" + nationId, true, 0));
        // The card has no error text: a refusal and no reply look the same.
        if (raw == null || !raw.success)
            return new NationInfoResult { Success = false };
        // The reply's psi, tech and bio become EnemyPsi, EnemyTech and EnemyBio; the offensive and
        // defensive values keep their names. Missing member and ally lists become empty arrays, so
        // the card can be drawn without null checks.
        return new NationInfoResult
        {
            Success = true,
            NationNumber = raw.nationNumber,
            NationName = raw.nationName,
            Level = raw.level,
            TileCount = raw.tileCount,
            SovereignName = raw.sovereignName,
            MemberCount = raw.memberCount,
            OnlineCount = raw.onlineCount,
            EnemyPsi = raw.psi,
            EnemyTech = raw.tech,
            EnemyBio = raw.bio,
            OffensiveTech = raw.offensiveTech,
            DefensiveTech = raw.defensiveTech,
            OffensiveBio = raw.offensiveBio,
            DefensiveBio = raw.defensiveBio,
            OffensivePsi = raw.offensivePsi,
            DefensivePsi = raw.defensivePsi,
            GeoEfficiency = raw.geoEfficiency,
            Members = (raw.members ?? []).Select(m => new NationInfoResult.MemberEntry
            {
                Username = m.username,
                IsOnline = m.isOnline,
                Rank = m.rank,
            }).ToArray(),
            Allies = (raw.allies ?? []).Select(a => new NationInfoResult.AllyEntry { NationName = a.nationName }).ToArray(),
            AllianceCount = raw.allianceCount,
            AllianceMax = raw.allianceMax,
            BlockAllianceInvitations = raw.blockAllianceInvitations,
            BlockChatInvitations = raw.blockChatInvitations,
            BlockUniteInvitations = raw.blockUniteInvitations,
            MessagesBlocked = raw.messagesBlocked,
            IsBot = raw.isBot,
        };
    }

    public async Task<NationLookupResult> LookupNationByNameAsync(string? worldId, string? nationName)
    {
        // A name may hold spaces or slashes, so it travels percent-encoded inside its one segment.
        var raw = MapReplyOrNull<RawNationLookup>(
            await Get("/nation-by-name/" + worldId + "/" + UriValue(nationName), true, 0));
        if (raw == null)
            return new NationLookupResult { Success = false };
        // A refusal, unlike a missing reply, brings the server's text, so the two can be worded
        // differently for the player.
        if (!raw.success)
            return new NationLookupResult { Success = false, ErrorMessage = raw.error };
        // NationName is the server's answer and not the argument, so show this one next to the id.
        return new NationLookupResult { Success = true, NationId = raw.nationId, NationName = raw.nationName };
    }

    /// <summary>
    /// Nation colour, emblem and emblem colour always travel together, although the route speaks
    /// only of colour. To change one of them, pass the present values of the others too.
    /// </summary>
    public async Task<UpdateAppearanceResult> UpdateNationAppearanceAsync(string? worldId, float colorR, float colorG,
        float colorB, string? emblemId, float emblemColorR, float emblemColorG, float emblemColorB)
    {
        var body = new JsonBody().Text("worldId", worldId)
            .Float("colorR", colorR).Float("colorG", colorG).Float("colorB", colorB)
            .Text("emblemId", emblemId)
            .Float("emblemColorR", emblemColorR).Float("emblemColorG", emblemColorG).Float("emblemColorB", emblemColorB);
        var raw = MapReplyOrNull<RawUpdateAppearance>(await Post("/update-color", body.ToString(), true));
        if (raw == null)
            return new UpdateAppearanceResult { Success = false, ErrorMessage = "No response." };
        // All fields are copied whether or not the server agreed, so test Success before taking
        // NewCredits as the balance. NothingChanged is separate from Success and has to be read on
        // its own.
        return new UpdateAppearanceResult
        {
            Success = raw.success,
            ErrorMessage = raw.error,
            NothingChanged = raw.nothingChanged,
            WasFree = raw.wasFree,
            NewCredits = raw.newCredits,
        };
    }
}
