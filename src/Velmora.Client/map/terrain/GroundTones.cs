using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// The colour of the land at every corner of the tile grid, laid into the corners of the ground pictures. Two things
/// make it: the grounds around the corner, mixed over a square of four tiles, so that neighbouring grounds blend into
/// each other over a tile and a half on either side and a run of one-tile steps reads as one soft shore of colour at
/// every zoom; and broad light and shade at three scales (about forty, ten and three tiles) with a slight warm and
/// cool drift, so the ground has texture far beyond one tile and no stretch repeats. Each picture is tinted from its
/// own tone to the corner's colour, so pictures of different grounds meeting at a corner show the same colour there.
/// Fixed hashes only: every client sees the same land.
/// </summary>
public sealed class GroundTones
{
    public const string ShaderPath = "Shaders/Ground";
    public const string TonesPath = "Terrain/tones";

    /// <summary>Vertex colours hold the tint divided by this and the ground shader multiplies it back, so a tint can brighten.</summary>
    public const float Headroom = 2f;

    const float BroadCells = 41f, MiddleCells = 10.5f, FineCells = 3.3f, WarmthCells = 27f;
    const float BroadShade = 0.10f, MiddleShade = 0.055f, FineShade = 0.03f, Warmth = 0.045f;
    // The shade above darkens by this much on average; the light gives it back, so the land keeps its tones.
    const float MeanShade = (BroadShade + MiddleShade + FineShade) / 2f;

    // A tint pulls a picture toward its neighbours' colour by at most this ratio either way.
    const float MostPull = 1.9f, LeastPull = 0.55f;

    const byte NoTone = 255;
    const float NearWeight = 5f, ShoreWeight = 0.5f, FootWeight = 0.15f;

    static Material? s_material;
    static Texture2D? s_farTones;
    static bool s_warned;

    readonly GridManager _grid;
    readonly float _perTile;
    readonly List<Vector3> _tones = [];
    readonly Dictionary<string, int> _toneByName = new(StringComparer.Ordinal);
    readonly byte[] _familyTone = new byte[256];
    readonly int _marshTone = NoTone, _shoreTone = NoTone;
    readonly Dictionary<Sprite, int> _spriteTone = new(ReferenceEqualityComparer.Instance);
    readonly List<Tint> _tints = [];
    readonly Tint _lightOnly;
    readonly Tint[] _relief = new Tint[ReliefKinds];
    readonly Tint[] _standing = new Tint[ReliefKinds];
    readonly byte[] _rockTone = new byte[ReliefKinds];
    readonly bool _sandyRock;
    static readonly string[] RockNames = ["Mountain", "DesertMountain", "SnowMountain", "FireMountain"];

    /// <summary>The kind of rock a mountain tile of this family shows: plain, desert, snow or fire.</summary>
    int RockKind(int family) => family switch
    {
        AT_MOUNTAIN_DESERT when _sandyRock => 1,
        AT_MOUNTAIN_SNOW => 2,
        AT_FIRE_MOUNTAIN => 3,
        _ => 0,
    };

    // Speed: the four tiles of a corner are shared by the tile and every piece laid on it, so a corner is mixed once
    // per frame. Direct-mapped by corner, cleared by frame.
    const int CacheSize = 256;
    readonly long[] _cacheKey = new long[CacheSize];
    readonly int[] _cacheFrame = new int[CacheSize];
    readonly Vector3[] _cacheColour = new Vector3[CacheSize];
    readonly bool[] _cacheLand = new bool[CacheSize];

