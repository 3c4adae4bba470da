namespace Velmora.Client.Actions;

// [Unbuilt] The combat bar is built with the tile actions; only its splash switch is read and written so far.
public static class CombatBarController
{
    /// <summary>When true, every attack started on a phone is a splash attack.</summary>
    public static bool SplashEnabled;
}
