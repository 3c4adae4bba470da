using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Socket;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Economy;

/// <summary>
/// The economy of held places: the history of resource tiles each nation held, the news of a captured resource
/// ("resource_captured"), the orb rates ("/orb-config"), orb money, the Orb of Ice and Dark Matter.
/// </summary>
public sealed partial class EconomyTopic : ITopic
{
    /// <summary>Experience for the first tile of a resource kind a nation ever holds.</summary>
    public const int FirstCaptureXp = 250;

    /// <summary>The resource id the client gives a tile of found Dark Matter.</summary>
    public const string DarkMatterSource = "Dark Matter Source";

    // A won tile reaches the client through the paced tile lane: the card waits for it rather than racing it.
    const int CaptureNewsDelayMs = 400;

    readonly ServerContext _server;
    readonly LandMap _land;
    readonly Dictionary<int, string> _resources = [];
    readonly List<(int Index, string Id)> _orbs = [];
    readonly int _mapWidth;
    readonly List<(int X, int Y)> _settlements;

    readonly Stats.StatsTopic _stats;

    public EconomyTopic(ServerContext server, Stats.StatsTopic stats)
    {
        _server = server;
        _stats = stats;
        _land = LandMap.Load(server.Options.MapFolder);
        _settlements = EconomyNews.Settlements(_land.Map);
        if (_land.Map is { } map)
        {
            _mapWidth = map.Width;
            foreach (var (index, id) in map.Resources)
            {
                _resources[index] = id;
                if (OrbRates.IsOrb(id))
                    _orbs.Add((index, id));
            }
        }
        server.LandGained += OnLandGained;
        server.LandLost += (tx, worldId, x, y) => PayOffLostOrb(tx, worldId, x, y, null);
        // A moved world clock moves the orb money and the bonus pools too: nations that hold orbs win up to now and
        // reload their totals, everyone hears the held orbs' new leaderboards, and players whose pool has become
        // collectable hear of it.
        server.Clock.Advanced += () => _ = server.Queue.Run(tx =>
        {
            CurrentIceOrb(tx);
            var orbNations = tx.Rows("SELECT DISTINCT nation_id FROM orb_holdings", r => r.GetString(0));
            foreach (var nation in orbNations)
                Accrue(tx, nation);
            var boards = LeaderboardMessages(tx);
            var pools = server.Hub.Clients.Select(c => c.AccountId).Distinct()
                .Select(a => (Account: a, Pool: BonusPool(tx, a))).Where(p => p.Pool >= BonusCollectFrom).ToList();
            tx.AfterCommit(() =>
            {
                foreach (var nation in orbNations)
                    server.Hub.SendToNation(nation, Wire.Message("orbs_updated"));
                foreach (var board in boards)
                    server.Hub.SendToAll(board);
                foreach (var (account, pool) in pools)
                    server.Hub.SendToAccount(account, Wire.Message("ad_bonus_update", new { adBonusCredits = pool }));
            });
            return true;
        });
    }

    public void CreateSchema(Tx tx)
    {
        ResourceStore.CreateSchema(tx);
        OrbStore.CreateSchema(tx);
        CreatePurchaseSchema(tx);
    }

    public void MapRoutes(RouteTable routes)
    {
        routes.Public("GET", "/orb-config", _ => Reply.With(("orbs", OrbRates.All.Select(r => new
        {
            resourceId = r.ResourceId,
            prizePerHour = r.PrizePerHour,
            xpPerDay = r.XpPerDay,
        }).ToArray())));
        routes.Player("GET", "/resource-history/{worldId}", call =>
        {
            var nationId = NationStore.CurrentNationId(call.Tx, call.Caller.AccountId, call.WorldId());
            var tiles = nationId is null ? [] : ResourceStore.History(call.Tx, nationId);
            return Reply.With(("tiles", TerritoryStore.ToText(tiles)));
        });
        MapOrbRoutes(routes);
        MapIceRoutes(routes);
        MapPurchaseRoutes(routes);
    }

    /// <summary>The resource on a tile of the map, or none.</summary>
    public string? ResourceAt(int x, int y) =>
        _mapWidth > 0 && _resources.TryGetValue(x + y * _mapWidth, out var id) ? id : null;

