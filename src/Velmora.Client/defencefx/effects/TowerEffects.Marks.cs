/*
 * Shows timed status marks on a map tile. A Spawn method makes a node, adds its Mark subclass and
 * stores tile, tile size, owner and time window through Setup; from then on Mark.Update decides
 * every frame between ending, hiding and drawing. Stun, hold and ice own sprite parts that Draw
 * switches on and Hide switches off, while poison and trance own none and emit short-lived sprites
 * on countdown timers. The window is compared with Now, so from and until must be on that same
 * clock. Animation is mostly worked out from the age since from, not from stored state.
 */
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The marks of the tower effects: a stun swirl with circling stars, a hold dome and an ice sheet with their
/// countdowns, poison fumes and trance wisps. Each hides in the fog and before its effect starts, fades in and out,
/// and ends itself when the effect ends or the tile changes hands.
/// </summary>
public static partial class TowerEffects
{
    /// <summary>
    /// Cache behind Swirl, filled on first use and replaced if its texture has been destroyed.
    /// </summary>
    static Sprite? _swirl;

    /// <summary>
    /// Y is raised by half a tile and X is not: tile (2, 3) with ts 10 gives (20, 35).
    /// </summary>
    public static Vector3 Centre(Vector2Int tile, float ts) => new(tile.X * ts, tile.Y * ts + 0.5f * ts, FxZ);

    /// <summary>
    /// With no TerritoryManager this is false, so marks stay hidden instead of showing on unknown
    /// ground.
    /// </summary>
    public static bool Seen(Vector2Int tile) => TerritoryManager.Instance is { } t && t.IsTileKnownNow(tile);

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// Parts start disabled, so nothing shows between Spawn and the first Draw, which may come much
    /// later if the start lies ahead or the tile is in the fog. A missing scale means one.
    /// </summary>
    static SpriteRenderer Part(Node mark, string name, Sprite? sprite, int order, Vector3 offset = default, Vector3? scale = null)
    {
        var node = new Node(name, mark);
        node.Transform.LocalPosition = offset;
        node.Transform.LocalScale = scale ?? Vector3.One;
        var sr = node.Add<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        sr.Enabled = false;
        return sr;
    }

    /// <summary>
    /// Builds the seconds label as a child, y being a fraction of a tile from the mark's centre.
    /// Its sorting order 3391 is above the marks' own parts (3379 to 3388) and the ice glints
    /// (3389). The text is left empty here; Draw fills it in.
    /// </summary>
    static WorldText Countdown(Node mark, float ts, float y, Color colour, Color32 outline)
    {
        var node = new Node("Seconds", mark);
        node.Transform.LocalPosition = new Vector3(0, y * ts, -0.05f);
        var text = node.Add<WorldText>();
        text.RichText = false;
        text.Size = new Vector2(ts, 0.4f * ts);
        text.Wrap = false;
        text.AutoSize = true;
        text.MinSize = 0.6f;
        text.MaxSize = 2.4f;
        text.Bold = true;
        text.Alignment = HorizontalAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Color = colour;
        // Without a manager or a label font, the text component keeps the font it already has.
        if (TerritoryManager.Instance?.nationLabelFont is { } font)
            text.Font = font;
        text.OutlineWidth = 0.3f;
        text.OutlineColor = outline;
        text.SortingOrder = 3391;
        text.Enabled = false;
        MapTextRoom.Keep(text);
        return text;
    }

    /// <summary>What every mark does each frame: end on time or when the tile changes hands, hide in the fog, else draw.</summary>
    public abstract class Mark : Behaviour
    {
        protected Vector2Int _tile;
        /// <summary>
        /// Tile size, then the window in seconds on the Now clock: drawing is allowed while _from
        /// &lt;= now &lt; _until.
        /// </summary>
        protected float _ts, _from, _until;
        protected string? _nation;

        /// <summary>
        /// Seconds after _from before Gone is first asked; until then a tile that already counts as
        /// gone does not end the mark.
        /// </summary>
        protected abstract float Grace { get; }

        /// <summary>
        /// Compares the tile with the nation given to Spawn. IceMark overrides this because it
        /// stores no nation.
        /// </summary>
        protected virtual bool Gone() => !StillTheirs(_tile, _nation);

        /// <summary>
        /// Runs when the time is up. The Gone branch of Update destroys the node directly, so an
        /// override's closing effect is skipped when the tile is lost early.
        /// </summary>
        protected virtual void End() => Objects.Destroy(Node);

        /// <summary>
        /// Empty for marks without lasting parts: skipping Draw already stops new sprites, and
        /// those emitted before are not withdrawn.
        /// </summary>
        protected virtual void Hide() { }

