using Velmora.Client.DefenceFx;

namespace Velmora.Client.Fortifications;

// Reading pictures ahead. The pictures of a structure are read from disk when the first one of its kind and level
// is drawn, a few milliseconds each, and a pass that draws several new kinds at once made a long frame. So each pass
// notes the structures not drawn yet inside the rectangle that keeps views, 8 tiles beyond the one that makes them,
// whose kind and level nobody has read, and each frame reads what one of them shows. When such a structure comes
// into view its views are made in its pass as before, from pictures already read. Nothing drawn changes.
public partial class FortificationManager
{
    readonly Queue<Entry> _warmQueue = [];
    readonly HashSet<(string Kind, string Tier, int Level)> _warmed = [];

    /// <summary>Structures near the view whose pictures are still to be read ahead.</summary>
    internal int WarmQueued => _warmQueue.Count;

    (string Kind, string Tier, int Level) WarmKey(Entry entry) =>
        (entry.kind, IsStorageKind(entry.kind) || IsDefenseKind(entry.kind) || IsNewWallKind(entry.kind) ? "" : TierOf(entry.nationId), WallLevel(entry));

    /// <summary>Notes the undrawn structures of the keep rectangle whose pictures no structure has read yet.</summary>
    void NoteWarmUps(in CullPass pass)
    {
        int cx0 = ChunkOf(pass.XMin - KeepMargin), cx1 = ChunkOf(pass.XMax + KeepMargin);
        int cy0 = ChunkOf(pass.YMin - KeepMargin), cy1 = ChunkOf(pass.YMax + KeepMargin);
        for (var cy = cy0; cy <= cy1; cy++)
            for (var cx = cx0; cx <= cx1; cx++)
            {
                if (!_byChunk.TryGetValue(new Vector2Int(cx, cy), out var near))
                    continue;
                foreach (var entry in near)
                {
                    if (entry.warmNoted || entry.go is not null)
                        continue;
                    entry.warmNoted = true;
                    if (_warmed.Add(WarmKey(entry)))
                        _warmQueue.Enqueue(entry);
                }
            }
    }

    /// <summary>Reads the pictures of one noted structure.</summary>
    void WarmOne()
    {
        if (_warmQueue.Count == 0)
            return;
        using (Diagnostics.PerfLog.Measure("StructureWarmUp"))
            WarmArt(_warmQueue.Dequeue());
    }

    /// <summary>Reads what the views of the entry would read when made: its pictures, fit, fill and living loops.</summary>
    void WarmArt(Entry entry)
    {
        var level = WallLevel(entry);
        if (entry.kind == KindPathSpore || TurretKinds.Contains(entry.kind) && DefenseTurret.HasArt(entry.kind))
        {
            DefenseTurret.WarmBody(entry.kind, level);
            return;
        }
        if (SpriteForEntry(entry) is null)
            return;
        if (IsStorageKind(entry.kind))
        {
            BioFillView.Warm(entry.kind, level);
            return;
        }
        if (IsDefenseKind(entry.kind))
        {
            DefenseFit(entry.kind, TileSize);
            return;
        }
        var style = StyleBaseName(entry, TierOf(entry.nationId));
        LoadFortSprite(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_banner_l{1}", style, level));
        LoadFortSprite(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_trim_l{1}", style, level));
        DefenseFxExtras.WarmWallLife(style, level);
    }
}
