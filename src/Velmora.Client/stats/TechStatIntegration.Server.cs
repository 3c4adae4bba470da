using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Stats;

/// <summary>The server's split of one stat by source.</summary>
public sealed class StatBreakdownEntry
{
    public float advances;
    public float resources;
    public float purchased;
    public float allies;
}

/// <summary>The server's breakdown of the main stats, one member per stat, each absent when not sent.</summary>
public sealed class BreakdownWrapper
{
    public StatBreakdownEntry? tech, bio, psi, geoBonus, mpMax, mpRate, energyRate, energyReserves, hitPointsPerSquare;
    public StatBreakdownEntry? hitPointsRestoreRate, agriculture, maxSimultaneousAttacks, criticalHitChance, supportableLand;
    public StatBreakdownEntry? experienceMultiplier, fortificationDiscount, defenseDiscount;
}

// The server's authority: its snapshot replaces 29 stats at the end of every run; its base values, annexations and
// breakdown complete the local calculation.
public partial class TechStatIntegration
{
    const float NoBreakdownYet = -100000f;

    GameWebSocket.WsNationStatsUpdateEvent? _latestNationStats;
    string? _latestNationStatsJson;
    bool _hasNationStatsSnapshot;
    bool _hasServerBaseStats;
    float _serverTech, _serverBio, _serverPsi;
    bool _hasServerAnnexations;
    int _serverAnnexationsUsed, _serverAnnexationCap;
    BreakdownWrapper _serverBreakdown = new();
    float _breakdownAt = NoBreakdownYet;

    public bool HasNationStatsSnapshot => _hasNationStatsSnapshot;
    public float FinalTech { get; private set; }
    public float FinalBio { get; private set; }
    public float FinalPsi { get; private set; }
    public bool HasServerBreakdown { get; set; }
    public float BreakdownAgeSeconds => (float)Time.Realtime - _breakdownAt;

    /// <summary>The socket's snapshot; the same text twice is applied once.</summary>
    public virtual void ApplyServerNationStats(GameWebSocket.WsNationStatsUpdateEvent e, string rawJson)
    {
        if (e is null)
            return;
        if (!string.IsNullOrEmpty(rawJson) && _hasNationStatsSnapshot && rawJson == _latestNationStatsJson)
            return;
        _latestNationStatsJson = rawJson;
        _latestNationStats = e;
        _hasNationStatsSnapshot = true;
        SessionData.EnergyBurnRate = e.energyBurnRate;
        RecalculateAllStats(PanelLevel);
    }

    public void ApplyServerBaseStats(float tech, float bio, float psi)
    {
        (_serverTech, _serverBio, _serverPsi) = (tech, bio, psi);
        _hasServerBaseStats = true;
    }

    public void InvalidateServerBaseStats() => _hasServerBaseStats = false;

    public void ApplyServerAnnexations(int used, int cap)
    {
        (_serverAnnexationsUsed, _serverAnnexationCap) = (used, cap);
        _hasServerAnnexations = true;
    }

    public void ApplyServerBreakdown(string? breakdownJson)
    {
        if (string.IsNullOrEmpty(breakdownJson))
            return;
        try
        {
            _serverBreakdown = Json.FromJson<BreakdownWrapper>(breakdownJson) ?? new BreakdownWrapper();
            HasServerBreakdown = true;
            _breakdownAt = (float)Time.Realtime;
        }
        catch (Exception)
        {
            _serverBreakdown = new BreakdownWrapper();
        }
    }

    static StatBreakdownEntry OrZero(StatBreakdownEntry? entry) => entry ?? new StatBreakdownEntry();

