/*
 * Reads the swarm manifest and slices its picture sheets into sprites held in static fields. Ready
 * comes first: its first read loads the manifest and cuts the locust and bite sheets, and LevelOf
 * and Bite rely on it having returned true. The opening pictures are cut later, one level at a
 * time, when OpenPictures asks for them. ForgetEverything empties the caches, after which Ready
 * loads again.
 */
using System.Globalization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The Apex Devourer's art: one manifest and its picture sheets (locust flight frames, bite stages, the hive's mouth
/// opening), cut into sprites once per process.
/// </summary>
public static class ApexArt
{
    public const string Dir = "Defenses/Plague/";

    /// <summary>
    /// Cell sizes are in pixels of the sheet's nominal scale; CutGrid allows for a texture stored
    /// at another size.
    /// </summary>
    public sealed class Info
    {
        public float ppu;
        public int openFrames;
        public int locustW;
        public int locustH;
        public int locustFrames;
        public int biteCell;
        public int biteCols;
        public int biteSteps;
        public int biteVariants;
        public Level[]? levels;
    }

    public sealed class Level
    {
        public int w;
        public int h;
        public int cols;
        public float x;
        public float y;
        public float mawX;
        public float mawY;
    }

    static Info? _info;
    /// <summary>
    /// Marks that loading was tried, even if it failed, so a missing manifest is neither read nor
    /// logged again on every call.
    /// </summary>
    static bool _looked;
    static List<Sprite>? _locusts;
    static List<Sprite>? _bites;
    static readonly List<Sprite>?[] _open = new List<Sprite>?[3];

    /// <summary>The defence-art caches start empty in every process.</summary>
    [Startup(StartupPhase.ProcessStart)]
    static void ForgetAtStart()
    {
        ForgetEverything();
        HiveSwarm.ForgetEverything();
        MoonOrbit.ForgetEverything();
        DevourerFx.ForgetEverything();
    }

    public static bool Ready
    {
        // Reading this has side effects: the first call does the loading, later ones only report
        // the result.
        get
        {
            if (_looked)
                return _info is not null;
            _looked = true;
            var info = DefenseFxExtras.ReadJson<Info>(Dir + "swarm");
            // The pattern also rejects a null manifest or null levels. Three entries are needed
            // because LevelOf indexes up to 2.
            if (info is not { levels.Length: >= 3 } || info.locustW < 1 || info.biteCell < 1)
            {
                Log.Warning("[ApexDevourer] swarm.json is missing from Resources/Defenses/Plague/");
                return false;
            }
            _info = info;
            // The frame count doubles as the column count, so this sheet is a single row. Using
            // the cell width as pixels per unit makes a locust one unit wide.
            _locusts = Cut("locusts", info.locustFrames, info.locustFrames, info.locustW, info.locustH, info.locustW);
            _bites = Cut("bites", info.biteSteps * info.biteVariants, info.biteCols, info.biteCell, info.biteCell, info.biteCell);
            // One missing sheet makes the whole set unavailable, and Ready then stays false until
            // ForgetEverything.
            if (_locusts is null || _bites is null)
                _info = null;
            return _info is not null;
        }
    }

    /// <summary>
    /// Call only once Ready is true, since _info is not checked. Levels are clamped: 0 gives level
    /// 1 and 7 gives level 3.
    /// </summary>
    public static Level LevelOf(int level) => _info!.levels![Math.Clamp(level, 1, 3) - 1];

    public static int OpenFrames => _info?.openFrames ?? 0;

    public static int BiteSteps => _info?.biteSteps ?? 0;

    public static int BiteVariants => _info?.biteVariants ?? 0;

    public static IReadOnlyList<Sprite> Locusts => _locusts ?? [];

    /// <summary>
    /// Null means that the manifest is not loaded or the sheet could not be cut. A null is not
    /// remembered as a failure, so the next call tries again.
    /// </summary>
    public static List<Sprite>? OpenPictures(int level)
    {
        var index = Math.Clamp(level, 1, 3) - 1;
        // Checking the first picture is enough, because all of a level's pictures share one
        // texture.
        if (_open[index] is { Count: > 0 } held && !held[0].Texture.IsDestroyed)
            return held;
        if (_info is not { } info)
            return null;
        var l = info.levels![index];
        _open[index] = Cut("hive_open_L" + (index + 1).ToString(CultureInfo.InvariantCulture), info.openFrames, l.cols, l.w, l.h, info.ppu);
        return _open[index];
    }

    public static Sprite Bite(int variant, int stage)
    {
        var steps = Math.Max(BiteSteps, 1);
        // Stages of a variant lie next to each other: with 4 steps, variant 1 at stage 2 is
        // picture 6. Values out of range are clamped to the nearest valid one.
        var i = Math.Clamp(stage, 0, steps - 1) + Math.Clamp(variant, 0, Math.Max(BiteVariants, 1) - 1) * steps;
        return _bites![Math.Min(i, _bites.Count - 1)];
    }

    /// <summary>
    /// Cuts <paramref name="count"/> cells of w by h, <paramref name="cols"/> a row from the top left, each pivoted at
    /// its centre; a picture stored at another scale shows at the same size.
    /// </summary>
    public static List<Sprite>? Cut(string name, int count, int cols, int w, int h, float ppu)
    {
        if (DefenseFxExtras.LoadTexture(Dir + name) is not { } texture)
        {
            Log.Warning("[ApexDevourer] the picture '" + name + "' is missing from Resources/Defenses/Plague/");
            return null;
        }
        return CutGrid(texture, count, cols, w, h, ppu);
    }

    /// <summary>The grid rule shared by the Devourer's and the moons' sheets.</summary>
    internal static List<Sprite>? CutGrid(Texture2D texture, int count, int cols, int w, int h, float ppu)
    {
        // Written as a negation so that NaN is refused as well as zero and negative values.
        if (count < 1 || cols < 1 || w < 1 || h < 1 || !(ppu > 0))
            return null;
        // Rounds up, so 10 cells in 4 columns make 3 rows.
        var rows = (count + cols - 1) / cols;
        // Stored size over nominal size: a sheet meant to be 1024 wide but stored at 512 gives
        // 0.5. Pixels per unit is scaled by the same factor, which keeps the size in units.
        var sx = texture.Width / (float)(cols * w);
        var sy = texture.Height / (float)(rows * h);
        var list = new List<Sprite>(count);
        for (var i = 0; i < count; i++)
        {
            int column = i % cols, row = i / cols;
            // The clamps on all four sides keep float rounding from pushing a cell past the
            // texture's edge.
            var x0 = MathF.Max(0, sx * w * column);
            var x1 = MathF.Min(texture.Width, sx * w * column + sx * w);
            // Rows count from the top but y from the bottom: with two rows in a height of 200, row
            // 0 starts at y 100.
            var y0 = MathF.Max(0, texture.Height - sy * h * (row + 1));
            var y1 = MathF.Min(texture.Height, texture.Height - sy * h * (row + 1) + sy * h);
            list.Add(Sprite.Create(texture, new Rect(x0, y0, x1 - x0, y1 - y0), new Vector2(0.5f, 0.5f), sx * ppu));
        }
        return list;
    }

    /// <summary>
    /// Only drops the references; no texture is destroyed here.
    /// </summary>
    public static void ForgetEverything()
    {
        _info = null;
        _looked = false;
        _locusts = null;
        _bites = null;
        Array.Clear(_open);
    }
}
