using Velmora.Engine.Text;
using Velmora.Engine.Scene;

namespace Velmora.Client.Profiles;

// [Unbuilt] Another nation's info panel is built with the profiles and info panels.
public sealed class NationInfoPanel : Single<NationInfoPanel>
{
    public void Hide() => throw new NotImplementedException("The nation info panel is not built yet.");

    /// <summary>Shows the player's own nation name.</summary>
    public TextLabel? yourNationNameInChart;

    /// <summary>None drops all cached nation info; an id drops that nation's.</summary>
    public static void InvalidateCache(string? nationId) { }

    /// <summary>Fetches a nation's card in the background so its info opens at once.</summary>
    public static void Prefetch(string? worldId, string? nationId) { }

    /// <summary>Opens the panel for a nation known by name; the panel reports a name it cannot find.</summary>
    public static void ShowByName(string? worldId, string? nationName) { }

    /// <summary>Opens the panel for a nation known by id, with the name known so far.</summary>
    public static void Show(string? worldId, string? nationId, string? knownName) { }

    /// <summary>True while the panel is on screen.</summary>
    public static bool IsOpen => Instance?.Node.ActiveInHierarchy ?? false;
}
