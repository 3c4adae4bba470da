using System.Globalization;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The Apex Devourer's attack as the server lays it out: the swarm leaves the hive's mouth, eats a tile bite by bite,
/// and for every tile it finishes splits and flies on; a tile that holds out kills the locusts on it. Timings are
/// seconds after <see cref="Play"/> on the unscaled clock, so a slowed game never stalls an attack.
/// </summary>
public static class DevourerFx
{
    public const int FxOrder = 3380;
    public const float FxZ = -1.3f;
    public const int FirstLocusts = 26;
    public static readonly Color Green = new(0.59f, 1, 0.35f, 1);

    static readonly Dictionary<Vector2Int, SwarmCloud> _feeding = [];

    public static void ForgetEverything() => _feeding.Clear();

    public static void Play(GameWebSocket.WsDefenseFiredEvent? e, float ts)
    {
        if (e?.swarm is not { Length: > 0 } visits || !ApexArt.Ready)
            return;
        foreach (var visit in visits)
        {
            if (visit is null)
                continue;
            var leave = visit.leaveMs / 1000f;
            var eat = MathF.Max(visit.eatMs / 1000f, 0.5f);
            var arrive = MathF.Max(leave + 0.2f, visit.startMs / 1000f);
            Vector3 from;
            int count;
            if (visit.first)
            {
                if (HiveSwarm.At(new Vector2Int(e.x, e.y)) is { } hive)
                {
                    hive.Open(leave, 0.75f);
                    from = hive.Maw;
                }
                else
                {
                    from = new Vector3(e.x * ts, e.y * ts + ts, 0);
                }
                DefenseFxExtras.Spark(from, Green, new Vector2(0.2f * ts, 0.15f * ts), new Vector2(0.9f * ts, 0.7f * ts), 0.9f, MathF.Max(0, leave - 0.35f), FxOrder + 4, 0.8f);
                count = FirstLocusts;
            }
            else
            {
                var source = new Vector2Int(visit.fromX, visit.fromY);
                if (_feeding.TryGetValue(source, out var previous) && previous.Alive() is { } cloud)
                    cloud.MovesOn(leave);
                var branches = visits.Count(v => v is { first: false } && v.fromX == visit.fromX && v.fromY == visit.fromY);
                count = Branch(branches);
                from = DefenseFx.TileCentre(visit.fromX, visit.fromY, ts);
            }
            var tile = new Vector2Int(visit.x, visit.y);
            _feeding[tile] = SwarmCloud.Spawn(tile, visit.first, visit.dies, count, from, DefenseFx.TileCentre(visit.x, visit.y, ts), ts, leave, arrive, eat);
            if (visit.dies)
                Finished(DefenseFx.TileCentre(visit.x, visit.y, ts), ts, arrive + eat + 0.35f);
        }
    }

    /// <summary>Locusts of each branch when <paramref name="branches"/> leave one tile: 16, 16, 11, then 9.</summary>
    public static int Branch(int branches) => Math.Clamp((int)MathF.Round(32f / Math.Max(branches, 1)), 9, 16);

    static void Finished(Vector3 centre, float ts, float d)
    {
        DefenseFxExtras.Spark(centre, Green, new Vector2(0.45f * ts, 0.35f * ts), new Vector2(1.3f * ts, 1.05f * ts), 0.45f, d, FxOrder + 4, 0.65f);
        for (var i = 0; i < 8; i++)
        {
            var a = Rng.Range(0, 2 * MathF.PI);
            var r = Rng.Range(0.5f, 1.2f) * ts;
            DefenseFxExtras.Spark(centre, new Color(0.47f, 0.37f, 0.23f, 1), new Vector2(0.12f * ts), new Vector2(0.04f * ts), Rng.Range(0.35f, 0.7f), d, FxOrder + 4, 0.95f,
                new Vector3(r * MathF.Cos(a), 0.65f * r * MathF.Sin(a), 0));
        }
    }

    internal static void Forget(Vector2Int tile, SwarmCloud cloud)
    {
        if (_feeding.TryGetValue(tile, out var registered) && registered == cloud)
            _feeding.Remove(tile);
    }

    internal static string CloudName(Vector2Int tile) => string.Format(CultureInfo.InvariantCulture, "Swarm_{0}_{1}", tile.X, tile.Y);
}
