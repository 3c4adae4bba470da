/*
 * Draws and drives one turret on a tile, from loading its art to releasing its shots. Create loads
 * the Art of a kind through LoadArt, which is shared by the turrets of that kind, then Init builds
 * the body and pod renderers and applies the level. From then on Update runs each frame: spinners
 * go to Spin, the others turn toward _targetHeading, take shots from _queue and call Fire once the
 * pod faces the target. Aim, AimAndFire, QueueShot and SpinUp only record what is wanted, and
 * Update acts on it later. ShowFrame turns the heading or spin position into a picture index, and
 * that same index picks the muzzle point.
 */
using Velmora.Client.Fortifications;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// A turret: a fixed body with a pod drawn at a number of headings. Guns idle by turning slowly, swing to face a
/// target and fire from the muzzle of the heading they show, one queued shot at a time; spinners (a crystal) only
/// spin, faster while their defence works. Pictures and muzzle points come from a manifest per kind.
/// </summary>
public sealed class DefenseTurret : Behaviour
{
    /// <summary>
    /// The three speeds are degrees per second, ExcitedSpin is a factor on the manifest's spinFps,
    /// and BaseMargin is a share of the tile size.
    /// </summary>
    public const float AimSpeed = 220f, GunAimSpeed = 480f, IdleSpeed = 35f, HoldAimSeconds = 1.6f, ExcitedSpin = 4.5f, BobSeconds = 3f,
        BaseMargin = 0.03f;

    public sealed class TurretPt
    {
        public float x, y;
    }

    public sealed class TurretExt
    {
        public float x0, y0, x1, y1;
    }

    public sealed class TurretManifest
    {
        /// <summary>
        /// Art pixels per world unit. Muzzle points, bounds and the bob are divided by it; at zero
        /// or less Extent gives nothing and shots leave from the turret's own position.
        /// </summary>
        public float ppu;
        /// <summary>
        /// The number of pod pictures, which is also the number of steps in a full circle: 16 gives
        /// steps of 22.5 degrees. At zero or less no pod is drawn, though Init still counts one
        /// step so that its divisions hold.
        /// </summary>
        public int angles;
        public string? bodyFile;
        /// <summary>
        /// One list per level, indexed like the pod pictures: entry 5 belongs to pod picture 5. A
        /// shorter list repeats its last point, see MuzzleAt.
        /// </summary>
        public TurretPt[]? muzzle1, muzzle2, muzzle3;
        public TurretExt? bounds1, bounds2, bounds3;
        public bool spinner;
        public float spinFps;
        public float bobPx;
    }

    public sealed class Art(string kind, string dir, string prefix, TurretManifest m)
    {
        public readonly string kind = kind, dir = dir, prefix = prefix;
        public readonly TurretManifest m = m;
        /// <summary>
        /// Slot 0 holds level 1. Filled on demand by BodyOf and PodsOf, and seen by the turrets
        /// that share this Art.
        /// </summary>
        public readonly Sprite?[] bodies = new Sprite?[3];
        public readonly Sprite?[]?[] pods = new Sprite?[]?[3];

        // Which headings of each level have been looked for: a slot that stays empty is a missing picture.
        internal readonly bool[]?[] podsLooked = new bool[]?[3];
    }

    /// <summary>
    /// The due time is on the Time.Elapsed clock, not a delay. The splash list is passed on
    /// unchanged to GunFx.Fire.
    /// </summary>
    public readonly record struct QueuedShot(float due, Vector3 target, List<Vector3>? splash);

    /// <summary>A pod's headings are drawn only by the pod's sprite renderer, and are mostly empty around it.</summary>
    static DefenseTurret() => PictureLoaders.DropEmptyMarginOf(IsPodPicture);

    /// <summary>
    /// Must stay in step with the names PodOf builds, such as Defenses/PathSpore/pathspore1_pod_07.
    /// The comparison is case-sensitive.
    /// </summary>
    internal static bool IsPodPicture(string name) =>
        name.StartsWith("Defenses/", StringComparison.Ordinal) && name.Contains("_pod_", StringComparison.Ordinal);

