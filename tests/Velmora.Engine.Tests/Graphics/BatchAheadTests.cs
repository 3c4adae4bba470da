using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Graphics;

/// <summary>
/// A moving camera batches a little ahead of its view and draws that batch again while the view stays inside it.
/// Every frame must show what a walk of the view alone shows: the same pixels, the same renderers in the same
/// order, and the same renderers counted as seen.
/// </summary>
public class BatchAheadTests : GpuTest
{
    static readonly Color32 Red = new(220, 30, 30), Green = new(30, 200, 60), Blue = new(40, 60, 230), White = new(255, 255, 255);

    readonly QuadBatcher plain = new();
    readonly RenderWorld.SeenList plainSeen = new();

    /// <summary>
    /// A frame of the loop, then the same view walked alone into a batch of its own and drawn bare over the window:
    /// both pictures, what each walk shows of the view in drawing order, and the renderers counted as seen.
    /// </summary>
    (Color32[] Frame, Color32[] Plain) Compare(string when, IReadOnlyList<Renderer> all)
    {
        Frames();
        var frame = RenderPipeline.CaptureAsTexture().GetPixels32();
        var view = MainCamera.WorldView;
        var shown = RenderWorld.Shown(MainCamera.Seen, view);
        RenderWorld.Batch(plain, view, view, MainCamera.CullingMask, plainSeen);
        var walked = RenderWorld.Shown(plainSeen, view);
        RenderPipeline.DrawBare(plain, MainCamera.ViewProjection, MainCamera.BackgroundColor);
        var bare = RenderPipeline.CaptureAsTexture().GetPixels32();
        RenderPipeline.EndFrame();

        Assert.True(walked.SequenceEqual(shown), $"{when}: the batch shows {Names(shown)}, the view alone {Names(walked)}");
        var seen = all.Where(r => r.IsVisible).ToHashSet();
        Assert.True(seen.SetEquals(walked), $"{when}: seen {Names(seen)}, the view shows {Names(walked)}");
        for (int i = 0; i < frame.Length; i++)
            if (!frame[i].Equals(bare[i]))
                Assert.Fail($"{when}: pixel {i % Size}, {i / Size} is {frame[i]}, the view alone draws {bare[i]}");
        plainSeen.Clear();
        return (frame, bare);
    }

    static string Names(IEnumerable<Renderer> rs) => string.Join(", ", rs.Select(r => r.Node.Name).Take(12)) + (rs.Count() > 12 ? ", ..." : "");

    // What a test put in the world, for the comparisons with a walk of the view alone.
    readonly List<Renderer> _placed = [];

    SpriteRenderer Put(Texture2D tex, float x, float y, int order, float z, string name)
    {
        var r = Place(tex, x, y, order, z, name);
        _placed.Add(r);
        return r;
    }

