namespace Velmora.Client.Stats;

/// <summary>One White stat's parts for the pop-up: advances, resources, bought percentage and one value per ally.</summary>
public sealed class StatBreakdownData
{
    public float advances;
    public float resources;
    public float purchased;
    public float[] allyValues = [];
}

// What each source added, left behind by every recalculation for the stat pop-up.
public partial class TechStatIntegration
{
    const int SupportableBase = 500;

    public float CachedBaseHPRegen { get; private set; }
    public float CachedHPRegenFromTechs { get; private set; }
    public float CachedHPRegenFromPurchased { get; private set; }
    public float CachedHPRegenFromPassive { get; private set; }
    public float CachedHPRegenPurchDollar { get; private set; }
    public float CachedBaseHPPerSquare { get; private set; }
    public float CachedHPPerSquareFromTechs { get; private set; }
    public float CachedHPPerSquareFromPurchased { get; private set; }
    public float CachedHPPerSquareFromResources { get; private set; }
    public float CachedHPPerSquareFromPassive { get; private set; }
    public float CachedHPPerSquarePurchDollar { get; private set; }
    public float CachedBaseEnergyRegen { get; private set; }
    public float CachedEnergyRegenFromTechs { get; private set; }
    public float CachedEnergyRegenFromPurchased { get; private set; }
    public float CachedEnergyRegenFromResources { get; private set; }
    public float CachedEnergyRegenFromPassive { get; private set; }
    public float CachedEnergyRegenPurchDollar { get; private set; }
    public float CachedBaseMPRegen { get; private set; }
    public float CachedMPRegenFromTechs { get; private set; }
    public float CachedMPRegenFromPurchased { get; private set; }
    public float CachedMPRegenFromResources { get; private set; }
    public float CachedMPRegenFromPassive { get; private set; }
    public float CachedMPRegenPurchasedDollar { get; private set; }
    public float CachedBaseMPMax { get; private set; }
    public float CachedMPMaxFromTechs { get; private set; }
    public float CachedMPMaxFromPurchased { get; private set; }
    public float CachedMPMaxFromResources { get; private set; }
    public float CachedMPMaxFromPassive { get; private set; }
    public float CachedMPMaxPurchasedDollar { get; private set; }
    public float CachedGeoFromTechs { get; private set; }
    public float CachedGeoFromPurchased { get; private set; }
    public float CachedGeoFromResources { get; private set; }
    public float CachedAgriFromTechs { get; private set; }
    public float CachedAgriFromPurchased { get; private set; }
    public float CachedAgriFromResources { get; private set; }
    public float CachedBaseActions { get; private set; }
    public float CachedActionsFromTechs { get; private set; }
    public float CachedActionsFromPurchased { get; private set; }
    public float CachedCritFromTechs { get; private set; }
    public float CachedCritFromPurchased { get; private set; }
    public float CachedCritFromResources { get; private set; }
    public float CachedSupportableBase { get; private set; }
    public float CachedSupportableFromLevel { get; private set; }
    public float CachedSupportableFromTechs { get; private set; }
    public float CachedXPBase { get; private set; }
    public float CachedXPFromAdvances { get; private set; }
    public float CachedXPFromPurchased { get; private set; }
    public float CachedXPFromResources { get; private set; }
    public float CachedXPFromAgriculture { get; private set; }
    public float CachedXPFromStructures { get; private set; }
    public float CachedXPFromOrbs { get; private set; }
    public float CachedMPMaxFromAllies { get; private set; }
    public float CachedMPRegenFromAllies { get; private set; }
    public float CachedEnergyRegenFromAllies { get; private set; }

    public StatBreakdownData TechBreakdown { get; private set; } = new();
    public StatBreakdownData BioBreakdown { get; private set; } = new();
    public StatBreakdownData PsiBreakdown { get; private set; } = new();

