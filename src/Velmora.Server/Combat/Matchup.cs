namespace Velmora.Server.Combat;

/// <summary>
/// Tech beats Bio, Bio beats Psi, Psi beats Tech: a stat counts double against the one it beats and half against
/// the one that beats it. The attacker fights with the stat whose worst case is best; the defender answers with
/// the stat that makes it worst. The ratio is that worst case, which multiplies the attack's manpower.
/// </summary>
public static class Matchup
{
    public static readonly string[] Names = ["tech", "bio", "psi"];

    static readonly float[,] Effect = { { 1f, 0.5f, 2f }, { 2f, 1f, 0.5f }, { 0.5f, 2f, 1f } };

    public readonly record struct Result(int Attacker, int Defender, float Ratio);

    /// <summary>Attack and defence values in the order Tech, Bio, Psi; each counts at least 1.</summary>
    public static Result Decide(ReadOnlySpan<float> attack, ReadOnlySpan<float> defence)
    {
        var best = new Result(0, 0, float.NegativeInfinity);
        for (var i = 0; i < 3; i++)
        {
            var worst = float.PositiveInfinity;
            var answer = 0;
            for (var j = 0; j < 3; j++)
            {
                var ratio = Math.Max(1f, attack[i]) / (Math.Max(1f, defence[j]) * Effect[i, j]);
                if (ratio < worst)
                {
                    worst = ratio;
                    answer = j;
                }
            }
            if (worst > best.Ratio)
                best = new Result(i, answer, worst);
        }
        return best;
    }
}
