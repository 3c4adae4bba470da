using Velmora.Client.Actions;
using Velmora.Client.Net;
using Velmora.Rules.Combat;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// A fired defence: the wiped ground and combat bars follow the strike, and the defence's kind picks the one effect
/// that draws it. Effects only show; the server has decided everything already.
/// </summary>
public static partial class DefenseFx
{
    public const int FxOrder = 3380;
    public const float FxZ = -1.3f;

    /// <summary>Seconds scorched ground burns after a fire strike.</summary>
    public const float BurnSeconds = 12f;

    /// <summary>Seconds a root tentacle stays.</summary>
    public const float VineLife = 2.4f;

    /// <summary>Seconds a wipe portal pulls before it closes.</summary>
    public const float PortalPull = 0.9f;

    // A struck tile's bar goes at 0.18 s a tile (rounded) after 0.3 s, and stays hidden at least this long.
    const float MinBarHide = 10f;

    static readonly Color Kerauno = new(0.45f, 0.65f, 1f), KeraunoCore = new(1f, 1f, 1f);

    public static void Play(GameWebSocket.WsDefenseFiredEvent? e, float ts, Vector3? crystal = null)
    {
        if (e is null)
            return;
        if (e.wiped is { Length: > 0 } wiped)
        {
            RefreshFromServer();
            if (CombatBarController.Instance is { } bars)
            {
                var duration = MathF.Max(MinBarHide, e.wipeSeconds);
                foreach (var t in wiped)
                {
                    if (t is not null)
                        bars.HideBarsOnWiped(new(t.x, t.y), WipeDelay(e, t.x, t.y), duration);
                }
            }
        }
        var centre = TileCentre(e.x, e.y, ts);
        var top = centre + new Vector3(0, 0.3f * ts, 0);
        switch (e.kind)
        {
            case "kerauno": Lightning(e, ts, top); break;
            case "electric": Lightning(e, ts, top, new(1f, 0.9f, 0.4f), new(1f, 1f, 0.85f)); break;
            case "telekin": Telekinetic(e, ts, crystal ?? top + new Vector3(0, 0.2f * ts, 0)); break;
            case "phantasm": FrostShards(e, ts, crystal ?? top + new Vector3(0, 0.5f * ts, 0)); break;
            case "phylo": Beams(e, ts, top, new(0.6f, 1f, 0.35f), new(1f, 1f, 0.8f)); break;
            case "djinn": Beams(e, ts, top, new(1f, 0.65f, 0.15f), new(1f, 0.95f, 0.7f)); break;
            case "brainwave": MindPulses(e, ts, top); break;
            case "missile": Missiles(e, ts, top); break;
            case "ecto": Ectoplasm(e, ts, top); break;
            case "psiarray": Puppet(e, ts, top); break;
            case "treesum": Plant(e, ts, centre); break;
            case "roots": Tentacles(e, ts, centre); break;
            case "geowipe": Portals(e, ts, centre); break;
            case "temple": Zoth(e, ts, centre, top); break;
            case "supervirus": Mist(e, ts, centre, new(0.8f, 1f, 0.3f), new(0.4f, 0.58f, 0.1f), gas: true); break;
            case "toxdump": Mist(e, ts, centre, new(0.55f, 0.98f, 0.22f), new(0.22f, 0.62f, 0.08f), gas: true); break;
            case "hypno": Mist(e, ts, centre, new(0.85f, 0.4f, 1f), new(0.55f, 0.2f, 0.85f)); break;
            case "deadhand": Mist(e, ts, centre, new(0.75f, 0.9f, 0.8f), new(0.22f, 0.3f, 0.28f)); break;
            case "pyroclasm": Fire(e, ts, centre, top); break;
            case "titan": Stomp(e, ts, centre, top); break;
            case "swarm": Swarm(e, ts, top); break;
            case "nuclear": Nuke(e, ts, top); break;
            case "plague": DevourerFx.Play(e, ts); break;
            case "moons": BattleMoonFx.Play(e, ts); break;
        }
    }

    public static Vector3 TileCentre(int x, int y, float ts) => new(x * ts, y * ts + 0.5f * ts, 0);

    /// <summary>Straight distance in tiles, the root of the whole-number sum of squares.</summary>
    internal static float Distance(int x0, int y0, int x1, int y1)
    {
        int dx = x1 - x0, dy = y1 - y0;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Seconds after the message at which an area strike reaches the tile.</summary>
    public static float AreaDelay(GameWebSocket.WsDefenseFiredEvent e, int x, int y) =>
        ShotTiming.AreaDelay(Distance(e.x, e.y, x, y));

    /// <summary>Seconds a lobbed projectile flies from the defence to the event's target.</summary>
    public static float SplashFlight(GameWebSocket.WsDefenseFiredEvent e) =>
        ShotTiming.LobFlight(Distance(e.x, e.y, e.targetX, e.targetY));

    /// <summary>Seconds after the message at which a splash reaches the tile, a ring every 0.3 s from the target.</summary>
    public static float SplashDelay(GameWebSocket.WsDefenseFiredEvent e, int x, int y) =>
        ShotTiming.SplashDelay(SplashFlight(e), Distance(e.targetX, e.targetY, x, y));

    /// <summary>When a wiped tile is struck, and its bar goes.</summary>
    internal static float WipeDelay(GameWebSocket.WsDefenseFiredEvent e, int x, int y) =>
        ShotTiming.WipeDelay(Distance(e.x, e.y, x, y));

    static T[] Of<T>(T[]? list) where T : class => list ?? [];
}