    public StatBreakdownEntry ServerTechBreakdown => OrZero(_serverBreakdown.tech);
    public StatBreakdownEntry ServerBioBreakdown => OrZero(_serverBreakdown.bio);
    public StatBreakdownEntry ServerPsiBreakdown => OrZero(_serverBreakdown.psi);
    public StatBreakdownEntry ServerGeoBreakdown => OrZero(_serverBreakdown.geoBonus);
    public StatBreakdownEntry ServerMpMaxBreakdown => OrZero(_serverBreakdown.mpMax);
    public StatBreakdownEntry ServerMpRateBreakdown => OrZero(_serverBreakdown.mpRate);
    public StatBreakdownEntry ServerEnergyRateBreakdown => OrZero(_serverBreakdown.energyRate);
    public StatBreakdownEntry ServerEnergyReservesBreakdown => OrZero(_serverBreakdown.energyReserves);
    public StatBreakdownEntry ServerHPPerSquareBreakdown => OrZero(_serverBreakdown.hitPointsPerSquare);
    public StatBreakdownEntry ServerHPRegenBreakdown => OrZero(_serverBreakdown.hitPointsRestoreRate);
    public StatBreakdownEntry ServerAgricultureBreakdown => OrZero(_serverBreakdown.agriculture);
    public StatBreakdownEntry ServerActionsBreakdown => OrZero(_serverBreakdown.maxSimultaneousAttacks);
    public StatBreakdownEntry ServerCritBreakdown => OrZero(_serverBreakdown.criticalHitChance);
    public StatBreakdownEntry ServerSupportableBreakdown => OrZero(_serverBreakdown.supportableLand);
    public StatBreakdownEntry ServerXPBreakdown => OrZero(_serverBreakdown.experienceMultiplier);
    public StatBreakdownEntry ServerFortDiscountBreakdown => OrZero(_serverBreakdown.fortificationDiscount);
    public StatBreakdownEntry ServerDefDiscountBreakdown => OrZero(_serverBreakdown.defenseDiscount);

    void ApplyNationSnapshot(List<StatValue> stats)
    {
        if (_latestNationStats is not { } s)
            return;
        OverrideStat(stats, StatType.Tech, s.tech);
        OverrideStat(stats, StatType.Bio, s.bio);
        OverrideStat(stats, StatType.Psi, s.psi);
        (FinalTech, FinalBio, FinalPsi) = (s.techFinal, s.bioFinal, s.psiFinal);
        if (Find(stats, StatType.GeographicEfficiency) is { } geo)
        {
            geo.isNumeric = true;
            geo.numericValue = s.geoEfficiency;
        }
        (StatType, float)[] overrides =
        [
            (StatType.OffensiveTech, s.offensiveTech), (StatType.DefensiveTech, s.defensiveTech), (StatType.OffensiveBio, s.offensiveBio),
            (StatType.DefensiveBio, s.defensiveBio), (StatType.OffensivePsi, s.offensivePsi), (StatType.DefensivePsi, s.defensivePsi),
            (StatType.ManpowerMax, s.mpMax), (StatType.ManpowerPerAttack, s.mpPerAttack), (StatType.EnergyReserves, s.energyMax),
            (StatType.ManpowerGenerationRate, s.mpRate), (StatType.EnergyGenerationRate, s.energyRate), (StatType.EnergyBurnRate, s.energyBurnRate),
            (StatType.HitPointsPerSquare, s.hitPointsPerSquare), (StatType.HitPointsRestoreRate, s.hitPointsRestoreRate),
            (StatType.Agriculture, s.agriculture), (StatType.SalvageValue, s.salvageValue), (StatType.MaxSimultaneousAttacks, s.maxSimultaneousAttacks),
            (StatType.ExperienceMultiplier, s.experienceMultiplier), (StatType.CriticalHitChance, s.criticalHitChance),
            (StatType.FortificationDiscount, s.fortificationDiscount), (StatType.FortificationHitPoints, s.fortificationHitPoints),
            (StatType.MapVision, s.mapVision), (StatType.DefenseDiscount, s.defenseDiscount), (StatType.SplashDamage, s.splashDamage),
            (StatType.SupportableLand, s.supportableLand),
        ];
        foreach (var (type, value) in overrides)
            OverrideStat(stats, type, value);
        (_serverAnnexationsUsed, _serverAnnexationCap, _hasServerAnnexations) = (s.annexations, s.annexationCap, true);
        ApplyServerBurnRates(s.burnTech, s.burnBio, s.burnPsi, s.burnMpRate, s.burnEnergyRate, s.burnOffensiveTech, s.burnDefensiveTech,
            s.burnOffensiveBio, s.burnDefensiveBio, s.burnOffensivePsi, s.burnDefensivePsi);
        AddToStat(stats, StatType.ManpowerGenerationRate, -_manpowerBurnRate);
    }
}
