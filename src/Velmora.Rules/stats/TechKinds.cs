namespace Velmora.Rules.Stats;

/// <summary>The kind of a tech: how it is gained and how long its bonuses last.</summary>
public enum TechType
{
    Permanent = 0,
    PurchasableTemporary = 1,
    PurchasablePermanent = 2,
    RebirthBonus = 3,
    RebirthBonusTemporary = 4,
    RebirthBonusPermanent = 5,
}

/// <summary>A designer's grouping of techs; stored, never read by the rules.</summary>
public enum TechCategory
{
    Primitive = 0,
    Technology = 1,
    Biological = 2,
    Psionic = 3,
    General = 4,
}

/// <summary>What a tech bonus raises. The numbers are stored in the catalogue and sent by the server.</summary>
public enum BonusType
{
    Tech = 0,
    Psi = 1,
    Bio = 2,
    Max_Manpower = 3,
    Manpower_per_Attack = 4,
    Manpower_Regeneration = 5,
    Max_Energy = 6,
    Energy_Regeneration = 7,
    Hit_Points = 8,
    Hit_Point_Regeneration = 9,
    Agriculture = 10,
    Salvage_Percentage = 11,
    Alliances = 12,
    Actions = 13,
    XP = 14,
    Geographic_Efficiency = 15,
    Critical_Hit = 16,
    Fortification_Discount = 17,
    Fortification_Hit_Points = 18,
    Vision = 19,
    Invisibility = 20,
    Insurgency = 21,
    Defense_Discount = 22,
    Splash_Damage = 23,
    Credits = 24,
    Rebirth = 25,
    Members = 26,
    Total_Land_Area = 27,
    Allied_Bonus_Percent = 28,
    Nothing = 29,
    Offense_Tech = 30,
    Offensive_Psi = 31,
    Offensive_Bio = 32,
    Defensive_Tech = 33,
    Defensive_Psi = 34,
    Defensive_Bio = 35,
    Vampiric_Manpower = 36,
    Vampiric_Energy = 37,
}

public static class TechKinds
{
    /// <summary>Bought with credits rather than researched.</summary>
    public static bool IsBought(TechType type) => type is TechType.PurchasableTemporary or TechType.PurchasablePermanent;

    /// <summary>Bonus kinds added as plain amounts whatever their percentage flag says.</summary>
    public static bool IsAdditivePercent(BonusType type) => type is BonusType.Salvage_Percentage or BonusType.XP
        or BonusType.Geographic_Efficiency or BonusType.Critical_Hit or BonusType.Fortification_Discount
        or BonusType.Defense_Discount or BonusType.Splash_Damage or BonusType.Allied_Bonus_Percent;

    /// <summary>The name as shown: underscores become blanks.</summary>
    public static string DisplayName(BonusType type) => type.ToString().Replace('_', ' ');
}