    GroundTones(GridManager grid, Material material, IReadOnlyDictionary<string, Vector3> tones)
    {
        _grid = grid;
        Material = material;
        _perTile = grid.tileSize > 0 ? 1f / grid.tileSize : 1f;
        foreach (var (name, tone) in tones)
        {
            _toneByName[name] = _tones.Count;
            _tones.Add(tone);
            var k = _tones.Count - 1;
            _tints.Add(new Tint(this, k, k < FarTones ? (byte)(FarToneCode - k) : (byte)255));
        }
        _lightOnly = new Tint(this, -1);
        for (var kind = 0; kind < ReliefKinds; kind++)
        {
            _rockTone[kind] = _toneByName.TryGetValue(RockNames[kind], out var rock) ? (byte)rock : NoTone;
            _relief[kind] = new Tint(this, ReliefTone, (byte)(FarRockCode - kind));
            _standing[kind] = new Tint(this, ReliefTone, (byte)(FarRockCode - kind), standing: true);
        }
        _sandyRock = grid.sandyDesertMountains;
        s_farTones?.Destroy();
        s_farTones = FarToneTexture(_tones, _rockTone);
        material.SetTexture(FarTonesName, s_farTones);
        // The lava land's crust takes its seams from the shader, across the world; no lava land, no seams.
        var crust = _toneByName.TryGetValue(CrustGround, out var c) && c < FarTones ? FarToneCode - c : -1;
        material.SetFloat(CrustCodeName, crust);
        Neutral = new Tint(this, -2);
        Array.Fill(_familyTone, NoTone);
        foreach (var (family, picture) in TerrainArtSet.FamilyPictures)
            if (_toneByName.TryGetValue(picture, out var k))
                _familyTone[family] = (byte)k;
        void Same(int family, int like) => _familyTone[family] = _familyTone[like];
        if (_toneByName.TryGetValue("grass", out var grass))
            _familyTone[AT_SIMPLE] = (byte)grass;
        Same(AT_DESERT_TRANS, AT_SAND);
        Same(AT_JUNGLE_TRANS, AT_JUNGLE_BIOME);
        Same(AT_FOREST_TRANS, AT_FOREST_BIOME);
        if (grid.snowTransitions)
            Same(AT_COLD_SNOW_TRANS, AT_COLD_SNOW_COV);
        _marshTone = _toneByName.TryGetValue("marsh", out var marsh) ? marsh : NoTone;
        _shoreTone = _toneByName.TryGetValue("sand", out var sand) ? sand : NoTone;
    }

    /// <summary>The tints of a grid, or none when the ground shader or the tones of the pictures are not packaged.</summary>
    public static GroundTones? For(GridManager grid)
    {
        if (SharedMaterial is not { } material || !Resources.Exists(TonesPath) || Resources.Load<TextAsset>(TonesPath) is not { } text)
            return null;
        var tones = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        foreach (var line in text.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && parts[1].Length == 6 && int.TryParse(parts[1], System.Globalization.NumberStyles.HexNumber, null, out var rgb))
                tones[parts[0]] = new Vector3((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f);
        }
        return tones.Count == 0 ? null : new GroundTones(grid, material, tones);
    }

    /// <summary>The material of every ground picture: the plain sprite's, with the tint's headroom given back; none without the tones.</summary>
    public static Material? SharedMaterial
    {
        get
        {
            if (s_material is not null)
                return s_material;
            // Without the tones the pictures would carry no tint, and the shader would show them twice as bright.
            if (!Resources.Exists(TonesPath))
                return null;
            var shader = Resources.Exists(ShaderPath) ? Resources.Load<Shader>(ShaderPath) : null;
            if (shader is null || !shader.IsSupported)
            {
                if (!s_warned)
                    Log.Warning("[GroundTones] shader not available - the ground keeps its flat pictures.");
                s_warned = true;
                return null;
            }
            return s_material = new Material(shader) { Name = "Ground" };
        }
    }

    /// <summary>The ground material these tints are made for.</summary>
    public Material Material { get; }

    /// <summary>For pictures on the ground material that are not ground (the sea without its own shader): no tint at all.</summary>
    public ICornerTint Neutral { get; }

    /// <summary>
    /// The tint of a picture on the ground material: toward the corner colours for a ground picture, the range's
    /// relief for a mountain's, else light only.
    /// </summary>
    public ICornerTint ForPicture(Sprite? picture)
    {
        if (picture is null)
            return _lightOnly;
        if (!_spriteTone.TryGetValue(picture, out var k))
        {
            _spriteTone[picture] = k = ToneOfName(picture.Name);
            NoteTexelSize(picture);
        }
        return k >= 0 ? _tints[k] : k <= ReliefTone ? _relief[ReliefTone - k] : _lightOnly;
    }

