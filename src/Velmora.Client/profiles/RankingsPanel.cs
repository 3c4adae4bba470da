using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Client.Profiles;

// [Unbuilt] The rankings panel is built with profiles, rankings and crests.
public class RankingsPanel : Single<RankingsPanel>
{
    /// <summary>The last ten boards received, over HTTP or pushed.</summary>
    public static RankingsResult? LastResult;

    public virtual void PopulateAll(RankingsResult result) => LastResult = result;
}
