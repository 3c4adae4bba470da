using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Profiles;

/// <summary>The crests' shield pictures and their tiers' names and colours.</summary>
public static class AccoladeArt
{
    public const string ShieldFolder = "AccoladeShields/s";
    public static readonly Color LockedTint = new(0.1f, 0.1f, 0.12f, 1);
    public static readonly Color SecretTint = new(0.025f, 0.025f, 0.035f, 1);

    static readonly Dictionary<int, Sprite> _cache = [];

    /// <summary>The shield picture of a number, or none; a missing one is looked for again next time.</summary>
    public static Sprite? Get(int shield)
    {
        if (shield < 1)
            return null;
        if (_cache.TryGetValue(shield, out var cached))
            return cached;
        var path = Theme.ArtFolder + ShieldFolder + shield.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!Resources.Exists(path) || Resources.Load<Sprite>(path) is not { } sprite)
            return null;
        _cache[shield] = sprite;
        return sprite;
    }

    public static string TierName(string? tier) => tier switch
    {
        "rare" => "Rare",
        "epic" => "Epic",
        "legendary" => "Legendary",
        "mythic" => "Mythic",
        _ => "",
    };

    public static Color TierColor(string? tier) => tier switch
    {
        "rare" => new Color(0.45f, 0.75f, 1, 1),
        "epic" => new Color(0.75f, 0.5f, 1, 1),
        "legendary" => new Color(1, 0.72f, 0.25f, 1),
        "mythic" => new Color(1, 0.38f, 0.32f, 1),
        _ => new Color(0.8f, 0.8f, 0.8f, 1),
    };

    /// <summary>A box for a picture inside a square of the given side, keeping the picture's aspect.</summary>
    public static Vector2 Fit(Sprite? art, float side)
    {
        if (art == null || art.Rect.Height <= 0)
            return new(side, side);
        var a = art.Rect.Width / art.Rect.Height;
        return a >= 1 ? new(side, side / a) : new(side * a, side);
    }
}
