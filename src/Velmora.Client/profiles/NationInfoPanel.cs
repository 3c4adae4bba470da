using Velmora.Engine.Scene;

namespace Velmora.Client.Profiles;

// [Unbuilt] Another nation's info panel is built with the profiles and info panels.
public sealed class NationInfoPanel : Single<NationInfoPanel>
{
    public void Hide() => throw new NotImplementedException("The nation info panel is not built yet.");
}
