/*
 * Holds a tech's catalogue values together with the nation's changing state of it, and words its
 * bonuses for display. From builds an instance from a shipped record with the run-time state at
 * its defaults; TechDatabase then sets the research, availability and price fields on that same
 * object. Running copies come from CreateDuplicate and carry their own time and key. Because the
 * object is mutable and shared, a change made through one reference is seen by every holder of it.
 */
using System.Globalization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

/// <summary>One bonus of a tech.</summary>
public sealed class TechBonus
{
    public BonusType bonusType;
    public float bonusValue;
    public bool isPercentage;

    /// <summary>The bonus as one line: "+25% Tech", "+2 Actions", "Entire Map Revealed".</summary>
    public string GetDisplayText(TechType techType)
    {
        // A Vision bonus of this size or more reads as the whole map; a smaller one falls through
        // to the ordinary signed number.
        const float WholeMap = 1000f;
        var value = bonusValue.ToString(CultureInfo.InvariantCulture);
        // These kinds return a complete phrase and skip the sign and label built below. The
        // vampiric ones write the percent sign whatever isPercentage says.
        switch (bonusType)
        {
            case BonusType.Vision when bonusValue >= WholeMap:
                return "Entire Map Revealed";
            case BonusType.Invisibility:
                return "Defense Invisibility";
            case BonusType.Insurgency:
                return "Insurgency";
            case BonusType.Nothing:
                return "";
            case BonusType.Vampiric_Manpower:
                return "Steals " + value + "% of attack cost as manpower";
            case BonusType.Vampiric_Energy:
                return "Steals " + value + "% of attack cost as energy";
        }
        // Rebirth and Credits bonuses are worded differently on rebirth techs: Credits of 5 gives
        // "+5 Rebirth Credits" there, and the usual display name elsewhere.
        var rebirthKind = techType is TechType.RebirthBonus or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent;
        var label = bonusType switch
        {
            BonusType.Total_Land_Area => "Starting Supportable Land",
            BonusType.Rebirth when rebirthKind => "Starting Rebirth",
            BonusType.Credits when rebirthKind => "Rebirth Credits",
            _ => TechKinds.DisplayName(bonusType),
        };
        // Only a positive value needs a sign added, since a negative one brings its own minus from
        // the number format; zero shows none.
        return (bonusValue > 0 ? "+" : "") + value + (isPercentage ? "%" : "") + " " + label;
    }
}

/// <summary>One tech: its authored rows, and the nation's state of it at run time.</summary>
public sealed class TechData
{
    public string techID = "";
    public string techName = "";
    public string shortListName = "";
    /// <summary>The icon inside the tech's node, card and strip; the baked picture of the tech's id unless set.</summary>
    public Sprite? icon
    {
        get
        {
            // The flag remembers a failed look-up too, so a tech without a picture is not searched
            // for again on each read. The techID must be set before the first read.
            if (_icon is null && !_iconLooked)
            {
                // Looked up on first use: two hundred pictures need not load with the scene.
                _iconLooked = true;
                var name = IconFolder + techID;
                _icon = techID.Length > 0 && Resources.Exists(name) ? Resources.Load<Sprite>(name) : null;
            }
            return _icon;
        }
        // Setting any value, even null, counts as looked up, so assigning null hides the baked
        // picture instead of bringing it back.
        set => (_icon, _iconLooked) = (value, true);
    }

    Sprite? _icon;
    bool _iconLooked;

    /// <summary>Where the baker draws each tech's icon, by tech id.</summary>
    public const string IconFolder = "techs/";

