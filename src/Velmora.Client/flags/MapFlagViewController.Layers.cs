using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.InteropServices;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

// The nations' land and the fog over the overview, one pixel per tile. Only the rows holding pixels that changed
// are sent again: the land is drawn from the owned tiles alone, and the fog is the fog's own bytes, which also serve
// the region names as the mask of explored ground. The land's pixels name their colour by its place in a small
// picture of the colours shown (two bytes a tile against four), which the shader looks up. Neither picture keeps a
// map-sized copy: the land is told from the list of pixels drawn last time and their colours, the fog by row hashes.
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
    readonly LandPalette _palette = new();
    Material? _nationBorderMat;
    // The land pixels drawn last time and the colour of each, in ascending order: what the picture holds (every
    // other pixel is 0, no land). A build makes the next pair beside them and swaps them in once it is sent.
    List<int> _drawnPixels = [];
    List<ushort> _drawnColours = [];
    List<int> _drawingPixels = [];
    List<ushort> _drawingColours = [];
    // Whether the picture has had every row sent since it was made: until then its texels are not defined.
    bool _landSentWhole;
    byte[]? _landBand;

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

    CachedLayers? _layerCache;

    /// <summary>
    /// The base picture and the land, fog, name, ring and camera-view layers over it change far less often than they
    /// are shown, so the map area keeps them as one picture, drawn again only where they change; pins and pings, which
    /// move and pulse, stay drawn above it.
    /// </summary>
    void EnsureLayerCache()
    {
        if (mapImage is null || MapArea is not { } area)
            return;
        _layerCache ??= area.Node.Get<CachedLayers>() ?? area.Node.Add<CachedLayers>();
        // An outline reads the tiles around it, so a changed tile redraws the outlines beside it too.
        _layerCache.Margin = (int)MathF.Ceiling(nationBorderPixels) + 2;
        _layerCache.Layers.Add(mapImage.Node);
        if (_nationColorImage is not null)
            _layerCache.Layers.Add(_nationColorImage.Node);
        if (_fogOverlayImage is not null)
            _layerCache.Layers.Add(_fogOverlayImage.Node);
        foreach (var tier in nameTiers)
            if (tier.image is not null)
                _layerCache.Layers.Add(tier.image.Node);
        foreach (var ring in new[] { _innerRingLine, _outerRingLine, _nooblandLine })
            if (ring is not null)
                _layerCache.Layers.Add(ring.Node);
        if (_viewRect.Alive() is { } view)
            _layerCache.Layers.Add(view);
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
    internal void BuildNationColorTexture()
    {
        if (BeginNationColours())
            NationColourRows(int.MaxValue);
    }

    /// <summary>A build of the nation colours that may be spread over frames, a band of rows at a time.</summary>
    sealed class LandPass
    {
        public int Width, Height, Row, Old;
        public ChangedPixels Changed;
        public Color? Own;
        public FogOfWarManager? Fog;
        public TerritoryManager? Territory;
        public LandWalk.RememberedColour? Remembered;
        public string? OwnId;
    }

    LandPass? _landPass;
    readonly LandWalk _landWalk = new();

    /// <summary>Starts a build of the nation colours (finishing one still under way first); false without a grid.</summary>
    bool BeginNationColours()
    {
        if (_landPass is not null)
            NationColourRows(int.MaxValue);
        if (Grid is not { mapW: >= 1, mapH: >= 1 } grid)
            return false;
        int w = grid.mapW, h = grid.mapH;
        // A palette grown full of colours no longer shown starts afresh, and so does the picture that names them.
        if (_nationColorTex is null || _nationColorTex.Width != w || _nationColorTex.Height != h || _palette.Full)
        {
            _nationColorTex?.Destroy();
            _nationColorTex = Texture2D.Unfilled(w, h, TextureFormat.RG16);
            _nationColorTex.FilterMode = FilterMode.Point;
            _nationColorTex.WrapMode = TextureWrapMode.Clamp;
            _nationColorTex.Name = "NationColorOverlay";
            _landSentWhole = false;
            _drawnPixels.Clear();
            _drawnColours.Clear();
            _palette.Clear();
        }
        _drawingPixels.Clear();
        _drawingColours.Clear();
        _landWalk.Forget();
        _landPass = new LandPass
        {
            Width = w,
            Height = h,
            Fog = FogOfWarManager.Instance,
            Territory = TerritoryManager.Instance,
            Remembered = TerritoryManager.Instance is { } territory ? territory.TryGetExploredMemoryColor : null,
            OwnId = SessionData.NationId,
        };
        return true;
    }

    /// <summary>Draws the next <paramref name="rows"/> rows of the build under way; true once it is done and sent.</summary>
    bool NationColourRows(int rows)
    {
        if (_landPass is not { } pass || Grid is not { } grid || _nationColorTex is not { } texture
            || texture.Width != pass.Width || texture.Height != pass.Height)
        {
            // Given up part way (the grid went): nothing of it was sent, so the picture is still what was drawn last.
            _landPass = null;
            return true;
        }
        var w = pass.Width;
        var end = (int)Math.Min(pass.Height, (long)pass.Row + rows);
        var first = _drawingPixels.Count;
        _landWalk.Collect(grid.TileRecords, w, pass.Row * w, end * w, pass.OwnId, pass.Fog is not null,
            pass.Fog is { } fog ? fog.FogStates : default, pass.Remembered, _palette, _drawingPixels, _drawingColours, ref pass.Own);
        MergeChangedPixels(w, _drawnPixels, _drawnColours, ref pass.Old, _drawingPixels, first, _drawingColours, end * w, ref pass.Changed);
        pass.Row = end;
        if (end < pass.Height)
            return false;
        _landPass = null;
        // The rows holding a change are written anew from what is drawn now, a band at a time, and sent; a picture
        // just made has all of its rows sent once.
        (int Y, int Rows)? send = !_landSentWhole ? (0, pass.Height) : pass.Changed.Block is { } block ? (block.Y, block.Height) : null;
        if (send is var (y0, count))
        {
            var stride = w * sizeof(ushort);
            var bandRows = Math.Max(1, LandBandBytes / stride);
            var band = _landBand ??= new byte[Math.Max(LandBandBytes, stride)];
            var k = 0;
            for (var y = y0; y < y0 + count; y += bandRows)
            {
                var rowsNow = Math.Min(bandRows, y0 + count - y);
                WriteLandRows(MemoryMarshal.Cast<byte, ushort>(band.AsSpan(0, rowsNow * stride)), w, y, _drawingPixels, _drawingColours, ref k);
                texture.SetRawRows(y, rowsNow, band.AsSpan(0, rowsNow * stride));
            }
            _landSentWhole = true;
        }
        (_drawnPixels, _drawingPixels) = (_drawingPixels, _drawnPixels);
        (_drawnColours, _drawingColours) = (_drawingColours, _drawnColours);
        // The builds after this one fill both pairs of lists in turn as far, and a little further as land is won:
        // both are grown now, beside the build just made, rather than a doubling at a time (megabytes of large
        // arrays on a full map) in the redraws after the next changes.
        // A list is grown only once it has less than half of that room to spare, so a tile won does not grow it.
        var drawn = _drawnPixels.Count;
        int least = drawn + drawn / 32 + 32, room = drawn + drawn / 16 + 64;
        if (_drawnPixels.Capacity < least)
            _drawnPixels.Capacity = room;
        if (_drawingPixels.Capacity < least)
            _drawingPixels.Capacity = room;
        if (_drawnColours.Capacity < least)
            _drawnColours.Capacity = room;
        if (_drawingColours.Capacity < least)
            _drawingColours.Capacity = room;
        _nationBorderMat?.SetColor("_PlayerColor", pass.Own ?? new Color(0, 0, 0, 0));
        _nationBorderMat?.SetTexture("_Palette", _palette.Picture);
        texture.Apply(false);
        if (_nationColorImage is not null)
            _nationColorImage.Texture = texture;
        return true;
    }

    /// <summary>
    /// The colours the land is drawn in, each given a place (from 1; 0 is no land) the first time it is drawn, as
    /// texels of a 256 x 256 picture read by the land's shader: place i lies at (i % 256, i / 256).
    /// </summary>
    public sealed class LandPalette
    {
        public const int Side = 256;
        const int Places = Side * Side;
        readonly Dictionary<Color32, ushort> _places = [];
        Texture2D? _picture;

        /// <summary>Every place taken; a colour not yet placed is drawn as the last one until <see cref="Clear"/>.</summary>
        public bool Full => _places.Count >= Places - 1;

        public int Count => _places.Count;

        public Texture2D Picture => _picture ??= new Texture2D(Side, Side) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp, Name = "NationColorPalette" };

        public ushort IndexOf(Color32 colour)
        {
            if (_places.TryGetValue(colour, out var place))
                return place;
            if (Full)
                return (ushort)(Places - 1);
            place = (ushort)(_places.Count + 1);
            _places[colour] = place;
            Picture.SetPixel32(place % Side, place / Side, colour);
            return place;
        }

        public Color32 ColourAt(ushort place) => Picture.GetPixel32(place % Side, place / Side);

        public void Clear()
        {
            _places.Clear();
            _picture?.Fill(default);
        }

        public void Destroy()
        {
            _places.Clear();
            _picture?.Destroy();
            _picture = null;
        }
    }

    /// <summary>A block of pixels that grows to hold each changed one; none until the first.</summary>
    public struct ChangedPixels
    {
        int _x0, _y0, _x1, _y1;
        bool _any;

        public void Add(int x, int y)
        {
            if (!_any)
                (_x0, _y0, _x1, _y1, _any) = (x, y, x, y, true);
            (_x0, _x1, _y0, _y1) = (Math.Min(_x0, x), Math.Max(_x1, x), Math.Min(_y0, y), Math.Max(_y1, y));
        }

        public readonly (int X, int Y, int Width, int Height)? Block => _any ? (_x0, _y0, _x1 - _x0 + 1, _y1 - _y0 + 1) : null;
    }

    /// <summary>The land's rows go up in bands of at most this many bytes, written into one buffer kept for it.</summary>
    const int LandBandBytes = 64 * 1024;

    /// <summary>
    /// The smallest block of pixels holding every one that differs between the pixels drawn last time and those drawn
    /// now (both in ascending order, as the grid walks its tiles, each with its colour; every other pixel is 0), or none.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? ChangedBlock<T>(int width, List<int> before, List<T> beforeColours, List<int> now, List<T> colours)
        where T : unmanaged, IEquatable<T>
    {
        var j = 0;
        var changed = new ChangedPixels();
        MergeChangedPixels(width, before, beforeColours, ref j, now, 0, colours, int.MaxValue, ref changed);
        return changed.Block;
    }

    /// <summary>
    /// One band of <see cref="ChangedBlock"/>: the pixels drawn now from <paramref name="k"/> on (all below
    /// <paramref name="end"/>) against those drawn last time from <paramref name="j"/> up to <paramref name="end"/>.
    /// A pixel drawn only now changed unless its colour is 0, a pixel drawn only last time changed, and one drawn in
    /// both changed if its colour did.
    /// </summary>
    // This, the rows' writing and the fog's hashing run once a redraw, at most every 0.75 s: too seldom for the runtime to
    // optimise them before a player's first few changes, whose frames then held the fog's hashing for 2 to 5 ms
    // against half a millisecond optimised. They are compiled optimised when first prepared, as the map file is read.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MergeChangedPixels<T>(int width, List<int> before, List<T> beforeColours, ref int j, List<int> now, int k,
        List<T> colours, int end, ref ChangedPixels changed)
        where T : unmanaged, IEquatable<T>
    {
        for (; k < now.Count; k++)
        {
            var i = now[k];
            for (; j < before.Count && before[j] < i; j++)
                changed.Add(before[j] % width, before[j] / width);
            var was = default(T);
            if (j < before.Count && before[j] == i)
                was = beforeColours[j++];
            if (!was.Equals(colours[k]))
                changed.Add(i % width, i / width);
        }
        for (; j < before.Count && before[j] < end; j++)
            changed.Add(before[j] % width, before[j] / width);
    }

    /// <summary>
    /// Writes the whole rows from <paramref name="y"/> that <paramref name="rows"/> holds (a multiple of
    /// <paramref name="width"/>) as the pixels drawn make them: each its colour, every other 0. <paramref name="k"/>
    /// carries the place reached in <paramref name="now"/> from one band to the next below it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void WriteLandRows<T>(Span<T> rows, int width, int y, List<int> now, List<T> colours, ref int k)
        where T : unmanaged
    {
        rows.Clear();
        long first = (long)y * width, end = first + rows.Length;
        if (k >= now.Count || k > 0 && now[k - 1] >= first || now[k] < first)
        {
            var at = now.BinarySearch((int)first);
            k = at >= 0 ? at : ~at;
        }
        for (; k < now.Count && now[k] < end; k++)
            rows[(int)(now[k] - first)] = colours[k];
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

    /// <summary>
    /// Sends the rows of the fog whose states changed since the last build. The picture keeps no copy of the states
    /// (4 MB for the map): a hash of each row sent tells the rows that changed.
    /// </summary>
    void BuildFogTexture()
    {
        if (FogOfWarManager.Instance is not { } fog || Grid is not { mapW: >= 1, mapH: >= 1 } grid)
            return;
        int w = grid.mapW, h = grid.mapH;
        var states = fog.FogStates;
        if (states.Length < w * h)
            return;
        if (_fogMapTex is null || _fogMapTex.Width != w || _fogMapTex.Height != h || _fogRowHashes is null)
        {
            _fogMapTex?.Destroy();
            _fogMapTex = Texture2D.Unfilled(w, h, TextureFormat.R8);
            _fogMapTex.FilterMode = FilterMode.Point;
            _fogMapTex.WrapMode = TextureWrapMode.Clamp;
            _fogMapTex.Name = "FogMapOverlay";
            _fogRowHashes = null;
        }
        var band = Math.Max(1, FogBandBytes / w);
        foreach (var (first, count) in ChangedRows(states[..(w * h)], w, ref _fogRowHashes))
            for (var y = first; y < first + count; y += band)
            {
                var rows = Math.Min(band, first + count - y);
                // Sent from the fog's own states where the graphics side is ready; a copy waits for the draw where not.
                _fogMapTex.SetRawRows(y, rows, states.Slice(y * w, rows * w));
            }
        if (_fogMat is not null)
        {
            _fogMat.SetColor("_UnseenColor", fogUnseenColor);
            _fogMat.SetColor("_ExploredColor", fogExploredColor);
        }
        if (_fogOverlayImage is not null)
            _fogOverlayImage.Texture = _fogMapTex;
        BuildExploredMaskTexture();
    }

    // The fog's rows go up in bands of at most 64 KB (a copy of each only while no graphics side is ready).
    const int FogBandBytes = 64 << 10;
    ulong[]? _fogRowHashes;

    /// <summary>
    /// The runs of rows (first row, rows) whose bytes differ from those last seen, by a hash of each row kept in
    /// <paramref name="hashes"/>, which this brings up to date; every row when there are no hashes yet.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<(int First, int Count)> ChangedRows(ReadOnlySpan<byte> bytes, int width, ref ulong[]? hashes)
    {
        var height = bytes.Length / width;
        var all = hashes is null || hashes.Length != height;
        if (all)
            hashes = new ulong[height];
        var runs = new List<(int First, int Count)>();
        for (var y = 0; y < height; y++)
        {
            var hash = RowHash(bytes.Slice(y * width, width));
            if (!all && hashes![y] == hash)
                continue;
            hashes![y] = hash;
            if (runs.Count > 0 && runs[^1].First + runs[^1].Count == y)
                runs[^1] = (runs[^1].First, runs[^1].Count + 1);
            else
                runs.Add((y, 1));
        }
        return runs;
    }

    /// <summary>
    /// A 64-bit hash of a row of bytes, taken as fast as the rows were compared with a copy of them. Each step (xor a
    /// word in, multiply by an odd number, turn) can be undone, so two rows that differ in one word never hash alike;
    /// eight lanes of 32-bit words run side by side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ulong RowHash(ReadOnlySpan<byte> row)
    {
        const uint K = 0x9E3779B1u;
        const ulong K64 = 0x9E3779B97F4A7C15UL;
        var vectors = MemoryMarshal.Cast<byte, Vector256<uint>>(row);
        var lanes = Vector256.Create(1u, 2, 3, 4, 5, 6, 7, 8);
        foreach (var v in vectors)
        {
            lanes = (lanes ^ v) * K;
            lanes = (lanes << 13) | (lanes >>> 19);
        }
        ulong tail = 9;
        for (var k = vectors.Length * Vector256<byte>.Count; k < row.Length; k++)
            tail = BitOperations.RotateLeft((tail ^ row[k]) * K64, 29);
        var hash = (ulong)row.Length;
        for (var i = 0; i < Vector256<uint>.Count; i++)
            hash = BitOperations.RotateLeft((hash ^ lanes[i]) * K64, 29);
        return BitOperations.RotateLeft((hash ^ tail) * K64, 29);
    }

    /// <summary>The fog's picture is also the names' mask of explored ground; each tier's material reads it.</summary>
    void BuildExploredMaskTexture()
    {
        foreach (var tier in nameTiers)
            tier.material?.SetTexture("_ExploredTex", ExploredMask);
    }
}
