using Velmora.Client.Economy;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Flags;

// The marker, orb-marker and insignia pictures of flags.
public sealed partial class MapFlagManager
{
    /// <summary>The extra marker pictures, packaged in one folder and offered after the scene's own.</summary>
    public const string ExtraPinsFolder = Theme.ArtFolder + "FlagPins";
    const string ExtraPinPrefix = "pin_";

    bool _extraPinsLoaded;
    OrbConfig? _orbConfig;

    /// <summary>Adds the pictures of the extra folder as markers "pin_" + their name, once.</summary>
    public void EnsureExtraPins()
    {
        if (_extraPinsLoaded)
            return;
        _extraPinsLoaded = true;
        var pins = Resources.LoadAll<Sprite>(ExtraPinsFolder);
        Array.Sort(pins, (a, b) => string.CompareOrdinal(ShortName(a.Name), ShortName(b.Name)));
        foreach (var pin in pins)
        {
            var id = ExtraPinPrefix + ShortName(pin.Name);
            if (markerIds.Contains(id))
                continue;
            markerSprites.Add(pin);
            markerIds.Add(id);
        }
    }

    static string ShortName(string name) => name[(name.LastIndexOf('/') + 1)..];

    /// <summary>The marker's picture, else an orb marker's, else the default marker's, else the first marker's.</summary>
    public Sprite? GetMarkerSprite(string? markerId)
    {
        if (markerId is not null && markerId.StartsWith(ExtraPinPrefix, StringComparison.Ordinal))
            EnsureExtraPins();
        return At(markerSprites, markerIds.IndexOf(markerId ?? ""))
            ?? At(orbMarkerSprites, orbMarkerResourceIds.IndexOf(markerId ?? ""))
            ?? At(markerSprites, markerIds.IndexOf(defaultMarkerId))
            ?? At(markerSprites, 0);
    }

    public Sprite? GetInsigniaSprite(string? insigniaId) =>
        string.IsNullOrEmpty(insigniaId) ? null : At(insigniaSprites, insigniaIds.IndexOf(insigniaId));

    static Sprite? At(List<Sprite> pictures, int index) => index >= 0 && index < pictures.Count ? pictures[index] : null;

    /// <summary>The orb marker a flag on this tile must carry: the orb held there, or the orb the map puts there.</summary>
    public string? GetOrbMarkerIdForTile(Vector2Int tile)
    {
        var orbs = OrbManager.Instance;
        var found = orbs?.GetHeldOrbResourceId(tile);
        var source = "OrbManager";
        if (string.IsNullOrEmpty(found) && TerritoryManager.Instance is { } territory)
        {
            found = territory.GetTileData(tile).resourceId;
            source = "TerritoryManager";
        }
        if (string.IsNullOrEmpty(found))
            return null;
        _orbConfig ??= OrbConfig.Load();
        var canonical = _orbConfig?.GetByResourceIdOrDisplayName(found)?.resourceId ?? found;
        var matched = orbMarkerResourceIds.Contains(canonical);
        Log.Info($"[MapFlagManager] GetOrbMarkerIdForTile({tile}) — OrbManager.Instance={orbs is not null}, " +
            $"resourceId='{found}' (from {source}), canonicalId='{canonical}', " +
            $"orbMarkerResourceIds=[{string.Join(",", orbMarkerResourceIds)}], matched={matched}");
        return matched ? canonical : null;
    }
}
