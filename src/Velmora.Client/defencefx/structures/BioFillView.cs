/*
 * Shows a fill fraction by cutting or picking parts of pictures and laying them over a structure's
 * body. Create sets the kind and makes the layers, and SetLevel loads the pictures; the kind
 * decides whether Apply goes to DrawSteps, DrawGauge or DrawLiquid. SetFill moves a target, and
 * Update eases the shown fraction towards it and calls Apply again. The drawing methods remember
 * the last row count or step and cut a new sprite only when it changes, so loading other pictures
 * has to reset that memory. LateUpdate adds rising bubbles for one kind.
 */
using System.Globalization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// How full a store is, drawn inside its picture: a liquid that rises and falls, a gauge cut at its fill line, or a
/// picture picked from a sheet of steps. It knows no rules: the structure views hand it kind, level, tint,
/// visibility and the nation's fill fraction.
/// </summary>
public sealed partial class BioFillView : Behaviour
{
    public const float RiseSpeed = 0.5f;
    public const int SurfaceRows = 3;
    public const float BubbleLoop = 3.24f;
    public const string BioEnergy = "bioenergy";
    public const string Vortex = "energyvortex";
    public const string Agro = "agrocolony";
    public const string Hydro = "hydrogarden";
    public const string FuelTank = "fueltank";
    public const string Chakra = "earthchakra";
    public const string Crystal = "crystalstore";
    public const string Cryo = "cryobarracks";
    public const string Barrow = "barrow";
    /// <summary>
    /// At or below this fraction a store is drawn as empty; a gauge also counts as full from Brim
    /// upwards, so tiny remainders don't leave a stray row.
    /// </summary>
    const float Empty = 0.004f;
    const float Brim = 0.996f;

    StepSheet? _stepSheet;
    Texture2D? _stepTexture;
    Sprite? _stepSprite;
    int _step = -1;
    float[]? _cuts;
    SpriteRenderer? _dull;
    Sprite? _dullFull;
    Sprite? _dullCut;
    string _prefix = BioEnergy;
    SpriteRenderer? _surface;
    Sprite? _surfaceFull;
    Sprite? _surfaceCut;
    SpriteRenderer? _fill;
    SpriteRenderer? _glass;
    Sprite? _full;
    Sprite? _cropped;
    int _level;
    /// <summary>
    /// Rows shown by the last cut, or -1 to force the next draw to cut again.
    /// </summary>
    int _lastHeightPx = -1;
    /// <summary>
    /// The fraction on screen, which trails _target unless SetFill is told to be immediate.
    /// </summary>
    float _shown;
    float _target;
    bool _on = true;
    Color _tint = Color.White;
    List<SpriteRenderer>? _bubbles;

    /// <summary>
    /// Gauge and Stepped split the kinds into families; a kind in neither is drawn as a liquid.
    /// Both read _prefix, so Create must set it before it makes layers or loads a level.
    /// </summary>
    public bool Gauge => _prefix is FuelTank or Chakra or Crystal;

    public bool Stepped => _prefix is Agro or Hydro or Cryo or Barrow;

    internal float Shown => _shown;

    internal int Step => _step;

    internal int LastHeightPx => _lastHeightPx;

    internal SpriteRenderer? FillLayer => _fill;

    internal SpriteRenderer? SurfaceLayer => _surface;

    internal SpriteRenderer? DullLayer => _dull;

    internal IReadOnlyList<SpriteRenderer>? Bubbles => _bubbles;

    public static BioFillView Create(Node body, int level, int sortingOrder, string kind)
    {
        var node = new Node("BioFill", body);
        node.Transform.LocalPosition = Vector3.Zero;
        var view = node.Add<BioFillView>();
        view._prefix = kind;
        view._fill = view.MakeLayer("Fill", sortingOrder + 1);
        if (!view.Stepped)
            view._glass = view.MakeLayer("Glass", sortingOrder + 2);
        if (kind == Vortex || view.Gauge)
        {
            view._surface = view.MakeLayer("Surface", sortingOrder + 2);
            view._surface.Enabled = false;
        }
        if (view.Gauge)
        {
            view._dull = view.MakeLayer("Dull", sortingOrder + 1);
            // Fill shares its sorting order with Dull, and Glass shares one with Surface, so a
            // small depth offset sets each pair apart.
            view._fill.Transform.LocalPosition = new Vector3(0, 0, -0.0002f);
            view._glass!.Transform.LocalPosition = new Vector3(0, 0, -0.0002f);
        }
        view.SetLevel(level, true);
        return view;
    }

