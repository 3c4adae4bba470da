/*
 * Animates structures by laying a child sprite over a still that is hidden but stays enabled.
 * Attach adds the component only where the manifest lists a sheet; LateUpdate then decides each
 * frame whether to rest, take a loop, wait for its texture or draw. Loops are shared through a
 * static table and counted by users, so each Take must be matched by one LetGo. Sweep unloads
 * loops that have stood unused.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The idle loop of a standing defence or store: after each frame it shows the current frame of a looping sheet in
/// place of the still picture, while the structure is finished, untinted, unfrozen and in view. Sheets load only
/// for structures on screen, are shared by every structure of a kind and level, and go 20 s after their last user.
/// </summary>
public sealed class DefenseIdle : Behaviour
{
    public const string Dir = "Defenses/Idle/";
    public const float KeepSeconds = 20f;
    const float SweepEvery = 5f;

    /// <summary>
    /// Manifest entry for one sheet: w and h are the size of one frame, x and y the place of the
    /// animation relative to the tower. A ppu of zero falls back to the manifest's.
    /// </summary>
    public sealed class Sheet
    {
        public string? name;
        public int w, h, cols;
        public float x, y, ppu;
    }

    public sealed class Manifest
    {
        public float fps, ppu;
        public int frames;
        public Sheet[]? sheets;
    }

    /// <summary>
    /// One shared sheet on its way from request to sprites: loading is set until Ready turns it
    /// into either frames or missing. freeSince counts only while users is zero.
    /// </summary>
    public sealed class Loop(Sheet sheet)
    {
        public readonly Sheet sheet = sheet;
        public ResourceRequest<Texture2D>? loading;
        public Texture2D? tex;
        public Sprite[]? frames;
        public int users;
        public float freeSince;
        public bool missing;
    }

    static Manifest? _man;
    static bool _looked;
    static readonly Dictionary<string, Sheet> _sheets = [];
    static readonly Dictionary<string, Loop> _loops = [];
    static readonly List<string> _gone = [];
    static float _nextSweep;

    SpriteRenderer? _tower, _fx;
    string _kind = "";
    Vector2Int _tile;
    Loop? _loop;
    int _level = 1, _loopLevel, _offset, _shown = -1;
    bool _live = true, _playing;
    Sprite? _instead;
    Vector2 _insteadAt;

    public bool Playing => _playing;

    static float Unscaled => (float)Time.UnscaledElapsed;

    /// <summary>
    /// Levels outside 1 to 3 use the nearest sheet, so level 5 gives "_L3" and level 0 gives "_L1".
    /// </summary>
    public static string SheetName(string kind, int level) => kind + "_L" + Math.Clamp(level, 1, 3);

    /// <summary>
    /// Empties the static state, so the next Attach reads the manifest again. Playing components
    /// count on the manifest being there, so this must not run while any are alive.
    /// </summary>
    [Startup(StartupPhase.ProcessStart)]
    public static void ForgetEverything()
    {
        _man = null;
        _looked = false;
        _nextSweep = 0;
        _sheets.Clear();
        _loops.Clear();
    }

    static void ReadManifest()
    {
        // Set before reading, so a missing or broken manifest is not looked for again with each
        // Attach.
        _looked = true;
        const string name = Dir + "idle";
        Manifest? m = null;
        try
        {
            if (Resources.Exists(name) && Resources.Load<TextAsset>(name) is { } text)
                m = Json.FromJson<Manifest>(text.Text);
        }
        catch (FormatException)
        {
            m = null;
        }
        // A manifest without sheets, frames or a positive ppu is refused whole: _man stays null,
        // Attach returns null and structures keep their stills. The frame count and ppu are
        // divisors or sizes later on.
        if (m is not { sheets.Length: > 0, frames: >= 1, ppu: > 0 })
            return;
        _man = m;
        foreach (var sheet in m.sheets)
        {
            if (!string.IsNullOrEmpty(sheet?.name))
                _sheets[sheet.name] = sheet;
        }
    }

    public static DefenseIdle? Attach(SpriteRenderer? tower, string kind, int level, Vector2Int tile)
    {
        if (!_looked)
            ReadManifest();
        if (tower is null || _man is null || !_sheets.ContainsKey(SheetName(kind, level)))
            return null;
        var idle = tower.Node.Add<DefenseIdle>();
        idle._tower = tower;
        idle._kind = kind;
        idle._tile = tile;
        // Neighbours do not animate in step.
        idle._offset = Math.Abs(11 * tile.Y + 7 * tile.X);
        idle._level = Math.Clamp(level, 1, 3);
        return idle;
    }

    /// <summary>
    /// Only notes the new state; the next LateUpdate rests the animation or swaps the sheet.
    /// </summary>
    public void Look(int level, bool live)
    {
        _live = live;
        _level = Math.Clamp(level, 1, 3);
    }

    /// <summary>Shows this picture in place of the loop's frames; none goes back to the frames.</summary>
    public void ShowInstead(Sprite? picture, Vector2 at)
    {
        if (picture == _instead)
            return;
        _instead = picture;
        _insteadAt = at;
        // No frame has this number, so LateUpdate redraws even if the loop's frame has not moved
        // on.
        _shown = -1;
    }

    protected override void LateUpdate()
    {
        if (_tower is null)
            return;
        var tint = _tower.Color;
        // Darkened red or green marks a tinted structure. Resting keeps the loop and its user
        // count, so the animation resumes without loading again.
        if (!_live || !_tower.Enabled || tint.R <= 0.9f || tint.G <= 0.9f || TowerEffects.FrozenSeconds(_tile) != 0)
        {
            Rest();
            return;
        }
        // Resting first brings the still back, so the structure stays visible while the new
        // level's sheet loads.
        if (_loop is not null && _loopLevel != _level)
        {
            Rest();
            LetGo();
        }
        if (_loop is null)
        {
            if (!_tower.IsVisible)
                return;
            _loop = Take(SheetName(_kind, _level));
            _loopLevel = _level;
            if (_loop is null)
                return;
        }
        // Waits for the texture, and leaves the last frame in place while the overlay is out of
        // view.
        if (!Ready(_loop) || _playing && _fx is { IsVisible: false })
            return;
        var frames = _loop.frames!;
        // The frame follows the shared clock plus the tile's offset. At 2.5 s, 12 fps and 20
        // frames, tile (2,3) has offset 47 and shows (30 + 47) % 20 = 17. The offset is never
        // negative, which keeps the index in range.
        var f = (int)((Math.Floor(Time.Elapsed * _man!.fps) + _offset) % frames.Length);
        // Nothing is written to the renderer unless the frame, sorting order or tint has changed.
        if (_playing && f == _shown && _fx is not null && _fx.SortingOrder == _tower.SortingOrder && Same(_fx.Color, tint))
            return;
        if (_fx is null)
        {
            var node = new Node("Idle", Node);
            _fx = node.Add<SpriteRenderer>();
        }
        _shown = f;
        _playing = true;
        var at = _instead is not null ? _insteadAt : new Vector2(_loop.sheet.x, _loop.sheet.y);
        _fx.Transform.LocalPosition = new Vector3(at.X, at.Y, -0.0001f);
        _fx.Sprite = _instead ?? frames[f];
        _fx.Color = tint;
        _fx.SortingOrder = _tower.SortingOrder;
        _fx.Enabled = true;
        // The still stays enabled, so its colour, visibility and bounds still count; it is only not drawn.
        _tower.HidePicture = true;
    }

    static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>
    /// Undoes the swap of pictures; calling it while already at rest does nothing.
    /// </summary>
    void Rest()
    {
        if (!_playing)
            return;
        _playing = false;
        _shown = -1;
        if (_fx is not null)
            _fx.Enabled = false;
        if (_tower is not null)
            _tower.HidePicture = false;
    }

    static Loop? Take(string name)
    {
        // An entry still loading or known to be missing is shared as it is. One whose texture has
        // been destroyed is replaced by a new Loop, while its earlier users go on counting on the
        // old object.
        if (_loops.TryGetValue(name, out var known) && (known.frames is null || known.frames.Length > 0 && known.frames[0].Texture is { IsDestroyed: false }))
        {
            known.users++;
            return known;
        }
        if (!_sheets.TryGetValue(name, out var sheet))
            return null;
        var loop = new Loop(sheet) { loading = Resources.LoadAsync<Texture2D>(Dir + name), users = 1 };
        _loops[name] = loop;
        return loop;
    }

    void LetGo()
    {
        // Dropping the reference afterwards makes a second call harmless, so one component cannot
        // be counted off twice.
        if (_loop is { } loop && --loop.users <= 0)
        {
            loop.users = 0;
            loop.freeSince = Unscaled;
        }
        _loop = null;
    }

    /// <summary>
    /// Polled each frame by the users; the first one to find the load finished cuts the frames for
    /// all of them. A failed load is marked missing, so its warning is logged once per Loop.
    /// </summary>
    static bool Ready(Loop loop)
    {
        if (loop.frames is not null)
            return true;
        if (loop.missing || loop.loading is not { IsDone: true } request)
            return false;
        loop.tex = request.Asset;
        loop.loading = null;
        if (loop.tex is not { } tex)
        {
            loop.missing = true;
            Log.Warning("[DefenseIdle] the animation picture '" + loop.sheet.name + "' is missing from Resources/Defenses/Idle/");
            return false;
        }
        // The sheet is only drawn, frame by frame: its pixels need not stay in memory once sent.
        tex.KeepNoCopy();
        loop.frames = Frames(tex, loop.sheet, _man!);
        return true;
    }

    /// <summary>The frames cut from a loop's sheet, each drawn about its centre.</summary>
    internal static Sprite[] Frames(Texture2D tex, Sheet sheet, Manifest man)
    {
        var n = man.frames;
        var cols = Math.Max(1, sheet.cols);
        var rows = (n + cols - 1) / cols;
        // The texture may be smaller than the manifest's sizes. Ten frames of 128 by 128 in 4
        // columns need 3 rows, 512 by 384; a texture of 256 by 192 gives a factor of 0.5 both
        // ways.
        float sx = tex.Width / (float)(cols * sheet.w), sy = tex.Height / (float)(rows * sheet.h);
        var ppu = sheet.ppu > 0 ? sheet.ppu : man.ppu;
        var frames = new Sprite[n];
        for (var i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            var left = MathF.Max(0, sx * c * sheet.w);
            // Rows count from the top but rectangles from the bottom. In that half-size sheet
            // frame 5 is column 1, row 1: left 64, bottom 192 - 64 * 2 = 64. The clamps keep
            // rounding from reaching outside the texture.
            var bottom = MathF.Max(0, tex.Height - sy * sheet.h * (r + 1));
            var right = MathF.Min(tex.Width, left + sx * sheet.w);
            var top = MathF.Min(tex.Height, bottom + sy * sheet.h);
            // Scaling the pixels per unit by the same factor keeps the drawn size equal at any
            // texture size.
            frames[i] = Sprite.Create(tex, new Rect(left, bottom, right - left, top - bottom), new Vector2(0.5f, 0.5f), sx * ppu, name: sheet.name + "_" + i);
        }
        return frames;
    }

    /// <summary>Unloads, at most every 5 s, the loops nobody has used for 20 s.</summary>
    public static void Sweep()
    {
        var now = Unscaled;
        if (now < _nextSweep)
            return;
        _nextSweep = now + SweepEvery;
        _gone.Clear();
        foreach (var (name, loop) in _loops)
        {
            // A load still running is left for a later sweep. A loop freed at 100 s survives a
            // sweep at 118 s and goes at 123 s.
            if (loop.users == 0 && now - loop.freeSince >= KeepSeconds && loop.loading is null or { IsDone: true })
                _gone.Add(name);
        }
        foreach (var name in _gone)
        {
            var loop = _loops[name];
            _loops.Remove(name);
            // A load that finished after its last user left was not picked up by Ready, so its
            // texture is still in the request.
            var tex = loop.tex ?? loop.loading?.Asset;
            loop.frames = null;
            if (tex is not null)
                Resources.Unload(tex);
        }
    }

    /// <summary>
    /// Brings the still back but keeps the loop; only destruction or a change of level gives it up.
    /// </summary>
    protected override void OnDisable() => Rest();

    protected override void OnDestroy()
    {
        Rest();
        LetGo();
    }
}
