using Velmora.Client.Map;

namespace Velmora.Client.Fortifications;

// [Unbuilt] Structures are built with fortifications; here is only what the tile menu and the walks call.
public partial class FortificationManager
{
    /// <summary>One structure the tile menu offers to build: what is sent, the row's label and the name in the choice list.</summary>
    public readonly record struct BuildOption(string Key, string Label, string Name);

    /// <summary>The structures that may be built on the own tile, in the menu's order.</summary>
    public List<BuildOption> BuildOptions(Vector2Int tile, TileData data) => [];

    /// <summary>The option the player chose last among these, if any.</summary>
    public static BuildOption? ChosenOption(IEnumerable<BuildOption> options) => null;

    public static void SetChosen(string? key) { }

    public void Fortify(Vector2Int tile, string? kind) => throw new NotImplementedException("Structures are not built yet.");

    /// <summary>Credits to finish the tile's structure now; 0 when nothing is being built there.</summary>
    public int CompletionCost(Vector2Int tile) => 0;

    public void Complete(Vector2Int tile) => throw new NotImplementedException("Structures are not built yet.");

    public bool CanOfferInfo(Vector2Int tile, TileData data) => false;

    public string InfoLabel(Vector2Int tile) => "Structure Info";

    public void ShowInfo(Vector2Int tile) { }

    public string SalvageLabel(Vector2Int tile = default) => "Salvage";

    /// <summary>A finished own wall, which instant movement carries along.</summary>
    public bool IsCarryableWall(Vector2Int tile) => false;

    /// <summary>Reserves the move of a wall from one tile to the next; false when it cannot go.</summary>
    public bool PlanCarry(Vector2Int from, Vector2Int to) => false;

    /// <summary>Moves the reserved wall and tells the server ("fort_carry").</summary>
    public void CompleteCarry(Vector2Int from, Vector2Int to) { }

    /// <summary>Drops the wall move reserved onto the tile.</summary>
    public void CancelCarry(Vector2Int to) { }
}