    /// <summary>
    /// The ground shader works out how far out the map is from the texels a world unit of the ground's pictures
    /// hold, once a corner rather than from each pixel's texture slope: every ground picture is drawn at its own
    /// size, so that is its pixels per unit. All are baked alike; one that is not is told of once.
    /// </summary>
    void NoteTexelSize(Sprite picture)
    {
        if (_texelsPerUnit == picture.PixelsPerUnit)
            return;
        if (_texelsPerUnit > 0f)
        {
            if (!_warnedTexels)
                Log.Warning($"[GroundTones] '{picture.Name}' holds {picture.PixelsPerUnit} texels a unit, not {_texelsPerUnit}: far out it gives way to its tone at another zoom.");
            _warnedTexels = true;
            return;
        }
        _texelsPerUnit = picture.PixelsPerUnit;
        Material.SetFloat(TexelsPerUnitName, _texelsPerUnit);
    }

    const string TexelsPerUnitName = "_TexelsPerUnit";
    float _texelsPerUnit;
    bool _warnedTexels;

    /// <summary>Light and shade only, for mountains and their caps, whose pictures are not one ground.</summary>
    public ICornerTint LightOnly => _lightOnly;

    /// <summary>The tint of a mountain's cap: its mountain's light, when it is drawn with the ground material.</summary>
    public ICornerTint? ForCap(SpriteRenderer cap) => ReferenceEquals(cap.SharedMaterial, Material) ? ForMountain(cap.Sprite) : null;

    /// <summary>
    /// A mountain picture's relief, of its own kind of rock (plain, desert, snow or fire), for the picture that stands on
    /// its tile and rises half a tile over the one behind, and for the cap cut from its top.
    /// </summary>
    ICornerTint ForMountain(Sprite? picture) =>
        ForPicture(picture) is Tint { IsRelief: true } relief ? _standing[Array.IndexOf(_relief, relief)] : _standing[0];

    /// <summary>
    /// The tint of a tile's own picture: none unless it is drawn with the ground material (the sea and the lava have
    /// shaders of their own), light only for a mountain, none at all for water, else its ground's.
    /// </summary>
    public ICornerTint? ForTile(SpriteRenderer renderer, TileType type)
    {
        if (!ReferenceEquals(renderer.SharedMaterial, Material))
            return null;
        return type switch { TileType.Water => Neutral, TileType.Mountain => ForMountain(renderer.Sprite), _ => ForPicture(renderer.Sprite) };
    }

    /// <summary>The tint of a piece laid on a tile: its own picture's, when the tile is tinted.</summary>
    public ICornerTint? ForPiece(SpriteRenderer tile, Sprite? picture) => tile.CornerTint is null ? null : ForPicture(picture);

    // The grounds of the soft edge families and of the mountain strip families, in their numbering.
    static readonly string[] EdgeGrounds = ["grass", "tropical", "woodland", "snow"];
    static readonly string[] StripGrounds = ["grass", "tropical", "woodland", "sand", "jungle", "forest", "snow", "snowforest", "lavaland", "ash"];

    int ToneOfName(string name)
    {
        var slash = name.LastIndexOf('/');
        if (slash >= 0)
            name = name[(slash + 1)..];
        // Edge_{family}_{shape}_{variant}, Strip_{ground}_{variant}, StripB_{ground}_{variant} and Cove_{ground}_{variant} show those grounds.
        var parts = name.Split('_');
        if (parts.Length >= 2 && int.TryParse(parts[1], out var n))
        {
            var table = parts[0] switch { "Edge" => EdgeGrounds, "Strip" or "StripB" or "Cove" => StripGrounds, _ => null };
            if (table is not null)
                return n >= 0 && n < table.Length && _toneByName.TryGetValue(table[n], out var t) ? t : -1;
        }
        // The mountains' own pictures, soft sided and sandy ones too, take the light of their range.
        if (name.Contains("Mountain", StringComparison.Ordinal))
            return ReliefTone - (name.Contains("Desert", StringComparison.Ordinal) ? 1 : name.Contains("Snow", StringComparison.Ordinal) ? 2
                : name.Contains("Fire", StringComparison.Ordinal) ? 3 : 0);
        // A strip cut from a ground picture keeps the picture's name with _L or _R after it.
        if (name.EndsWith("_L", StringComparison.Ordinal) || name.EndsWith("_R", StringComparison.Ordinal))
            name = name[..^2];
        var bar = name.LastIndexOf('_');
        if (bar > 0 && int.TryParse(name.AsSpan(bar + 1), out _))
            name = name[..bar];
        return _toneByName.TryGetValue(name, out var k) ? k : -1;
    }

