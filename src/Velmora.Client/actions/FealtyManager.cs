using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

// [Unbuilt] The fealty gate is built with tile actions and combat; here is only what the socket link calls.
public class FealtyManager : Single<FealtyManager>
{
    /// <summary>Forgets the fetched fealty status and fetches it again.</summary>
    public virtual void RefreshStatus() { }
}
