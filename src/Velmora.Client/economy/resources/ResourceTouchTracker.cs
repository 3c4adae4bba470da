using System.Globalization;
using System.Text;
using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Economy;

/// <summary>
/// Every ordinary resource tile the nation has ever held, on this device per nation ("RTT_" + nation id, tiles as
/// "x_y" joined by commas) and merged with the world's record. It only grows.
/// </summary>
public sealed class ResourceTouchTracker : Behaviour
{
    public const string PrefKeyPrefix = "RTT_";

    public static ResourceTouchTracker? Instance { get; private set; }

    readonly HashSet<Vector2Int> _touched = [];
    string _loadedNationId = "";

    public IReadOnlyCollection<Vector2Int> Touched => _touched;
    public int TouchedCount => _touched.Count;

    protected override void Awake()
    {
        if (Instance.Alive() is { } other && other != this)
        {
            Objects.Destroy(Node);
            return;
        }
        Instance = this;
    }

    protected override void Start() => LoadForCurrentNation();

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Reads this device's history of the session's nation, unless it is the one already loaded.</summary>
    public void LoadForCurrentNation()
    {
        var nationId = SessionData.NationId ?? "";
        if (nationId.Length == 0 || nationId == _loadedNationId)
            return;
        _loadedNationId = nationId;
        _touched.Clear();
        foreach (var tile in Parse(Prefs.GetString(PrefKeyPrefix + nationId)))
            _touched.Add(tile);
    }

    public bool MarkTouched(Vector2Int tile)
    {
        if (!_touched.Add(tile))
            return false;
        Save();
        return true;
    }

    public bool HasTouched(Vector2Int tile) => _touched.Contains(tile);

    public void SyncFromServer(IReadOnlyList<Vector2Int>? tiles)
    {
        if (tiles is not { Count: > 0 })
            return;
        var added = false;
        foreach (var tile in tiles)
            added |= _touched.Add(tile);
        if (added)
            Save();
    }

    /// <summary>Adds another nation's stored history on this device to the loaded nation's.</summary>
    public void MergeNationHistory(string? otherNationId)
    {
        if (string.IsNullOrEmpty(otherNationId) || otherNationId == _loadedNationId)
            return;
        var added = false;
        foreach (var tile in Parse(Prefs.GetString(PrefKeyPrefix + otherNationId)))
            added |= _touched.Add(tile);
        if (added)
            Save();
    }

    public void Save()
    {
        if (_loadedNationId.Length == 0)
            return;
        Prefs.SetString(PrefKeyPrefix + _loadedNationId, Format(_touched));
        Prefs.Save();
    }

    /// <summary>The stored items that read as two whole numbers; anything else is skipped.</summary>
    public static IEnumerable<Vector2Int> Parse(string? stored)
    {
        if (string.IsNullOrEmpty(stored))
            yield break;
        foreach (var item in stored.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = item.Split('_');
            if (parts.Length == 2 &&
                int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x) &&
                int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y))
                yield return new Vector2Int(x, y);
        }
    }

    public static string Format(IEnumerable<Vector2Int> tiles)
    {
        var text = new StringBuilder();
        foreach (var tile in tiles)
        {
            if (text.Length > 0)
                text.Append(',');
            text.Append(tile.X.ToString(CultureInfo.InvariantCulture)).Append('_').Append(tile.Y.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
