using Velmora.Engine.Scene;

namespace Velmora.Client.Stats;

// [Unbuilt] The level experience curve is built with the nation stats.
public sealed class LevelConfig : Behaviour
{
    /// <summary>The experience needed for a level, the level first lowered by the rebirth bonus.</summary>
    public double GetXPForLevelWithRebirth(int actualLevel, int rebirthBonus) =>
        throw new NotImplementedException("The level curve is not built yet.");
}