        protected abstract void Draw(float now, float age, float dt);

        /// <summary>
        /// The order matters: expiry and loss come before the visibility test, so a mark in the fog
        /// still ends. With _from 10, _until 14 and Grace 1.5, it is hidden before 10, may draw
        /// from 10, asks Gone from 11.5 and ends at 14.
        /// </summary>
        protected override void Update()
        {
            var now = Now;
            if (now >= _until)
            {
                End();
                return;
            }
            if (now >= _from + Grace && Gone())
            {
                Objects.Destroy(Node);
                return;
            }
            if (now < _from || !Seen(_tile))
            {
                Hide();
                return;
            }
            // Age counts from _from, not from the first visible frame, so a mark coming out of the
            // fog joins its animation midway.
            Draw(now, now - _from, Time.DeltaTime);
        }

        /// <summary>
        /// Must run before the first Update, because an _until still at 0 reads as already expired.
        /// T has to be the component's own type or the cast throws; returning it lets Spawn go on
        /// to set the subclass's private fields.
        /// </summary>
        protected T Setup<T>(Vector2Int tile, float ts, string? nation, float from, float until) where T : Mark
        {
            (_tile, _ts, _nation, _from, _until) = (tile, ts, nation, from, until);
            return (T)this;
        }
    }

    public sealed class StunMark : Mark
    {
        /// <summary>
        /// Set by Spawn, not by a constructor; Hide and Draw use these without null checks, so add
        /// the component through Spawn.
        /// </summary>
        SpriteRenderer _swirlSr = null!, _ring = null!;
        readonly SpriteRenderer[] _stars = new SpriteRenderer[3];

        protected override float Grace => 0.5f;

        public static Node Spawn(Vector2Int tile, float ts, string? nationId, float from, float until)
        {
            var node = new Node("StunMark");
            node.Transform.Position = Centre(tile, ts);
            var mark = node.Add<StunMark>().Setup<StunMark>(tile, ts, nationId, from, until);
            mark._ring = Part(node, "Ring", DefenseFxExtras.Ring, 3384, new Vector3(0, -0.08f * ts, 0), new Vector3(1.05f * ts, 0.62f * ts, 1));
            mark._swirlSr = Part(node, "Swirl", Swirl, 3386, new Vector3(0, 0.2f * ts, 0), new Vector3(0.58f * ts, 0.58f * ts, 1));
            for (var i = 0; i < 3; i++)
                mark._stars[i] = Part(node, "Star", TurretFx.Glow, 3387, default, new Vector3(0.16f * ts, 0.16f * ts, 1));
            return node;
        }

        protected override void Hide()
        {
            _ring.Enabled = _swirlSr.Enabled = false;
            foreach (var s in _stars)
                s.Enabled = false;
        }

        protected override void Draw(float now, float age, float dt)
        {
            // Full strength 0.2 s after the start, then down to nothing over the last 1.2 s. With
            // 0.6 s left the factor is 0.5.
            var a = Clamp01(age * 5) * Clamp01((_until - now) / 1.2f);
            _ring.Enabled = _swirlSr.Enabled = true;
            _ring.Color = new Color(0.72f, 0.3f, 1f, 0.75f * a);
            _swirlSr.Color = new Color(1, 1, 1, a);
            // Taken from age rather than added up per frame, so the speed does not depend on frame
            // rate; one turn takes about 1.7 s.
            _swirlSr.Transform.LocalRotation = Rotations.AboutZ(-210f * age);
            for (var i = 0; i < 3; i++)
            {
                // The stars sit a third of a turn apart and go round in about 1.5 s.
                var theta = i * 2f * MathF.PI / 3f + 4.2f * age;
                var star = _stars[i];
                star.Enabled = true;
                star.Color = new Color(1f, 0.92f, 0.55f, a);
                // A flat ellipse, 0.34 tile to the side and 0.12 up and down, centred 0.34 tile
                // above the mark. At age 0 the first star is at (0.34, 0.34) tiles.
                star.Transform.LocalPosition = new Vector3(0.34f * _ts * MathF.Cos(theta), 0.34f * _ts + 0.12f * _ts * MathF.Sin(theta), 0);
            }
        }
    }

    public sealed class HoldMark : Mark
    {
        public static readonly Color Violet = new(0.8f, 0.36f, 1f), Pale = new(1f, 0.86f, 1f);
        /// <summary>
        /// Last number written to the label; -1 can never equal a real count, so the first Draw
        /// writes the text.
        /// </summary>
        int _shown = -1;
        SpriteRenderer _ring = null!, _inner = null!, _dome = null!;
        WorldText _count = null!;

