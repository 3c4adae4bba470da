using System.Runtime.InteropServices;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

// The nations' land and the fog over the overview, one pixel per tile. Both pictures are kept and only the rows
// that changed are sent again: the land is drawn from the owned tiles alone, and the fog is the fog's own bytes,
// which also serve the region names as the mask of explored ground.
public sealed partial class MapFlagViewController
{
    public const string NationBordersShader = "Shaders/NationOverlayBorders";
    public const string FogShader = "Shaders/OverviewFog";

    public float nationBorderPixels = 1.5f;
    public Color nationBorderVsEmpty = new(0, 0, 0, 1);
    public Color nationBorderVsEnemy = new(0, 0, 0, 1);
    public Color fogUnseenColor = new(0, 0, 0, 1);
    public Color fogExploredColor = new(0, 0, 0, 0.55f);

    RawImage? _nationColorImage;
    Texture2D? _nationColorTex;
    readonly List<Color32> _drawingColours = [];
    Material? _nationBorderMat;
    List<int> _drawnPixels = [];
    List<int> _drawingPixels = [];

    RawImage? _fogOverlayImage;
    Texture2D? _fogMapTex;
    Material? _fogMat;

    /// <summary>The fog's states by tile (0 unseen, 1 explored, 2 visible): the fog layer's picture and the names' mask.</summary>
    Texture2D? ExploredMask => _fogMapTex;

