/*
 * Fetches the state that is polled for orbs and Dark Matter. The three methods follow one path:
 * get the text under a time limit, leave quietly when it is empty, map it, then copy it into a
 * result. Each keeps its whole path inside a try, so a caller can poll in a loop and look only at
 * Success.
 */
using Velmora.Engine;

namespace Velmora.Client.Net;

// What background managers poll: the orb rates, the Orb of Ice and Dark Matter. These never fault;
// every failure is a failed result, and only an exception leaves a warning behind.
public partial class NetworkServerService
{
    /// <summary>
    /// Both limits go to Get in the place where the loads made on demand pass 0, so a stalled
    /// request cannot hold up a poll for long.
    /// </summary>
    const int OrbRatesTimeoutSeconds = 6;
    const int MovingOrbTimeoutSeconds = 10;

    public async Task<OrbRatesResult> LoadOrbRatesAsync()
    {
        try
        {
            // The route carries no world id: one set of rates answers for all worlds.
            var text = await Get("/orb-config", false, OrbRatesTimeoutSeconds);
            if (string.IsNullOrEmpty(text))
                return new OrbRatesResult { Success = false };
            var raw = MapReplyOrNull<RawOrbRates>(text);
            // A reply without an orbs array counts as a failure, while an empty array is a success
            // with no rates. After a success Orbs is therefore not null.
            if (raw == null || !raw.success || raw.orbs == null)
                return new OrbRatesResult { Success = false };
            var orbs = raw.orbs.Select(o => new OrbRatesResult.Rate
            {
                ResourceId = o.resourceId,
                PrizePerHour = o.prizePerHour,
                XpPerDay = o.xpPerDay,
            }).ToArray();
            return new OrbRatesResult { Success = true, Orbs = orbs };
        }
        catch (Exception e)
        {
            WarnFailed(nameof(LoadOrbRatesAsync), e);
            return new OrbRatesResult { Success = false };
        }
    }

    public async Task<IceOrbResult> LoadIceOrbAsync(string? worldId)
    {
        try
        {
            var text = await Get("/ice-orb/" + worldId, true, MovingOrbTimeoutSeconds);
            if (string.IsNullOrEmpty(text))
                return new IceOrbResult { Success = false };
            var raw = MapReplyOrNull<RawIceOrb>(text);
            if (raw == null || !raw.success)
                return new IceOrbResult { Success = false };
            // Exists and Known are separate from Success: a good reply may say that there is no
            // orb, so read them before X and Y. ServerNow comes along so that LandedAt and
            // NextMoveAt can be compared with the server's clock instead of the local one.
            return new IceOrbResult
            {
                Success = true,
                Exists = raw.exists,
                Known = raw.known,
                X = raw.x,
                Y = raw.y,
                Seq = raw.seq,
                SnowRadius = raw.snowRadius,
                LandedAt = raw.landedAt,
                NextMoveAt = raw.nextMoveAt,
                ServerNow = raw.serverNow,
            };
        }
        catch (Exception e)
        {
            WarnFailed(nameof(LoadIceOrbAsync), e);
            return new IceOrbResult { Success = false };
        }
    }

    public async Task<DarkMatterResult> LoadDarkMatterAsync(string? worldId)
    {
        // Handed back untouched by the early returns below, so Success has to start out as false.
        var result = new DarkMatterResult();
        try
        {
            var text = await Get("/dark-matter/" + worldId, true, MovingOrbTimeoutSeconds);
            if (string.IsNullOrEmpty(text))
                return result;
            var raw = MapReplyOrNull<RawDarkMatter>(text);
            if (raw == null || !raw.success)
                return result;
            foreach (var tile in raw.tiles ?? [])
                result.Tiles.Add(new Vector2Int(tile.x, tile.y));
            // Set only after all tiles are in. If the loop throws, the catch returns a fresh
            // result, so a half-filled tile list does not get out. A missing tile list gives a
            // success with no tiles.
            result.Success = true;
            return result;
        }
        catch (Exception e)
        {
            WarnFailed(nameof(LoadDarkMatterAsync), e);
            return new DarkMatterResult { Success = false };
        }
    }
}
