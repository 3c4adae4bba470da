using System.Collections;
using Velmora.Engine.Scene;

namespace Velmora.Client.Flags;

// [Unbuilt] Map flags are built with map flags and world overview; here is only what the socket link calls.
public class MapFlagManager : Single<MapFlagManager>
{
    /// <summary>A routine, run on the flag manager, that reloads the nation's flags.</summary>
    public virtual IEnumerator RefreshFromServer()
    {
        yield break;
    }
}
