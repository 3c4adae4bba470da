using Velmora.Rules.Stats;

namespace Velmora.Server.Stats;

/// <summary>
/// The nation's stats as the world computes them, from the same catalogue, defaults and formulas as the client:
/// defaults, then the active techs' flats and percentages on the post-flat value, then the geographic scaling.
/// Resources and structures are not held by this world yet, so nothing burns.
/// </summary>
public sealed record NationFigures
{
    public int Level { get; init; }
    public int Tiles { get; init; }
    public int MainLandmass { get; init; }
    public float Geo { get; init; }
    public float Tech { get; init; }
    public float Bio { get; init; }
    public float Psi { get; init; }
    public float OffensiveTech { get; init; }
    public float DefensiveTech { get; init; }
    public float OffensiveBio { get; init; }
    public float DefensiveBio { get; init; }
    public float OffensivePsi { get; init; }
    public float DefensivePsi { get; init; }
    public float MpMax { get; init; }
    public float MpRate { get; init; }
    public float EnergyMax { get; init; }
    public float EnergyRate { get; init; }
    public float EnergyBurn { get; init; }
    public float MpPerAttack { get; init; }
    public float HitPoints { get; init; }
    public float HitPointsRestore { get; init; }
    public float Agriculture { get; init; }
    public float Salvage { get; init; }
    public int MaxAlliances { get; init; }
    public float AlliedBonusPct { get; init; }
    public int Actions { get; init; }
    public float XpMultiplier { get; init; }
    public float Crit { get; init; }
    public float FortDiscount { get; init; }
    public float FortHitPoints { get; init; }
    public int Vision { get; init; }
    public float DefenseDiscount { get; init; }
    public float Splash { get; init; }
    public int Supportable { get; init; }
    public bool Insurgency { get; init; }