        protected override float Grace => 1.5f;

        public static Node Spawn(Vector2Int tile, float ts, string? nationId, float from, float until)
        {
            var node = new Node("HoldMark");
            node.Transform.Position = Centre(tile, ts);
            var mark = node.Add<HoldMark>().Setup<HoldMark>(tile, ts, nationId, from, until);
            mark._dome = Part(node, "Dome", TurretFx.Glow, 3383, default, new Vector3(1.35f * ts, 1.1f * ts, 1));
            mark._ring = Part(node, "Ring", DefenseFxExtras.Ring, 3388, default, new Vector3(1.02f * ts, 1.02f * ts, 1));
            mark._inner = Part(node, "RingIn", DefenseFxExtras.Ring, 3388, default, new Vector3(0.82f * ts, 0.82f * ts, 1));
            mark._count = Countdown(node, ts, -0.3f, Pale, new Color32(40, 0, 70, 255));
            return node;
        }

        protected override void Hide() => _ring.Enabled = _inner.Enabled = _dome.Enabled = _count.Enabled = false;

        protected override void Draw(float now, float age, float dt)
        {
            // Fades in over 0.2 s and has no fade-out term, so the rings keep pulsing until the
            // node is destroyed.
            var a = Clamp01(age * 5);
            // Swings between 0 and 1 about every 1.6 s. The outer ring and dome brighten as it
            // rises while the inner ring dims from 0.55 to 0.2.
            var p = 0.5f + 0.5f * MathF.Sin(4 * age);
            _ring.Enabled = _inner.Enabled = _dome.Enabled = _count.Enabled = true;
            _ring.Color = Violet.WithAlpha((0.75f + 0.25f * p) * a);
            _inner.Color = Pale.WithAlpha((0.55f - 0.35f * p) * a);
            _dome.Color = Violet.WithAlpha((0.2f + 0.12f * p) * a);
            // Rounded up, so 2.3 s left shows "3s" and the last second shows "1s". Zero is not
            // reached, because Update ends the mark before Draw could see it.
            var n = (int)MathF.Ceiling(_until - now);
            // The string is built only when the number changes, not every frame.
            if (n != _shown)
            {
                _shown = n;
                _count.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "s";
            }
        }
    }

    public sealed class IceMark : Mark
    {
        public static readonly Color Pale = new(0.9f, 0.98f, 1f), Blue = new(0.45f, 0.82f, 1f);
        /// <summary>
        /// Seconds to the next glint; starting at 0, it lets the first Draw emit one.
        /// </summary>
        float _glint;
        int _shown = -1;
        bool _burst;
        SpriteRenderer _sheet = null!, _flash = null!;
        WorldText _count = null!;

        protected override float Grace => 1.5f;

        /// <summary>
        /// Ice lasts while the tile is not empty, whoever owns it; Spawn therefore takes no nation
        /// and passes null to Setup.
        /// </summary>
        protected override bool Gone() => NowEmpty(_tile);

        public static Node Spawn(Vector2Int tile, float ts, float from, float until)
        {
            var node = new Node("IceMark");
            node.Transform.Position = Centre(tile, ts);
            var mark = node.Add<IceMark>().Setup<IceMark>(tile, ts, null, from, until);
            // Picks one of four sheets from the coordinates, so a tile gets the same one each
            // time: (1, 2) gives 33 % 4 = 1. Abs keeps the index from going negative on negative
            // coordinates.
            mark._sheet = Part(node, "Ice", DefenseFxExtras.IceSheet(Math.Abs(13 * tile.Y + 7 * tile.X) % 4), 3379);
            mark._flash = Part(node, "Flash", TurretFx.Glow, 3388);
            mark._count = Countdown(node, ts, -0.24f, Color.White, new Color32(6, 34, 70, 255));
            return node;
        }

        Vector3 At => new(_tile.X * _ts, _tile.Y * _ts + 0.5f * _ts, FxZ);

        protected override void End()
        {
            // Update tests expiry before visibility, so the fog has to be checked here or the
            // shatter would show on an unseen tile.
            if (Seen(_tile))
                DefenseFxExtras.IceShatter(At, _ts, 7, 0.8f);
            Objects.Destroy(Node);
        }

        protected override void Hide() => _sheet.Enabled = _flash.Enabled = _count.Enabled = false;

