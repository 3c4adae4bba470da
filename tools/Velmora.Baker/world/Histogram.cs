namespace Velmora.Baker.World;

/// <summary>Counts of 16-bit values, to find the value below which a given share of them lies.</summary>
public sealed class Histogram
{
    readonly long[] _counts = new long[65536];
    long _total;

    public void Add(int value)
    {
        _counts[Math.Clamp(value, 0, 65535)]++;
        _total++;
    }

    /// <summary>The smallest value v such that at least <paramref name="share"/> of the values are below or at v.</summary>
    public int Quantile(double share)
    {
        var want = (long)(share * _total);
        long seen = 0;
        for (var v = 0; v < _counts.Length; v++)
        {
            seen += _counts[v];
            if (seen > want)
                return v;
        }
        return 65535;
    }

    /// <summary>Each value's rank from 0 to 65535: the share of values below it.</summary>
    public ushort[] Ranks()
    {
        var ranks = new ushort[65536];
        long seen = 0;
        for (var v = 0; v < _counts.Length; v++)
        {
            ranks[v] = _total == 0 ? (ushort)0 : (ushort)(seen * 65535 / _total);
            seen += _counts[v];
        }
        return ranks;
    }
}
