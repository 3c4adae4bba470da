using Velmora.Client.Stats;

namespace Velmora.Client.Actions;

/// <summary>
/// Which of Tech, Bio and Psi each side would fight with. They beat one another in a circle (Tech beats Bio, Bio
/// beats Psi, Psi beats Tech): a stat counts double against the one it beats and half against the one that beats it.
/// The attacker picks the stat whose worst case is best; the defender answers with the stat that makes it worst.
/// </summary>
public static class CombatResolver
{
    public const float STAT_COMBO_STRONG = 2f;
    public const float STAT_COMBO_WEAK = 0.5f;

    // Row: the attacker's stat, column: the defender's, both Tech, Bio, Psi. The defender's value is multiplied by it.
    static readonly float[,] Effectiveness =
    {
        { 1f, STAT_COMBO_WEAK, STAT_COMBO_STRONG },
        { STAT_COMBO_STRONG, 1f, STAT_COMBO_WEAK },
        { STAT_COMBO_WEAK, STAT_COMBO_STRONG, 1f },
    };

    static readonly StatType[] CombatStats = [StatType.Tech, StatType.Bio, StatType.Psi];

    public static void GetDominantStats(
        float atkTech, float atkBio, float atkPsi, float atkOffTech, float atkOffBio, float atkOffPsi,
        float defTech, float defBio, float defPsi, float defDefTech, float defDefBio, float defDefPsi,
        out StatType attackerStat, out StatType defenderStat)
    {
        Span<float> attack = [Sum(atkTech, atkOffTech), Sum(atkBio, atkOffBio), Sum(atkPsi, atkOffPsi)];
        Span<float> defence = [Sum(defTech, defDefTech), Sum(defBio, defDefBio), Sum(defPsi, defDefPsi)];
        int bestAttack = 0, bestAnswer = 0;
        var bestWorst = float.NegativeInfinity;
        for (var i = 0; i < 3; i++)
        {
            var worst = float.PositiveInfinity;
            var answer = 0;
            for (var j = 0; j < 3; j++)
            {
                var ratio = attack[i] / (defence[j] * Effectiveness[i, j]);
                if (ratio < worst)
                {
                    worst = ratio;
                    answer = j;
                }
            }
            if (worst > bestWorst)
            {
                bestWorst = worst;
                bestAttack = i;
                bestAnswer = answer;
            }
        }
        attackerStat = CombatStats[bestAttack];
        defenderStat = CombatStats[bestAnswer];
    }

    static float Sum(float value, float bonus) => MathF.Max(1f, value + bonus);
}
