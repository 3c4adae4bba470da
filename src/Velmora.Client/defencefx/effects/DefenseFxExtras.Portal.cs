/*
 * Puts an animated whirlpool on a tower and keeps it in step with that tower. DjinnPortal reads
 * the manifest once, loads and caches the frames for the level, and then adds or reuses one
 * PortalAnim on the tower's node. Calling it again after a level change swaps the frames and the
 * spot without creating more sprites. Each LateUpdate copies the tower's visibility, colour and
 * sorting to the pool and its glow, and throws sparks from the rim.
 */
using System.Globalization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// The Djinn tower's portal: a whirlpool loop over the tower at a spot for its level, a pulsing glow behind it and
// sparks rising from its rim.
public static partial class DefenseFxExtras
{
    public const string PortalManifestName = "Defenses/Djinn/portal";
    const int PortalFps = 16;

    public sealed class PortalManifest
    {
        public float ppu;
        public int frames;
        public PortalSpot[]? at;
    }

    public sealed class PortalSpot
    {
        public float x;
        public float y;
        public float w;
        public float h;
    }

    static PortalManifest? _portal;
    /// <summary>
    /// Set before reading, so a manifest that can't be read is not tried again on each call.
    /// </summary>
    static bool _portalLooked;
    static readonly Sprite?[]?[] _portalFrames = new Sprite?[]?[3];

    /// <summary>Adds or re-targets the portal on a Djinn tower.</summary>
    public static void DjinnPortal(SpriteRenderer? tower, int level)
    {
        if (tower is null)
            return;
        if (!_portalLooked)
        {
            _portalLooked = true;
            _portal = ReadJson<PortalManifest>(PortalManifestName);
        }
        if (_portal is not { at: { Length: >= 3 } spots } manifest)
            return;
        var l = Math.Clamp(level, 1, 3);
        var slot = l - 1;
        // Loads again when the level has no frames yet or the texture of its first frame has been
        // destroyed.
        if (_portalFrames[slot] is not { Length: > 0 } held || held[0] is not { } first || first.Texture.IsDestroyed)
        {
            var frames = new Sprite?[Math.Max(1, manifest.frames)];
            // Level 2, frame 7 becomes "Defenses/Djinn/portal2_07"; the invariant culture keeps
            // the digits the same everywhere.
            for (var i = 0; i < frames.Length; i++)
                frames[i] = LoadSprite(string.Format(CultureInfo.InvariantCulture, "Defenses/Djinn/portal{0}_{1:00}", l, i));
            // Only the first frame is required. Without it nothing is cached, so a later call
            // tries again.
            if (frames[0] is null)
                return;
            _portalFrames[slot] = frames;
        }
        var anim = tower.Get<PortalAnim>() ?? tower.Node.Add<PortalAnim>();
        anim.Setup(tower, _portalFrames[slot]!, spots[slot]);
    }

    public sealed class PortalAnim : Behaviour
    {
        static readonly Color Cyan = new(0.55f, 0.9f, 1, 1);
        static readonly Color Purple = new(0.66f, 0.35f, 1, 1);

        SpriteRenderer? _tower;
        SpriteRenderer? _pool;
        SpriteRenderer? _glow;
        Sprite?[] _frames = [];
        PortalSpot _spot = new();
        float _phase;
        float _spark;

        public void Setup(SpriteRenderer tower, Sprite?[] frames, PortalSpot spot)
        {
            _tower = tower;
            _frames = frames;
            _spot = spot;
            // The parts are made once, while frames and position are replaced on each call. The
            // random phase keeps several towers from pulsing in unison.
            if (_pool is null)
            {
                _pool = Part("Whirlpool");
                _glow = Part("PortalGlow");
                _glow.Sprite = TurretFx.Glow;
                _phase = R(0, 10);
            }
            var at = new Vector3(spot.x, spot.y, -0.001f);
            _pool.Transform.LocalPosition = at;
            _glow!.Transform.LocalPosition = at;
        }

        public SpriteRenderer Part(string name) => new Node(name, Node).Add<SpriteRenderer>();

        protected override void LateUpdate()
        {
            if (_tower.Alive() is not { } tower || _pool is null || _glow is null)
                return;
            var t = (float)Time.Elapsed + _phase;
            var c = tower.Color;
            // A tower tinted below 0.9 in red or green counts as dimmed: the pool takes on its
            // tint, but the glow and the sparks stop.
            var bright = c.G > 0.9f && c.R > 0.9f;
            var shown = tower.IsActiveAndEnabled;
            _pool.Enabled = shown;
            _pool.SortingOrder = tower.SortingOrder + 1;
            _pool.Color = c;
            // Loops at 16 frames a second: at t = 1.5 with ten frames, 24 % 10 shows frame 4.
            if (_frames.Length > 0)
                _pool.Sprite = _frames[(int)MathF.Floor(PortalFps * t) % _frames.Length];
            _glow.SortingOrder = tower.SortingOrder + 2;
            _glow.Enabled = bright && shown;
            // One pulse from 0 to 1 drives both the glow's alpha, 0.15 to 0.39, and its width,
            // 1.75 to 2.2 times the spot's. The height follows the spot's proportions.
            var b = 0.5f * MathF.Sin(3.2f * t) + 0.5f;
            _glow.Color = new Color(0.34f, 0.62f, 1, 0.15f + 0.24f * b);
            var sx = (1.75f + 0.45f * b) * _spot.w;
            _glow.Transform.LocalScale = new Vector3(sx, sx * _spot.h / MathF.Max(_spot.w, 0.0001f), 1);
            // Keeps counting down while the tower is hidden or dimmed, so a spark may come on the
            // first frame it is fit to be seen.
            _spark -= Time.DeltaTime;
            if (bright && _spark <= 0 && shown && tower.IsVisible)
            {
                _spark = R(0.07f, 0.16f);
                Spark(tower);
            }
        }

        void Spark(SpriteRenderer tower)
        {
            var u = Unit();
            var a = R(0, 2 * MathF.PI);
            // A point on an ellipse just outside the spot's edge, where 0.5 would be the edge
            // itself. It is in the tower's local space and needs TransformPoint before use.
            var local = new Vector3(_spot.x + 0.52f * _spot.w * MathF.Cos(a), _spot.y + 0.52f * _spot.h * MathF.Sin(a), 0);
            var at = tower.Transform.TransformPoint(local);
            var colour = Rng.Value < 0.65f ? Cyan : Purple;
            var size = u * R(0.06f, 0.12f);
            // The class name is needed because this method hides the outer Spark. The sparks drift
            // outwards from their side of the rim, with an upward bias that leaves even the lowest
            // ones hardly falling.
            DefenseFxExtras.Spark(at, colour, new Vector2(size), new Vector2(u * 0.02f), R(0.45f, 0.85f), 0, tower.SortingOrder + 3, 0.95f,
                new Vector3(u * MathF.Cos(a) * R(0.1f, 0.32f), u * (0.14f * MathF.Sin(a) + R(0.08f, 0.3f)), 0));
        }
    }
}