    /// <summary>
    /// The tone a tile gives the corners around it, with its weight: its ground's; for sea (not lava) the pale sand
    /// of a shore at half weight, so land along a coast lightens toward its beach; none for mountains and grounds
    /// without a tone.
    /// </summary>
    int ToneOfTile(int x, int y, out float weight)
    {
        weight = 1f;
        var g = _grid;
        if (x < 0 || y < 0 || x >= g._mapW || y >= g._mapH || g._variantIdx is not { } variants)
            return NoTone;
        var i = x + y * g._mapW;
        var type = g.GetTileTypeRaw(i);
        if (type == TileType.Water)
        {
            weight = ShoreWeight;
            return (uint)i < (uint)variants.Length && variants[i] >> 8 != AT_LAVA_WATER ? _shoreTone : NoTone;
        }
        if (type == TileType.Mountain)
        {
            // A little of the rock runs out onto the ground at a range's foot, so far out the range does not end in steps.
            weight = FootWeight;
            return (uint)i < (uint)variants.Length ? _rockTone[RockKind(variants[i] >> 8)] : NoTone;
        }
        if (type != TileType.Land)
            return NoTone;
        if (_marshTone != NoTone && g._rawTileFlags is { } flags && (uint)i < (uint)flags.Length && (flags[i] & BakeTileFlags.Swampy) != 0)
            return _marshTone;
        return (uint)i < (uint)variants.Length ? _familyTone[variants[i] >> 8] : NoTone;
    }

    /// <summary>The mixed colour of the grounds around lattice corner (cu, cv), the lower left corner of tile (cu, cv).</summary>
    bool CornerColour(int cu, int cv, out Vector3 colour)
    {
        var key = (long)cu << 32 | (uint)cv;
        var slot = (int)((uint)(cu * 73856093 ^ cv * 19349663) % CacheSize);
        if (_cacheFrame[slot] == Time.FrameCount && _cacheKey[slot] == key)
        {
            colour = _cacheColour[slot];
            return _cacheLand[slot];
        }
        // Tiles whose centres lie half a tile and a tile and a half from the corner, weighted 5 and 1 on each axis:
        // mostly the four tiles that share the corner, so a shore stays a shore close up, with a little of the next
        // ring, so far out a run of steps melts into one slant.
        Vector3 sum = default;
        float weight = 0f, landWeight = 0f;
        for (var dy = -2; dy <= 1; dy++)
        {
            var wy = dy is -1 or 0 ? NearWeight : 1f;
            for (var dx = -2; dx <= 1; dx++)
            {
                var tone = ToneOfTile(cu + dx, cv + dy, out var kind);
                if (tone == NoTone)
                    continue;
                var w = kind * wy * (dx is -1 or 0 ? NearWeight : 1f);
                sum += _tones[tone] * w;
                weight += w;
                if (kind >= 1f)
                    landWeight += w;
            }
        }
        var land = landWeight > 0;
        colour = land ? sum / weight : default;
        _cacheFrame[slot] = Time.FrameCount;
        _cacheKey[slot] = key;
        _cacheColour[slot] = colour;
        _cacheLand[slot] = land;
        return land;
    }

    // Relief tints are tones -3 (rock), -4 (desert), -5 (snow) and -6 (fire). Their pictures' alpha at the corners
    // says the kind to the ground shader, which far out draws the rock of that kind flat under the range's light
    // instead of one summit per tile: 254 rock, 253 desert, 252 snow, 251 fire.
    const int ReliefTone = -3, ReliefKinds = 4;
    const byte FarRockCode = 254;

    // Far out the ground pictures give way to their own tones in the same way, so that the corner colours, which
    // blend from tile to tile, draw the land there: alpha 250 down to 227 names tone 0 to 23 of a small texture.
    const int FarTones = 24;
    const byte FarToneCode = 250;
    const string FarTonesName = "_GroundTones";
    const string CrustCodeName = "_CrustCode";
    const string CrustGround = "lavaland";

