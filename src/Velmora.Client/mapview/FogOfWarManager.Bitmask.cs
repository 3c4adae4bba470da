using Velmora.Rules.Map;
using Velmora.Client.Map;
namespace Velmora.Client.MapView;

// The explored set as a bitmask: tile i is bit (i & 7) of byte i >> 3, set when the tile is known.
public sealed partial class FogOfWarManager
{
    public byte[]? ExportExploredBitmask()
    {
        if (_fogState is not { } s)
            return null;
        var bits = new byte[(s.Length + 7) >> 3];
        for (var i = 0; i < s.Length; i++)
            if (s[i] != UNSEEN)
                bits[i >> 3] |= (byte)(1 << (i & 7));
        return bits;
    }

    /// <summary>Marks explored every unseen tile whose bit is set; a shorter mask covers only its tiles. True when any changed.</summary>
    public bool MergeExploredBitmask(byte[]? bits)
    {
        if (bits is null || _fogState is not { } s)
            return false;
        var changed = false;
        var n = Math.Min(s.Length, bits.Length * 8);
        for (var i = 0; i < n; i++)
            if (s[i] == UNSEEN && (bits[i >> 3] & (1 << (i & 7))) != 0)
            {
                s[i] = EXPLORED;
                changed = true;
            }
        if (changed)
            _viewportDirty = true;
        return changed;
    }
}