    public SpriteRenderer MakeLayer(string name, int sortingOrder)
    {
        var sr = new Node(name, Node).Add<SpriteRenderer>();
        sr.SortingOrder = sortingOrder;
        return sr;
    }

    /// <summary>The structure views' look update: the level (not forced) and the tint together.</summary>
    public void SetLevel(int level, Color tint)
    {
        SetLevel(level, false);
        SetTint(tint);
    }

    /// <summary>
    /// Levels outside 1 to 3 are clamped, so 0 loads level 1 and 7 loads level 3. Force reloads the
    /// pictures even when the level is unchanged.
    /// </summary>
    public void SetLevel(int level, bool force)
    {
        level = Math.Clamp(level, 1, 3);
        if (!force && level == _level)
            return;
        _level = level;
        if (Stepped)
        {
            LoadSteps();
        }
        else if (Gauge)
        {
            LoadGauge();
        }
        else
        {
            _full = Picture("_fill");
            if (_glass is not null)
                _glass.Sprite = _prefix == BioEnergy ? Picture("_glass") : null;
            _surfaceFull = _prefix == Vortex ? Picture("_surface") : null;
            // The new picture may need the same number of rows as the old one; without the reset
            // DrawLiquid would keep the old level's cut.
            _lastHeightPx = -1;
        }
        Apply();
    }

    /// <summary>The nation's store fill, 0..1: shown at once when <paramref name="immediate"/>, else eased towards.</summary>
    public void SetFill(float share, bool immediate)
    {
        _target = Math.Clamp(share, 0, 1);
        if (!immediate)
            return;
        _shown = _target;
        Apply();
    }

    /// <summary>
    /// Switching off keeps the shown fraction, so the fill comes back where it was or where easing
    /// has since brought it. A liquid disappears, but a gauge is drawn as empty with its dull
    /// picture whole, and a stepped sheet falls back to cell 0 if it has showEmpty.
    /// </summary>
    public void SetShown(bool on)
    {
        if (on == _on)
            return;
        _on = on;
        Apply();
    }

    public void SetTint(Color tint)
    {
        _tint = tint;
        foreach (var layer in (ReadOnlySpan<SpriteRenderer?>)[_glass, _fill, _dull, _surface])
        {
            if (layer is not null)
                layer.Color = tint;
        }
    }

    string PictureName(string ending) => PictureName(_prefix, _level, ending);

    static string PictureName(string kind, int level, string ending) =>
        string.Format(CultureInfo.InvariantCulture, "Storage/{0}{1}{2}", kind, level, ending);

    /// <summary>Reads ahead the pictures a fill of this kind and level shows, so that making one reads nothing.</summary>
    internal static void Warm(string kind, int level)
    {
        level = Math.Clamp(level, 1, 3);
        if (kind is Agro or Hydro or Cryo or Barrow)
        {
            _stepList ??= DefenseFxExtras.ReadJson<StepList>(StepsManifest);
            var name = kind + level.ToString(CultureInfo.InvariantCulture);
            // The texture is read only if the manifest lists this kind and level, the same
            // condition LoadSteps uses.
            if (_stepList?.sheets?.FirstOrDefault(s => s?.name == name) is not null)
                DefenseFxExtras.LoadTexture(PictureName(kind, level, "_steps"));
            return;
        }
        var endings = kind is FuelTank or Chakra or Crystal ? GaugeEndings : kind == BioEnergy ? BioEndings : kind == Vortex ? VortexEndings : FillEnding;
        if (kind is FuelTank or Chakra or Crystal)
            _cutList ??= DefenseFxExtras.ReadJson<CutList>(CutsManifest);
        foreach (var ending in endings)
            DefenseFxExtras.LoadSprite(PictureName(kind, level, ending));
    }

    static readonly string[] GaugeEndings = ["_fill", "_dull", "_surface", "_glass"], BioEndings = ["_fill", "_glass"],
        VortexEndings = ["_fill", "_surface"], FillEnding = ["_fill"];

    Sprite? Picture(string ending) => DefenseFxExtras.LoadSprite(PictureName(ending));

    void Warn() =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[BioFill] the fill pictures of {0} level {1} are missing from Resources/Storage", _prefix, _level));

