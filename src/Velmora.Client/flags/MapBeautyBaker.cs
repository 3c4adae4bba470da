/*
 * Photographs the map cell by cell with the main camera and saves the joined picture as a JPEG.
 * Update hears the key, Bake starts the routine unless one is running, and BakeCoroutine moves the
 * camera, waits for the tiles, renders into a small texture and copies its pixels into the large
 * one. It first disables the camera controller, hides overlays and records the camera's settings;
 * its finally block puts these back. The work is spread over many frames because the tile loader
 * needs them to fill each view.
 */
using System.Collections;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Flags;

/// <summary>
/// A developer tool: F11 photographs the whole map, without fog, borders, names or overlays, as a grid of camera
/// shots joined into one square picture, "MapBeautyBake.jpg" in the data folder. Such a picture can stand as the
/// overview's base picture, since it spans exactly the tile grid. A full bake takes over ten minutes.
/// </summary>
public sealed class MapBeautyBaker : Behaviour
{
    public const string FileName = "MapBeautyBake.jpg";
    const int JpegQuality = 95;

    public GridManager? gridManager;
    public int texSize = 4096;
    public int gridSteps = 16;
    public int framesPerCell = 60;
    /// <summary>
    /// This sets the length of a bake: 16 × 16 cells at 2.5 seconds are 640 seconds, before any
    /// extra waiting for tiles.
    /// </summary>
    public float minSecondsPerCell = 2.5f;
    public int settleFrames = 20;
    /// <summary>
    /// Caps all three waits of a cell together, so a loader that never settles can't hold up the
    /// bake for good.
    /// </summary>
    public int maxFramesPerCell = 1500;
    public KeyCode bakeKey = KeyCode.F11;
    public Color backgroundColor = new(0.09f, 0.22f, 0.42f, 1);

    bool _baking;

    protected override void Update()
    {
        if (Input.GetKeyDown(bakeKey))
            Bake();
    }

    public void Bake()
    {
        if (!_baking)
            StartRoutine(BakeCoroutine());
    }

