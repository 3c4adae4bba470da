/*
 * Cuts looping animations from packaged sheets and plays them over walls, and grows new walls from
 * a stub. WallLife picks the loops for a style and level through LoadLoop, which caches them by
 * name, and hands them to the tower's single WallAnim. That behaviour swaps frames in LateUpdate
 * from the shared clock and puts the still pictures back when the tower is hidden or tinted.
 * GrowUp is separate: it adds a Sprout, which drives the wall's scale and removes itself when
 * done.
 */
using System.Globalization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// Living walls: a looping sheet breathes over the tower while its banner and trim wave in step, and a newly grown
// wall sprouts from a flat stub. Decoration only.
public static partial class DefenseFxExtras
{
    public const string LoopManifestName = "Fortifications/Living/living";
    const string LoopFolder = "Fortifications/Living/";

    /// <summary>
    /// The parsed manifest. One frame rate, frame count and pixels-per-unit value serves all its
    /// sheets.
    /// </summary>
    public sealed class LoopManifest
    {
        public float fps;
        public float ppu;
        public int frames;
        public LoopSheet[]? sheets;
    }

    /// <summary>
    /// One sheet's layout: w and h are the size of a single frame in pixels, frames run left to
    /// right from the top row, and x and y become the local offset in Loop.at.
    /// </summary>
    public sealed class LoopSheet
    {
        public string? name;
        public int w;
        public int h;
        public int cols;
        public float x;
        public float y;
    }

    /// <summary>A cut loop: its frames and where it is drawn on the sprite it decorates.</summary>
    public sealed class Loop
    {
        public Sprite[] frames = [];
        public Vector3 at;
    }

    static LoopManifest? _loops;
    /// <summary>
    /// Set before the manifest is read, so a missing or unreadable one is tried only once.
    /// </summary>
    static bool _loopsLooked;
    static readonly Dictionary<string, Loop> _loopCache = [];

    /// <summary>
    /// Zero without a manifest, which would hold a loop on its starting frame.
    /// </summary>
    internal static float LoopFps => _loops?.fps ?? 0;