    void LoadSteps()
    {
        _stepList ??= DefenseFxExtras.ReadJson<StepList>(StepsManifest);
        _stepSheet = null;
        // Forgetting the step matters because two levels can show the same step number from
        // different sheets.
        _step = -1;
        var name = _prefix + _level.ToString(CultureInfo.InvariantCulture);
        _stepSheet = _stepList?.sheets?.FirstOrDefault(s => s?.name == name);
        _stepTexture = _stepSheet is null ? null : DefenseFxExtras.LoadTexture(PictureName("_steps"));
        if (_stepTexture is null)
            Warn();
    }

    void LoadGauge()
    {
        _cutList ??= DefenseFxExtras.ReadJson<CutList>(CutsManifest);
        var name = _prefix + _level.ToString(CultureInfo.InvariantCulture);
        _cuts = _cutList?.sheets?.FirstOrDefault(s => s?.name == name)?.cuts;
        _full = Picture("_fill");
        _dullFull = Picture("_dull");
        _surfaceFull = Picture("_surface");
        if (_glass is not null)
            _glass.Sprite = Picture("_glass");
        _lastHeightPx = -1;
        // Missing cuts cause a warning but not a blank gauge: CutHeight then returns the fraction
        // itself. The surface and glass pictures may be absent without a warning.
        if (_full is null || _dullFull is null || _cuts is null)
            Warn();
    }

    /// <summary>Fill height (a fraction of the picture, from the bottom) for a fill fraction, by the kind's curve.</summary>
    public float CutHeight(float f)
    {
        var curve = Gauge ? _cuts : _prefix == Vortex ? VortexLevels[_level - 1] : BioLevels[Math.Clamp(_level, 1, 3) - 1];
        f = Math.Clamp(f, 0, 1);
        if (curve is null || curve.Length < 2)
            return f;
        var n = curve.Length;
        var x = f * (n - 1);
        // Interpolates between neighbouring entries. For bioenergy level 1 at 0.52, x is 10.4, so
        // the height is 0.572 + 0.4 * (0.603 - 0.572), about 0.584. At fraction 1 the Min keeps i
        // + 1 inside the curve and the clamped remainder of 1 yields the last entry.
        var i = Math.Min(n - 2, (int)x);
        return curve[i] + Math.Clamp(x - i, 0, 1) * (curve[i + 1] - curve[i]);
    }

    void Apply()
    {
        if (_fill is null)
            return;
        if (Stepped)
            DrawSteps();
        else if (Gauge)
            DrawGauge();
        else
            DrawLiquid();
    }

    void DrawLiquid()
    {
        if (_full is null || !_on || _shown <= Empty)
        {
            _fill!.Enabled = false;
            if (_surface is not null)
                _surface.Enabled = false;
            return;
        }
        _fill!.Enabled = true;
        var height = (int)MathF.Round(_full.Rect.Height);
        // At least one row is cut, so a store above Empty always shows something.
        var h = Math.Clamp((int)MathF.Round(height * CutHeight(_shown)), 1, height);
        // Visibility is set before the early return below, because a fill that was hidden can come
        // back at the same height. A full vessel has no surface line.
        if (_surface is not null)
            _surface.Enabled = _surfaceFull is not null && h < height;
        if (h == _lastHeightPx)
            return;
        _lastHeightPx = h;
        _cropped = Rows(_full, 0, h);
        _fill.Sprite = _cropped;
        _fill.Color = _tint;
        if (_surface is not null && _surfaceFull is not null)
        {
            // The surface is the top three rows of the liquid, fewer when it is lower than that.
            // At h = 40 it takes rows 37 to 39 of the surface picture, which therefore has to line
            // up with the fill picture row for row.
            var rows = Math.Min(h, SurfaceRows);
            _surfaceCut = Rows(_surfaceFull, h - rows, rows);
            _surface.Sprite = _surfaceCut;
            _surface.Color = _tint;
        }
    }

    void DrawGauge()
    {
        if (_full is null || _dullFull is null)
        {
            foreach (var layer in (ReadOnlySpan<SpriteRenderer?>)[_surface, _dull, _fill])
            {
                if (layer is not null)
                    layer.Enabled = false;
            }
            return;
        }
        var f = _on ? _shown : 0;
        var height = (int)MathF.Round(_full.Rect.Height);
        var b = f <= Empty ? 0 : f >= Brim ? height : Math.Clamp((int)MathF.Round(CutHeight(f) * height), 1, height);
        if (b == _lastHeightPx)
            return;
        _lastHeightPx = b;
        // The two pictures share the height without overlap. With 200 rows and b = 60, Fill gets
        // rows 0 to 59, Dull gets 60 to 199 and Surface 57 to 59. At 0 or full height one part has
        // no rows, and Recut hides its layer.
        _dullCut = Recut(_dull, _dullFull, b, height - b);
        _cropped = Recut(_fill, _full, 0, b);
        var surfaceRows = b == height ? 0 : Math.Min(b, SurfaceRows);
        _surfaceCut = Recut(_surface, _surfaceFull, b - surfaceRows, surfaceRows);
    }

