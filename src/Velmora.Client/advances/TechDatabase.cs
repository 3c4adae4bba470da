/*
 * Owns the tech list and derives from it the id index, each tech's availability and its credit
 * price. The index is built on first look-up or by Initialize, whose first run also resets the
 * nation's state. Availability and price are stored on the techs and are not kept current by
 * themselves: UpdateAvailability must run after a change of level, rebirths or research, and
 * UpdateDynamicPricing as time passes. Running copies are kept in a separate list that look-ups by
 * id do not search.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

/// <summary>
/// The tech catalogue: every tech with its bonuses, the nation's goal, and the extra stacks of temporary techs.
/// Answers look-ups by id, availability, the goal path and the credit price.
/// </summary>
public sealed class TechDatabase
{
    const string StartingTechName = "Culture";
    const int PurchasesPerCredit = 25;
    const float SecondsPerHour = 3600f;

    public List<TechData> allTechs = [];
    public List<TreeLabel> treeLabels = [];
    public string? currentGoalId;
    /// <summary>
    /// Stays null until activeDuplicates is first read, so a database without copies holds no list
    /// for them.
    /// </summary>
    List<TechData>? _activeDuplicates;
    /// <summary>
    /// Built from allTechs at one moment; after adding or removing techs, call Initialize again or
    /// GetTech will answer from the old set.
    /// </summary>
    Dictionary<string, TechData>? techDictionary;
    bool hasInitialized;

    /// <summary>The shipped catalogue, fresh; each tech finds its baked icon when first shown.</summary>
    public static TechDatabase Shipped() => new() { allTechs = StatData.Techs.Select(TechData.From).ToList() };

    public List<TechData> activeDuplicates => _activeDuplicates ??= [];

    /// <summary>
    /// Without copies this is allTechs itself, otherwise a new joined list, so callers should only
    /// read it.
    /// </summary>
    public List<TechData> AllTechsWithDuplicates => _activeDuplicates is not { Count: > 0 } extra ? allTechs : [.. allTechs, .. extra];

    /// <summary>
    /// Can be called again: the index is rebuilt each time, while the reset of state below happens
    /// only on the first call, so progress survives.
    /// </summary>
    public void Initialize()
    {
        var index = new Dictionary<string, TechData>(StringComparer.Ordinal);
        // Techs with a blank id are left out, and if two share an id the later one wins.
        foreach (var tech in allTechs)
            if (!string.IsNullOrEmpty(tech.techID))
                index[tech.techID] = tech;
        techDictionary = index;
        if (hasInitialized)
            return;
        foreach (var tech in allTechs)
        {
            // Purchase counts and last purchase times are not reset, so the pricing below still
            // takes them into account.
            tech.isResearched = tech.isAvailable = tech.isPurchased = false;
            tech.purchaseTimestamp = tech.timeRemaining = 0;
        }
        // Matches the first tech whose name contains the text, with case. It starts researched,
        // which meets the prerequisite of techs that depend on it.
        if (allTechs.FirstOrDefault(t => t.techName.Contains(StartingTechName, StringComparison.Ordinal)) is { } start)
            start.isResearched = true;
        UpdateDynamicPricing();
        hasInitialized = true;
        Log.Info("TechDatabase initialized for first time - dynamic pricing calculated");
    }

    Dictionary<string, TechData> Index
    {
        get
        {
            if (techDictionary is null)
                Initialize();
            return techDictionary!;
        }
    }

    public TechData? GetTech(string? techID) => string.IsNullOrEmpty(techID) ? null : Index.GetValueOrDefault(techID);

    /// <summary>A bought tech gains 1 credit of price for every 25 purchases and loses 1 for each whole hour after the first.</summary>
    public void UpdateDynamicPricing()
    {
        // Each price is worked out afresh from the total count and the last purchase, not from the
        // previous price, so calling this often does no harm.
        var now = (float)Time.Elapsed;
        foreach (var tech in allTechs)
        {
            // Other kinds keep the currentPrice from their record.
            if (tech.techType is not (TechType.PurchasableTemporary or TechType.PurchasablePermanent))
                continue;
            var hours = (now - tech.lastPurchaseTime) / SecondsPerHour;
            // With a base of 100, 60 purchases and 2.4 hours since the last, raised is 60 / 25 =
            // 2, decay is floor(1.4) = 1, and the price is 101. After 3.5 hours decay is 2 and the
            // price is back at 100, below which the Math.Max holds it.
            var decay = hours <= 1 ? 0 : (int)MathF.Floor(hours - 1);
            var raised = tech.globalPurchaseCount / PurchasesPerCredit;
            tech.currentPrice = Math.Max(tech.baseMinimumPrice, tech.baseMinimumPrice + raised - decay);
        }
    }

    /// <summary>
    /// Counts the sale and restarts the decay clock before repricing, so any decay so far is
    /// cancelled. It does not mark the tech as purchased, and an unknown id is ignored.
    /// </summary>
    public void RecordPurchase(string techID)
    {
        if (GetTech(techID) is not { } tech)
            return;
        tech.globalPurchaseCount++;
        tech.lastPurchaseTime = (float)Time.Elapsed;
        Log.Info(string.Format("Purchase recorded for {0}: Total purchases = {1}", tech.techName, tech.globalPurchaseCount));
        UpdateDynamicPricing();
    }

    /// <summary>
    /// Affects only Permanent techs and checks neither level nor prerequisites, so the caller must.
    /// Techs that depend on it become available at the next UpdateAvailability.
    /// </summary>
    public void ResearchTech(string techID)
    {
        if (GetTech(techID) is { techType: TechType.Permanent } tech)
            tech.isResearched = true;
    }

    public void UpdateAvailability(int playerLevel, int playerRebirthCount)
    {
        // Forces initialization before the loop. Left to the first GetTech inside it, the
        // first-time reset would wipe flags the loop had already set.
        _ = Index;
        Log.Info(string.Format("[UpdateAvailability] Called with playerLevel={0}, playerRebirthCount={1}", playerLevel, playerRebirthCount));
        var level = Math.Max(playerLevel, 0);
        foreach (var tech in allTechs)
        {
            // The first branch that applies decides. Rebirth bonuses follow the rebirth count both
            // ways and are never for sale. The level test is skipped for a bought tech with
            // prerequisites: one requiring level 30 is open to a level 5 player once its
            // prerequisites are researched.
            if (tech.techType == TechType.RebirthBonus)
            {
                tech.isResearched = playerRebirthCount >= tech.rebirthLevel;
                tech.isAvailable = false;
            }
            else if (tech.discoveryOnly || tech.isResearched)
                tech.isAvailable = false;
            else if (!IsGatedByPrerequisitesOnly(tech) && tech.levelRequired > level)
                tech.isAvailable = false;
            else if (tech.techType is TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent && tech.rebirthLevel > playerRebirthCount)
                tech.isAvailable = false;
            else
            {
                var met = ArePrerequisitesMet(tech);
                tech.isAvailable = met;
                if (tech.techType is TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent)
                    Log.Info(string.Format("[Rebirth Tech FINAL] {0}: isAvailable={1}, prereqsMet={2}", tech.techName, tech.isAvailable, met));
            }
        }
    }

    /// <summary>A bought tech with prerequisites takes its level gate from them, not from itself.</summary>
    public static bool IsGatedByPrerequisitesOnly(TechData? tech) =>
        tech is { techType: TechType.PurchasableTemporary or TechType.PurchasablePermanent }
        && tech.prerequisiteIDs.Any(id => !string.IsNullOrEmpty(id));

    /// <summary>Unknown prerequisite ids count as met.</summary>
    public bool ArePrerequisitesMet(TechData tech)
    {
        // Only isResearched counts; a prerequisite that is merely purchased does not satisfy the
        // check.
        foreach (var id in tech.prerequisiteIDs)
            if (!string.IsNullOrEmpty(id) && GetTech(id) is { isResearched: false })
                return false;
        return true;
    }

    /// <summary>
    /// Gives the highest level among the direct prerequisites in place of the tech's own: with
    /// prerequisites at 5 and 12, a tech of level 30 answers 12. Permanent techs and those without
    /// prerequisites use their own level.
    /// </summary>
    public int GetEffectiveLevelRequired(TechData tech)
    {
        if (tech.techType == TechType.Permanent || tech.prerequisiteIDs.Count == 0)
            return tech.levelRequired;
        // Null means no known prerequisite was found, which is different from a highest level of
        // 0, and then the tech's own level is used.
        int? highest = null;
        foreach (var id in tech.prerequisiteIDs)
            if (!string.IsNullOrEmpty(id) && GetTech(id) is { } pre)
                highest = Math.Max(highest ?? 0, pre.levelRequired);
        return highest ?? tech.levelRequired;
    }

    /// <summary>
    /// Works from level and prerequisites directly, so it does not depend on an earlier
    /// UpdateAvailability.
    /// </summary>
    public List<TechData> GetAvailableToResearch(int playerLevel) =>
        allTechs.Where(t => t.techType == TechType.Permanent && !t.isResearched && t.levelRequired <= playerLevel && ArePrerequisitesMet(t)).ToList();

    /// <summary>
    /// Reads the stored isAvailable, so UpdateAvailability must have run since the last change.
    /// </summary>
    public List<TechData> GetAvailableToBuy(int playerLevel) =>
        allTechs.Where(t => t.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent
            && t.isAvailable && GetEffectiveLevelRequired(t) <= playerLevel && ArePrerequisitesMet(t)).ToList();

    public List<TechData> GetResearched() =>
        allTechs.Where(t => t.isResearched).OrderBy(t => t.techName, StringComparer.InvariantCulture).ToList();

    /// <summary>The goal and its unresearched prerequisites, depth first; a researched tech ends its branch.</summary>
    public HashSet<string> GetGoalPathIDs()
    {
        // Stays empty when no goal is set, or when the goal is unknown or already researched.
        var path = new HashSet<string>(StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(currentGoalId))
            Visit(currentGoalId, path);
        return path;
    }

    void Visit(string id, HashSet<string> path)
    {
        // The check for ids already in the path visits shared prerequisites once and stops the
        // recursion if prerequisites form a loop.
        if (path.Contains(id) || GetTech(id) is not { isResearched: false } tech)
            return;
        path.Add(id);
        foreach (var pre in tech.prerequisiteIDs)
            if (!string.IsNullOrEmpty(pre))
                Visit(pre, path);
    }
}
