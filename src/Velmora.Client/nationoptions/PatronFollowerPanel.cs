using Velmora.Engine.Scene;

namespace Velmora.Client.NationOptions;

// [Unbuilt] The patrons and followers panel is built with the nation options.
public sealed class PatronFollowerPanel : Single<PatronFollowerPanel>
{
    /// <summary>Shows the panel over the Options dialog.</summary>
    public void Show() => throw new NotImplementedException("The patrons panel is not built yet.");

    /// <summary>Deactivates the panel and its click blocker.</summary>
    public void Hide() => throw new NotImplementedException("The patrons panel is not built yet.");

    /// <summary>Refreshes the panel when it is shown.</summary>
    public void OnServerNudge() { }
}