    /// <summary>
    /// The techs whose bonuses apply, from the ids of the researched ones and of every running timed copy: a
    /// timed tech counts once for each copy that runs.
    /// </summary>
    public static IEnumerable<TechRecord> ActiveTechs(IEnumerable<string> active)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in active)
            if (StatData.Tech(id) is { } tech && (tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary || seen.Add(id)))
                yield return tech;
    }

    public static NationFigures Compute(int level, IReadOnlyCollection<(int X, int Y)> tiles, IEnumerable<string> researched)
    {
        var d = StatData.Defaults;
        var flat = new Dictionary<BonusType, float>();
        var percent = new Dictionary<BonusType, float>();
        var switches = new HashSet<BonusType>();
        foreach (var tech in ActiveTechs(researched))
            foreach (var bonus in tech.bonuses)
            {
                if (bonus.type is BonusType.Invisibility or BonusType.Insurgency)
                    switches.Add(bonus.type);
                else if (TechKinds.IsAdditivePercent(bonus.type) || !bonus.percentage)
                    flat[bonus.type] = flat.GetValueOrDefault(bonus.type) + bonus.value;
                else
                    percent[bonus.type] = percent.GetValueOrDefault(bonus.type) + bonus.value;
            }
        float Value(BonusType kind, float start) => StatFormulas.WithPercent(start + flat.GetValueOrDefault(kind), percent.GetValueOrDefault(kind));

        var supportable = StatFormulas.SupportableLand(level) + (int)flat.GetValueOrDefault(BonusType.Total_Land_Area);
        var shape = LandShape.Measure(tiles, supportable, flat.GetValueOrDefault(BonusType.Geographic_Efficiency));
        float Scaled(float v) => StatFormulas.GeoScaled(v, shape.Efficiency);
        return new NationFigures
        {
            Level = level,
            Tiles = tiles.Count,
            MainLandmass = shape.Main,
            Geo = shape.Efficiency,
            Tech = Scaled(Value(BonusType.Tech, d.tech)),
            Bio = Scaled(Value(BonusType.Bio, d.bio)),
            Psi = Scaled(Value(BonusType.Psi, d.psi)),
            OffensiveTech = Scaled(Value(BonusType.Offense_Tech, 0)),
            DefensiveTech = Scaled(Value(BonusType.Defensive_Tech, 0)),
            OffensiveBio = Scaled(Value(BonusType.Offensive_Bio, 0)),
            DefensiveBio = Scaled(Value(BonusType.Defensive_Bio, 0)),
            OffensivePsi = Scaled(Value(BonusType.Offensive_Psi, 0)),
            DefensivePsi = Scaled(Value(BonusType.Defensive_Psi, 0)),
            MpMax = Value(BonusType.Max_Manpower, d.manpowerMax),
            MpRate = Scaled(Value(BonusType.Manpower_Regeneration, d.manpowerGenerationRate)),
            EnergyMax = Value(BonusType.Max_Energy, d.energyReserves),
            EnergyRate = Scaled(Value(BonusType.Energy_Regeneration, d.energyGenerationRate)),
            EnergyBurn = 0,
            MpPerAttack = Value(BonusType.Manpower_per_Attack, d.manpowerPerAttack),
            HitPoints = Value(BonusType.Hit_Points, d.hitPointsPerSquare),
            HitPointsRestore = Value(BonusType.Hit_Point_Regeneration, d.hitPointsRestoreRate),
            Agriculture = Value(BonusType.Agriculture, 0),
            Salvage = MathF.Min(100, d.salvageValue + flat.GetValueOrDefault(BonusType.Salvage_Percentage)),
            MaxAlliances = (int)Value(BonusType.Alliances, 0),
            AlliedBonusPct = 85 + flat.GetValueOrDefault(BonusType.Allied_Bonus_Percent),
            Actions = (int)Value(BonusType.Actions, d.maxSimultaneousAttacks),
            XpMultiplier = d.experienceMultiplier + flat.GetValueOrDefault(BonusType.XP),
            Crit = d.criticalHitChance + flat.GetValueOrDefault(BonusType.Critical_Hit),
            FortDiscount = d.fortificationDiscount + flat.GetValueOrDefault(BonusType.Fortification_Discount),
            FortHitPoints = Value(BonusType.Fortification_Hit_Points, d.fortificationHitPoints),
            Vision = (int)Value(BonusType.Vision, d.mapVision),
            DefenseDiscount = d.defenseDiscount + flat.GetValueOrDefault(BonusType.Defense_Discount),
            Splash = d.splashDamage + flat.GetValueOrDefault(BonusType.Splash_Damage),
            Supportable = supportable,
            Insurgency = switches.Contains(BonusType.Insurgency),
        };
    }

    /// <summary>The "nation_stats_update" payload: every member, always, since absent ones read as 0.</summary>
    public object Snapshot() => new
    {
        tech = Tech,
        bio = Bio,
        psi = Psi,
        geoEfficiency = Geo,
        techFinal = Tech,
        bioFinal = Bio,
        psiFinal = Psi,
        offensiveTech = OffensiveTech,
        defensiveTech = DefensiveTech,
        offensiveBio = OffensiveBio,
        defensiveBio = DefensiveBio,
        offensivePsi = OffensivePsi,
        defensivePsi = DefensivePsi,
        mpMax = MpMax,
        energyMax = EnergyMax,
        mpRate = MpRate,
        energyRate = EnergyRate,
        mpPerAttack = MpPerAttack,
        burnTech = 0f,
        burnBio = 0f,
        burnPsi = 0f,
        burnMpRate = 0f,
        burnEnergyRate = 0f,
        burnOffensiveTech = 0f,
        burnDefensiveTech = 0f,
        burnOffensiveBio = 0f,
        burnDefensiveBio = 0f,
        burnOffensivePsi = 0f,
        burnDefensivePsi = 0f,
        hitPointsPerSquare = HitPoints,
        hitPointsRestoreRate = HitPointsRestore,
        agriculture = Agriculture,
        salvageValue = Salvage,
        maxAlliances = MaxAlliances,
        alliedBonusPct = AlliedBonusPct,
        maxSimultaneousAttacks = Actions,
        experienceMultiplier = XpMultiplier,
        criticalHitChance = Crit,
        fortificationDiscount = FortDiscount,
        fortificationHitPoints = FortHitPoints,
        energyBurnRate = EnergyBurn,
        fortificationCount = 0,
        mapVision = Vision,
        defenseDiscount = DefenseDiscount,
        splashDamage = Splash,
        supportableLand = (float)Supportable,
        insurgency = Insurgency,
        annexations = 0,
        annexationCap = 0,
    };
}