    static readonly Dictionary<string, Art> _arts = [];
    /// <summary>
    /// Kinds that gave no art. Remembering them keeps LoadArt from searching, and warning, again at
    /// each call until ForgetArt.
    /// </summary>
    static readonly HashSet<string> _failed = [];

    Art _artRef = null!;
    int _level = 1, _frames = 1;
    float _frameStep = 360f;
    Sprite?[] _pods = [];
    TurretPt[] _muzzles = [];
    SpriteRenderer _body = null!, _pod = null!;
    /// <summary>
    /// Aiming measures from this point rather than from Transform.Position, because Place shifts
    /// the node to centre the art.
    /// </summary>
    Vector2 _tileCentre;
    float _tileSize = 1f, _fit = 1f;
    int _order;
    float _heading, _targetHeading;
    /// <summary>
    /// _aiming selects the fast turn and holds off idling; _pendingFire means that the one shot in
    /// _fireTarget and _fireSplash waits for the pod to come round.
    /// </summary>
    bool _aiming, _pendingFire;
    Vector3 _fireTarget;
    List<Vector3>? _fireSplash;
    float _holdUntil, _idleTimer;
    /// <summary>
    /// The picture index now on the pod, or -1 when the next ShowFrame must set it again.
    /// MuzzleWorld reads it, so a shot leaves from the heading that is drawn.
    /// </summary>
    int _shownFrame = -1;
    readonly List<QueuedShot> _queue = [];
    /// <summary>
    /// _spinAt counts in pod pictures, from 0 up to _frames; _bobAt is the share of a bob cycle,
    /// from 0 up to 1; the last two bound the time of faster spin.
    /// </summary>
    float _spinAt, _bobAt, _exciteFrom, _exciteUntil;

    static float Now => (float)Time.Elapsed;

    /// <summary>
    /// Looks at the kind alone, so a spinner of another kind than KindPathSpore counts too. Update
    /// therefore tests IsSpinner first.
    /// </summary>
    public bool IsGun => _artRef is not null && _artRef.kind != FortificationManager.KindPathSpore;

    public bool IsSpinner => _artRef?.m.spinner == true;

    public int Level => _level;

    public SpriteRenderer BodyRenderer => _body;

    public Vector2 TileCentre => _tileCentre;

    public static bool HasArt(string? kind) => kind is not null && LoadArt(kind) is not null;

    /// <summary>Reads ahead the manifest and the body picture a turret of this kind and level shows.</summary>
    internal static void WarmBody(string kind, int level)
    {
        if (LoadArt(kind) is { } art)
            BodyOf(art, level);
    }

    /// <summary>Forgets every kind's art, as a fresh process has none.</summary>
    internal static void ForgetArt()
    {
        // Turrets already made keep their Art through _artRef; only later loads start afresh.
        _arts.Clear();
        _failed.Clear();
    }

    /// <summary>
    /// Tries the cache, then the failures, then the manifest. An unknown kind fails silently, while
    /// a known kind without a readable manifest also logs a warning.
    /// </summary>
    static Art? LoadArt(string kind)
    {
        if (_arts.TryGetValue(kind, out var cached))
            return cached;
        if (_failed.Contains(kind))
            return null;
        string folder, prefix;
        if (kind == FortificationManager.KindPathSpore)
            (folder, prefix) = ("Defenses/PathSpore", "pathspore");
        else if (FortificationManager.DefenseOf(kind) is { } def)
            (folder, prefix) = (def.dir, kind);
        else
        {
            _failed.Add(kind);
            return null;
        }
        var name = folder + "/" + prefix;
        var manifest = Resources.Exists(name) && Resources.Load<TextAsset>(name) is { } text ? Json.FromJson<TurretManifest>(text.Text) : null;
        if (manifest is null)
        {
            _failed.Add(kind);
            Log.Warning("[DefenseTurret] art for '" + kind + "' missing from Resources/" + folder + ".");
            return null;
        }
        return _arts[kind] = new Art(kind, folder, prefix, manifest);
    }