    void CacheSourceParts(StatDefaults d, int level)
    {
        CachedBaseHPRegen = d.hitPointsRestoreRate;
        (CachedHPRegenFromTechs, CachedHPRegenFromPurchased) = (_hpRegenFromTechs, _hpRegenFromPurchased);
        (CachedHPRegenFromPassive, CachedHPRegenPurchDollar) = (_hpRegenFromPassive, _hpRegenPurchasedDollar);
        CachedBaseHPPerSquare = d.hitPointsPerSquare;
        (CachedHPPerSquareFromTechs, CachedHPPerSquareFromPurchased) = (_hpPerSquareFromTechs, _hpPerSquareFromPurchased);
        CachedHPPerSquareFromResources = GetFilteredResourceBonus(StatType.HitPointsPerSquare);
        (CachedHPPerSquareFromPassive, CachedHPPerSquarePurchDollar) = (_hpPerSquareFromPassive, _hpPerSquarePurchasedDollar);
        CachedBaseEnergyRegen = d.energyGenerationRate;
        (CachedEnergyRegenFromTechs, CachedEnergyRegenFromPurchased) = (_energyRegenFromTechs, _energyRegenFromPurchased);
        CachedEnergyRegenFromResources = GetFilteredResourceBonus(StatType.EnergyGenerationRate);
        (CachedEnergyRegenFromPassive, CachedEnergyRegenPurchDollar) = (_energyRegenFromPassive, _energyRegenPurchasedDollar);
        CachedBaseMPRegen = d.manpowerGenerationRate;
        (CachedMPRegenFromTechs, CachedMPRegenFromPurchased) = (_mpRegenFromTechs, _mpRegenFromPurchased);
        CachedMPRegenFromResources = GetFilteredResourceBonus(StatType.ManpowerGenerationRate);
        (CachedMPRegenFromPassive, CachedMPRegenPurchasedDollar) = (_mpRegenFromPassive, _mpRegenPurchasedDollar);
        CachedBaseMPMax = d.manpowerMax;
        (CachedMPMaxFromTechs, CachedMPMaxFromPurchased) = (_mpMaxFromTechs, _mpMaxFromPurchased);
        CachedMPMaxFromResources = GetFilteredResourceBonus(StatType.ManpowerMax);
        (CachedMPMaxFromPassive, CachedMPMaxPurchasedDollar) = (_mpMaxFromPassive, _mpMaxPurchasedDollar);
        (CachedGeoFromTechs, CachedGeoFromPurchased) = (_geoFromTechs, _geoFromPurchased);
        CachedGeoFromResources = Rules.Stats.StatFormulas.CapResourceGeo(GetFilteredResourceBonus(StatType.GeographicEfficiency));
        (CachedAgriFromTechs, CachedAgriFromPurchased) = (_agriFromTechs, _agriFromPurchased);
        CachedAgriFromResources = GetFilteredResourceBonus(StatType.Agriculture);
        CachedBaseActions = d.maxSimultaneousAttacks;
        (CachedActionsFromTechs, CachedActionsFromPurchased) = (_actionsFromTechs, _actionsFromPurchased);
        (CachedCritFromTechs, CachedCritFromPurchased) = (_critFromTechs, _critFromPurchased);
        CachedCritFromResources = GetFilteredResourceBonus(StatType.CriticalHitChance);
        CachedSupportableBase = SupportableBase;
        CachedSupportableFromLevel = (Math.Min(level, Rules.Stats.StatFormulas.SupportableLevelCap) - 1) * Rules.Stats.StatFormulas.SupportablePerLevel;
        CachedSupportableFromTechs = _supportableFromTechs;
        CachedXPBase = d.experienceMultiplier;
        (CachedXPFromAdvances, CachedXPFromPurchased) = (_xpFromAdvances, _xpFromPurchased);
        CachedXPFromResources = GetFilteredResourceBonus(StatType.ExperienceMultiplier);
    }

    void BuildWhiteBreakdowns(float multiplier, Dictionary<StatType, float> resourcePart)
    {
        StatBreakdownData Make(float prePct, float passivePct, float boughtPct, StatType type, Func<Net.AllyStatEntry, float> ally) => new()
        {
            advances = MathF.Floor(prePct * (1 + passivePct / 100f) * multiplier),
            resources = MathF.Floor(resourcePart.GetValueOrDefault(type) * multiplier),
            purchased = boughtPct,
            allyValues = _serverAllyStats.Select(ally).ToArray(),
        };
        TechBreakdown = Make(_prePctTech, _pctBonusTechPassive, _pctBonusTechPurchased, StatType.Tech, a => a.tech);
        BioBreakdown = Make(_prePctBio, _pctBonusBioPassive, _pctBonusBioPurchased, StatType.Bio, a => a.bio);
        PsiBreakdown = Make(_prePctPsi, _pctBonusPsiPassive, _pctBonusPsiPurchased, StatType.Psi, a => a.psi);
    }
}
