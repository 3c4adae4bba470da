/*
 * Checks the pictures and manifests of the map's defences, and how DefenseTurret uses them. The
 * first tests walk the lists of kinds, build each resource name as the art is named and gather the
 * missing ones, so that one failure lists them together. The later tests create real turrets and
 * step frames to see which pod pictures are read and when queued shots leave. Loaded pictures and
 * turret art are cached for the whole process, so the test that counts reads empties both caches
 * first.
 */
using System.Numerics;
using Velmora.Client.DefenceFx;
using Velmora.Client.Fortifications;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.DefenceFx;

/// <summary>Missing defence art fails silently on the map, so every picture and point the effects use is checked here.</summary>
public sealed class DefenceArtTests : ClientTest
{
    public DefenceArtTests() => Velmora.Engine.Graphics.PictureLoaders.EnsureRegistered();

    static readonly string[] TurretKinds = ["pathspore", "arrow", "cannon", "rocket", "arbocat", "toxmist", "warbase", "observation", "telekin", "phantasm"];

    /// <summary>
    /// The path spore's folder is fixed here; the other kinds take theirs from
    /// FortificationManager, and a kind it doesn't know fails the test on the null.
    /// </summary>
    static string FolderOf(string kind) => kind == "pathspore" ? "Defenses/PathSpore" : FortificationManager.DefenseOf(kind)!.dir;

