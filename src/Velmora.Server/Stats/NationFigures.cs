using Velmora.Rules.Stats;
using Velmora.Server.Fortifications;

namespace Velmora.Server.Stats;

/// <summary>
/// The nation's stats as the world computes them, from the same catalogue, defaults and formulas as the client:
/// defaults, then the active techs' flats and percentages on the post-flat value, then the geographic scaling.
/// Held resource tiles add to the stats and burn manpower past their limits; structures burn energy.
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

    /// <summary>What the allies add together: already in the maxima and rates, and on top of Tech, Bio and Psi in the finals.</summary>
    public AllyShare Allies { get; init; } = AllyShare.None;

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

    /// <summary>The eleven stats that are scaled by geographic efficiency and burn manpower past their limits, in order.</summary>
    public static readonly (string Stat, BonusType Kind)[] BurnStats =
    [
        ("Tech", BonusType.Tech), ("Bio", BonusType.Bio), ("Psi", BonusType.Psi), ("ManpowerGenerationRate", BonusType.Manpower_Regeneration),
        ("EnergyGenerationRate", BonusType.Energy_Regeneration), ("OffensiveTech", BonusType.Offense_Tech), ("DefensiveTech", BonusType.Defensive_Tech),
        ("OffensiveBio", BonusType.Offensive_Bio), ("DefensiveBio", BonusType.Defensive_Bio), ("OffensivePsi", BonusType.Offensive_Psi),
        ("DefensivePsi", BonusType.Defensive_Psi),
    ];

    /// <summary>The stats whose bought techs also take their share of what resources add (flat and percentage values alike).</summary>
    static readonly (string Stat, BonusType Kind)[] BoughtOnResources =
    [
        ("HitPointsPerSquare", BonusType.Hit_Points), ("EnergyGenerationRate", BonusType.Energy_Regeneration),
        ("ManpowerGenerationRate", BonusType.Manpower_Regeneration), ("ManpowerMax", BonusType.Max_Manpower),
    ];

    /// <summary>What resources add to each stat, by stat name, after the techs' shares of it.</summary>
    public IReadOnlyDictionary<string, float> FromResources { get; init; } = new Dictionary<string, float>();

    /// <summary>The manpower each of the eleven burn stats costs an hour, in <see cref="BurnStats"/> order.</summary>
    public IReadOnlyList<float> StatBurns { get; init; } = new float[11];

    /// <summary>The manpower all stats burn an hour, taken off the manpower rate.</summary>
    public float ManpowerBurn { get; init; }

    public static NationFigures Compute(int level, IReadOnlyCollection<(int X, int Y)> tiles, IEnumerable<string> researched,
        IReadOnlyCollection<Upkeep>? structures = null, IReadOnlyDictionary<string, float>? resources = null)
    {
        var d = StatData.Defaults;
        var flat = new Dictionary<BonusType, float>();
        var percent = new Dictionary<BonusType, float>();
        var bought = new Dictionary<BonusType, float>();
        var switches = new HashSet<BonusType>();
        // The burn limit counts researched techs only: bought and temporary ones raise a stat, never its free share.
        var researchedFlat = new Dictionary<BonusType, float>();
        var researchedPercent = new Dictionary<BonusType, float>();
        foreach (var tech in ActiveTechs(researched))
            foreach (var bonus in tech.bonuses)
            {
                var isBought = TechKinds.IsBought(tech.techType);
                if (isBought)
                    bought[bonus.type] = bought.GetValueOrDefault(bonus.type) + bonus.value;
                if (bonus.type is BonusType.Invisibility or BonusType.Insurgency)
                    switches.Add(bonus.type);
                else
                {
                    var (all, own) = TechKinds.IsAdditivePercent(bonus.type) || !bonus.percentage ? (flat, researchedFlat) : (percent, researchedPercent);
                    all[bonus.type] = all.GetValueOrDefault(bonus.type) + bonus.value;
                    if (!isBought)
                        own[bonus.type] = own.GetValueOrDefault(bonus.type) + bonus.value;
                }
            }
        float Value(BonusType kind, float start) => StatFormulas.WithPercent(start + flat.GetValueOrDefault(kind), percent.GetValueOrDefault(kind));
        float ResearchedValue(BonusType kind, float start) =>
            StatFormulas.WithPercent(start + researchedFlat.GetValueOrDefault(kind), researchedPercent.GetValueOrDefault(kind));

        // Resources come after the techs: White earns the techs' percentage of what they add, and a few stats the
        // bought techs' share of it; the rest take the resources as they are.
        var res = resources ?? new Dictionary<string, float>();
        var fromResources = new Dictionary<string, float>(StringComparer.Ordinal);
        float WithResources(string stat, float beforeResources)
        {
            var r = res.GetValueOrDefault(stat);
            var extra = stat switch
            {
                "Tech" => Math.Max(0, r) * percent.GetValueOrDefault(BonusType.Tech) / 100f,
                "Bio" => Math.Max(0, r) * percent.GetValueOrDefault(BonusType.Bio) / 100f,
                "Psi" => Math.Max(0, r) * percent.GetValueOrDefault(BonusType.Psi) / 100f,
                _ => 0f,
            };
            foreach (var (boughtStat, kind) in BoughtOnResources)
                if (boughtStat == stat && bought.GetValueOrDefault(kind) is > 0 and var share && r > 0)
                    extra += share / 100f * r;
            if (r + extra != 0)
                fromResources[stat] = r + extra;
            return beforeResources + r + extra;
        }

        var supportable = StatFormulas.SupportableLand(level) + (int)flat.GetValueOrDefault(BonusType.Total_Land_Area) + (int)res.GetValueOrDefault("SupportableLand");
        var shape = LandShape.Measure(tiles, supportable, flat.GetValueOrDefault(BonusType.Geographic_Efficiency));
        var geo = tiles.Count == 0 ? shape.Efficiency
            : Math.Clamp(shape.Efficiency + StatFormulas.CapResourceGeo(res.GetValueOrDefault("GeographicEfficiency")), 0f, 100f);
        float Scaled(float v) => StatFormulas.GeoScaled(v, geo);
        foreach (var stat in (ReadOnlySpan<string>)["SupportableLand", "GeographicEfficiency"])
            if (res.GetValueOrDefault(stat) is not 0 and var r)
                fromResources[stat] = r;

        var mpMax = WithResources("ManpowerMax", Value(BonusType.Max_Manpower, d.manpowerMax));
        var burnStarts = new Dictionary<BonusType, float>
        {
            [BonusType.Tech] = d.tech,
            [BonusType.Bio] = d.bio,
            [BonusType.Psi] = d.psi,
            [BonusType.Manpower_Regeneration] = d.manpowerGenerationRate,
            [BonusType.Energy_Regeneration] = d.energyGenerationRate,
        };
        var burnValues = new float[BurnStats.Length];
        var burns = new float[BurnStats.Length];
        for (var i = 0; i < BurnStats.Length; i++)
        {
            var (stat, kind) = BurnStats[i];
            var before = Value(kind, burnStarts.GetValueOrDefault(kind));
            burnValues[i] = WithResources(stat, before);
            var limit = i < 4 ? StatFormulas.DefaultBurnLimitWhite : i == 4 ? StatFormulas.DefaultBurnLimitEnergy : StatFormulas.DefaultBurnLimitRedBlue;
            var own = ResearchedValue(kind, burnStarts.GetValueOrDefault(kind));
            burns[i] = StatFormulas.Burn(burnValues[i] - before, own, mpMax, limit, StatFormulas.DefaultBurnFloor);
        }

        var fortDiscount = d.fortificationDiscount + flat.GetValueOrDefault(BonusType.Fortification_Discount);
        var defenseDiscount = d.defenseDiscount + flat.GetValueOrDefault(BonusType.Defense_Discount);
        var energyRate = Scaled(burnValues[4]);
        var burning = (structures ?? []).Select(s => (s, Discounted(s, fortDiscount, defenseDiscount))).ToList();
        var upkeep = burning.Sum(b => b.Item2);
        return new NationFigures
        {
            Level = level,
            Tiles = tiles.Count,
            MainLandmass = shape.Main,
            Geo = geo,
            Tech = Scaled(burnValues[0]),
            Bio = Scaled(burnValues[1]),
            Psi = Scaled(burnValues[2]),
            OffensiveTech = Scaled(burnValues[5]),
            DefensiveTech = Scaled(burnValues[6]),
            OffensiveBio = Scaled(burnValues[7]),
            DefensiveBio = Scaled(burnValues[8]),
            OffensivePsi = Scaled(burnValues[9]),
            DefensivePsi = Scaled(burnValues[10]),
            MpMax = mpMax,
            MpRate = Scaled(burnValues[3]),
            StatBurns = burns,
            ManpowerBurn = burns.Sum(),
            FromResources = fromResources,
            EnergyMax = WithResources("EnergyReserves", Value(BonusType.Max_Energy, d.energyReserves)),
            EnergyRate = energyRate,
            EnergyBurn = Penalised(upkeep, energyRate),
            Upkeep = upkeep,
            Burning = burning,
            MpPerAttack = WithResources("ManpowerPerAttack", Value(BonusType.Manpower_per_Attack, d.manpowerPerAttack)),
            HitPoints = WithResources("HitPointsPerSquare", Value(BonusType.Hit_Points, d.hitPointsPerSquare)),
            HitPointsRestore = WithResources("HitPointsRestoreRate", Value(BonusType.Hit_Point_Regeneration, d.hitPointsRestoreRate)),
            Agriculture = WithResources("Agriculture", Value(BonusType.Agriculture, 0)),
            Salvage = MathF.Min(100, d.salvageValue + flat.GetValueOrDefault(BonusType.Salvage_Percentage)),
            MaxAlliances = (int)Value(BonusType.Alliances, 0),
            AlliedBonusPct = 85 + flat.GetValueOrDefault(BonusType.Allied_Bonus_Percent),
            Actions = (int)Value(BonusType.Actions, d.maxSimultaneousAttacks),
            XpMultiplier = d.experienceMultiplier + flat.GetValueOrDefault(BonusType.XP),
            Crit = d.criticalHitChance + flat.GetValueOrDefault(BonusType.Critical_Hit),
            FortDiscount = fortDiscount,
            FortHitPoints = Value(BonusType.Fortification_Hit_Points, d.fortificationHitPoints),
            Vision = (int)WithResources("MapVision", Value(BonusType.Vision, d.mapVision)),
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
    static float Discounted(Upkeep s, float fortDiscount, float defenseDiscount) => s.BurnPerHour * Share(s.Family, fortDiscount, defenseDiscount);

    static float Share(string family, float fortDiscount, float defenseDiscount)
    {
        static float Off(float pct) => 1f - Math.Clamp(pct, 0f, 100f) / 100f;
        return family switch
        {
            StructureTable.Wall => Off(fortDiscount) * Off(defenseDiscount),
            "store" => Off(fortDiscount),
            _ => Off(defenseDiscount),
        };
    }

    /// <summary>The part of a structure's listed price and upkeep this nation pays, after the same discounts.</summary>
    public float PriceShare(string family) => Share(family, FortDiscount, DefenseDiscount);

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

    /// <summary>
    /// Incognito's price: Tech, Bio, Psi, the manpower and energy generation and the red and blue stats burn by 60%
    /// with one of its techs researched, 40% with two and 20% with all three.
    /// </summary>
    public NationFigures Incognito(int unlockTechs)
    {
        var keep = 1f - IncognitoBurn(unlockTechs);
        return this with
        {
            Tech = Tech * keep,
            Bio = Bio * keep,
            Psi = Psi * keep,
            OffensiveTech = OffensiveTech * keep,
            DefensiveTech = DefensiveTech * keep,
            OffensiveBio = OffensiveBio * keep,
            DefensiveBio = DefensiveBio * keep,
            OffensivePsi = OffensivePsi * keep,
            DefensivePsi = DefensivePsi * keep,
            MpRate = MpRate * keep,
            EnergyRate = EnergyRate * keep,
        };
    }

    /// <summary>
    /// The figures with the allies' shares: their capacities and rates join the nation's, while Tech, Bio and Psi
    /// stay the nation's own and the allies' part is added only to the final values.
    /// </summary>
    public NationFigures WithAllies(IEnumerable<AllyShare> shares)
    {
        var total = shares.Aggregate(AllyShare.None, (sum, s) => sum with
        {
            Tech = sum.Tech + s.Tech,
            Bio = sum.Bio + s.Bio,
            Psi = sum.Psi + s.Psi,
            MpRate = sum.MpRate + s.MpRate,
            EnergyRate = sum.EnergyRate + s.EnergyRate,
            MpMax = sum.MpMax + s.MpMax,
            EnergyMax = sum.EnergyMax + s.EnergyMax,
        });
        return this with
        {
            Allies = total,
            MpMax = MpMax + total.MpMax,
            EnergyMax = EnergyMax + total.EnergyMax,
            MpRate = MpRate + total.MpRate,
            EnergyRate = EnergyRate + total.EnergyRate,
        };
    }

    public static float IncognitoBurn(int unlockTechs) => unlockTechs switch
    {
        <= 1 => 0.6f,
        2 => 0.4f,
        _ => 0.2f,
    };

    /// <summary>The "nation_stats_update" payload: every member, always, since absent ones read as 0.</summary>
    public object Snapshot() => new
    {
        tech = Tech,
        bio = Bio,
        psi = Psi,
        geoEfficiency = Geo,
        techFinal = Tech + Allies.Tech,
        bioFinal = Bio + Allies.Bio,
        psiFinal = Psi + Allies.Psi,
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
        burnTech = StatBurns[0],
        burnBio = StatBurns[1],
        burnPsi = StatBurns[2],
        burnMpRate = StatBurns[3],
        burnEnergyRate = StatBurns[4],
        burnOffensiveTech = StatBurns[5],
        burnDefensiveTech = StatBurns[6],
        burnOffensiveBio = StatBurns[7],
        burnDefensiveBio = StatBurns[8],
        burnOffensivePsi = StatBurns[9],
        burnDefensivePsi = StatBurns[10],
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

/// <summary>
/// What one ally passes on, or all of them together: its allied percentage of what its resource tiles add to its
/// Tech, Bio, Psi, generation rates and capacities, and half that of its resource defence, which helps only when
/// the nation defends. Its researched techs are its own and are never shared, nor is any attack bonus.
/// </summary>
public sealed record AllyShare(string AllyId, float Tech, float Bio, float Psi, float MpRate, float EnergyRate, float MpMax, float EnergyMax,
    float Geo, float Pct, float DefenseTech = 0, float DefenseBio = 0, float DefensePsi = 0)
{
    public static readonly AllyShare None = new("", 0, 0, 0, 0, 0, 0, 0, 0, 0);
}