    RawImage? MakeLayer(string name, int above)
    {
        if (mapImage is null || MapArea is not { } area)
            return null;
        var node = new Node(name, area.Node, new RectTransform());
        node.SetSiblingIndex(mapImage.Node.SiblingIndex + above);
        node.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f) };
        var image = node.Add<RawImage>();
        image.RaycastTarget = false;
        image.Color = Color.White;
        return image;
    }

    static Material? LoadMaterial(string path, string warning)
    {
        if (Resources.Exists(path) && Resources.Load<Shader>(path) is { } shader)
            return new Material(shader) { Name = path };
        Log.Warning(warning);
        return null;
    }

    void EnsureNationColorOverlay()
    {
        if (_nationColorImage is null)
        {
            _nationColorImage = MakeLayer("NationColorOverlay", 1);
            if (_nationColorImage is null)
                return;
            _nationBorderMat = LoadMaterial(NationBordersShader,
                "[MapFlagView] NationOverlayBorders shader not found in Resources/Shaders — nation blobs will render without outlines.");
            if (_nationBorderMat is not null)
            {
                _nationBorderMat.SetFloat("_BorderPixels", nationBorderPixels);
                _nationBorderMat.SetColor("_PlayerBorderColor", nationBorderVsEmpty);
                _nationBorderMat.SetColor("_OtherBorderColor", nationBorderVsEnemy);
                _nationColorImage.Material = _nationBorderMat;
            }
        }
        _nationColorImage.Node.SetActive(true);
        BuildNationColorTexture();
        _nationColorImage.UvRect = mapImage!.UvRect;
    }

    /// <summary>Own land always; others' land as the fog lets the nation see it, or as it was last seen.</summary>
    void BuildNationColorTexture()
    {
        if (Grid is not { mapW: >= 1, mapH: >= 1 } grid)
            return;
        int w = grid.mapW, h = grid.mapH;
        if (_nationColorTex is null || _nationColorTex.Width != w || _nationColorTex.Height != h)
        {
            _nationColorTex?.Destroy();
            _nationColorTex = new Texture2D(w, h) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp, Name = "NationColorOverlay" };
            _drawnPixels.Clear();
        }
        // Written straight into the picture's own pixels: a second map-sized copy would cost 16 MB.
        var pixels = MemoryMarshal.Cast<byte, Color32>(_nationColorTex.GetRawTextureData());
        var fog = FogOfWarManager.Instance;
        var territory = TerritoryManager.Instance;
        var ownId = SessionData.NationId;
        Color? ownColour = null;
        int lowRow = int.MaxValue, highRow = -1;
        foreach (var i in _drawnPixels)
        {
            pixels[i] = default;
            (lowRow, highRow) = (Math.Min(lowRow, i / w), Math.Max(highRow, i / w));
        }
        _drawingPixels.Clear();
        _drawingColours.Clear();
        var drawing = _drawingPixels;
        var colours = _drawingColours;
        grid.ForEachOwnedTile((tile, colour, owner) =>
        {
            var i = tile.Y * w + tile.X;
            Color? draw;
            if (owner == ownId)
                draw = ownColour = colour;
            else if (fog is null)
                draw = colour;
            else
                draw = fog.GetFogState(i) switch
                {
                    FogOfWarManager.VISIBLE => colour,
                    FogOfWarManager.EXPLORED when territory is not null && territory.TryGetExploredMemoryColor(tile, out var seen) => seen,
                    _ => null,
                };
            if (draw is not { } c)
                return;
            drawing.Add(i);
            colours.Add(new Color32(Byte(c.R), Byte(c.G), Byte(c.B), 255));
        });
        for (var k = 0; k < drawing.Count; k++)
        {
            var i = drawing[k];
            pixels[i] = colours[k];
            (lowRow, highRow) = (Math.Min(lowRow, i / w), Math.Max(highRow, i / w));
        }
        (_drawnPixels, _drawingPixels) = (_drawingPixels, _drawnPixels);
        _nationBorderMat?.SetColor("_PlayerColor", ownColour ?? new Color(0, 0, 0, 0));
        if (highRow >= lowRow)
            _nationColorTex.MarkDirty(0, lowRow, w, highRow - lowRow + 1);
        _nationColorTex.Apply(false);
        if (_nationColorImage is not null)
            _nationColorImage.Texture = _nationColorTex;
    }

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    void EnsureFogOverlay()
    {
        if (_fogOverlayImage is null)
        {
            _fogOverlayImage = MakeLayer("FogMapOverlay", 2);
            if (_fogOverlayImage is null)
                return;
            _fogMat = LoadMaterial(FogShader, "[MapFlagView] OverviewFog shader not found in Resources/Shaders — the overview shows no fog.");
            _fogOverlayImage.Material = _fogMat;
        }
        _fogOverlayImage.Node.SetActive(true);
        BuildFogTexture();
        _fogOverlayImage.UvRect = mapImage!.UvRect;
    }

    /// <summary>Sends the rows of the fog whose states changed since the last build.</summary>
    void BuildFogTexture()
    {
        if (FogOfWarManager.Instance is not { } fog || Grid is not { mapW: >= 1, mapH: >= 1 } grid)
            return;
        int w = grid.mapW, h = grid.mapH;
        var states = fog.FogStates;
        if (states.Length < w * h)
            return;
        var fresh = _fogMapTex is null || _fogMapTex.Width != w || _fogMapTex.Height != h;
        if (fresh)
        {
            _fogMapTex?.Destroy();
            _fogMapTex = new Texture2D(w, h, TextureFormat.R8) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp, Name = "FogMapOverlay" };
        }
        var shown = _fogMapTex!.GetRawTextureData();
        int low = fresh ? 0 : -1, high = fresh ? h - 1 : -1;
        if (!fresh)
            for (var y = 0; y < h; y++)
            {
                if (states.Slice(y * w, w).SequenceEqual(shown.Slice(y * w, w)))
                    continue;
                if (low < 0) low = y;
                high = y;
            }
        if (low >= 0)
            _fogMapTex.SetRawRows(low, high - low + 1, states.Slice(low * w, (high - low + 1) * w));
        _fogMapTex.Apply(false);
        if (_fogMat is not null)
        {
            _fogMat.SetColor("_UnseenColor", fogUnseenColor);
            _fogMat.SetColor("_ExploredColor", fogExploredColor);
        }
        if (_fogOverlayImage is not null)
            _fogOverlayImage.Texture = _fogMapTex;
        BuildExploredMaskTexture();
    }

    /// <summary>The fog's picture is also the names' mask of explored ground; each tier's material reads it.</summary>
    void BuildExploredMaskTexture()
    {
        foreach (var tier in nameTiers)
            tier.material?.SetTexture("_ExploredTex", ExploredMask);
    }
}