    [Fact]
    public void Every_turret_has_its_bodies_its_pods_at_every_heading_and_a_muzzle_for_each()
    {
        var missing = new List<string>();
        foreach (var kind in TurretKinds)
        {
            var folder = FolderOf(kind);
            var manifest = Json.FromJson<DefenseTurret.TurretManifest>(Resources.Load<TextAsset>($"{folder}/{kind}")!.Text)!;
            Assert.True(manifest.angles > 0 && manifest.ppu > 0, kind);
            // Guns must not spin, or they never fire; the crystals must, or they never glow.
            Assert.Equal(kind is "telekin" or "phantasm", manifest.spinner);
            if (manifest.spinner)
                Assert.True(manifest.spinFps > 0, kind);
            // Each of the three levels needs one muzzle point a heading, as the pod pictures do; a
            // missing array counts as length 0 and fails, since angles is above zero.
            foreach (var (level, muzzles) in new[] { (1, manifest.muzzle1), (2, manifest.muzzle2), (3, manifest.muzzle3) })
            {
                Assert.Equal(manifest.angles, muzzles?.Length ?? 0);
                // A level is one body and one pod picture a heading, numbered with two digits from
                // 00: cannon1_body, then cannon1_pod_00 and so on.
                missing.AddRange(new[] { $"{folder}/{kind}{level}_body" }
                    .Concat(Enumerable.Range(0, manifest.angles).Select(i => $"{folder}/{kind}{level}_pod_{i:00}"))
                    .Where(n => !Resources.Exists(n)));
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_still_defence_and_store_has_an_idle_loop_at_every_level()
    {
        var manifest = Json.FromJson<DefenseIdle.Manifest>(Resources.Load<TextAsset>("Defenses/Idle/idle")!.Text)!;
        Assert.True(manifest.frames >= 1 && manifest.fps > 0 && manifest.ppu > 0);
        var stills = new[]
        {
            "kerauno", "electric", "phylo", "djinn", "brainwave", "missile", "ecto", "psiarray", "treesum", "roots", "geowipe",
            "temple", "supervirus", "toxdump", "hypno", "deadhand", "pyroclasm", "titan", "swarm", "nuclear", "plague", "moons",
        };
        var kinds = stills.Concat(FortificationManager.StorageKinds.Select(s => s.kind)).ToList();
        // The 22 stills above and nine storage kinds make 31. A change to StorageKinds fails here
        // first, a reminder that a new kind needs sheets for three levels.
        Assert.Equal(31, kinds.Count);
        var names = manifest.sheets!.Select(s => s.name).ToHashSet();
        // A sheet has to be both listed in the manifest and present as a picture, or it counts as
        // missing.
        var missing = kinds.SelectMany(k => Enumerable.Range(1, 3).Select(l => DefenseIdle.SheetName(k, l)))
            .Where(n => !names.Contains(n) || !Resources.Exists("Defenses/Idle/" + n)).ToList();
        Assert.Empty(missing);
        Assert.All(manifest.sheets!, s => Assert.True(s.cols >= 1 && s.w > 0 && s.h > 0, s.name));
        // The stills also need a plain level 1 picture in their own folder, apart from the idle
        // sheets; the stores are not asked for one.
        foreach (var still in stills)
            Assert.True(Resources.Exists($"{FortificationManager.DefenseOf(still)!.dir}/{still}_L1"), still);
    }

    /// <summary>
    /// Level 0 is raised to 1 and level 7 lowered to 3, so an out-of-range level still names a
    /// sheet that exists.
    /// </summary>
    [Theory]
    [InlineData(0, "plague_L1")]
    [InlineData(1, "plague_L1")]
    [InlineData(7, "plague_L3")]
    public void A_loop_is_named_by_kind_and_level_clamped_to_three(int level, string name) => Assert.Equal(name, DefenseIdle.SheetName("plague", level));

    /// <summary>
    /// Heading 0 points two right and one down, along a tile axis, and angles grow clockwise on the
    /// screen: down is 45, left 135, up 225. The screen's height counts double, so (2, -1) and (1,
    /// 0.5), about 53 degrees apart on the screen, are 90 apart as headings.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f, 0f)]
    [InlineData(1f, 0.5f, 270f)]
    [InlineData(1f, 0f, 315f)]
    [InlineData(0f, -1f, 45f)]
    [InlineData(-1f, 0f, 135f)]
    [InlineData(0f, 1f, 225f)]
    public void Headings_are_isometric(float dx, float dy, float heading) =>
        Assert.Equal(heading, DefenseTurret.HeadingFromScreenDir(new Vector2(dx, dy)), 2);

    [Fact]
    public void A_turret_fits_its_tile_and_a_kind_without_art_keeps_the_cap()
    {
        // The last argument is the cap: kerauno has no turret art, so it gets 0.92 back unchanged,
        // while the cannon's fit is worked out and may only be smaller or equal.
        Assert.Equal(0.92f, DefenseTurret.FitFor("kerauno", 1f, 0.92f));
        var fit = DefenseTurret.FitFor("cannon", 1f, 0.92f);
        Assert.InRange(fit, 0.1f, 0.92f);
        // The turret stands at height 5.5 on a tile of size 1, so the tile's lower edge is at 5.
        var turret = DefenseTurret.Create(new Node("Forts"), "cannon", 3, new Vector2(5, 5.5f), 100, 1f, fit)!;
        var body = turret.BodyRenderer.Sprite!.Bounds;
        // Its lowest point stands just above the tile's lower edge, never below it.
        Assert.True(turret.Transform.Position.Y + fit * body.Y >= 5f + 0.03f - 0.001f);
    }

    [Fact]
    public void A_turret_reads_the_pod_picture_of_each_heading_it_shows_and_no_other()
    {
        // A fresh cache of loaded pictures and of turret art, as at the start of a game.
        Resources.Root = Resources.Root;
        DefenseTurret.ForgetArt();
        // The query is lazy and runs over Resources.Loaded anew at each use, so each call sees
        // what has been read up to then.
        IEnumerable<string> PodsRead() => Resources.Loaded.Where(l => l.Kind == typeof(Velmora.Engine.Graphics.Sprite)).Select(l => l.Name)
            .Where(n => n.Contains("cannon2_pod_", StringComparison.Ordinal));
        var turret = DefenseTurret.Create(new Node("Forts"), "cannon", 2, new Vector2(5, 5.5f), 100, 1f, 0.9f)!;
        var pod = turret.Node.Children.Single(c => c.Name == "Pod").Get<Velmora.Engine.Graphics.SpriteRenderer>()!;
        // Creating the turret reads one pod picture, that of its starting heading, and not the
        // whole ring.
        var first = Assert.Single(PodsRead());
        Assert.Same(Resources.Load<Velmora.Engine.Graphics.Sprite>(first), pod.Sprite);

        // Turned to face each side, it shows the picture of that heading; what it read is just what it showed.
        var shown = new HashSet<string> { first };
        foreach (var (dx, dy, heading) in new[] { (2f, -1f, 0f), (0f, -1f, 45f), (1f, 0.5f, 270f) })
        {
            turret.Aim(new Vector3(5 + dx, 5.5f + dy, 0));
            // Sixty frames are one second, ample for a turn: half a circle at 480 degrees a second
            // takes 0.375 s.
            for (var frame = 0; frame < 60; frame++)
            {
                Frames(1);
                // Finds by reference which of the pictures read is on the pod now. Single throws
                // if the pod shows one that was never read.
                shown.Add(PodsRead().Single(n => ReferenceEquals(Resources.Load<Velmora.Engine.Graphics.Sprite>(n), pod.Sprite)));
            }
            // There are 24 pictures, 15 degrees apart: heading 45 is number 03 and 270 is number
            // 18. The remainder brings a heading rounded up to 24 back to 00.
            var name = $"Defenses/Cannon/cannon2_pod_{(int)MathF.Round(heading / 15f) % 24:00}";
            Assert.Same(Resources.Load<Velmora.Engine.Graphics.Sprite>(name), pod.Sprite);
        }
        Assert.Equal(shown.Order(), PodsRead().Order());
        Assert.True(shown.Count < 24, string.Join(", ", shown));
        // A second turret of the kind reads again none of what the first read.
        DefenseTurret.Create(new Node("Forts"), "cannon", 2, new Vector2(8, 5.5f), 100, 1f, 0.9f);
        // The second turret may start at a heading the first never showed, so one new picture is
        // allowed.
        Assert.InRange(PodsRead().Count() - shown.Count, 0, 1);
        // A picture read twice would be listed twice, so equal counts mean that nothing was loaded
        // again.
        Assert.Equal(PodsRead().Count(), PodsRead().Distinct().Count());
    }

    [Fact]
    public void Queued_shots_leave_one_at_a_time_each_once_the_pod_faces_its_target()
    {
        var turret = DefenseTurret.Create(new Node("Forts"), "cannon", 1, new Vector2(5, 5.5f), 100, 1f, 0.9f)!;
        // The targets lie on opposite sides, east and then west, so the second shot needs a half
        // turn. Its own delay is just 0.1 s.
        turret.QueueShot(new Vector3(9, 5.5f, 0), 0f, null);
        turret.QueueShot(new Vector3(1, 5.5f, 0), 0.1f, null);
        var fired = new List<int>();
        for (var frame = 0; frame < 120; frame++)
        {
            // A shot leaves in the frame where the count of live shots rises, so the count is
            // taken before and after each step.
            var before = Objects.FindAll<GunFx.Shot>().Count;
            Frames(1);
            if (Objects.FindAll<GunFx.Shot>().Count > before)
                fired.Add(frame);
        }
        Assert.Equal(2, fired.Count);
        // Turning round from east to west at 480 degrees a second takes a good part of a second.
        Assert.True(fired[1] - fired[0] >= 15, string.Join(",", fired));
    }
}