    /// <summary>Shows rows first .. first + count of a picture in a layer, or hides the layer when there are none.</summary>
    Sprite? Recut(SpriteRenderer? layer, Sprite? whole, int first, int count)
    {
        if (layer is null)
            return null;
        var on = count >= 1 && whole is not null;
        layer.Enabled = on;
        var cut = on ? Rows(whole!, first, count) : null;
        layer.Sprite = cut;
        if (on)
            layer.Color = _tint;
        return cut;
    }

    /// <summary>A band of rows of a picture, pivoted so that it lines up with the whole.</summary>
    static Sprite Rows(Sprite whole, int first, int count)
    {
        var r = whole.Rect;
        count = Math.Min(count, (int)MathF.Round(r.Height) - first);
        var rect = new Rect(r.X, r.Y + first, r.Width, Math.Max(count, 1));
        // The pivot is given as a fraction of the band, so it may lie far outside 0 to 1. With the
        // whole pivot at y 100, a band of 3 rows from row 57 gets (100 - 57) / 3, about 14.3,
        // which keeps it where it sat in the whole picture.
        var pivot = new Vector2(whole.Pivot.X / r.Width, (whole.Pivot.Y - first) / rect.Height);
        return Sprite.Create(whole.Texture, rect, pivot, whole.PixelsPerUnit);
    }

    void DrawSteps()
    {
        var f = _on ? _shown : 0;
        if (_stepSheet is not { } sheet || _stepTexture is not { } texture || f <= Empty && !sheet.showEmpty || sheet.cols <= 0 || sheet.w <= 0 || sheet.h <= 0)
        {
            _fill!.Enabled = false;
            return;
        }
        var step = Math.Min((int)MathF.Round(f * sheet.steps), sheet.steps);
        // A small fill can round to 0: 0.01 of 20 steps is 0.2. It then shows step 1, unless the
        // sheet has an empty cell to show.
        if (step <= 0)
            step = sheet.showEmpty ? 0 : 1;
        // The layer may have been hidden since this step was cut, so it is enabled again here.
        if (step == _step && _stepSprite is not null)
        {
            _fill!.Color = _tint;
            _fill.Enabled = true;
            return;
        }
        // Rounds up the rows needed for steps + 1 cells: 5 columns and 20 steps give 25 / 5 = 5
        // rows for 21 cells.
        var rows = (sheet.cols + sheet.steps) / sheet.cols;
        // Ratio of the real texture to the size the manifest states. A texture at half size gives
        // 0.5, and scaling ppu by it below keeps the size on screen.
        var sx = texture.Width / (float)(sheet.cols * sheet.w);
        var sy = texture.Height / (float)(sheet.h * rows);
        int column = step % sheet.cols, row = step / sheet.cols;
        var x0 = MathF.Max(0, sx * sheet.w * column);
        var x1 = MathF.Min(texture.Width, sx * sheet.w * column + sx * sheet.w);
        // Cells are numbered from the top row while the rectangle's y counts from the bottom,
        // hence the subtraction. With 5 columns, step 7 is column 2 of the second row from the
        // top.
        var y0 = MathF.Max(0, texture.Height - sy * sheet.h * (row + 1));
        var y1 = MathF.Min(texture.Height, texture.Height - sy * sheet.h * (row + 1) + sy * sheet.h);
        _stepSprite = Sprite.Create(texture, new Rect(x0, y0, x1 - x0, y1 - y0), new Vector2(0.5f, 0.5f), sx * sheet.ppu);
        _step = step;
        _fill!.Sprite = _stepSprite;
        _fill.Transform.LocalPosition = new Vector3(sheet.x, sheet.y, -0.0002f);
        _fill.Color = _tint;
        _fill.Enabled = true;
    }

