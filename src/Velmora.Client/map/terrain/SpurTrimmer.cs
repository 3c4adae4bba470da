using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// Turns one- and two-tile-wide arms of jungle or forest back into the ground beside them, so painted regions
/// end in rounded edges rather than thin spurs.
/// </summary>
public sealed class SpurTrimmer(GroundPlanes planes)
{
    const int FollowUpPasses = 4;

    readonly List<int> _tiles = [];
    readonly List<int> _families = [];

    /// <summary>One wide pass (two-tile spurs when <paramref name="wide"/>), then narrow passes until one changes nothing.</summary>
    public int TrimAllSpurs(int family, bool wide)
    {
        var total = TrimSpurs(family, wide ? 2 : 1);
        for (var pass = 0; pass < FollowUpPasses; pass++)
        {
            var changed = TrimSpurs(family, 1);
            total += changed;
            if (changed == 0)
                break;
        }
        return total;
    }

    /// <summary>One pass, decided on the map as it stood at the pass's start; returns the tiles changed.</summary>
    public int TrimSpurs(int family, int maxWidth)
    {
        _tiles.Clear();
        _families.Clear();
        int w = planes.Width;
        bool Same(int x, int y) => !planes.Inside(x, y) || VariantFamily.Normalise(planes.Family(x + y * w)) == family;
        bool Res(int x, int y) => planes.Inside(x, y) && planes.HasObject(x + y * w);
        bool End(int x, int y) => !Same(x, y) && !Res(x, y);

        for (var i = 0; i < planes.Count; i++)
        {
            if (!planes.IsLand(i) || VariantFamily.Normalise(planes.Family(i)) != family)
                continue;
            int x = i % w, y = i / w;
            bool l = Same(x - 1, y), r = Same(x + 1, y), d = Same(x, y - 1), u = Same(x, y + 1);
            var trim = (!l && !r) || (!d && !u);
            if (!trim && maxWidth >= 2)
            {
                if (l != r)
                    trim = l ? End(x - 2, y) && !Res(x + 1, y) : End(x + 2, y) && !Res(x - 1, y);
                if (!trim && d != u)
                    trim = d ? End(x, y - 2) && !Res(x, y + 1) : End(x, y + 2) && !Res(x, y - 1);
            }
            if (trim && Vote(x, y) is var ground and >= 0)
            {
                _tiles.Add(i);
                _families.Add(ground);
            }
        }

        for (var k = 0; k < _tiles.Count; k++)
        {
            int i = _tiles[k], f = _families[k];
            var own = planes.OwnMapping(i);
            var list = own?.GetArray(f) is { Length: > 0 } mine ? mine : planes.FirstWith(f)?.GetArray(f) ?? own?.GetArray(f);
            planes.StoreVariant(i, f, TileHash.Spatial(i % w, i / w), list);
        }
        return _tiles.Count;
    }

    /// <summary>The ground the four land neighbours vote for: plains, tropical or woodland; -1 when none votes.</summary>
    int Vote(int x, int y)
    {
        int plains = 0, tropical = 0, woodland = 0, w = planes.Width;
        for (var dir = 0; dir < 4; dir++)
        {
            int nx = x + dir switch { 0 => -1, 1 => 1, _ => 0 }, ny = y + dir switch { 2 => -1, 3 => 1, _ => 0 };
            if (!planes.Inside(nx, ny) || !planes.IsLand(nx + ny * w))
                continue;
            switch (planes.Family(nx + ny * w))
            {
                case AT_SIMPLE or AT_PLAINS or AT_PLAINS_ACCENT or AT_PLAINS_BIOME: plains++; break;
                case AT_TROPICAL or AT_TROPICAL_ACCENT: tropical++; break;
                case AT_WOODLAND: woodland++; break;
            }
        }
        if (plains >= tropical && plains >= woodland)
            return plains > 0 ? AT_PLAINS : -1;
        return tropical >= woodland ? AT_TROPICAL : AT_WOODLAND;
    }
}