    /// <summary>The tones in a row of texels for the ground shader: tone k at texel k, then the four rocks' tones.</summary>
    static Texture2D FarToneTexture(List<Vector3> tones, byte[] rocks)
    {
        var texels = new Color32[FarTones + ReliefKinds];
        static Color32 Texel(Vector3 c) => new((byte)(c.X * 255f + 0.5f), (byte)(c.Y * 255f + 0.5f), (byte)(c.Z * 255f + 0.5f), 255);
        for (var k = 0; k < FarTones && k < tones.Count; k++)
            texels[k] = Texel(tones[k]);
        for (var kind = 0; kind < ReliefKinds; kind++)
            texels[FarTones + kind] = rocks[kind] == NoTone ? Texel(new Vector3(0.44f, 0.38f, 0.33f)) : Texel(tones[rocks[kind]]);
        var texture = new Texture2D(texels.Length, 1) { Name = "GroundTones", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(texels);
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return texture;
    }
    // The height of a range at a corner is its share of mountain tiles within this many tiles, weighted toward the
    // corner, with ridges running through it; its slopes take light from the upper left.
    const int ReliefReach = 4;
    const float RidgeCells = 8.5f, SpurCells = 3.6f;
    const float SlopeLight = 3.4f, Darkest = 0.58f, Brightest = 1.36f;
    const int ReliefCacheSize = 4096;
    readonly long[] _reliefKey = InitialKeys();
    readonly float[] _reliefHeight = new float[ReliefCacheSize];

    static long[] InitialKeys()
    {
        var keys = new long[ReliefCacheSize];
        Array.Fill(keys, long.MinValue);
        return keys;
    }

    /// <summary>The height of the range at lattice corner (cu, cv), 0 on open ground to about 1 in a range's heart.</summary>
    float Height(int cu, int cv)
    {
        var key = (long)cu << 32 | (uint)cv;
        var slot = (int)((uint)(cu * 73856093 ^ cv * 19349663) % ReliefCacheSize);
        if (_reliefKey[slot] == key)
            return _reliefHeight[slot];
        var g = _grid;
        float share = 0f, total = 0f;
        for (var dy = -ReliefReach; dy < ReliefReach; dy++)
        {
            var y = cv + dy;
            var wy = ReliefReach - MathF.Abs(dy + 0.5f);
            for (var dx = -ReliefReach; dx < ReliefReach; dx++)
            {
                var x = cu + dx;
                var w = wy * (ReliefReach - MathF.Abs(dx + 0.5f));
                total += w;
                if (x >= 0 && y >= 0 && x < g._mapW && y < g._mapH && g.GetTileTypeRaw(x + y * g._mapW) == TileType.Mountain)
                    share += w;
            }
        }
        share /= total;
        // Ridges: the crests of two noises, a broad one and a finer one for the spurs off it, rising with the range.
        var ridge = 1f - MathF.Abs(2f * CrestNoise(cu / RidgeCells, cv / RidgeCells, 71) - 1f);
        var spur = 1f - MathF.Abs(2f * CrestNoise(cu / SpurCells, cv / SpurCells, 83) - 1f);
        var height = share * (0.45f + 0.4f * ridge * ridge + 0.15f * spur);
        _reliefKey[slot] = key;
        _reliefHeight[slot] = height;
        return height;
    }

    /// <summary>
    /// The light on a range at a point in tiles: slopes facing the upper left lit, those facing away in shade, the
    /// valleys between ridges a little darker, so far out a range reads as massifs and ridges rather than a grain of
    /// summits. 1 on open ground.
    /// </summary>
    float Relief(float u, float v)
    {
        // Between the lattice corners, so that mountain pictures overlapping one another show the same light.
        int cu = (int)MathF.Floor(u), cv = (int)MathF.Floor(v);
        float tu = u - cu, tv = v - cv;
        var low = CornerRelief(cu, cv) * (1f - tu) + CornerRelief(cu + 1, cv) * tu;
        var high = CornerRelief(cu, cv + 1) * (1f - tu) + CornerRelief(cu + 1, cv + 1) * tu;
        return low + (high - low) * tv;
    }

    // Speed: a picture's corners each take the light of four lattice corners, each of which reads five heights; the
    // light of a corner is kept as its height is, so a range spawned tile by tile works each corner out once.
    readonly long[] _cornerKey = InitialKeys();
    readonly float[] _cornerLight = new float[ReliefCacheSize];

    float CornerRelief(int cu, int cv)
    {
        var key = (long)cu << 32 | (uint)cv;
        var slot = (int)((uint)(cu * 73856093 ^ cv * 19349663) % ReliefCacheSize);
        if (_cornerKey[slot] == key)
            return _cornerLight[slot];
        var light = CornerReliefOf(cu, cv);
        _cornerKey[slot] = key;
        _cornerLight[slot] = light;
        return light;
    }

    float CornerReliefOf(int cu, int cv)
    {
        var h = Height(cu, cv);
        var gx = (Height(cu + 1, cv) - Height(cu - 1, cv)) * 0.5f;
        var gy = (Height(cu, cv + 1) - Height(cu, cv - 1)) * 0.5f;
        // Light from the upper left: a slope rising to the right or falling toward the top faces it.
        var facing = (gx - gy) * 0.7071f;
        return Math.Clamp((1f + SlopeLight * facing) * (0.84f + 0.22f * h), Darkest, Brightest);
    }

    /// <summary>Broad light and shade at a point in tiles, red, green and blue factors around 1.</summary>
    static Vector3 Light(float x, float y)
    {
        var shade = 1f + MeanShade - BroadShade * Noise(x / BroadCells, y / BroadCells, 11)
            - MiddleShade * Noise(x / MiddleCells, y / MiddleCells, 23)
            - FineShade * Noise(x / FineCells, y / FineCells, 37);
        var warm = Noise(x / WarmthCells, y / WarmthCells, 51) - 0.5f;
        return new Vector3(shade * (1f + Warmth * warm), shade, shade * (1f - Warmth * warm));
    }

    /// <summary>
    /// A noise from 0 to 1 whose middle line draws a range's crests. The value noise of the light levels off along every
    /// line of its lattice, so crests drawn from it ran straight along the tile grid's rows and columns, with a long
    /// shade band beside each: this one slopes everywhere (gradients at the lattice's points, not values), runs on a
    /// lattice turned off the grid, and adds a second, finer one of its own turn, so that no crest keeps to a line or
    /// passes through every point of a lattice.
    /// </summary>
    static float CrestNoise(float x, float y, uint salt)
    {
        const float Cos = 0.8290f, Sin = 0.5592f;
        float ax = x * Cos - y * Sin, ay = x * Sin + y * Cos;
        float bx = (x * Sin + y * Cos) * 1.71f + 0.37f, by = (y * Sin - x * Cos) * 1.71f + 0.61f;
        var n = 0.86f * Gradient(ax, ay, salt) + 0.24f * Gradient(bx, by, salt + 7);
        return Math.Clamp(0.5f + 0.62f * n, 0f, 1f);
    }

    // The slopes gradient noise takes at its lattice's points: directions all round, so that crests favour none.
    const int SlopeCount = 256;
    static readonly float[] SlopeX = [.. Enumerable.Range(0, SlopeCount).Select(k => MathF.Cos((k + 0.5f) * MathF.Tau / SlopeCount))];
    static readonly float[] SlopeY = [.. Enumerable.Range(0, SlopeCount).Select(k => MathF.Sin((k + 0.5f) * MathF.Tau / SlopeCount))];

    /// <summary>Gradient noise, about −0.7 to 0.7, zero at the lattice's points and sloping through them.</summary>
    static float Gradient(float x, float y, uint salt)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        float u = fx * fx * fx * (fx * (fx * 6f - 15f) + 10f), v = fy * fy * fy * (fy * (fy * 6f - 15f) + 10f);
        float n00 = Dot(ix, iy, fx, fy, salt), n10 = Dot(ix + 1, iy, fx - 1f, fy, salt);
        float n01 = Dot(ix, iy + 1, fx, fy - 1f, salt), n11 = Dot(ix + 1, iy + 1, fx - 1f, fy - 1f, salt);
        var low = n00 + (n10 - n00) * u;
        var high = n01 + (n11 - n01) * u;
        return low + (high - low) * v;
    }