    static Sprite? Picture(string name) => Resources.Exists(name) ? Resources.Load<Sprite>(name) : null;

    static Sprite? BodyOf(Art art, int level)
    {
        level = Math.Clamp(level, 1, 3);
        // Only a picture that was found is kept, so a missing body is looked for again at the next
        // call; pods remember a miss in podsLooked.
        return art.bodies[level - 1] ??= Picture($"{art.dir}/{art.prefix}{level}_body");
    }

    /// <summary>
    /// The pod pictures of a level. Each heading is read when a turret of the kind first shows it: a pod shows one
    /// heading at a time and turns slowly, so a turret coming into view reads one picture, not the whole circle.
    /// </summary>
    static Sprite?[] PodsOf(Art art, int level)
    {
        level = Math.Clamp(level, 1, 3);
        if (art.pods[level - 1] is { } pods)
            return pods;
        // Both arrays are made together with the same length, which lets PodOf use one index for
        // both once it has called PodsOf.
        art.podsLooked[level - 1] = new bool[Math.Max(0, art.m.angles)];
        return art.pods[level - 1] = new Sprite?[Math.Max(0, art.m.angles)];
    }

    /// <summary>The pod picture of one heading of a level, read once for the process; none when it is missing.</summary>
    internal static Sprite? PodOf(Art art, int level, int index)
    {
        level = Math.Clamp(level, 1, 3);
        var pods = PodsOf(art, level);
        var looked = art.podsLooked[level - 1]!;
        if (index < 0 || index >= pods.Length)
            return null;
        if (!looked[index])
        {
            // Marked before the load, so that a missing picture is searched for once and its empty
            // slot is then taken as the answer.
            looked[index] = true;
            pods[index] = Picture(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}{2}_pod_{3:00}", art.dir, art.prefix, level, index));
        }
        return pods[index];
    }

    static TurretPt[] MuzzlesOf(Art art, int level) => (Math.Clamp(level, 1, 3) switch { 1 => art.m.muzzle1, 2 => art.m.muzzle2, _ => art.m.muzzle3 }) ?? [];

    /// <summary>The art's extent of a level in world units at scale 1, when the manifest gives one.</summary>
    static Rect? Extent(Art art, int level)
    {
        // Bounds are in art pixels: x0 = -50 and x1 = 50 at 100 pixels per unit give a rectangle 1
        // unit wide. A width of zero or less counts as no bounds.
        var b = level <= 1 ? art.m.bounds1 : level == 2 ? art.m.bounds2 : art.m.bounds3;
        if (b is null || b.x1 <= b.x0 || art.m.ppu <= 0)
            return null;
        var ppu = art.m.ppu;
        return new Rect(b.x0 / ppu, b.y0 / ppu, (b.x1 - b.x0) / ppu, (b.y1 - b.y0) / ppu);
    }

    /// <summary>The scale that keeps the turret at most 1.4 tiles high and 0.96 tiles wide.</summary>
    public static float FitFor(string? kind, float tileSize, float cap)
    {
        // Measured on level 3 whatever the turret's level, so the scale does not change with an
        // upgrade. With a tile of 1 and an extent 1.2 wide by 2 high, the limits are 0.96 / 1.2 =
        // 0.8 and 1.4 / 2 = 0.7, so 0.7 is returned unless cap is smaller.
        if (kind is null || LoadArt(kind) is not { } art || Extent(art, 3) is not { } e)
            return cap;
        return MathF.Min(cap, MathF.Min(1.4f * tileSize / MathF.Max(e.Height, 0.0001f), 0.96f * tileSize / MathF.Max(e.Width, 0.0001f)));
    }

