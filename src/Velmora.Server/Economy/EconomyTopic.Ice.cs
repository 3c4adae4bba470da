using System.Globalization;
using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Economy;

// The moving Orb of Ice, and the Dark Matter each nation finds as its land grows.
public sealed partial class EconomyTopic
{
    public const int IceSnowRadius = 3;
    const int DarkMatterReach = 5;

    List<int>? _iceCandidates;

    long PeriodMs => (long)_server.Options.IceOrbPeriod.TotalMilliseconds;

    /// <summary>The orb's weeks count from the world's creation, so a new world's orb has its whole week ahead.</summary>
    static long EpochMs(Tx tx) =>
        long.TryParse(WorldStore.Meta(tx, "seeded_at"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) ? seconds * 1000 : 0;

    long LandedAt(Tx tx, int seq) => EpochMs(tx) + seq * PeriodMs;

    /// <summary>Free open land of the first band, where the orb may land; worked out once.</summary>
    List<int> IceCandidates()
    {
        if (_iceCandidates is not null)
            return _iceCandidates;
        _iceCandidates = [];
        if (_land.Map is not { } map)
            return _iceCandidates;
        // Well inside the map's edge, so that its whole square of snow lies on the map.
        const int margin = 4 * IceSnowRadius;
        for (var y = margin; y < map.Height - margin; y += 7)
            for (var x = margin; x < map.Width - margin; x += 7)
                if (_land.IsOpenLand(x, y) && _land.InBand(1, x, y))
                    _iceCandidates.Add(x + y * map.Width);
        return _iceCandidates;
    }

    /// <summary>Where the orb stands this period, moving it when its period is over; none on a world without land.</summary>
    (int Seq, int X, int Y)? CurrentIceOrb(Tx tx)
    {
        var seq = (int)(Math.Max(0, tx.NowMs - EpochMs(tx)) / PeriodMs);
        var stored = OrbStore.IceOrb(tx);
        if (stored is { } s && s.Seq == seq)
            return s;
        var candidates = IceCandidates();
        if (candidates.Count == 0)
            return null;
        var world = Worlds.WorldStore.Home(tx);
        var width = _land.Map!.Width;
        var start = (int)((uint)(seq * 2654435761u) % (uint)candidates.Count);
        for (var i = 0; i < candidates.Count; i++)
        {
            var index = candidates[(start + i) % candidates.Count];
            int x = index % width, y = index / width;
            if (TerritoryStore.OwnerOf(tx, world, x, y) is not null)
                continue;
            OrbStore.SetIceOrb(tx, seq, x, y);
            var landed = IceMessage(tx, seq, x, y);
            // The old place goes first, so that no client keeps earning from it.
            var gone = stored is { } old ? Wire.Message("ice_orb_gone", new { seq = old.Seq, newSeq = seq }) : null;
            // A nation that held the tile it stood on has lost it.
            var loser = stored is { } left ? TerritoryStore.OwnerOf(tx, world, left.X, left.Y) : null;
            if (loser is not null)
                Reports.AwayReport.AddForNation(tx, _server.Hub, loser, "orb", "The Orb of Ice moved on from your land.");
            tx.AfterCommit(() =>
            {
                if (gone is not null)
                    _server.Hub.SendToAll(gone);
                if (loser is not null)
                    _server.Hub.SendToNation(loser, Wire.Message("orb_event", new { @event = "lost" }));
                _server.Hub.SendToAll(landed);
            });
            return (seq, x, y);
        }
        return stored;
    }

    string IceMessage(Tx tx, int seq, int x, int y) => Wire.Message("ice_orb", new
    {
        x,
        y,
        seq,
        snowRadius = IceSnowRadius,
        landedAt = LandedAt(tx, seq),
        nextMoveAt = LandedAt(tx, seq + 1),
        serverNow = tx.NowMs,
    });

    void MapIceRoutes(RouteTable routes)
    {
        routes.Player("GET", "/ice-orb/{worldId}", call =>
        {
            call.WorldId();
            if (CurrentIceOrb(call.Tx) is not { } ice)
                return Reply.With(("exists", false), ("known", false), ("serverNow", call.Tx.NowMs));
            return Reply.With(("exists", true), ("known", true), ("x", ice.X), ("y", ice.Y), ("seq", ice.Seq), ("snowRadius", IceSnowRadius),
                ("landedAt", LandedAt(call.Tx, ice.Seq)), ("nextMoveAt", LandedAt(call.Tx, ice.Seq + 1)), ("serverNow", call.Tx.NowMs));
        });
        routes.Player("GET", "/dark-matter/{worldId}", call =>
        {
            call.WorldId();
            var tiles = call.Membership() is { } member ? OrbStore.DarkMatter(call.Tx, member.Nation.Id) : [];
            return Reply.With(("tiles", tiles.Select(t => new { x = t.X, y = t.Y }).ToArray()));
        });
    }

    /// <summary>Now and then a settled tile turns up Dark Matter on free open land nearby, for that nation alone.</summary>
    void MaybeFindDarkMatter(Tx tx, LandGain gain)
    {
        var roll = (uint)HashCode.Combine(gain.NationId.GetHashCode(StringComparison.Ordinal) ^ 0x5bd1e995, gain.X * 73856093, gain.Y * 19349663);
        var odds = _server.Options.DarkMatterOdds;
        if (odds <= 0 || roll % (uint)odds != 0)
            return;
        var world = Worlds.WorldStore.Home(tx);
        for (var r = 2; r <= DarkMatterReach; r++)
            foreach (var (dx, dy) in new[] { (r, 0), (0, r), (-r, 0), (0, -r), (r, r), (-r, -r), (r, -r), (-r, r) })
            {
                int x = gain.X + dx, y = gain.Y + dy;
                if (!_land.IsOpenLand(x, y) || TerritoryStore.OwnerOf(tx, world, x, y) is not null)
                    continue;
                if (!OrbStore.AddDarkMatter(tx, gain.NationId, x, y))
                    return;
                var news = Wire.Message("dark_matter", new { tiles = new[] { new { x, y } } });
                tx.AfterCommit(() => _server.Hub.SendToNation(gain.NationId, news));
                return;
            }
    }
}
