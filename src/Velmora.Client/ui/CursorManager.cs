/*
 * Prepares the game's cursor pictures once, in Start, and afterwards only switches between them.
 * SetMapHover and SetMapGrab store a flag and call Apply when it changes; Apply picks a picture by
 * priority and hands it to the platform cursor. A flag set before Start is kept, and Start's own
 * Apply then honours it.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Client.Ui;

/// <summary>
/// The game's own mouse cursors on PCs: the pointer, an open hand over the overview map and a closed hand while the
/// map is dragged. The map sets the two flags; the cursor changes only when one of them does.
/// </summary>
public sealed class CursorManager : Single<CursorManager>
{
    public Texture2D? cursorTexture;
    public Vector2 cursorHotspot;
    public float cursorScale = 1;
    public Texture2D? mapHoverCursorTexture;
    public Vector2 mapHoverCursorHotspot;
    public float mapHoverCursorScale = 0.7f;
    /// <summary>
    /// While true, the two authored map hotspots are ignored and the middle of the picture is used.
    /// </summary>
    public bool centerMapCursorHotspots = true;
    public Texture2D? mapGrabCursorTexture;
    public Vector2 mapGrabCursorHotspot;
    public float mapGrabShrink = 0.85f;

    /// <summary>
    /// Results prepared in Start; changing the public textures, hotspots or scales later has no
    /// effect on them.
    /// </summary>
    Texture2D? _appliedCursorTexture, _appliedMapHoverTexture, _appliedMapGrabTexture;
    Vector2 _appliedHotspot, _appliedMapHoverHotspot, _appliedMapGrabHotspot;
    bool _mapHover, _mapGrab;

    /// <summary>The cursor now chosen, in words: "default", "hover", "grab" or "system".</summary>
    internal string Showing { get; private set; } = "system";

    protected override void Awake() => Objects.KeepAcrossScenes(Node);

    protected override void Start()
    {
        if (cursorTexture != null)
            (_appliedCursorTexture, _appliedHotspot) = Prepare(cursorTexture, cursorHotspot, cursorScale);
        if (mapHoverCursorTexture != null)
            (_appliedMapHoverTexture, _appliedMapHoverHotspot) = Prepare(mapHoverCursorTexture,
                MapHotspot(mapHoverCursorTexture, mapHoverCursorHotspot), cursorScale * mapHoverCursorScale);
        // Without a grab picture the hover one is shrunk further and used instead. At the default
        // scales hover is 0.7 and grab 0.7 * 0.85 = 0.595, so 64 pixels become 45 and 38.
        var grab = mapGrabCursorTexture ?? mapHoverCursorTexture;
        if (grab != null)
        {
            var hotspot = MapHotspot(grab, mapGrabCursorTexture != null ? mapGrabCursorHotspot : mapHoverCursorHotspot);
            (_appliedMapGrabTexture, _appliedMapGrabHotspot) = Prepare(grab, hotspot, cursorScale * mapHoverCursorScale * mapGrabShrink);
        }
        Apply();
    }

    public void SetMapHover(bool hovering)
    {
        if (_mapHover == hovering)
            return;
        _mapHover = hovering;
        Apply();
    }

    public void SetMapGrab(bool grabbing)
    {
        if (_mapGrab == grabbing)
            return;
        _mapGrab = grabbing;
        Apply();
    }

    Vector2 MapHotspot(Texture2D texture, Vector2 authored) =>
        centerMapCursorHotspots ? new Vector2(texture.Width / 2f, texture.Height / 2f) : authored;

    /// <summary>
    /// Grab beats hover, since both flags can be set at once. A missing picture lets the choice
    /// fall through to the next, ending with the system cursor.
    /// </summary>
    void Apply()
    {
        (Texture2D? texture, Vector2 hotspot, string name) chosen =
            _mapGrab && _appliedMapGrabTexture != null ? (_appliedMapGrabTexture, _appliedMapGrabHotspot, "grab")
            : _mapHover && _appliedMapHoverTexture != null ? (_appliedMapHoverTexture, _appliedMapHoverHotspot, "hover")
            : (_appliedCursorTexture, _appliedHotspot, _appliedCursorTexture != null ? "default" : "system");
        Showing = chosen.name;
        if (chosen.texture != null)
            Cursor.SetCursor(chosen.texture, chosen.hotspot, CursorMode.ForceSoftware);
        else
            Cursor.SetCursor(null, Vector2.Zero);
    }

    /// <summary>A texture at another scale, resampled, with its hotspot scaled alike; a scale of 1 (or none) keeps both.</summary>
    internal static (Texture2D Texture, Vector2 Hotspot) Prepare(Texture2D texture, Vector2 hotspot, float scale)
    {
        // The negated comparison also catches NaN. An unreadable texture is used at full size,
        // because resampling has to read its pixels.
        if (!(scale > 0) || MathF.Abs(scale - 1) < 1e-5f || !texture.IsReadable)
            return (texture, hotspot);
        return (Resample(texture, scale), hotspot * scale);
    }

    internal static Texture2D Resample(Texture2D source, float scale)
    {
        // Halves round to the even number, so 2.5 becomes 2, and a tiny scale still leaves one
        // pixel.
        var width = Math.Max(1, (int)Math.Round(source.Width * scale, MidpointRounding.ToEven));
        var height = Math.Max(1, (int)Math.Round(source.Height * scale, MidpointRounding.ToEven));
        var pixels = new Color[width * height];
        // Adding 0.5 samples at pixel centres: a width of 4 reads at 0.125, 0.375, 0.625 and
        // 0.875, which keeps the picture from shifting by half a pixel.
        for (var i = 0; i < height; i++)
            for (var j = 0; j < width; j++)
                pixels[i * width + j] = source.GetPixelBilinear((j + 0.5f) / width, (i + 0.5f) / height);
        var result = new Texture2D(width, height, TextureFormat.RGBA32, mipmaps: false) { Name = source.Name + " (scaled)" };
        result.SetPixels(pixels);
        result.Apply(false);
        return result;
    }
}