    /// <summary>
    /// Gives null when the kind has no art, before any node is made. The same fit must go to the
    /// node's scale and to Init, since Place uses it to work out where the scaled art ends up.
    /// </summary>
    public static DefenseTurret? Create(Node parent, string kind, int level, Vector2 tileCentre, int sortingOrder, float tileSize, float fit)
    {
        if (LoadArt(kind) is not { } art)
            return null;
        var name = (kind == FortificationManager.KindPathSpore ? "PathSpore" : kind) + "_L" + level;
        var node = new Node(name, parent);
        node.Transform.LocalScale = new Vector3(fit, fit, 1);
        var turret = node.Add<DefenseTurret>();
        turret.Init(art, tileCentre, level, sortingOrder, tileSize, fit);
        return turret;
    }

    void Init(Art art, Vector2 tileCentre, int level, int order, float tileSize, float fit)
    {
        _artRef = art;
        _tileCentre = tileCentre;
        _order = order;
        // Kept above zero because Place divides by it.
        _tileSize = MathF.Max(0.0001f, tileSize);
        _fit = fit;
        _body = Node.Add<SpriteRenderer>();
        _body.SortingOrder = order;
        var pod = new Node("Pod", Node);
        _pod = pod.Add<SpriteRenderer>();
        _pod.SortingOrder = order + 1;
        _frames = Math.Max(1, art.m.angles);
        _frameStep = 360f / _frames;
        // Needs the art, tile, fit and body renderer set above, since it ends in Place.
        SetLevel(level);
        // Both headings start equal, so the pod rests until the idle timer picks a new one.
        _heading = _targetHeading = Rng.Range(0f, 360f);
        _idleTimer = Rng.Range(1f, 3f);
        if (IsSpinner)
        {
            _spinAt = Rng.Range(0f, _frames);
            _bobAt = Rng.Range(0f, 1f);
        }
        ShowFrame(force: true);
    }

    public void SetColor(Color color)
    {
        _body.Color = color;
        _pod.Color = color;
    }

    /// <summary>
    /// Can be called on a living turret: heading, aim and queued shots carry on, and only pictures,
    /// muzzles and position change.
    /// </summary>
    public void SetLevel(int level)
    {
        _level = Math.Clamp(level, 1, 3);
        _pods = PodsOf(_artRef, _level);
        _muzzles = MuzzlesOf(_artRef, _level);
        _body.Sprite = BodyOf(_artRef, _level);
        // Comes after the body sprite is set, because Place may take its bounds.
        Place();
        _shownFrame = -1;
    }

    /// <summary>Centres the art on its tile, lifted so that it never hangs below the tile's lower edge.</summary>
    void Place()
    {
        var ts = _tileSize;
        Vector2 c;
        // Half the art's height, or -1 while unknown; in that case the lift below is skipped.
        var hh = -1f;
        if (IsSpinner && Extent(_artRef, _level) is { } e)
        {
            c = new Vector2(e.X + e.Width / 2, e.Y + e.Height / 2);
            hh = e.Height / 2;
        }
        else if (_body.Sprite is { } body)
        {
            var b = body.Bounds;
            c = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
            hh = b.Height / 2;
        }
        else
        {
            c = Extent(_artRef, _level) is { } x ? new Vector2(x.X + x.Width / 2, x.Y + x.Height / 2) : Vector2.Zero;
        }
        var y = _tileCentre.Y - _fit * c.Y;
        if (hh >= 0)
        {
            // The lowest allowed edge is 0.03 tile above the tile's own. For a tile of 1 centred
            // on 0 the floor is -0.47; art with a scaled half height of 0.6 reaches -0.6 and is
            // raised by 0.13.
            var floor = _tileCentre.Y - 0.5f * ts + BaseMargin * ts;
            var bottom = _tileCentre.Y - _fit * hh;
            if (bottom < floor)
                y += floor - bottom;
        }
        // The tile's lower edge in whole tiles: a centre at 3.5 with tiles of 1 gives row 3. The
        // row decides the depth.
        var row = (int)MathF.Round((_tileCentre.Y - 0.5f * ts) / ts, MidpointRounding.ToEven);
        Transform.Position = new Vector3(_tileCentre.X - _fit * c.X, y, FortificationManager.RowZ(row));
    }

