using Velmora.Engine.Scene;

namespace Velmora.Client.Stats;

// [Unbuilt] The stat info pop-up is built with the nation stats.
public sealed class StatInfoPanel : Behaviour
{
    static StatInfoPanel? instance;

    /// <summary>The scene's stat info pop-up, looked up among all objects, inactive ones included.</summary>
    public static StatInfoPanel? Instance => instance.Alive() ?? (instance = Objects.FindFirst<StatInfoPanel>(includeHidden: true));

    /// <summary>The pop-up counts as open while this object is active.</summary>
    public Node? panelRoot;

    public bool IsShowingCredits => throw new NotImplementedException("The stat info pop-up is not built yet.");

    public bool IsShowing(StatType stat) => throw new NotImplementedException("The stat info pop-up is not built yet.");

    public void Show(string title, string description, StatType stat, bool forceScroll) => throw new NotImplementedException("The stat info pop-up is not built yet.");

    public void OpenCredits() => throw new NotImplementedException("The stat info pop-up is not built yet.");

    public void Hide() => throw new NotImplementedException("The stat info pop-up is not built yet.");

    public static string GetTitle(StatType stat) => throw new NotImplementedException("The stat info pop-up is not built yet.");

    public static string GetDescription(StatType stat) => throw new NotImplementedException("The stat info pop-up is not built yet.");
}