    void OnLandGained(Tx tx, LandGain gain)
    {
        MaybeFindDarkMatter(tx, gain);
        MaybeTellNews(tx, gain);
        var resourceId = ResourceAt(gain.X, gain.Y);
        if (CurrentIceOrb(tx) is { } ice && (ice.X, ice.Y) == (gain.X, gain.Y))
            resourceId = MapOrbs.Ice;
        // Dark Matter stands on no map: it is a resource only for the nation that found it.
        if (resourceId is null && OrbStore.DarkMatter(tx, gain.NationId).Contains((gain.X, gain.Y)))
            resourceId = DarkMatterSource;
        if (resourceId is null)
            return;
        var first = ResourceStore.NoteHeld(tx, gain.NationId, gain.X, gain.Y, resourceId, out var newTile);
        var orb = OrbRates.Of(resourceId);
        // The orb's money runs from this moment; whoever held it before is paid up to now.
        if (orb is not null)
        {
            // A nation whose orb tile was won from it finds the loss in its welcome-back report; its games sound it
            // from the capture of the tile that every game hears. The winners hear they took one, all but the
            // player whose own act took it, whose game sounds it already.
            var losers = gain.Captured
                ? tx.Rows("SELECT nation_id FROM orb_holdings WHERE key = $k AND held = 1 AND nation_id <> $n", r => r.GetString(0),
                    ("$k", Key(gain.X, gain.Y)), ("$n", gain.NationId))
                : [];
            PayOffLostOrb(tx, gain.WorldId, gain.X, gain.Y, gain.NationId);
            Accrue(tx, gain.NationId);
            foreach (var loser in losers)
                Reports.AwayReport.AddForNation(tx, _server.Hub, loser, "orb", $"Your orb at {gain.X}, {gain.Y} was taken in battle.");
            tx.AfterCommit(() =>
            {
                var taken = Wire.Message("orb_event", new { @event = "captured" });
                foreach (var client in _server.Hub.Clients.Where(c => c.NationId == gain.NationId && c.AccountId != gain.AccountId))
                    client.Send(taken);
            });
        }
        Quests.QuestsTopic.NoteResourceTaken(tx, gain.NationId, resourceId, orb is not null, newTile);
        var xp = first && orb is null ? FirstCaptureXp : 0;
        // The card only shows the experience: the members' bars take it from the world, whichever way the tile came.
        if (xp > 0)
            Stats.Experience.Earn(_server, tx, gain.NationId, xp);
        if (xp > 0 && gain.AccountId is { } taker)
            Patrons.PatronsTopic.Share(_server, tx, taker, gain.WorldId, xp, 0);
        var news = Wire.Message("resource_captured", new
        {
            resourceId,
            x = gain.X,
            y = gain.Y,
            xp,
            firstCapture = first,
            prizePerHour = orb?.PrizePerHour ?? 0f,
            xpPerHour = orb is null ? 0f : orb.XpPerDay / 24f,
            delayMs = gain.Captured ? CaptureNewsDelayMs : 0,
        });
        tx.AfterCommit(() => _server.Hub.SendToNation(gain.NationId, news));
        // Every member's Orbs tab lists the orb from now on, whoever's claim it was.
        if (orb is not null)
            tx.AfterCommit(() => _server.Hub.SendToNation(gain.NationId, Wire.Message("orbs_updated")));
    }

    public void MapSocket(SocketHub hub)
    {
    }

    /// <summary>Half as often as a tech is found on the map, a tile brings a population boom or an explorer's charts.</summary>
    void MaybeTellNews(Tx tx, LandGain gain)
    {
        var odds = _server.Options.DiscoveryOdds;
        if (odds <= 0 || Random.Shared.Next(odds * 2) != 0 || NationStore.ById(tx, gain.NationId) is not { IsResident: false } nation)
            return;
        EconomyNews.Tell(tx, _server, nation, Random.Shared.Next(2) == 0 ? EconomyNews.Birthrate : EconomyNews.Chart, _settlements, Random.Shared);
    }
}
