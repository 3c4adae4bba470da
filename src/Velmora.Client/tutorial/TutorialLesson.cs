namespace Velmora.Client.Tutorial;

/// <summary>
/// One lesson of the tutorial, made only by the catalogue. Fields left unset keep their empty value: no predicate,
/// no arrow, no labels, no actions, flags false.
/// </summary>
public sealed class TutorialLesson
{
    /// <summary>Unique id; written to the seen set when the lesson completes.</summary>
    public string Id = "";

    /// <summary>The lesson text (rich text), evaluated once each time the lesson is shown.</summary>
    public Func<string> Text = () => "";

    /// <summary>The lesson may be shown now; absent means always.</summary>
    public Func<bool>? Ready;

    /// <summary>The player has done what the lesson asks; absent means only a button ends it.</summary>
    public Func<bool>? Done;

    /// <summary>What the arrow points at; absent means no arrow.</summary>
    public Func<TutorialTarget>? Pointer;

    /// <summary>For a tile target, prefer the arrow below the tile.</summary>
    public bool ArrowBelow;

    /// <summary>The shown lesson may stay on screen; absent means always.</summary>
    public Func<bool>? StillValid;

    /// <summary>Caption of the main button; absent means "Skip" with a <see cref="Done"/>, else "Next".</summary>
    public string? NextLabel;

    /// <summary>Caption of a second button; absent means no second button.</summary>
    public string? SecondLabel;

    /// <summary>Run when the second button is pressed.</summary>
    public Action? OnSecond;

    /// <summary>Run when the lesson completes, by <see cref="Done"/> or the main button.</summary>
    public Action? OnComplete;

    /// <summary>Shown only once "advanced_on" is in the seen set; set by the catalogue for every non-basic lesson.</summary>
    public bool Advanced;

    /// <summary>Show the compass rose while this lesson is up.</summary>
    public bool CompassOverlay;

    /// <summary>The lesson may be chosen, and stay visible, while a panel blocks the map.</summary>
    public bool ShowOverPanels;

    /// <summary>Run when the lesson is shown.</summary>
    public Action? OnShow;

    /// <summary>The main button's caption as shown.</summary>
    public string MainCaption => NextLabel ?? (Done is not null ? "Skip" : "Next");
}