    /// <summary>The cut loop of that name, or none when the manifest, the sheet or its picture is missing.</summary>
    public static Loop? LoadLoop(string name)
    {
        // A cached loop counts only while its texture lives; after that the frames are cut again
        // and the entry is replaced.
        if (_loopCache.TryGetValue(name, out var cached) && cached.frames.Length > 0 && !cached.frames[0].Texture.IsDestroyed)
            return cached;
        if (!_loopsLooked)
        {
            _loopsLooked = true;
            _loops = ReadJson<LoopManifest>(LoopManifestName);
        }
        if (_loops is not { sheets: { } sheets } manifest || manifest.frames <= 0)
            return null;
        var sheet = Array.Find(sheets, s => s?.name == name);
        if (sheet is null || sheet.w <= 0 || sheet.h <= 0 || sheet.cols <= 0)
            return null;
        var texture = Resources.Exists(LoopFolder + name) ? Resources.Load<Texture2D>(LoopFolder + name) : null;
        if (texture is null)
        {
            Log.Warning("[DefenseFx] wall loop '" + name + "' is missing from Resources/Fortifications/Living.");
            return null;
        }
        // Copying to the atlas is tried first because it reads the sheet's pixels, which
        // KeepNoCopy in the other branch gives up.
        var frames = FramesOnAtlas(texture, sheet, manifest.frames, manifest.ppu, name);
        if (frames is not null)
        {
            // Its frames are copied: the sheet itself is no longer needed.
            Resources.Unload(texture);
            texture.Destroy();
        }
        else
        {
            texture.KeepNoCopy();
            // The picture may be packaged at another size than the manifest states. With frames of
            // 100 pixels in 4 columns, a texture 200 wide gives s = 0.5; scaling the pixels per
            // unit by it too keeps the drawn size unchanged.
            var s = texture.Width / (float)(sheet.w * sheet.cols);
            frames = new Sprite[manifest.frames];
            for (var j = 0; j < frames.Length; j++)
            {
                int column = j % sheet.cols, row = j / sheet.cols;
                // Texture rows count from the bottom but frames from the top: with a height of 300
                // and frames 100 high, row 0 starts at y = 200.
                var rect = new Rect(s * column * sheet.w, texture.Height - s * sheet.h * (row + 1), s * sheet.w, s * sheet.h);
                frames[j] = Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), s * manifest.ppu);
            }
        }
        var loop = new Loop { frames = frames, at = new Vector3(sheet.x, sheet.y, 0) };
        _loopCache[name] = loop;
        return loop;
    }

    /// <summary>
    /// The frames of a sheet copied onto the shared sprite atlas without their empty margins (a banner's or a
    /// trim's wave fills little of its frame), when that draws them exactly as the sheet did: the sheet is at its
    /// manifest's size and each frame's outermost pixels are empty, so that sampling at a frame's edge never took
    /// from its neighbour. Otherwise none, and the frames are cut from the sheet.
    /// </summary>
    internal static Sprite[]? FramesOnAtlas(Texture2D texture, LoopSheet sheet, int count, float ppu, string name)
    {
        // Rows are rounded up: 10 frames in 4 columns need (10 + 3) / 4 = 3.
        int w = sheet.w, h = sheet.h, cols = sheet.cols, rows = (count + cols - 1) / cols;
        if (!texture.IsReadable || texture.Width != w * cols || texture.Height < h * rows || w > SpriteAtlas.Shared.MaxPackedSide
            || h > SpriteAtlas.Shared.MaxPackedSide)
            return null;
        var pixels = texture.GetPixels32();
        int width = texture.Width;
        // All four channels must be zero, not just alpha, since filtering could still blend in the
        // colour of a transparent pixel.
        bool Empty(int x, int y) => pixels[y * width + x] is { R: 0, G: 0, B: 0, A: 0 };
        var cells = new (int X, int Y)[count];
        // The borders of all frames are checked before the first is added, so a refusal leaves
        // nothing of this sheet on the atlas.
        for (var j = 0; j < count; j++)
        {
            // Bottom-left corner of the frame. For frame 5 of 100 by 80 pixels, 4 columns and a
            // height of 240, this is (100, 80).
            int x0 = j % cols * w, y0 = texture.Height - h * (j / cols + 1);
            cells[j] = (x0, y0);
            for (var i = 0; i < w; i++)
                if (!Empty(x0 + i, y0) || !Empty(x0 + i, y0 + h - 1))
                    return null;
            for (var i = 0; i < h; i++)
                if (!Empty(x0, y0 + i) || !Empty(x0 + w - 1, y0 + i))
                    return null;
        }
        var frames = new Sprite[count];
        // One buffer is refilled for each frame, so Add must be finished with it before the next
        // copy.
        var frame = new Color32[w * h];
        for (var j = 0; j < count; j++)
        {
            var (x0, y0) = cells[j];
            for (var y = 0; y < h; y++)
                pixels.AsSpan((y0 + y) * width + x0, w).CopyTo(frame.AsSpan(y * w, w));
            frames[j] = SpriteAtlas.Shared.Add(name + "_" + j, frame, w, h, new Vector2(0.5f, 0.5f), ppu, dropEmptyMargin: true);
        }
        return frames;
    }

    /// <summary>Starts, re-targets or stops the living loop of one tower.</summary>
    public static void WallLife(SpriteRenderer? tower, string style, int level, SpriteRenderer? banner, SpriteRenderer? trim, Vector2Int tile)
    {
        if (tower is null)
            return;
        // The life loop decides: without it the animation stops, even if banner or trim loops
        // exist. Those two may be missing on their own, and that part then stays still.
        var life = LoadLoop(LifeLoopName(style, level));
        if (life is null)
        {
            tower.Get<WallAnim>()?.Stop();
            return;
        }
        var anim = tower.Get<WallAnim>() ?? tower.Node.Add<WallAnim>();
        var cloth = LoadLoop(ClothLoopName(style, level));
        var cord = LoadLoop(CordLoopName(style, level));
        anim.Setup(tower, life, banner, cloth, trim, cord, tile);
    }

    /// <summary>
    /// Level 1 and below carry no level in the name: "x_life", but "x_l3_life" at level 3. Banner
    /// and trim names always include it.
    /// </summary>
    static string LifeLoopName(string style, int level) =>
        level <= 1 ? style + "_life" : string.Format(CultureInfo.InvariantCulture, "{0}_l{1}_life", style, level);

    static string ClothLoopName(string style, int level) => string.Format(CultureInfo.InvariantCulture, "{0}_banner_l{1}_wave", style, level);

    static string CordLoopName(string style, int level) => string.Format(CultureInfo.InvariantCulture, "{0}_trim_l{1}_wave", style, level);

    /// <summary>Cuts ahead the loops a wall of this style and level plays, so that starting its life cuts nothing.</summary>
    internal static void WarmWallLife(string style, int level)
    {
        // Makes the same lookups as WallLife and stops at the same point, since banner and trim
        // are not played without a life loop.
        if (LoadLoop(LifeLoopName(style, level)) is null)
            return;
        LoadLoop(ClothLoopName(style, level));
        LoadLoop(CordLoopName(style, level));
    }

    /// <summary>Grows the wall from a flat stub over <paramref name="seconds"/>, unless it is growing already.</summary>
    public static void GrowUp(Node? wall, float delay, float seconds)
    {
        // A second growth would take the shrunken stub for the full size, so a wall that already
        // has a Sprout is left alone.
        if (wall is null || wall.Get<Sprout>() is not null)
            return;
        var full = wall.Transform.LocalScale;
        wall.Add<Sprout>().Setup(delay, MathF.Max(seconds, Sprout.Shortest), full);
        // Shrunk at once, so the wall does not stand at full size during the delay. The factors
        // 0.22 and 0.02 are the ones Sprout starts from, which avoids a jump.
        wall.Transform.LocalScale = new Vector3(0.22f * full.X, 0.02f * full.Y, full.Z);
    }

    /// <summary>The tower's breathing loop with its banner and trim; calm while the tower is hidden or tinted.</summary>
    public sealed class WallAnim : Behaviour
    {
        SpriteRenderer? _tower;
        SpriteRenderer? _fx;
        SpriteRenderer? _banner;
        SpriteRenderer? _trim;
        Loop? _life;
        Loop? _cloth;
        Loop? _cord;
        Sprite? _stillCloth;
        Sprite? _stillCord;
        int _offset;
        int _shown = -1;
        bool _moving;

        internal bool Moving => _moving;

        internal int Shown => _shown;

        /// <summary>
        /// May be called again to change loops. The banner and trim must be showing their still
        /// pictures at that moment, because those are what Calm puts back.
        /// </summary>
        public void Setup(SpriteRenderer tower, Loop life, SpriteRenderer? banner, Loop? cloth, SpriteRenderer? trim, Loop? cord, Vector2Int tile)
        {
            _tower = tower;
            _life = life;
            _banner = banner;
            _cloth = cloth;
            _trim = trim;
            _cord = cord;
            _stillCloth = banner?.Sprite;
            _stillCord = trim?.Sprite;
            _fx ??= new Node("Life", Node).Add<SpriteRenderer>();
            // The overlay takes the tower's own sorting order, so only this small z step separates
            // the two.
            _fx.Transform.LocalPosition = new Vector3(life.at.X, life.at.Y, life.at.Z - 0.0001f);
            // Gives neighbours different phases: with 12 frames, tile (2, 3) yields 47 % 12 = 11
            // and tile (3, 3) yields 54 % 12 = 6. The absolute value keeps negative tiles from
            // giving a negative index.
            _offset = Math.Abs(7 * tile.X + 11 * tile.Y) % life.frames.Length;
            Calm();
            Enabled = true;
        }

        /// <summary>
        /// A pause: the behaviour stays enabled, so LateUpdate resumes once the tower is plain
        /// again. Stop also disables it, until the next Setup.
        /// </summary>
        public void Calm()
        {
            _moving = false;
            _shown = -1;
            if (_fx is not null)
                _fx.Enabled = false;
            Still(_banner, _cloth, _stillCloth);
            Still(_trim, _cord, _stillCord);
        }

        static void Still(SpriteRenderer? part, Loop? loop, Sprite? still)
        {
            if (part is null)
                return;
            // Without a loop, Wave has not touched the sprite, so there is nothing to restore.
            if (loop is not null && still is not null)
                part.Sprite = still;
            part.Transform.LocalPosition = Vector3.Zero;
        }

        public void Stop()
        {
            Calm();
            Enabled = false;
        }

        protected override void LateUpdate()
        {
            if (_tower.Alive() is not { } tower || _life is null || _fx is null)
                return;
            var c = tower.Color;
            // Low red or green counts as tinted; blue is not looked at. Calm runs only on the
            // change from moving, not on each hidden frame.
            if (!tower.IsActiveAndEnabled || c.R < 0.9f || c.G < 0.9f)
            {
                if (_moving)
                    Calm();
                return;
            }
            if (!tower.IsVisible)
                return;
            var n = _life.frames.Length;
            // Taken from the clock rather than counted, so skipped frames cause no drift. With
            // offset 11, 12 frames and 10 a second, 2.05 seconds gives (11 + 20) % 12 = 7. The
            // long sum guards against overflow.
            var frame = (int)((_offset + (long)Math.Floor(Time.Elapsed * LoopFps)) % n);
            // The sorting order is compared too, so that a tower moved to another layer takes its
            // overlay along before the next frame is due.
            if (_moving && frame == _shown && _fx.SortingOrder == tower.SortingOrder)
                return;
            _shown = frame;
            _moving = true;
            _fx.Sprite = _life.frames[frame];
            _fx.Color = c;
            _fx.SortingOrder = tower.SortingOrder;
            _fx.Enabled = true;
            Wave(_banner, _cloth, frame);
            Wave(_trim, _cord, frame);
        }

        static void Wave(SpriteRenderer? part, Loop? loop, int frame)
        {
            if (part is null || loop is null || loop.frames.Length == 0)
                return;
            part.Sprite = loop.frames[frame % loop.frames.Length];
            // A wave frame may be centred elsewhere than the still picture, so the part shifts by
            // the loop's offset; Still sets it back to zero.
            part.Transform.LocalPosition = loop.at;
        }
    }

    /// <summary>A wall rising from a flat stub with a small overshoot, throwing earth and leaves.</summary>
    public sealed class Sprout : Behaviour
    {
        internal const float Shortest = 0.2f;
        const float Rise = 0.86f;
        const float Overshoot = 0.07f;

        float delay;
        float seconds;
        Vector3 full;
        float _t;
        float _earth;

        internal void Setup(float wait, float length, Vector3 scale)
        {
            delay = wait;
            seconds = length;
            full = scale;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            if (_t < delay)
                return;
            var p = Clamp01((_t - delay) / seconds);
            var m = Smooth(Clamp01(p / Rise));
            // Rises to 1.07 by 86 % of the time, then settles evenly to 1. Both branches give 1.07
            // at the joint, so there is no jump; at p = 0.43, m is 0.5 and the height 0.545.
            var height = p < Rise ? (1 + Overshoot) * m + 0.02f * (1 - m) : 1 + Overshoot - Overshoot * Clamp01((p - Rise) / (1 - Rise));
            var width = (0.22f + 0.78f * m) * (1 + 0.04f * (1 - p) * MathF.Sin(24 * p));
            Transform.LocalScale = new Vector3(full.X * width, full.Y * height, full.Z);
            // Counts down to the next throw. It starts at zero, so earth flies as soon as the
            // delay is over, then at most every 0.09 seconds until 75 % of the growth.
            _earth -= dt;
            if (p < 0.75f && _earth <= 0)
            {
                _earth = 0.09f;
                ThrowEarth();
            }
            if (p >= 1)
            {
                Transform.LocalScale = full;
                // Removes only this behaviour: the wall stays, and GrowUp can work on it again.
                Objects.Destroy(this);
            }
        }

        void ThrowEarth()
        {
            var u = Unit();
            var at = Transform.Position + new Vector3(u * R(-0.32f, 0.32f), u * R(-0.04f, 0.1f), 0);
            // About seven throws in ten are earth brown, the rest leaf green.
            var colour = Rng.Value < 0.7f ? new Color(0.45f, 0.3f, 0.13f) : new Color(0.42f, 0.72f, 0.2f);
            var size = u * R(0.09f, 0.17f);
            Spark(at, colour, new Vector2(size), new Vector2(u * 0.04f), R(0.35f, 0.6f), 0, 3378, 0.95f,
                new Vector3(u * R(-0.4f, 0.4f), u * R(0.15f, 0.7f), 0));
        }
    }
}