    /// <summary>The heading of a direction on the map: east is 315 degrees, south 45, west 135, north 225.</summary>
    public static float HeadingFromScreenDir(Vector2 d)
    {
        // Y counts double against X, so the direction two across and one up gives exactly 270,
        // midway between east and north.
        var h = MathF.Atan2(-(d.X + 2 * d.Y) / MathF.Sqrt(2), -(2 * d.Y - d.X) / MathF.Sqrt(2)) * 180f / MathF.PI;
        return Wrap(h);
    }

    static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input in C#, hence the correction: -45 becomes 315.
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>
    /// Rounds to the nearest picture. With 16 pictures 350 degrees is 15.56 steps, rounds to 16,
    /// and the remainder brings it back to picture 0.
    /// </summary>
    int FrameOf(float heading) => (int)MathF.Round(heading / _frameStep, MidpointRounding.ToEven) % _frames;

    void ShowFrame(bool force = false)
    {
        if (_pods.Length == 0)
            return;
        var index = (IsSpinner ? (int)MathF.Floor(_spinAt) : FrameOf(_heading)) % _frames;
        if (!force && index == _shownFrame)
            return;
        _pod.Sprite = index < _pods.Length ? PodOf(_artRef, _level, index) : null;
        _shownFrame = index;
    }

    public void Aim(Vector3 targetWorld)
    {
        if (IsSpinner)
            return;
        var d = new Vector2(targetWorld.X - _tileCentre.X, targetWorld.Y - _tileCentre.Y);
        // A target practically on the tile centre has no direction, so the present aim stays.
        if (d.LengthSquared() < 0.0001f)
            return;
        _aiming = true;
        _targetHeading = HeadingFromScreenDir(d);
        _holdUntil = Now + HoldAimSeconds + 2f;
    }

    /// <summary>
    /// There is one pending slot: a shot still waiting for the pod to turn is replaced. Use
    /// QueueShot to line up several.
    /// </summary>
    public void AimAndFire(Vector3 targetWorld)
    {
        Aim(targetWorld);
        _fireSplash = null;
        _fireTarget = targetWorld;
        _pendingFire = true;
        _holdUntil = Now + 3.6f;
    }

    /// <summary>
    /// Shots leave in the order they were added, not by due time, as Update looks only at the
    /// first. A negative delay means now.
    /// </summary>
    public void QueueShot(Vector3 targetWorld, float delay, List<Vector3>? splash) =>
        _queue.Add(new QueuedShot(Now + MathF.Max(0, delay), targetWorld, splash));

    public void SpinUp(float startsIn, float seconds)
    {
        if (!IsSpinner)
            return;
        // A new call replaces the earlier period rather than adding to it.
        _exciteFrom = Now + MathF.Max(0, startsIn);
        _exciteUntil = _exciteFrom + MathF.Max(0, seconds);
    }

    /// <summary>
    /// The signed shorter way round: from 350 to 10 the plain difference is -340, which becomes
    /// +20.
    /// </summary>
    static float Delta(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        if (d < -180f)
            d += 360f;
        return d;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var now = Now;
        if (IsSpinner)
        {
            Spin(dt, now);
            return;
        }
        var delta = Delta(_heading, _targetHeading);
        var speed = _aiming ? (IsGun ? GunAimSpeed : AimSpeed) : IdleSpeed;
        // Lands exactly on the target when one frame's turn would reach it, so the pod does not
        // swing past and back.
        _heading = MathF.Abs(delta) <= speed * dt ? _targetHeading : _heading + MathF.Sign(delta) * speed * dt;
        _heading = Wrap(_heading);
        ShowFrame();
        // The next shot waits until the pending one has left, which keeps _fireTarget and
        // _fireSplash from being overwritten by the queue.
        if (_queue.Count > 0 && !_pendingFire)
        {
            var next = _queue[0];
            if (next.due <= now)
            {
                _queue.RemoveAt(0);
                Aim(next.target);
                (_fireTarget, _fireSplash, _pendingFire) = (next.target, next.splash, true);
            }
            else if (next.due - now < 0.45f)
            {
                Aim(next.target);
            }
        }
        // Runs after ShowFrame, so the muzzle belongs to the picture for this frame's heading.
        if (_pendingFire && MathF.Abs(Delta(_heading, _targetHeading)) < 2f)
        {
            _pendingFire = false;
            Fire(_fireTarget);
            _holdUntil = now + HoldAimSeconds;
        }
        if (_aiming)
        {
            // No idling while a shot waits, even past _holdUntil; otherwise a random heading could
            // turn the pod away from its target.
            if (_pendingFire)
                return;
            if (now > _holdUntil)
            {
                _aiming = false;
                _idleTimer = Rng.Range(1f, 3f);
            }
            else
            {
                return;
            }
        }
        _idleTimer -= dt;
        if (_idleTimer <= 0)
        {
            _targetHeading = Rng.Range(0f, 360f);
            _idleTimer = Rng.Range(2.5f, 6f);
        }
    }

