using Velmora.Engine;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tutorial;

/// <summary>What the tutorial arrow points at: a rectangle of the interface, a map tile, or nothing.</summary>
public readonly record struct TutorialTarget(RectTransform? Ui, bool HasTile, Vector2Int Tile)
{
    /// <summary>Nothing to point at.</summary>
    public static TutorialTarget None => default;

    public static TutorialTarget OfUi(RectTransform? ui) => new(ui, false, default);

    public static TutorialTarget OfTile(Vector2Int tile) => new(null, true, tile);

    /// <summary>Whether there is anything to point at.</summary>
    public bool IsEmpty => Ui is null && !HasTile;
}