    IEnumerator BakeCoroutine()
    {
        gridManager ??= Objects.FindFirst<GridManager>();
        // A width of 0 counts as a map not yet loaded, and would give cells without size.
        if (gridManager is not { mapW: > 0 } grid)
        {
            Log.Error("[MapBeautyBaker] GridManager not ready — is the map loaded?");
            yield break;
        }
        if (Camera.Main is not { } camera)
        {
            Log.Error("[MapBeautyBaker] No main camera.");
            yield break;
        }
        // Set only after the checks, so that a bake that gives up early does not block the next
        // one.
        _baking = true;
        Log.Info($"[MapBeautyBaker] Baking {texSize}×{texSize} in {gridSteps}×{gridSteps} steps…");
        var controller = camera.Node.Get<CameraController>() ?? Objects.FindFirst<CameraController>();
        var controllerWasOn = controller?.Enabled ?? false;
        // Left on, the controller could move the camera during the waits between shots.
        if (controller is not null)
            controller.Enabled = false;
        var hidden = HideOverlays();
        TerritoryManager.SuppressOverlays = true;
        TerritoryManager.Instance?.ClearAllOverlays();
        TerritoryManager.Instance?.HideAllNationLabels();
        // Taken before the first change to the camera, for the finally block to restore.
        var (position, size, clear, background) = (camera.Transform.Position, camera.OrthographicSize, camera.ClearFlags, camera.BackgroundColor);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = backgroundColor;
        var ts = grid.tileSize;
        float spanX = grid.mapW * ts / gridSteps, spanY = grid.mapH * ts / gridSteps;
        // Whole-number division: 4096 / 16 gives 256 pixels. texSize should be a multiple of
        // gridSteps, or a strip at the picture's far edges stays unfilled.
        var cell = texSize / gridSteps;
        var picture = new Texture2D(texSize, texSize) { Name = "MapBeautyBake" };
        var shot = new RenderTexture(cell, cell) { Name = "MapBeautyCell" };
        try
        {
            for (var gy = 0; gy < gridSteps; gy++)
            {
                for (var gx = 0; gx < gridSteps; gx++)
                {
                    // Sent for each cell, since a long bake may pass without any input from the
                    // player.
                    GameWebSocket.Instance?.SendActivityPing();
                    // Aims at the cell's centre. The map starts half a tile left of x 0 but at y
                    // 0, as tiles are centred on x and not on y. With ts 2 and both spans 40, cell
                    // 0,0 has its centre at (19, 20).
                    camera.Transform.Position = new(-ts / 2 + spanX * (gx + 0.5f), spanY * (gy + 0.5f), position.Z);
                    // This is half the view's height. The shot is square, so it covers spanY both
                    // ways, and neighbouring shots meet exactly only when spanX equals spanY.
                    camera.OrthographicSize = spanY / 2;
                    var started = Time.Realtime;
                    // A fixed wait comes first, so that a pending count of 0 read before the
                    // loader has reacted to the new view is not taken for a finished cell.
                    for (var f = 0; f < framesPerCell; f++)
                        yield return null;
                    var waited = framesPerCell;
                    while (Time.Realtime - started < minSecondsPerCell && waited < maxFramesPerCell)
                    {
                        waited++;
                        yield return null;
                    }
                    var calm = 0;
                    while (calm < settleFrames && waited < maxFramesPerCell)
                    {
                        // Counts calm frames in a row: one pending tile after 19 calm frames
                        // starts the count again at 0.
                        calm = grid.PendingTileCount == 0 ? calm + 1 : 0;
                        waited++;
                        yield return null;
                    }
                    if (calm < settleFrames)
                        Log.Warning($"[MapBeautyBaker] cell {gx},{gy}: the loader was still busy after {waited} frames ({grid.PendingTileCount} tiles pending) - this shot may be incomplete.");
                    // Set just for the shot and cleared after it, so the waiting frames still draw
                    // to the screen.
                    camera.TargetTexture = shot;
                    yield return Wait.EndOfFrame;
                    camera.Render();
                    var pixels = shot.ToTexture2D();
                    // Cell 3,2 at 256 pixels goes to (768, 512).
                    picture.SetPixels32(cell * gx, cell * gy, cell, cell, pixels.GetPixels32());
                    // Freed for each cell, or 256 textures would pile up over a default bake.
                    pixels.Destroy();
                    camera.TargetTexture = null;
                }
                Log.Info($"[MapBeautyBaker] {(gy + 1) * gridSteps}/{gridSteps * gridSteps} cells…");
            }
            var path = Path.Combine(EngineInfo.PersistentDataPath, FileName);
            File.WriteAllBytes(path, picture.EncodeToJPG(JpegQuality));
            Log.Info("[MapBeautyBaker] Saved " + path);
        }
        finally
        {
            // Also reached when a shot or the save throws, so the camera lets go of the texture
            // before it is destroyed below.
            camera.TargetTexture = null;
            (camera.Transform.Position, camera.OrthographicSize, camera.ClearFlags, camera.BackgroundColor) = (position, size, clear, background);
            if (controller is not null)
                controller.Enabled = controllerWasOn;
            TerritoryManager.SuppressOverlays = false;
            // Alive skips nodes that were destroyed while the bake ran.
            foreach (var node in hidden)
                node.Alive()?.SetActive(true);
            shot.Destroy();
            picture.Destroy();
            _baking = false;
        }
    }

    /// <summary>Hides the fog, borders, names, band and zone outlines and the map edge line; gives back those that were shown.</summary>
    static List<Node> HideOverlays()
    {
        // Managers not in the scene give null entries, which the pattern below drops together with
        // nodes already hidden.
        var nodes = new List<Node?>
        {
            FogOfWarManager.Instance?.Node, Objects.FindFirst<TileBorderRenderer>()?.Node, Objects.FindFirst<SettlementNameManager>()?.Node,
            MapPushBorder.Instance?.Node, MapPushBandOverlay.Instance?.Node, NooblandZoneBorder.Instance?.Node,
            Objects.FindFirst<MapEdgeBorder>()?.Node.Find("MapEdgeBorderLine"),
        };
        var hidden = new List<Node>();
        foreach (var node in nodes)
            if (node is { ActiveSelf: true })
            {
                node.SetActive(false);
                hidden.Add(node);
            }
        return hidden;
    }
}