    protected override void Update()
    {
        var t = (float)Time.Elapsed;
        if (_prefix == Vortex && _surface is not null && _fill is { Enabled: true })
        {
            // The pulse is worked out from _tint and not from the layer's current colour, so it
            // can't drift; the fill's alpha swings between 0.8 and 1 of the tint's.
            _fill.Color = _tint.WithAlpha(_tint.A * (0.9f + 0.1f * MathF.Sin(2.6f * t)));
            _surface.Color = _tint.WithAlpha(_tint.A * (0.75f + 0.22f * MathF.Sin(5.2f * t)));
        }
        if (Gauge && _fill is { Enabled: true })
        {
            // A gauge with a glass picture keeps a steady fill; without one the fill pulses
            // between 0.56 and 1 of the tint's alpha.
            _fill.Color = _tint.WithAlpha(_tint.A * (_glass?.Sprite is not null ? 1 : 0.78f + 0.22f * MathF.Sin(2.6f * t)));
            if (_surface is { Enabled: true })
                _surface.Color = _tint.WithAlpha(_tint.A * (0.8f + 0.17f * MathF.Sin(5.2f * t)));
        }
        if (MathF.Abs(_shown - _target) > 1e-6f * MathF.Max(MathF.Abs(_shown), MathF.Abs(_target)) && _shown != _target)
        {
            var most = RiseSpeed * Time.DeltaTime;
            // Moves at most half the range per second, so 0.2 to 0.7 takes one second, and Min or
            // Max lands on the target without overshoot.
            _shown = _shown < _target ? MathF.Min(_target, _shown + most) : MathF.Max(_target, _shown - most);
            Apply();
        }
    }

    protected override void LateUpdate()
    {
        if (_prefix == BioEnergy)
            Bubble((float)Time.Elapsed);
    }

    void Bubble(float t)
    {
        // Bubbles need a visible fill and a nearly full red and green tint, so a darkened vessel
        // stops bubbling.
        var run = _fill is { Enabled: true } && _full is not null && _tint.R > 0.9f && _tint.G > 0.9f;
        if (!run)
        {
            if (_bubbles is not null)
            {
                foreach (var b in _bubbles)
                    b.Enabled = false;
            }
            return;
        }
        _fill!.Color = _tint.WithAlpha(_tint.A * (0.9f + 0.1f * (0.5f + 0.5f * MathF.Sin(4 * MathF.PI * t / 3.24f))));
        if (_bubbles is null)
        {
            _bubbles = [];
            // One bubble for each of the seven lanes a level has; the loop below indexes the lanes
            // by bubble number.
            for (var i = 0; i < 7; i++)
            {
                var b = MakeLayer("Bubble", _fill.SortingOrder);
                b.Sprite = BubbleSprite;
                b.Enabled = false;
                _bubbles.Add(b);
            }
        }
        var lanes = Lanes[Math.Clamp(_level, 1, 3) - 1];
        var full = _full!;
        float w = full.Rect.Width, h = full.Rect.Height, ppu = full.PixelsPerUnit;
        // Measured from the top of the picture, like the lanes, and set 0.03 below the liquid's
        // height. At level 1 and half full it is 1 - 0.572 + 0.03 = 0.458, so the first lane,
        // whose bottom is 0.356, has no room and its bubble is hidden.
        var surfaceLine = 1 - CutHeight(_shown) + 0.03f;
        for (var i = 0; i < _bubbles.Count; i++)
        {
            var bubble = _bubbles[i];
            var (x, laneTop, bottom) = lanes[i];
            var top = MathF.Max(laneTop, surfaceLine);
            if (bottom - top < 0.05f)
            {
                bubble.Enabled = false;
                continue;
            }
            // Offsets of 0.37 spread the bubbles out, and odd lanes run twice as fast. The phase
            // goes from 0 at the lane's bottom to 1 at its top.
            var p = Frac(0.37f * i + t / BubbleLoop * (i % 2 == 1 ? 2 : 1));
            bubble.Transform.LocalPosition = new Vector3((x * w - full.Pivot.X) / ppu, ((1 - (bottom + (top - bottom) * p)) * h - full.Pivot.Y) / ppu, -0.0002f);
            var s = 2 * (0.022f + 0.008f * (i % 3)) * w / ppu;
            bubble.Transform.LocalScale = new Vector3(s, s, 1);
            // Fades in over the first fifth of the climb and out over the last, which hides the
            // jump back to the bottom.
            bubble.Color = new Color(1, 1, 1, Math.Clamp(MathF.Min(5 * p, 5 * (1 - p)), 0, 1));
            bubble.Enabled = true;
        }
    }

    static float Frac(float v) => v - MathF.Floor(v);

    protected override void OnDestroy()
    {
        // The cut sprites are this gauge's own; the pictures they cut from are shared and stay.
        _cropped = _surfaceCut = _stepSprite = _dullCut = null;
    }
}