        protected override void Draw(float now, float age, float dt)
        {
            // The flag is set on the first Draw even when the burst is skipped. Ice first seen 0.5
            // s or more after its start therefore never plays a late burst.
            if (!_burst)
            {
                _burst = true;
                if (age < 0.5f)
                {
                    DefenseFxExtras.Shockwave(At, 0.55f * _ts, 0.26f, 0, Pale, 0.9f, 4);
                    DefenseFxExtras.IceShatter(At, _ts, 4, 0.55f);
                }
            }
            // Pops from 0.45 to 1.08 tiles in 0.22 s, then settles to 1 by 0.34 s. Halfway through
            // the pop, at 0.11 s, it is 0.765.
            var s = age < 0.22f ? 0.45f + 0.63f * (age / 0.22f) : 1.08f - 0.08f * Clamp01((age - 0.22f) / 0.12f);
            _sheet.Enabled = _flash.Enabled = _count.Enabled = true;
            _sheet.Transform.LocalScale = new Vector3(s * _ts, s * _ts, 1);
            var left = _until - now;
            // In the last 2.5 s the sheet flickers between 0.56 and full opacity, nearly twice a
            // second, as a warning that it is about to break.
            var f = left < 2.5f ? 0.78f + 0.22f * MathF.Cos(12 * left) : 1f;
            _sheet.Color = new Color(1, 1, 1, Clamp01(8 * age) * f);
            _flash.Transform.LocalScale = new Vector3(1.4f * _ts, 1.15f * _ts, 1);
            // Gone after 0.3 s; the flash part stays enabled but fully transparent.
            _flash.Color = Pale.WithAlpha(0.85f * Clamp01(1 - age / 0.3f));
            _glint -= dt;
            if (_glint <= 0)
            {
                // The wait is set anew rather than added to, so a long frame yields one glint and
                // no catch-up burst.
                _glint = Rng.Range(0.35f, 0.9f);
                var at = At + new Vector3(Rng.Range(-0.38f, 0.38f) * _ts, Rng.Range(-0.3f, 0.36f) * _ts, 0);
                var colour = Rng.Value < 0.6f ? Pale : Blue;
                DefenseFx.Fx.Spawn(at, colour, new Vector2(0.18f * _ts, 0.05f * _ts), new Vector2(0.03f * _ts, 0.02f * _ts), 0.45f, 0, 3389, 0.95f);
            }
            var n = (int)MathF.Ceiling(left);
            if (n != _shown)
            {
                _shown = n;
                _count.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "s";
            }
        }
    }

    public sealed class PoisonMark : Mark
    {
        public static readonly Color Pollen = new(0.74f, 0.96f, 0.2f), Sick = new(0.36f, 0.72f, 0.1f);
        /// <summary>
        /// Seconds to the next mote and puff. Both start at 0, so the first Draw emits at once, and
        /// they stand still while the mark is hidden.
        /// </summary>
        float _mote, _pulse;

        protected override float Grace => 0.5f;

        public static Node Spawn(Vector2Int tile, float ts, string? nationId, float from, float until)
        {
            // The node only carries the behaviour and gets no position; Draw places its sprites in
            // world space from Centre.
            var node = new Node("PoisonMark");
            node.Add<PoisonMark>().Setup<PoisonMark>(tile, ts, nationId, from, until);
            return node;
        }

        protected override void Draw(float now, float age, float dt)
        {
            // Strength is 1 until 3 s before the end, then sinks towards 0.35 and not to 0. With
            // 1.5 s left it is 0.675.
            var k = 0.35f + 0.65f * Clamp01((_until - now) / 3f);
            var c = Centre(_tile, _ts);
            _pulse -= dt;
            if (_pulse <= 0)
            {
                _pulse = 1.5f;
                DefenseFx.Fx.Spawn(c, Sick, new Vector2(0.7f * _ts, 0.5f * _ts), new Vector2(1.25f * _ts, 0.95f * _ts), 1.1f, 0, 3383, 0.42f * k);
            }
            _mote -= dt;
            if (_mote <= 0)
            {
                // A mote lives 0.7 to 1.15 s, so about five are in the air at a time. Each drifts
                // upwards and shrinks to 0.04 tile.
                _mote = 0.17f;
                var at = c + new Vector3(Rng.Range(-0.38f, 0.38f) * _ts, Rng.Range(-0.34f, 0.22f) * _ts, 0);
                var r = Rng.Range(0.1f, 0.18f);
                var colour = Rng.Value < 0.7f ? Pollen : Sick;
                var life = Rng.Range(0.7f, 1.15f);
                var vel = new Vector3(Rng.Range(-0.12f, 0.12f) * _ts, Rng.Range(0.18f, 0.42f) * _ts, 0);
                DefenseFx.Fx.Spawn(at, colour, new Vector2(r * _ts), new Vector2(0.04f * _ts), life, 0, FxOrder, 0.9f * k, vel);
            }
        }
    }