    public int levelRequired;
    /// <summary>
    /// Blank or unknown ids in this list do not block the tech; see
    /// TechDatabase.ArePrerequisitesMet.
    /// </summary>
    public List<string> prerequisiteIDs = [];
    public TechType techType;
    public TechCategory category;
    public int rebirthLevel;
    public string description = "";
    public List<TechBonus> bonuses = [];
    public List<string> enabledResources = [];
    public bool enablesBuilding;
    public string buildingName = "";
    public int researchCost;
    public int buyCost;
    /// <summary>
    /// The floor of the price; TechDatabase.UpdateDynamicPricing never sets currentPrice below it.
    /// </summary>
    public int baseMinimumPrice = 100;
    public int currentPrice = 100;
    public int globalPurchaseCount;
    /// <summary>
    /// In seconds on the Time.Elapsed clock, which the price decay is measured against.
    /// </summary>
    public float lastPurchaseTime;
    /// <summary>
    /// In minutes, whereas timeRemaining is in seconds; convert when setting one from the other.
    /// </summary>
    public int tempDurationMinutes;
    public float purchaseTimestamp;
    public float timeRemaining;
    public Vector2 treePosition;
    public bool isResearched;
    /// <summary>
    /// Derived by TechDatabase.UpdateAvailability, so a value set by hand lasts only until its next
    /// call.
    /// </summary>
    public bool isAvailable;
    public bool isPurchased;
    public bool autoRebuyEnabled;
    public int autoRebuyRemaining;
    public bool discoveryOnly;
    public bool isDuplicate;
    public bool foundOnly;
    /// <summary>
    /// Identifies one running copy and must differ between copies, because the buy list keys its
    /// rows by it.
    /// </summary>
    public string duplicateKey = "";

    /// <summary>
    /// The lists are copied and the bonuses rebuilt, so changing a TechData leaves the record as it
    /// was. A tree position with fewer than two numbers becomes zero.
    /// </summary>
    public static TechData From(TechRecord r) => new()
    {
        techID = r.techID,
        techName = r.techName,
        shortListName = r.shortListName,
        levelRequired = r.levelRequired,
        prerequisiteIDs = [.. r.prerequisites],
        techType = r.techType,
        category = r.category,
        rebirthLevel = r.rebirthLevel,
        description = r.description,
        enabledResources = [.. r.enabledResources],
        enablesBuilding = r.enablesBuilding,
        buildingName = r.buildingName,
        researchCost = r.researchCost,
        buyCost = r.buyCost,
        baseMinimumPrice = r.baseMinimumPrice,
        currentPrice = r.currentPrice,
        globalPurchaseCount = r.globalPurchaseCount,
        tempDurationMinutes = r.tempDurationMinutes,
        discoveryOnly = r.discoveryOnly,
        treePosition = r.tree.Length >= 2 ? new Vector2(r.tree[0], r.tree[1]) : Vector2.Zero,
        bonuses = r.bonuses.Select(b => new TechBonus { bonusType = b.type, bonusValue = b.value, isPercentage = b.percentage }).ToList(),
    };

    /// <summary>Whether the tech's bonuses apply now: a held temporary tech while time remains, else owned.</summary>
    public bool IsActive() => techType switch
    {
        TechType.PurchasableTemporary or TechType.RebirthBonusTemporary => isPurchased && timeRemaining > 0,
        TechType.PurchasablePermanent or TechType.RebirthBonusPermanent => isPurchased || isResearched,
        _ => isResearched,
    };

    /// <summary>
    /// Minutes are not carried into hours: 3725 seconds gives "62:05". Both parts round down, so
    /// the last fraction of a second already reads "00:00".
    /// </summary>
    public string GetFormattedTimeRemaining()
    {
        if (timeRemaining <= 0)
            return "00:00";
        var minutes = (int)MathF.Floor(timeRemaining / 60f);
        var seconds = (int)MathF.Floor(timeRemaining % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    /// <summary>An extra stack of a temporary tech; shares the source's lists and is never indexed.</summary>
    public TechData CreateDuplicate(string key, float remainingSeconds)
    {
        // A shallow copy: plain values are taken as they are now and later changes to the source
        // do not reach them. The techID stays the same, so the copy shares the source's star and
        // is told apart by its key alone.
        var copy = (TechData)MemberwiseClone();
        copy.isDuplicate = true;
        copy.foundOnly = true;
        copy.duplicateKey = key;
        copy.timeRemaining = remainingSeconds;
        // Together with a positive remaining time, this makes IsActive true for a temporary tech
        // and lets ActiveTechs list the copy.
        copy.isPurchased = true;
        // The copy does not take over the source's rebuy setting or count.
        copy.autoRebuyEnabled = false;
        copy.autoRebuyRemaining = 0;
        return copy;
    }

    /// <summary>Techs have no numeric ids for the quest table.</summary>
    public static int GetNameToIDMap(string techName) => 0;
}
