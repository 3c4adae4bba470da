using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

// [Unbuilt] The combat bar is built with the tile actions; only its splash switch and what the socket link calls are here.
public class CombatBarController : Single<CombatBarController>
{
    /// <summary>When true, every attack started on a phone is a splash attack.</summary>
    public static bool SplashEnabled;

    /// <summary>Shows or removes a tile's hit-point bar from the server's figures.</summary>
    public virtual void ApplyRemoteTileHP(int tileX, int tileY, float newTileHP, float tileMaxHP, float regenHPPerMin) { }

    /// <summary>Ends every attack in progress.</summary>
    public virtual void CancelAllCombats() { }
}