    public sealed class TranceMark : Mark
    {
        public static readonly Color Ecto = new(0.32f, 1f, 0.62f), Pale = new(0.86f, 1f, 0.92f);
        float _wisp, _pulse;

        protected override float Grace => 0.5f;

        public static Node Spawn(Vector2Int tile, float ts, string? nationId, float from, float until)
        {
            var node = new Node("TranceMark");
            node.Add<TranceMark>().Setup<TranceMark>(tile, ts, nationId, from, until);
            return node;
        }

        protected override void Draw(float now, float age, float dt)
        {
            // Same scheme as the poison, over the last 2 s and down towards 0.4; with 1 s left it
            // is 0.7.
            var k = 0.4f + 0.6f * Clamp01((_until - now) / 2f);
            var c = Centre(_tile, _ts);
            _pulse -= dt;
            if (_pulse <= 0)
            {
                // The glow lives 1.3 s and a new one comes every 0.8 s, so they overlap without a
                // gap.
                _pulse = 0.8f;
                DefenseFx.Fx.Spawn(c, Ecto, new Vector2(0.9f * _ts, 0.66f * _ts), new Vector2(1.3f * _ts, 0.95f * _ts), 1.3f, 0, 3383, 0.55f * k);
                DefenseFxExtras.Shockwave(c, 0.46f * _ts, 0.55f, 0, Ecto, 0.7f * k, 1);
            }
            _wisp -= dt;
            if (_wisp <= 0)
            {
                _wisp = 0.16f;
                var at = c + new Vector3(Rng.Range(-0.36f, 0.36f) * _ts, Rng.Range(-0.34f, 0.1f) * _ts, 0);
                var colour = Rng.Value < 0.65f ? Ecto : Pale;
                var life = Rng.Range(0.8f, 1.2f);
                var vel = new Vector3(Rng.Range(-0.08f, 0.08f) * _ts, Rng.Range(0.26f, 0.5f) * _ts, 0);
                // Wisps grow narrower and taller as they rise, from 0.1 by 0.22 tile to 0.05 by
                // 0.34.
                DefenseFx.Fx.Spawn(at, colour, new Vector2(0.1f * _ts, 0.22f * _ts), new Vector2(0.05f * _ts, 0.34f * _ts), life, 0, FxOrder, 0.85f * k, vel);
            }
        }
    }

    /// <summary>A two-armed spiral, pale lilac on a dim violet glow; built once.</summary>
    public static Sprite Swirl
    {
        get
        {
            // The pattern fails both for null and for a destroyed texture, so either leads to a
            // rebuild.
            if (_swirl is { Texture.IsDestroyed: false } swirl)
                return swirl;
            const int n = 96;
            var texture = new Texture2D(n, n) { Name = "StunSwirl" };
            var pixels = new Color32[n * n];
            for (var i = 0; i < n; i++)
            {
                for (var j = 0; j < n; j++)
                {
                    float y = (i + 0.5f) / n - 0.5f, x = (j + 0.5f) / n - 0.5f;
                    // Reaches 1 at the middle of each edge and more in the corners, which the rim
                    // fades below leave transparent.
                    var r = 2f * MathF.Sqrt(x * x + y * y);
                    var theta = MathF.Atan2(y, x);
                    // Whole values of s are the centre lines of the arms, and one full turn
                    // changes s by 2, which gives two arms. The jump of Atan2 at half a turn is
                    // also 2, so no seam appears.
                    var s = 2f * (r / 0.46f + theta / (-2f * MathF.PI));
                    // Distance to the nearest arm, measured along the radius: s rises by 1 per
                    // 0.23 of r, so d is at most 0.115.
                    var d = 0.23f * MathF.Abs(s - MathF.Round(s, MidpointRounding.ToEven));
                    // The arm is solid up to d 0.05 and gone at 0.085. The halo reaches 0.14,
                    // beyond the largest d, so the glow also fills the space between the arms.
                    var core = Clamp01((0.94f - r) * 7) * Clamp01((0.085f - d) / 0.035f);
                    var halo = 0.75f * Clamp01((0.98f - r) * 7) * Clamp01((0.14f - d) / 0.04f);
                    static byte B(float v) => (byte)MathF.Round(255f * Clamp01(v));
                    pixels[i * n + j] = new Color32(B(0.16f + 0.76f * core), B(0.02f + 0.66f * core), B(0.26f + 0.74f * core), B(MathF.Max(core, halo)));
                }
            }
            texture.SetPixels32(pixels);
            texture.Apply();
            return _swirl = Sprite.FromTexture(texture, n);
        }
    }
}
