using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Economy;

/// <summary>
/// The rules of the orb economy: each orb type with its dollar prize per hour and experience per day, the cash-in
/// figures and the prize tick. Read from "economy/OrbConfig"; the orb manager works on its own copy.
/// </summary>
public sealed class OrbConfig
{
    public const string ResourceName = "economy/OrbConfig";

    public OrbTypeConfig[] orbTypes = DefaultTypes();
    public bool xpEnabled = true;
    public float creditsPerDollar = 150f;
    public float rebirthPerDollar = 3f;
    public float cashOutIncrement = 1f;
    public float tickIntervalSeconds = 60f;

    /// <summary>The first type whose resource id is exactly the id; none for an empty id or no match.</summary>
    public OrbTypeConfig? GetByResourceId(string? resourceId)
    {
        if (string.IsNullOrEmpty(resourceId))
            return null;
        foreach (var type in orbTypes)
            if (type is not null && string.Equals(type.resourceId, resourceId, StringComparison.Ordinal))
                return type;
        return null;
    }

    /// <summary>The first type, in order, whose resource id or else display name is exactly the id.</summary>
    public OrbTypeConfig? GetByResourceIdOrDisplayName(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        foreach (var type in orbTypes)
            if (type is not null && (string.Equals(type.resourceId, id, StringComparison.Ordinal) ||
                                     string.Equals(type.displayName, id, StringComparison.Ordinal)))
                return type;
        return null;
    }

    /// <summary>Whether a map resource id names an orb: it starts with "Orb of " or "orb_", exactly.</summary>
    public static bool IsOrbResourceId(string? resourceId) =>
        !string.IsNullOrEmpty(resourceId) &&
        (resourceId.StartsWith("Orb of ", StringComparison.Ordinal) || resourceId.StartsWith("orb_", StringComparison.Ordinal));

    /// <summary>A copy whose rates can change without touching the shipped configuration.</summary>
    public OrbConfig Copy()
    {
        var copy = (OrbConfig)MemberwiseClone();
        copy.orbTypes = [.. orbTypes.Select(t => t?.Copy()!)];
        return copy;
    }

    /// <summary>The shipped configuration, or none when it is not shipped.</summary>
    public static OrbConfig? Load() =>
        Resources.Exists(ResourceName) && Resources.Load<byte[]>(ResourceName) is { } bytes
            ? FromJson(System.Text.Encoding.UTF8.GetString(bytes))
            : null;

    public static OrbConfig FromJson(string text)
    {
        var file = Json.FromJson<FileForm>(text) ?? new FileForm();
        return new OrbConfig
        {
            orbTypes = file.orbTypes is null
                ? DefaultTypes()
                : [.. file.orbTypes.Select(t => new OrbTypeConfig
                {
                    resourceId = t.resourceId,
                    displayName = t.displayName,
                    sprite = string.IsNullOrEmpty(t.sprite) ? null : Resources.Load<Sprite>(t.sprite),
                    prizePerHour = t.prizePerHour,
                    xpPerDay = t.xpPerDay,
                    tier = t.tier,
                })],
            xpEnabled = file.xpEnabled,
            creditsPerDollar = file.creditsPerDollar,
            rebirthPerDollar = file.rebirthPerDollar,
            cashOutIncrement = file.cashOutIncrement,
            tickIntervalSeconds = file.tickIntervalSeconds,
        };
    }

    /// <summary>The rows a new configuration starts with; their "orb_" ids match no map tile.</summary>
    public static OrbTypeConfig[] DefaultTypes() =>
    [
        new() { resourceId = "orb_noontide", displayName = "Orb of Noontide", tier = 0, prizePerHour = 0.01f, xpPerDay = 2400 },
        new() { resourceId = "orb_shadow", displayName = "Orb of Shadow", tier = 1, prizePerHour = 0.02f, xpPerDay = 7500 },
        new() { resourceId = "orb_void", displayName = "Orb of Void", tier = 2, prizePerHour = 0.04f, xpPerDay = 20000 },
        new() { resourceId = "orb_destiny", displayName = "Orb of Destiny", tier = 3, prizePerHour = 0.08f, xpPerDay = 40000 },
        new() { resourceId = "orb_fire", displayName = "Orb of Fire", tier = 4, prizePerHour = 0.2f, xpPerDay = 100000 },
        new() { resourceId = "orb_ice", displayName = "Orb of Ice", tier = 4, prizePerHour = 0.2f, xpPerDay = 100000 },
    ];

    // The file's shape: filled by the JSON reader.
#pragma warning disable CS0649
    sealed class FileForm
    {
        public List<TypeForm>? orbTypes;
        public bool xpEnabled = true;
        public float creditsPerDollar = 150f;
        public float rebirthPerDollar = 3f;
        public float cashOutIncrement = 1f;
        public float tickIntervalSeconds = 60f;
    }

    sealed class TypeForm
    {
        public string resourceId = "";
        public string displayName = "";
        public string sprite = "";
        public float prizePerHour = 0.01f;
        public float xpPerDay;
        public int tier;
    }
#pragma warning restore CS0649
}

/// <summary>One orb type: the map's resource id for its tile, its name, picture, rates and tier (0 lowest to 4).</summary>
public sealed class OrbTypeConfig
{
    public string resourceId = "";
    public string displayName = "";
    public Sprite? sprite;
    public float prizePerHour = 0.01f;
    public float xpPerDay;
    public int tier;

    public OrbTypeConfig Copy() => (OrbTypeConfig)MemberwiseClone();
}
