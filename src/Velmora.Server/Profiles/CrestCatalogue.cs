namespace Velmora.Server.Profiles;

/// <summary>What a crest measures when it has a counter; the world settles it as the counter moves and when a profile is read.</summary>
public enum CrestCounter
{
    None,
    NationTiles,
    NationLevel,
    NationRebirths,
    Friends,
    SquaresConquered,
}

/// <summary>
/// One crest: its look (tier and shield picture), what earning it pays into the bank, and the Rebirth and XP it
/// holds for its owner to give to a nation. A crest with a counter is earned when the counter reaches its target.
/// </summary>
public sealed record Crest(
    string Key, string Name, string Desc, string Tier, int Shield, long Reward, int Rebirth, int Xp,
    bool Secret = false, CrestCounter Counter = CrestCounter.None, long Target = 0, string Unit = "");

/// <summary>The crests of the world, oldest feats first. Tiers rise from rare to mythic.</summary>
public static class CrestCatalogue
{
    public const string ClassOfPrefix = "class_of_";

    /// <summary>What each anniversary of an account's "Class of" crest adds.</summary>
    public const long AnniversaryCredits = 2_000;
    public const int AnniversaryRebirth = 100, AnniversaryXp = 25_000;

    /// <summary>The shield of every "Class of" crest; the year in its name tells them apart.</summary>
    public const int ClassOfShield = 20;

    public static readonly Crest[] All =
    [
        new("first_footing", "First Footing", "Hold ten squares of land at once.", "rare", 1, 250, 0, 2_000,
            Counter: CrestCounter.NationTiles, Target: 10, Unit: "squares"),
        new("landholder", "Landholder", "Hold a hundred squares of land at once.", "rare", 2, 500, 50, 5_000,
            Counter: CrestCounter.NationTiles, Target: 100, Unit: "squares"),
        new("broad_acres", "Broad Acres", "Hold five hundred squares of land at once.", "epic", 3, 1_500, 150, 15_000,
            Counter: CrestCounter.NationTiles, Target: 500, Unit: "squares"),
        new("realm_builder", "Realm Builder", "Hold two thousand squares of land at once.", "legendary", 4, 5_000, 400, 40_000,
            Counter: CrestCounter.NationTiles, Target: 2_000, Unit: "squares"),
        new("rising_banner", "Rising Banner", "Serve in a nation of level 10.", "rare", 5, 300, 0, 3_000,
            Counter: CrestCounter.NationLevel, Target: 10, Unit: "levels"),
        new("seasoned_realm", "Seasoned Realm", "Serve in a nation of level 50.", "epic", 6, 2_000, 200, 20_000,
            Counter: CrestCounter.NationLevel, Target: 50, Unit: "levels"),
        new("ancient_crown", "Ancient Crown", "Serve in a nation of level 150.", "legendary", 7, 6_000, 500, 60_000,
            Counter: CrestCounter.NationLevel, Target: 150, Unit: "levels"),
        new("from_the_ashes", "From the Ashes", "See your nation reborn once.", "rare", 8, 400, 100, 0,
            Counter: CrestCounter.NationRebirths, Target: 1, Unit: "rebirths"),
        new("phoenix_line", "Phoenix Line", "See your nation reborn ten times.", "epic", 9, 2_500, 300, 10_000,
            Counter: CrestCounter.NationRebirths, Target: 10, Unit: "rebirths"),
        new("good_company", "Good Company", "Keep five friends.", "rare", 10, 200, 0, 1_500,
            Counter: CrestCounter.Friends, Target: 5, Unit: "friends"),
        new("warden_of_the_marches", "Warden of the Marches", "Hold a border tower through a whole siege.", "epic", 11, 1_500, 150, 12_000),
        new("orb_bearer", "Orb Bearer", "Hold an orb for a full day.", "epic", 12, 2_000, 200, 15_000),
        new("iceborn", "Iceborn", "Take the Orb of Ice while it wanders.", "legendary", 13, 4_000, 350, 35_000),
        new("conqueror", "Conqueror", "Take a thousand squares from other nations.", "legendary", 14, 5_000, 400, 45_000,
            Counter: CrestCounter.SquaresConquered, Target: 1_000, Unit: "squares"),
        new("peacemaker", "Peacemaker", "Unite two nations into one.", "epic", 15, 1_800, 150, 12_500),
        new("cartographer", "Cartographer", "Walk your land into every named region of the map.", "legendary", 16, 4_500, 300, 30_000),
        new("sovereign_of_sovereigns", "Sovereign of Sovereigns", "Lead the nation at the top of the rankings for a month.", "mythic", 17, 15_000, 1_000, 100_000),
        new("the_long_watch", "The Long Watch", "Something stirs for those who never leave their post.", "mythic", 18, 10_000, 750, 75_000, Secret: true),
        new("dark_matter", "Touched by the Void", "Gather Dark Matter where it falls.", "legendary", 19, 3_500, 250, 25_000),
    ];

    static readonly Dictionary<string, Crest> ByKey = All.ToDictionary(c => c.Key, StringComparer.Ordinal);

    /// <summary>The crest every account holds for the year it was made.</summary>
    public static Crest ClassOf(int year) =>
        new(ClassOfPrefix + year, $"Class of {year}", $"Joined the realm in {year}.", "rare", ClassOfShield, 0, 0, 0);

    public static Crest? Find(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return null;
        if (ByKey.TryGetValue(key, out var crest))
            return crest;
        return key.StartsWith(ClassOfPrefix, StringComparison.Ordinal) && int.TryParse(key[ClassOfPrefix.Length..],
            System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var year) && year is > 2000 and < 3000
            ? ClassOf(year)
            : null;
    }
}