    [Fact]
    public void A_panning_camera_shows_every_frame_exactly_what_a_walk_of_its_view_alone_shows()
    {
        Texture2D red = Solid(Red), green = Solid(Green), blue = Solid(Blue), white = Solid(White), wide = Solid(Blue, 12, 12);
        var paints = new[] { red, green, blue };

        // A field of overlapping squares in three orders and several depths, wider than the view on every side.
        var field = new List<SpriteRenderer>();
        for (int x = -24; x < 140; x += 3)
            for (int y = -16; y < 90; y += 3)
                field.Add(Put(paints[(x + 2 * y + 99) % 3], x, y, order: (x / 3 + y / 3) % 3, z: (x + y + 99) % 5 * 0.1f, $"field {x},{y}"));
        SpriteRenderer At(float x, float y) => field.First(f => f.Transform.Position.X == x && f.Transform.Position.Y == y);

        var far = Put(white, 400, 40, order: 5, z: 0, "far");
        var edge = Put(white, 65, 30, order: 5, z: 0, "edge");
        var layered = Put(white, 30, 50, order: 6, z: 0, "layered");
        layered.Layer = 3;
        var carrier = new Node("carrier");
        carrier.Transform.Position = new Vector3(300, 300, 0);
        var child = Put(green, 0, 0, order: 7, z: 0, "child");
        child.Node.SetParent(carrier, keepWorldPlacement: false);
        var newParent = new Node("new parent");
        newParent.Transform.Position = new Vector3(20, 20, 0);
        var twinA = Put(red, 40, 10, order: 8, z: 0, "twin a");
        var twinB = Put(blue, 41, 11, order: 8, z: 0, "twin b");

        // A mask ahead of the view, with a square drawn only inside it that the view already reaches.
        var maskNode = new Node("mask");
        var mask = maskNode.Add<SpriteMask>();
        mask.Sprite = Sprite.Create(Solid(White, 8, 8), new Rect(0, 0, 8, 8), Vector2.Zero, 1f);
        mask.IsCustomRangeActive = true;
        mask.BackSortingOrder = 9;
        mask.FrontSortingOrder = 9;
        maskNode.Transform.Position = new Vector3(68, 14, 0);
        var inside = Put(Solid(Green, 16, 16), 58, 10, order: 9, z: 0, "inside the mask");
        inside.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var outside = Put(Solid(Red, 16, 16), 58, 40, order: 9, z: 0, "outside the mask");
        outside.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;

        // A line through the view, wider than it.
        var line = new Node("line").Add<LineRenderer>();
        line.SetPositions([new Vector3(-60, 5, 0), new Vector3(20, 60, 0), new Vector3(90, 8, 0), new Vector3(160, 58, 0)]);
        line.StartWidth = line.EndWidth = 2;
        line.SortingOrder = 4;
        _placed.Add(line);

        // A square of ground under an opaque cover, and a mesh edited in place.
        var ground = Put(red, 12, 44, order: 10, z: 0, "covered ground");
        var cover = Put(blue, 12, 44, order: 11, z: 0, "cover");
        ground.CoveredBy = cover;
        var quad = Mesh.Quads([new Rect(44, 44, 6, 6)], [], []);
        var meshed = new Node("mesh").Add<MeshRenderer>();
        meshed.Mesh = quad;
        meshed.SortingOrder = 10;
        _placed.Add(meshed);

        // Far from the view, renderers come and go every frame, as a streamed map's do.
        var streamed = new Queue<SpriteRenderer>();

        Vector3 step = new(0.8f, 0.3f, 0);
        Rect View() => MainCamera.WorldView;
        // What happens before each frame of the pan: every way a renderer can change while the batch is reused.
        var events = new Dictionary<int, (string What, Action Do)>
        {
            [3] = ("moved into the band ahead", () => far.Transform.Position = new Vector3(View().XMax + 0.5f, 40, 0)),
            [5] = ("switched off while in the band", () => edge.Node.SetActive(false)),
            [7] = ("switched on again", () => edge.Node.SetActive(true)),
            [9] = ("destroyed in view", () => Objects.DestroyNow(At(21, 20).Node)),
            [11] = ("re-parented into view", () => child.Node.SetParent(newParent, keepWorldPlacement: false)),
            [13] = ("sorting order raised over its neighbours", () => At(24, 23).SortingOrder = 3),
            [15] = ("not drawn", () => At(30, 29).DoNotDraw = true),
            [17] = ("grown into the view from outside it", () => At(-6, 29).Sprite = Sprite.Create(wide, new Rect(0, 0, 12, 12), Vector2.Zero, 1f)),
            [19] = ("its parent moved into the view", () => newParent.Transform.Position = new Vector3(View().XMin + 40, 30, 0)),
            [21] = ("the camera stops", () => step = Vector3.Zero),
            [23] = ("the camera turns back", () => step = new Vector3(-0.8f, -0.3f, 0)),
            [26] = ("made new under its twin", () => twinA.MarkNew()),
            [28] = ("the camera leaves out a layer", () => MainCamera.CullingMask = ~(1 << 3)),
            [30] = ("the camera zooms out", () => MainCamera.OrthographicSize = 36),
            [32] = ("coloured anew", () => At(33, 32).Color = new Color(1, 1, 0, 1)),
            [34] = ("the camera goes on ahead", () => step = new Vector3(0.9f, 0.4f, 0)),
            [36] = ("the mask moved to the view's edge", () => maskNode.Transform.Position = new Vector3(View().XMax - 3, 14, 0)),
            [38] = ("made in the band ahead", () => _placed.Add(Place(white, View().XMax + 0.3f, 20, order: 5, name: "made ahead"))),
            [40] = ("its layer changed into the camera's", () => layered.Layer = 0),
            [42] = ("moved out of the view into the band behind", () => far.Transform.Position = new Vector3(View().XMin - 3.5f, 30, 0)),
            [44] = ("its cover not drawn", () => cover.DoNotDraw = true),
            [46] = ("its cover drawn again", () => cover.DoNotDraw = false),
            [48] = ("its cover moved half off", () => cover.Transform.Position += new Vector3(2, 0, 0)),
            [50] = ("a mesh edited in place", () => quad.Colors = [.. Enumerable.Repeat(new Color32(255, 255, 0, 255), quad.VertexCount)]),
            [52] = ("moved from the view to far away", () => At(36, 35).Transform.Position = new Vector3(900, 900, 0)),
        };

        MainCamera.Transform.Position = new Vector3(32, 32, -10);
        Compare("first frame", _placed);
        int reused = 0;
        for (int frame = 1; frame <= 56; frame++)
        {
            string when = $"frame {frame}";
            if (events.TryGetValue(frame, out var e))
            {
                e.Do();
                when += $" ({e.What})";
            }
            streamed.Enqueue(Place(green, 600 + frame % 7 * 5, 300, order: frame % 3, name: "streamed"));
            if (streamed.Count > 5)
                Objects.DestroyNow(streamed.Dequeue().Node);
            MainCamera.Transform.Position += step;
            Compare(when, _placed.Where(r => r.Alive() is not null).ToList());
            if (!RenderPipeline.LastFrameRebatched && step != Vector3.Zero)
                reused++;
        }
        // The pan drew its batch again on most of its frames, so the frames above tested that.
        Assert.True(reused >= 15, $"the batch was drawn again on {reused} moving frames");
    }

