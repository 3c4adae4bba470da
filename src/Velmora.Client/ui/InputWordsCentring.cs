/*
 * Centres the text of single-line fields whenever a scene loads, hidden fields included. Watch
 * subscribes before the first scene, and OnLoaded passes each root node to CentreAll.
 */
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>Single-line input fields of every scene show their words, and their hint, on the middle line of the box.</summary>
public static class InputWordsCentring
{
    [Startup(StartupPhase.BeforeFirstScene)]
    public static void Watch()
    {
        // Unsubscribing first keeps a single subscription if Watch runs again.
        Scenes.Loaded -= OnLoaded;
        Scenes.Loaded += OnLoaded;
    }

    static void OnLoaded(LoadedScene scene)
    {
        foreach (var root in scene.RootNodes)
            CentreAll(root);
    }

    internal static void CentreAll(Node root)
    {
        foreach (var field in root.GetAllInChildren<TextField>(includeHidden: true))
        {
            // Multi-line fields keep their own alignment.
            if (field.LineType != LineType.SingleLine) continue;
            // A component that is not a TextLabel becomes null here, which Centre ignores.
            Centre(field.TextComponent as TextLabel);
            Centre(field.Placeholder as TextLabel);
        }
    }

    static void Centre(TextLabel? label)
    {
        if (label != null && label.VerticalAlignment != VerticalAlign.Middle)
            label.VerticalAlignment = VerticalAlign.Middle;
    }
}
