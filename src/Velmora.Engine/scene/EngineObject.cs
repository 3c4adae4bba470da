namespace Velmora.Engine.Scene;

/// <summary>
/// Anything that lives in the scene tree and can be destroyed: nodes and their components.
/// A destroyed object stays a valid C# reference but counts as absent: test it with <c>thing.Alive()</c>.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>True once the object has been destroyed (at frame end for <c>Objects.Destroy</c>).</summary>
    public bool IsDestroyed => destroyed;
}

public static class EngineObjectExtensions
{
    /// <summary>
    /// The object itself while it lives, else null, so <c>panel.Alive()?.Show()</c> never reaches a destroyed panel.
    /// </summary>
    public static T? Alive<T>(this T? thing) where T : EngineObject => thing is null || thing.destroyed ? null : thing;
}