    [Fact]
    public void A_renderer_that_changes_frame_after_frame_is_written_anew_in_the_batch_and_draws_exactly_what_a_walk_draws()
    {
        Texture2D red = Solid(Red), green = Solid(Green), blue = Solid(Blue);
        var paints = new[] { red, green, blue };
        var all = new List<Renderer>();
        // Overlapping squares of three pictures in three orders: the grouping has something to get wrong.
        for (int x = -8; x < 76; x += 3)
            for (int y = -8; y < 76; y += 3)
                all.Add(Place(paints[(x + 2 * y + 99) % 3], x, y, order: (x / 3 + y / 3 + 9) % 3, z: (x + y + 99) % 5 * 0.1f, $"field {x},{y}"));
        // A moon circling among them, in the field's own picture and order, and a dot whose colour blinks.
        var moon = Place(Solid(Green, 2, 2), 30, 30, order: 1, z: 0.15f, "moon");
        var dot = Place(Solid(White, 2, 2), 40, 20, order: 2, z: 0, "dot");
        all.Add(moon);
        all.Add(dot);
        var centre = new Vector3(30, 30, 0.15f);
        void Orbit(int frame) => moon.Transform.Position = centre + new Vector3(0.8f * MathF.Cos(frame * MathF.PI / 4), 0.8f * MathF.Sin(frame * MathF.PI / 4), 0);

        Vector3 step = Vector3.Zero;
        var events = new Dictionary<int, (string What, Action Do)>
        {
            [24] = ("the moon takes another picture's material", () => moon.SharedMaterial = new Material(BuiltinShaders.DefaultSprite)),
            [28] = ("the moon leaves what it swept", () => centre += new Vector3(9, 0, 0)),
            [34] = ("the camera pans", () => step = new Vector3(0.6f, 0.2f, 0)),
        };
        var walkedOn = new List<int>();
        Compare("first frame", all);
        for (int frame = 1; frame <= 48; frame++)
        {
            string when = $"frame {frame}";
            if (events.TryGetValue(frame, out var e))
            {
                e.Do();
                when += $" ({e.What})";
            }
            Orbit(frame);
            dot.Color = frame % 2 == 0 ? new Color(1, 1, 0, 1) : Color.White;
            MainCamera.Transform.Position += step;
            Compare(when, all);
            if (RenderPipeline.LastFrameRebatched)
                walkedOn.Add(frame);
        }

        string walks = string.Join(", ", walkedOn);
        // Once the moon has swept its orbit, a still camera draws its batch again with the moon and the dot written anew.
        Assert.True(walkedOn.Count(f => f < 24) <= 10, $"walked on frames {walks}");
        Assert.DoesNotContain(walkedOn, f => f is >= 12 and < 24);
        // A change of material, or a move beyond what it swept, takes the moon to the batch's end with what lies over it.
        Assert.False(walkedOn.Contains(24) || walkedOn.Contains(28), $"walked on frames {walks}");
        Assert.True(walkedOn.Count(f => f > 34) < 14, $"walked on frames {walks}");
    }

