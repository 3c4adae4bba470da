using Velmora.Engine.Scene;

namespace Velmora.Client.Nation;

// [Unbuilt] The rank privileges help panel is built with the nation membership.
public sealed class RankInfoPanel : Single<RankInfoPanel>
{
    public void Hide() => throw new NotImplementedException("The rank help panel is not built yet.");
}
