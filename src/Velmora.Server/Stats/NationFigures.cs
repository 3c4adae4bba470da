using Velmora.Rules.Stats;
using Velmora.Server.Fortifications;

namespace Velmora.Server.Stats;

/// <summary>
/// The nation's stats as the world computes them, from the same catalogue, defaults and formulas as the client:
/// defaults, then the active techs' flats and percentages on the post-flat value, then the geographic scaling.
/// Resources are not held by this world yet, so no stat burns manpower; structures burn energy.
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
    /// <summary>The energy burnt an hour after the penalty for burning more than is generated.</summary>
    public float EnergyBurn { get; init; }

    /// <summary>What the structures burn an hour after the discounts, before the penalty.</summary>
    public float Upkeep { get; init; }

    /// <summary>Each burning structure with its hourly burn after the discounts.</summary>
    public IReadOnlyList<(Upkeep Structure, float Burn)> Burning { get; init; } = [];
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

    public static NationFigures Compute(int level, IReadOnlyCollection<(int X, int Y)> tiles, IEnumerable<string> researched,
        IReadOnlyCollection<Upkeep>? structures = null)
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
        var fortDiscount = d.fortificationDiscount + flat.GetValueOrDefault(BonusType.Fortification_Discount);
        var defenseDiscount = d.defenseDiscount + flat.GetValueOrDefault(BonusType.Defense_Discount);
        var energyRate = Scaled(Value(BonusType.Energy_Regeneration, d.energyGenerationRate));
        var burning = (structures ?? []).Select(s => (s, Discounted(s, fortDiscount, defenseDiscount))).ToList();
        var upkeep = burning.Sum(b => b.Item2);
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
            EnergyRate = energyRate,
            EnergyBurn = Penalised(upkeep, energyRate),
            Upkeep = upkeep,
            Burning = burning,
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
            FortDiscount = fortDiscount,
            FortHitPoints = Value(BonusType.Fortification_Hit_Points, d.fortificationHitPoints),
            Vision = (int)Value(BonusType.Vision, d.mapVision),
            DefenseDiscount = defenseDiscount,
            Splash = d.splashDamage + flat.GetValueOrDefault(BonusType.Splash_Damage),
            Supportable = supportable,
            Insurgency = switches.Contains(BonusType.Insurgency),
        };
    }

    /// <summary>
    /// A structure's hourly burn after the discounts: a wall is a fortification and a defence, so both come off one
    /// after the other; a store is a fortification; defences and the spore launcher are defences only.
    /// </summary>
    static float Discounted(Upkeep s, float fortDiscount, float defenseDiscount)
    {
        static float Off(float pct) => 1f - Math.Clamp(pct, 0f, 100f) / 100f;
        return s.Family switch
        {
            StructureTable.Wall => s.BurnPerHour * Off(fortDiscount) * Off(defenseDiscount),
            "store" => s.BurnPerHour * Off(fortDiscount),
            _ => s.BurnPerHour * Off(defenseDiscount),
        };
    }

    /// <summary>
    /// Burning up to the generation costs just the burn; beyond it the whole burn is raised by the cube of
    /// burn over generation. Without any generation there is no ratio to punish by, and the burn stands as it is.
    /// </summary>
    public static float Penalised(float burn, float generation)
    {
        if (burn <= generation || generation <= 0)
            return burn;
        var ratio = burn / generation;
        return burn * ratio * ratio * ratio;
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
        fortificationCount = Burning.Count,
        mapVision = Vision,
        defenseDiscount = DefenseDiscount,
        splashDamage = Splash,
        supportableLand = (float)Supportable,
        insurgency = Insurgency,
        annexations = 0,
        annexationCap = 0,
    };
}