    [Fact]
    public void A_renderer_that_changes_once_but_keeps_its_box_and_picture_is_written_anew_without_a_walk()
    {
        Texture2D red = Solid(Red), green = Solid(Green), blue = Solid(Blue);
        var paints = new[] { red, green, blue };
        var all = new List<Renderer>();
        // Overlapping squares of three pictures in three orders: the grouping has something to get wrong.
        for (int x = -8; x < 76; x += 3)
            for (int y = -8; y < 76; y += 3)
                all.Add(Place(paints[(x + 2 * y + 99) % 3], x, y, order: (x / 3 + y / 3 + 9) % 3, z: (x + y + 99) % 5 * 0.1f, $"field {x},{y}"));
        // The target lies in the top order, under a square of it made later (until it is brought nearer than all of
        // it); the buried square lies under one of the top order.
        var target = (SpriteRenderer)all.First(r => r.Node.Name == "field 31,31");
        var buried = (SpriteRenderer)all.First(r => r.Node.Name == "field 31,28");
        var sheet = Solid(White, 8, 4);
        var left = Sprite.Create(sheet, new Rect(0, 0, 4, 4), Vector2.Zero, 1f);
        var right = Sprite.Create(sheet, new Rect(4, 0, 4, 4), Vector2.Zero, 1f);
        var line = new Node("line").Add<LineRenderer>();
        line.SetPositions([new Vector3(-20, 10, 0), new Vector3(30, 50, 0), new Vector3(90, 12, 0)]);
        line.StartWidth = line.EndWidth = 2;
        line.SortingOrder = 1;
        all.Add(line);
        Compare("first frame", all);
        // Each change comes long after the last, so none of them counts as a renderer changing frame after frame. One
        // that changes its box, depth or picture is taken out of the batch and added at its end, with what is drawn
        // after it and over it, while that is little; else the world is walked again.
        var changes = new (string What, Action Do, bool Walks)[]
        {
            ("recoloured", () => target.Color = new Color(1, 1, 0, 1), false),
            ("given another corner of its picture's page", () => { target.Sprite = left; }, false),
            ("given the page's other corner", () => target.Sprite = right, false),
            ("a line's colour changed", () => line.StartColor = line.EndColor = new Color(0, 1, 1, 1), false),
            ("given another depth", () => target.Transform.Position = target.Transform.Position with { Z = -0.3f }, false),
            ("moved", () => target.Transform.Position += new Vector3(1, 0, 0), false),
            ("grown", () => target.Transform.LocalScale = new Vector3(2, 2, 1), false),
            ("a line's shape changed", () => line.SetPositions([new Vector3(-20, 10, 0), new Vector3(30, 52, 0), new Vector3(90, 12, 0)]), true),
            ("given another page", () => target.Sprite = Sprite.Create(Solid(Red, 8, 4), new Rect(4, 0, 4, 4), Vector2.Zero, 1f), false),
            ("a buried one given another depth", () => buried.Transform.Position = buried.Transform.Position with { Z = -0.3f }, false),
            ("a buried one given another page", () => buried.Sprite = Sprite.Create(Solid(Blue, 4, 4), new Rect(0, 0, 4, 4), Vector2.Zero, 1f), false),
            ("a buried one recoloured", () => buried.Color = new Color(0, 1, 1, 1), false),
        };
        foreach (var (what, change, walks) in changes)
        {
            for (int k = 0; k < RenderWorld.LivelyFrames + 2; k++)
                Compare($"before {what}", all);
            long before = RenderPipeline.Walks;
            change();
            Compare(what, all);
            Assert.True((RenderPipeline.Walks > before) == walks, $"{what}: {(walks ? "the world was not walked again" : "the world was walked again")}");
        }
    }

    [Fact]
    public void A_renderer_that_comes_goes_or_changes_is_added_at_the_batch_end_only_where_nothing_drawn_after_it_overlaps_it()
    {
        Texture2D red = Solid(Red), green = Solid(Green), blue = Solid(Blue), white = Solid(White);
        var paints = new[] { red, green, blue };
        // Overlapping squares of three pictures in three orders, the top one (3) kept for what comes later.
        for (int x = -8; x < 76; x += 3)
            for (int y = -8; y < 76; y += 3)
                Put(paints[(x + 2 * y + 99) % 3], x, y, order: (x / 3 + y / 3 + 9) % 3, z: (x + y + 99) % 5 * 0.1f, $"field {x},{y}");
        SpriteRenderer Field(int x, int y) => (SpriteRenderer)_placed.First(r => r.Node.Name == $"field {x},{y}");
        var twinA = Put(red, 10, 50, order: 3, z: 0, "twin a");
        var twinB = Put(blue, 12, 52, order: 3, z: 0, "twin b");
        // A moon circling in the top order: once it changes frame after frame it is written anew in place, and what
        // it sweeps counts as covered by it.
        var moon = Put(Solid(White, 2, 2), 50, 14, order: 3, z: 0, "moon");
        var centre = new Vector3(50, 14, 0);
        void Orbit(int frame) => moon.Transform.Position = centre + new Vector3(1.5f * MathF.Cos(frame * MathF.PI / 4), 1.5f * MathF.Sin(frame * MathF.PI / 4), 0);
        SpriteRenderer? over = null;
        Camera? second = null;
        var crowd = new List<SpriteRenderer>();

        var events = new Dictionary<int, (string What, Action Do, bool? Walks)>
        {
            [3] = ("made over the field", () => over = Put(white, 20, 20, order: 3, z: 0, "over"), false),
            [5] = ("made under a square of the field", () => Put(white, 40, 40, order: 0, z: 0.5f, "under"), true),
            [8] = ("made where the moon sweeps, under it", () => Put(green, centre.X - 3, centre.Y - 1, order: 2, z: 0, "in the moon's path"), false),
            [19] = ("moved over the field", () => over!.Transform.Position = new Vector3(26, 30, 0), false),
            [21] = ("given another picture over the field", () => over!.Sprite = Sprite.Create(blue, new Rect(0, 0, 4, 4), Vector2.Zero, 1f), false),
            [23] = ("destroyed over the field", () => Objects.DestroyNow(over!.Node), false),
            [25] = ("a square of the field destroyed", () => Objects.DestroyNow(Field(31, 31).Node), false),
            [27] = ("a square of the field not drawn", () => Field(34, 34).DoNotDraw = true, false),
            [29] = ("switched off", () => Field(37, 37).Node.SetActive(false), false),
            [31] = ("made new over its twin", () => twinA.MarkNew(), false),
            [33] = ("made at the order and depth of one it overlaps", () => Put(green, 11, 51, order: 3, z: 0, "third twin"), false),
            [35] = ("a second camera drawing the same", () =>
            {
                second = NewCamera("second");
                second.TargetTexture = new RenderTexture(Size, Size);
                second.Depth = 1;
            }, null),
            [37] = ("destroyed while a second camera's walk took it last", () => Objects.DestroyNow(twinB.Node), true),
            [39] = ("the second camera gone", () => Objects.DestroyNow(second!.Node), null),
            [41] = ("more made at once than a batch adds", () =>
            {
                for (int k = 0; k <= RenderWorld.MostPatchedAFrame; k++)
                    crowd.Add(Put(white, 2 + k % 16 * 4, 60 + k / 16 * 0.5f, order: 4, z: 0, "crowd"));
            }, true),
            [43] = ("the crowd gone but one", () =>
            {
                foreach (var r in crowd.Skip(1))
                    Objects.DestroyNow(r.Node);
            }, false),
            [45] = ("the moon leaves what it swept, over all it overlaps", () => centre += new Vector3(0, 6, 0), false),
            [49] = ("the moon destroyed while drawn in place", () => Objects.DestroyNow(moon.Node), false),
        };

        Compare("first frame", _placed);
        for (int frame = 1; frame <= 52; frame++)
        {
            string when = $"frame {frame}";
            bool? walks = null;
            if (events.TryGetValue(frame, out var e))
            {
                e.Do();
                when += $" ({e.What})";
                walks = e.Walks;
            }
            if (moon.Alive() is not null)
                Orbit(frame);
            long before = RenderPipeline.Walks;
            Compare(when, _placed.Where(r => r.Alive() is not null).ToList());
            if (walks is { } expected)
                Assert.True(RenderPipeline.Walks - before > 0 == expected, $"{when}: {(expected ? "the world was not walked again" : "the world was walked again")}");
        }
    }

