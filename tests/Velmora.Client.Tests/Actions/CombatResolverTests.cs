using Velmora.Client.Actions;
using Velmora.Client.Stats;

namespace Velmora.Client.Tests.Actions;

public sealed class CombatResolverTests
{
    static (StatType, StatType) Resolve(float[] a, float[] d)
    {
        CombatResolver.GetDominantStats(a[0], a[1], a[2], a[3], a[4], a[5], d[0], d[1], d[2], d[3], d[4], d[5], out var atk, out var def);
        return (atk, def);
    }

    [Fact]
    public void Even_sides_fight_tech_against_psi() =>
        Assert.Equal((StatType.Tech, StatType.Psi), Resolve(new float[6], new float[6]));

    [Fact]
    public void A_tech_attacker_meets_a_bio_defender_with_tech() =>
        Assert.Equal((StatType.Tech, StatType.Bio), Resolve([100, 1, 1, 0, 0, 0], [1, 100, 1, 0, 0, 0]));

    [Fact]
    public void Bonuses_count_and_a_negative_sum_counts_as_one()
    {
        // Psi 5 + 95 is the attacker's only real stat. The defender's Tech (50 - 60) counts as 1; against Psi its
        // Bio (10, doubled to 20) leaves the attacker the least, so Bio answers.
        Assert.Equal((StatType.Psi, StatType.Bio), Resolve([1, 1, 5, 0, 0, 95], [50, 10, 10, -60, 0, 0]));
    }
}
