using Velmora.Engine.Scene;

namespace Velmora.Client.NationOptions;

// [Unbuilt] The migration panel is built with nation options.
public class MigratePanel : Behaviour
{
    /// <summary>Stores the last migration time (Unix seconds) and refreshes the cooldown.</summary>
    public virtual void SetLastMigrateTime(long unixTimestamp) { }
}