    [Fact]
    public void While_the_view_moves_over_its_batch_only_what_the_lone_camera_shows_counts_as_seen()
    {
        // Drawn by the main camera, and far from it where other cameras look.
        var here = Place(Solid(Red), 30, 30, order: 0, z: 0, "here");
        var there = Place(Solid(Green), 400, 400, order: 0, z: 0, "there");
        var step = new Vector3(0.5f, 0.25f, 0);
        void Pan(string when, bool thereSeen, bool overTheBatch = true)
        {
            MainCamera.Transform.Position += step;
            long before = RenderPipeline.Walks;
            Render();
            if (overTheBatch)
                Assert.True(RenderPipeline.Walks == before, $"{when}: the world was walked again, so the move over the batch went untried");
            Assert.True(here.IsVisible, $"{when}: what the view shows is not counted as seen");
            Assert.True(there.IsVisible == thereSeen, $"{when}: what only another camera showed {(thereSeen ? "is not" : "is still")} counted as seen");
        }
        for (int i = 0; i < 3; i++)
        {
            MainCamera.Transform.Position += step;
            Render();
        }
        Pan("panning", thereSeen: false);

        // A picture taken once by a camera that draws no frames of its own.
        var capture = NewCamera("capture");
        capture.Transform.Position = new Vector3(402, 402, -10);
        capture.TargetTexture = new RenderTexture(Size, Size);
        capture.Node.SetActive(false);
        capture.Render();
        Assert.True(there.IsVisible, "the picture's renderers are not counted as seen");
        Pan("the pan after a picture taken elsewhere", thereSeen: false);

        // A second camera drawing frames elsewhere, then gone.
        var second = NewCamera("second");
        second.Transform.Position = new Vector3(402, 402, -10);
        second.TargetTexture = new RenderTexture(Size, Size);
        Pan("the pan with a second camera", thereSeen: true, overTheBatch: false);
        Objects.DestroyNow(second.Node);
        Pan("the pan after the second camera went", thereSeen: false);
    }

    [Fact]
    public void What_the_batch_adds_at_its_end_and_lets_go_of_again_stops_counting_as_seen()
    {
        var ground = Place(Solid(Red), 10, 10, order: 0, z: 0, "ground");
        var keeps = Place(Solid(Red), 40, 40, order: 0, z: 0, "keeps");
        Render(2);
        void Frame(string when, SpriteRenderer r, bool seen)
        {
            long before = RenderPipeline.Walks;
            Render();
            Assert.True(RenderPipeline.Walks == before, $"{when}: the world was walked again, so the batch's own marking went untried");
            Assert.True(keeps.IsVisible, $"{when}: what the view shows is not counted as seen");
            Assert.True(r.IsVisible == seen, $"{when}: {r.Node.Name} {(seen ? "is not" : "is still")} counted as seen");
        }
        // Made in the view: added at the batch's end.
        var added = Place(Solid(Green), 30, 30, order: 1, z: 0, "added");
        Frame("made in the view", added, seen: true);
        // Moved out of the batch's reach: taken out of its end and not added again.
        added.Transform.Position = new Vector3(400, 400, 0);
        Frame("moved far away", added, seen: false);
        // One of the walk's own, moved far away: taken out where the walk put it.
        ground.Transform.Position = new Vector3(420, 420, 0);
        var stays = Place(Solid(Blue), 20, 20, order: 0, z: 0, "stays");
        long walks = RenderPipeline.Walks;
        Render();
        Assert.True(RenderPipeline.Walks == walks, "the world was walked again, so the batch's own marking went untried");
        Assert.False(ground.IsVisible, "one of the walk's renderers moved far away is still counted as seen");
        Assert.True(stays.IsVisible, "one made in the view is not counted as seen");

        // Added at the view's left edge while the camera pans right; then, as the view leaves it behind in the band,
        // the batch's end is written anew for another one made in the view, and takes it in again unseen.
        var step = new Vector3(1, 0, 0);
        MainCamera.Transform.Position += step;
        Render();
        MainCamera.Transform.Position += step;
        var view = MainCamera.WorldView;
        var edge = Place(Solid(Green), view.XMin - 3.5f, view.Center.Y, order: 2, z: 0, "at the edge");
        Frame("made at the view's edge", edge, seen: true);
        MainCamera.Transform.Position += step;
        var next = Place(Solid(Blue), view.Center.X, view.Center.Y, order: 2, z: 0, "next");
        Frame("the view left it behind while another was made", edge, seen: false);
        Assert.True(next.IsVisible, "one made in the view while the batch's end was written anew is not counted as seen");
    }