    void Spin(float dt, float now)
    {
        var factor = _exciteFrom <= now && now < _exciteUntil ? ExcitedSpin : 1f;
        _spinAt = (_spinAt + factor * _artRef.m.spinFps * dt) % _frames;
        // A negative spinFps turns the crystal backwards, and the remainder then needs lifting
        // into range.
        if (_spinAt < 0)
            _spinAt += _frames;
        _bobAt = (_bobAt + dt / BobSeconds) % 1f;
        // The height is local to the turret, so it scales with the fit. The sine swings bobPx
        // pixels either way.
        _pod.Transform.LocalPosition = new Vector3(0, MathF.Sin(2 * MathF.PI * _bobAt) * _artRef.m.bobPx / MathF.Max(_artRef.m.ppu, 1), 0);
        ShowFrame();
    }

    /// <summary>
    /// Callers must first check that there are muzzles and that ppu is above zero. A point 50
    /// pixels right at 100 per unit and scale 0.8 lies 0.4 units right of the node.
    /// </summary>
    Vector3 MuzzleAt(int index)
    {
        var p = _muzzles[Math.Clamp(index, 0, _muzzles.Length - 1)];
        var s = Transform.LossyScale.X;
        return Transform.Position + s * new Vector3(p.x / _artRef.m.ppu, p.y / _artRef.m.ppu, 0);
    }

    Vector3 MuzzleWorld() => _muzzles.Length == 0 || _artRef.m.ppu <= 0 ? Transform.Position : MuzzleAt(Math.Max(0, _shownFrame));

    /// <summary>Where a shot at the target leaves: the muzzle of the picture that faces it.</summary>
    public Vector3 MuzzleToward(Vector3 targetWorld)
    {
        var d = new Vector2(targetWorld.X - _tileCentre.X, targetWorld.Y - _tileCentre.Y);
        if (_muzzles.Length == 0 || _artRef.m.angles <= 0 || _artRef.m.ppu <= 0 || d.LengthSquared() < 0.0001f)
            return Transform.Position;
        return MuzzleAt(FrameOf(HeadingFromScreenDir(d)));
    }

    /// <summary>A spinner's crystal, where its defence's effect starts.</summary>
    public bool TryGetCrystal(out Vector3 position)
    {
        position = Vector3.Zero;
        if (_artRef is null || !IsSpinner || _muzzles.Length == 0 || _artRef.m.ppu <= 0)
            return false;
        position = MuzzleWorld();
        return true;
    }

    void Fire(Vector3 target)
    {
        var from = MuzzleWorld();
        // Takes the muzzle's depth, so that the flight stays in one plane.
        var to = new Vector3(target.X, target.Y, from.Z);
        if (IsGun)
        {
            GunFx.Fire(_artRef.kind, from, to, _tileSize, 0, _fireSplash);
            return;
        }
        TurretFx.Flash(from, _tileSize);
        TurretFx.Shot(from, to, _tileSize);
    }
}
