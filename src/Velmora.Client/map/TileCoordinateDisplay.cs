/*
 * Writes the looked-at tile into one or two labels. Start picks the camera and styles the labels;
 * each Update then takes a world point from the camera or the pointer, Relative turns it into an
 * offset from the centre tile, and MainText words it. _shown keeps the last offset together with
 * the two display flags, so a change in any of them rewrites the texts, and setting it to null
 * forces a rewrite.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

/// <summary>Where on the map the player is looking, from the map centre: "Center", or "100 N" with "0, 100" beside it.</summary>
public sealed class TileCoordinateDisplay : Behaviour
{
    const float MainOutline = 0.4f;
    const float RawOutline = 0.6f;

    public GridManager? gridManager;
    public TextLabel? coordinateText;
    public TextLabel? rawCoordinateText;
    public float tileSize = 1f;
    public bool trackCameraCenter = true;
    public bool showDistance = true;
    public bool showDirection = true;
    public Camera? mainCamera;

    protected override void Start()
    {
        Log.Info(string.Format("[START] TileCoordinateDisplay at t={0:F2}s", Time.Realtime));
        // Replaces whatever mainCamera held before: the main camera, else the first one listed.
        // With no camera the field is null and Update does nothing.
        mainCamera = Camera.Main ?? (Camera.AllCameras.Count > 0 ? Camera.AllCameras[0] : null);
        if (coordinateText is not null)
        {
            coordinateText.Node.SetActive(true);
            Style(coordinateText, MainOutline);
        }
        if (rawCoordinateText is not null)
            Style(rawCoordinateText, RawOutline);
        // Names on the map make way for the coordinates over them.
        foreach (var label in (ReadOnlySpan<TextLabel?>)[coordinateText, rawCoordinateText])
            if (label is not null)
                Velmora.Client.Territory.MapTextRoom.KeepOverMap(label);
    }

    static void Style(TextLabel label, float outline)
    {
        label.Color = Color.White;
        label.Bold = true;
        label.OutlineWidth = outline;
        label.OutlineColor = new Color32(0, 0, 0, 255);
    }

    protected override void Update()
    {
        if (coordinateText is null || gridManager.Alive() is not { } grid || mainCamera.Alive() is not { } cam)
            return;
        int w = grid.MapWidth, h = grid.MapHeight;
        // A size of 0 would give Relative an upper limit of -1, and Math.Clamp throws when the
        // maximum is below the minimum.
        if (w == 0 || h == 0)
            return;
        Vector3 point;
        if (trackCameraCenter)
        {
            point = cam.Transform.Position;
        }
        else if (EventSystem.IsPointerOverWidget())
        {
            // Forgotten so that the text comes back when the pointer leaves the widget over the
            // same tile as before.
            _shown = null;
            coordinateText.Text = "";
            if (rawCoordinateText is not null)
                rawCoordinateText.Text = "";
            return;
        }
        else
        {
            point = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0));
        }
        var (dx, dy) = Relative(point, tileSize, w, h);
        // A still frame allocates nothing: the texts are made again only when the tile changes.
        if (_shown == (dx, dy, showDistance, showDirection))
            return;
        _shown = (dx, dy, showDistance, showDirection);
        coordinateText.Text = MainText(dx, dy, showDistance, showDirection);
        if (rawCoordinateText is not null)
            rawCoordinateText.Text = string.Format("{0}, {1}", dx, dy);
    }

    (int, int, bool, bool)? _shown;

    /// <summary>The tile under a world point, clamped into the map, relative to the centre tile.</summary>
    public static (int dx, int dy) Relative(Vector3 world, float tileSize, int w, int h)
    {
        // Across, a tile is centred on its multiple of the tile size, so x rounds; upwards it
        // starts there, so y floors. At tile size 1 on a 10 by 10 map, (2.6, 2.6) is tile (3, 2),
        // which gives (-2, -3).
        var gx = Math.Clamp((int)MathF.Round(world.X / tileSize, MidpointRounding.ToEven), 0, w - 1);
        var gy = Math.Clamp((int)MathF.Floor(world.Y / tileSize), 0, h - 1);
        return (gx - w / 2, gy - h / 2);
    }

    public static string MainText(int dx, int dy, bool showDistance, bool showDirection)
    {
        if (dx == 0 && dy == 0)
            return "Center";
        // Straight-line distance in whole tiles: (3, 4) gives 5 and (1, 1) gives 1. The casts to
        // float come before the products, which keeps them from overflowing int.
        var distance = (int)MathF.Round(MathF.Sqrt((float)dx * dx + (float)dy * dy), MidpointRounding.ToEven);
        var text = showDistance && distance > 0 ? distance.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (showDirection)
            text = text.Length > 0 ? text + " " + MapCoordinates.CompassDirection(dx, dy) : MapCoordinates.CompassDirection(dx, dy);
        return text;
    }
}