    [Fact]
    public void A_renderer_added_under_others_goes_to_the_batch_end_with_all_that_lies_over_it_and_over_them_masked_or_not()
    {
        Texture2D red = Solid(Red), green = Solid(Green), blue = Solid(Blue), white = Solid(White);
        // A chain in rising orders: each square overlaps the one before it, the third not the first. A fourth over
        // the third but clear of the second's and the first's boxes, and a long line over it all, its triangles
        // clear of the chain, where it crosses the view's other half.
        var first = Put(red, 10, 10, order: 1, z: 0, "first");
        var second = Put(green, 12, 12, order: 2, z: 0, "second");
        var third = Put(blue, 15, 15, order: 3, z: 0, "third");
        var fourth = Put(white, 18, 18, order: 4, z: 0, "fourth");
        var beside = Put(white, 40, 10, order: 5, z: 0, "beside");
        var line = new Node("line").Add<LineRenderer>();
        line.SetPositions([new Vector3(-10, 60, 0), new Vector3(30, 30, 0), new Vector3(70, 60, 0)]);
        line.StartWidth = line.EndWidth = 2;
        line.SortingOrder = 6;
        _placed.Add(line);
        for (int x = 0; x < 64; x += 8)
            Put(Solid(Green, 2, 2), x, 2, order: 0, z: 0, $"ground {x}");
        // A square of ground hidden under an opaque cover.
        var hidden = Put(red, 40, 40, order: 1, z: 0, "hidden");
        var cover = Put(blue, 40, 40, order: 2, z: 0, "cover");
        hidden.CoveredBy = cover;
        Compare("first frame", _placed);
        for (int k = 0; k < RenderWorld.LivelyFrames + 2; k++)
            Compare("still", _placed);

        // Each change is taken out of the batch and added at its end with all that is drawn after it over it, and
        // over them in turn: every frame the pixels a walk draws, and no walk.
        var moves = new (string What, Action Do, bool Walks)[]
        {
            ("the first given another picture", () => first.Sprite = Sprite.Create(Solid(Red, 4, 4), new Rect(0, 0, 4, 4), Vector2.Zero, 1f), false),
            ("the first given another picture again", () => first.Sprite = Sprite.Create(Solid(Blue, 4, 4), new Rect(0, 0, 4, 4), Vector2.Zero, 1f), false),
            ("the second moved under the fourth", () => second.Transform.Position = new Vector3(17, 16, 0), false),
            ("made under the first", () => Put(white, 8, 8, order: 0, z: 0, "under the first"), false),
            ("made under the cover", () => Put(white, 42, 42, order: 1, z: 0.5f, "under the cover"), false),
            ("the cover recoloured", () => cover.Color = new Color(0, 1, 1, 1), true),
            ("the third masked", () =>
            {
                var mask = new Node("mask").Add<SpriteMask>();
                mask.Sprite = Sprite.Create(Solid(White, 8, 8), new Rect(0, 0, 8, 8), Vector2.Zero, 1f);
                mask.IsCustomRangeActive = true;
                mask.BackSortingOrder = mask.FrontSortingOrder = 3;
                mask.Transform.Position = new Vector3(16, 16, 0);
                third.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
            }, true),
            ("made under the masked third", () => Put(green, 13, 13, order: 0, z: 0.5f, "under the third"), false),
            ("made to show only inside the mask", () => Put(red, 14, 14, order: 3, z: -0.1f, "inside").MaskInteraction = SpriteMaskInteraction.VisibleInsideMask, false),
            ("made to show only inside a mask where none acts", () => Put(red, 30, 30, order: 5, z: 0, "inside none").MaskInteraction = SpriteMaskInteraction.VisibleInsideMask, false),
            ("the masked third moved", () => third.Transform.Position = new Vector3(16, 15, 0), false),
        };
        foreach (var (what, change, walks) in moves)
        {
            long before = RenderPipeline.Walks;
            change();
            Compare(what, _placed.Where(r => r.Alive() is not null).ToList());
            Assert.True((RenderPipeline.Walks > before) == walks, $"{what}: {(walks ? "the world was not walked again" : "the world was walked again")}");
            for (int k = 0; k < RenderWorld.LivelyFrames + 2; k++)
                Compare($"after {what}", _placed.Where(r => r.Alive() is not null).ToList());
        }
        // What came over the chain on the last changes was drawn over it: the walks' pictures hold it.
        var (frame, _) = Compare("last", _placed);
        Assert.Equal(Blue, frame[11 * Size + 11]);
    }