    static float Dot(int cx, int cy, float dx, float dy, uint salt)
    {
        unchecked
        {
            var h = (uint)cx * 0x8DA6B343u ^ (uint)cy * 0xD8163841u ^ salt * 0xCB1AB31Fu;
            h ^= h >> 16;
            h *= 0x85EBCA6Bu;
            h ^= h >> 13;
            var k = (int)(h & (SlopeCount - 1));
            return SlopeX[k] * dx + SlopeY[k] * dy;
        }
    }

    /// <summary>Smooth value noise from 0 to 1 on a unit lattice.</summary>
    public static float Noise(float x, float y, uint salt)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float tx = Smooth(x - ix), ty = Smooth(y - iy);
        float a = Lattice(ix, iy, salt), b = Lattice(ix + 1, iy, salt), c = Lattice(ix, iy + 1, salt), d = Lattice(ix + 1, iy + 1, salt);
        var low = a + (b - a) * tx;
        var high = c + (d - c) * tx;
        return low + (high - low) * ty;
    }

    static float Smooth(float t) => t * t * (3f - 2f * t);

    static float Lattice(int x, int y, uint salt)
    {
        unchecked
        {
            var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ salt * 0xCB1AB31Fu;
            h ^= h >> 16;
            h *= 0x85EBCA6Bu;
            h ^= h >> 13;
            h *= 0xC2B2AE35u;
            h ^= h >> 16;
            return (h & 0xFFFF) / 65535f;
        }
    }

    static byte Channel(byte c, float k) => (byte)Math.Clamp((int)(c * k / Headroom + 0.5f), 0, 255);

    /// <summary>
    /// The row a mountain picture stands on, from the height of one of its corners or of its cap's: its lower corners lie
    /// on the row, its upper ones a tile and a half above it, and a cap's lower ones inside the tile above it.
    /// </summary>
    static float StandingRow(float v)
    {
        const float Near = 1f / 256f;
        var row = MathF.Floor(v + Near);
        var above = v - row;
        if (above < Near)
            return row;
        return MathF.Abs(above - 0.5f) < Near ? row - 1f : row;
    }

    /// <summary>
    /// One picture tone's tint (index ≥ 0), light only (−1), none (−2) or a range's relief (−3). A standing picture's
    /// corners take the light of the ground its square covers, run on straight above it: the picture is one quad a tile
    /// and a half tall, whose colours the card interpolates in a straight line from its lower corners to its upper ones,
    /// and the light bends from row to row; sampled at its own corners, the part of each picture over the tile behind
    /// and its square each showed the light a little off that tile's own, and every row of a range drew a line.
    /// </summary>
    sealed class Tint(GroundTones owner, int tone, byte farCode = 255, bool standing = false) : ICornerTint
    {
        public bool IsRelief => tone == ReliefTone;

        Vector3 Lit(float u, float v) => tone == ReliefTone ? Light(u, v) * owner.Relief(u, v) : Light(u, v);

        public Color32 At(Vector3 world, Color32 colour)
        {
            if (tone == -2)
                return new Color32(Channel(colour.R, 1f), Channel(colour.G, 1f), Channel(colour.B, 1f), colour.A);
            // Tile (x, y) spans x - 0.5 .. x + 0.5 and y .. y + 1: lattice corner (x, y) is its lower left corner.
            float u = world.X * owner._perTile + 0.5f, v = world.Y * owner._perTile;
            Vector3 k;
            if (standing)
            {
                var row = StandingRow(v);
                var low = Lit(u, row);
                k = low + (Lit(u, row + 1f) - low) * (v - row);
            }
            else
                k = Lit(u, v);
            if (tone == ReliefTone && colour.A == 255)
                colour.A = farCode;
            if (tone >= 0 && colour.A == 255)
                colour.A = farCode;
            if (tone >= 0 && owner.CornerColour((int)MathF.Round(u), (int)MathF.Round(v), out var mixed))
            {
                var own = owner._tones[tone];
                k *= new Vector3(Pull(mixed.X, own.X), Pull(mixed.Y, own.Y), Pull(mixed.Z, own.Z));
            }
            return new Color32(Channel(colour.R, k.X), Channel(colour.G, k.Y), Channel(colour.B, k.Z), colour.A);
        }

        static float Pull(float target, float own) => own > 0.01f ? Math.Clamp(target / own, LeastPull, MostPull) : 1f;
    }
}