    [Fact]
    public void A_mask_the_walk_leaves_standing_acts_at_the_batch_end_only_on_the_orders_it_reaches()
    {
        Texture2D green = Solid(Green), white = Solid(White);
        for (int x = 0; x < 64; x += 8)
            Put(Solid(Green, 2, 2), x, 2, order: 0, z: 0, $"ground {x}");
        // The first mask reaches up to the last order drawn, so the walk ends with it still standing; the second
        // acts only at order 2, where the square made later shows.
        var standing = new Node("standing mask").Add<SpriteMask>();
        standing.Sprite = Sprite.Create(Solid(White, 8, 8), new Rect(0, 0, 8, 8), Vector2.Zero, 1f);
        standing.IsCustomRangeActive = true;
        standing.BackSortingOrder = 5;
        standing.FrontSortingOrder = 9;
        standing.Transform.Position = new Vector3(40, 40, 0);
        var low = new Node("low mask").Add<SpriteMask>();
        low.Sprite = Sprite.Create(Solid(White, 8, 8), new Rect(0, 0, 8, 8), Vector2.Zero, 1f);
        low.IsCustomRangeActive = true;
        low.BackSortingOrder = low.FrontSortingOrder = 2;
        low.Transform.Position = new Vector3(10, 10, 0);
        Put(white, 56, 56, order: 9, z: 0, "top").MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        Put(green, 55, 10, order: 9, z: 0, "top beside");
        Compare("first frame", _placed);
        for (int k = 0; k < RenderWorld.LivelyFrames + 2; k++)
            Compare("still", _placed);

        // Made at order 2 over both masks' squares, it shows inside the low mask alone, added at the batch's end.
        long before = RenderPipeline.Walks;
        Put(Solid(Red, 40, 40), 8, 8, order: 2, z: 0, "inside the low mask").MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        var (frame, _) = Compare("made inside the low mask", _placed);
        Assert.Equal(before, RenderPipeline.Walks);
        Assert.Equal(Red, frame[12 * Size + 12]);
        Assert.NotEqual(Red, frame[44 * Size + 44]);
    }

    [Fact]
    public void What_comes_frame_after_frame_is_written_anew_at_the_batch_end_in_drawing_order_in_as_few_calls_as_one_frame_of_it()
    {
        Texture2D red = Solid(Red), blue = Solid(Blue);
        for (int x = 0; x < 64; x += 8)
            for (int y = 0; y < 64; y += 8)
                Put(Solid(Green, 4, 4), x, y, order: 0, z: 0, $"ground {x},{y}");
        Compare("first frame", _placed);
        int walkCalls = MainCamera.Batcher.CommandCount;
        // Two pictures in three orders, some over others, one more every frame, and every fifth frame one under
        // what came before it.
        int most = 0;
        for (int frame = 1; frame <= 60; frame++)
        {
            int order = frame % 5 == 0 ? 0 : 1 + frame % 3;
            Put(frame % 2 == 0 ? red : blue, 2 + frame * 7 % 56, 2 + frame * 5 % 56, order, z: 0, $"made on frame {frame}");
            long before = RenderPipeline.Walks;
            Compare($"frame {frame}", _placed);
            Assert.True(RenderPipeline.Walks == before, $"frame {frame}: the world was walked again");
            most = Math.Max(most, MainCamera.Batcher.CommandCount - walkCalls);
        }
        // Each frame's batch holds the walk's calls and those of all that came since, grouped as one walk groups it.
        Assert.InRange(most, 1, RenderWorld.MostAppendedCalls);
    }

    [Fact]
    public void A_renderer_added_inside_the_box_of_a_mesh_drawn_after_it_but_clear_of_its_triangles_is_added_at_the_end_until_the_mesh_reaches_it()
    {
        var all = new List<Renderer>();
        for (int x = 0; x < 64; x += 8)
            for (int y = 0; y < 64; y += 8)
                all.Add(Place(Solid(Green, 6, 6), x, y, name: $"field {x},{y}"));
        // Three squares of one mesh over everything, at two corners and beside the middle: its box holds the view.
        Rect[] cells = [new Rect(0, 0, 4, 4), new Rect(60, 60, 4, 4), new Rect(44, 44, 4, 4)];
        var mesh = Mesh.Quads(cells, [], []);
        var over = new Node("mesh over").Add<MeshRenderer>();
        over.Mesh = mesh;
        over.Texture = Solid(Red);
        over.SortingOrder = 5;
        all.Add(over);
        Compare("first frame", all);
        Compare("still", all);

        // Under the mesh but clear of its triangles: added at the end, over the mesh's box, with no walk.
        all.Add(Place(Solid(Blue, 6, 6), 29, 29, order: 4, name: "under the mesh"));
        Compare("made in the mesh's box, clear of its triangles", all);
        Assert.False(RenderPipeline.LastFrameRebatched, "made in the mesh's box, clear of its triangles: the world was walked again");

        // The mesh's third square moves onto it, the box the same: the mesh must now be drawn over it.
        for (int k = 0; k < RenderWorld.LivelyFrames + 2; k++)
            Compare("before the mesh changes", all);
        var moved = Mesh.Quads([cells[0], cells[1], new Rect(30, 30, 4, 4)], [], []);
        mesh.Vertices = moved.Vertices;
        var (frame, _) = Compare("the mesh's square moved over it, its box the same", all);
        Assert.Equal(Red, frame[31 * Size + 31]);
    }

    [Fact]
    public void A_setting_given_the_value_it_has_or_changed_far_from_the_batch_leaves_the_batch_as_it_is()
    {
        var all = new List<Renderer>();
        for (int x = 0; x < 64; x += 8)
            for (int y = 0; y < 64; y += 8)
                all.Add(Place(Solid(Green, 6, 6), x, y, name: $"field {x},{y}"));
        MeshRenderer Meshed(float x, float y, string name)
        {
            var mr = new Node(name).Add<MeshRenderer>();
            mr.Mesh = Mesh.Quads([new Rect(x, y, 10, 10)], [], []);
            mr.Texture = Solid(Red);
            mr.SortingOrder = 2;
            all.Add(mr);
            return mr;
        }
        var near = Meshed(20, 20, "near");
        var far = Meshed(900, 900, "far");
        var sprite = all.OfType<SpriteRenderer>().First();
        var material = new Material(BuiltinShaders.DefaultSprite);
        sprite.SharedMaterial = material;
        Compare("first frame", all);
        Compare("still", all);
        var unchanged = new (string What, Action Do)[]
        {
            ("a mesh given the texture it has", () => near.Texture = near.Texture),
            ("a mesh given the colour it has", () => near.Color = near.Color),
            ("a sprite given the material it has", () => sprite.SharedMaterial = material),
            ("a sprite given the mask interaction it has", () => sprite.MaskInteraction = sprite.MaskInteraction),
            ("a mesh far away given another texture", () => far.Texture = Solid(Blue)),
        };
        foreach (var (what, change) in unchanged)
        {
            change();
            Compare(what, all);
            Assert.False(RenderPipeline.LastFrameRebatched, $"{what}: the world was walked again");
        }
        // Over all it overlaps, the mesh is taken out of the batch and added at its end with its new texture.
        near.Texture = Solid(Blue);
        var (frame, _) = Compare("a mesh in view given another texture", all);
        Assert.Equal(Blue, frame[25 * Size + 25]);
        Assert.False(RenderPipeline.LastFrameRebatched, "a mesh in view given another texture: the world was walked again");
    }

    [Fact]
    public void A_steady_pan_walks_the_world_only_when_its_view_leaves_the_batch_and_allocates_nothing()
    {
        var atlas = Solid(new Color32(90, 140, 60), 3, 3);
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 60; x++)
                Place(atlas, x * 3, y * 3, order: 60 - y);
        Frames();
        // Drawn by hand, so that only the drawing's own allocations count.
        EngineLoop.RemoveStage(FrameStage.Draw, RenderPipeline.DrawWorld);
        void Pan()
        {
            MainCamera.Transform.Position += new Vector3(0.5f, 0.25f, 0);
            Frames();
        }
        // The first moves size what the walks keep.
        for (int i = 0; i < 48; i++)
        {
            Pan();
            RenderPipeline.DrawWorld();
            RenderPipeline.EndFrame();
        }
        long allocated = 0;
        int walks = 0;
        for (int i = 0; i < 40; i++)
        {
            Pan();
            long before = GC.GetAllocatedBytesForCurrentThread();
            RenderPipeline.DrawWorld();
            RenderPipeline.EndFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (RenderPipeline.LastFrameRebatched)
                walks++;
        }

        // Three frames of the move ahead: one walk in four frames.
        Assert.InRange(walks, 8, 14);
        Assert.Equal(0, allocated);

        // With the batch made for the view alone every moving frame walks again, as before.
        RenderPipeline.BatchAhead = false;
        try
        {
            walks = 0;
            for (int i = 0; i < 10; i++)
            {
                Pan();
                RenderPipeline.DrawWorld();
                RenderPipeline.EndFrame();
                if (RenderPipeline.LastFrameRebatched)
                    walks++;
            }
            Assert.Equal(10, walks);
        }
        finally
        {
            RenderPipeline.BatchAhead = true;
        }
    }
}
