/*
 * Builds a demo scene in code and answers journey queries about it. Register ties Build to the
 * scene name and Answer to the query name, and an "open" query loads the scene by that name. Build
 * makes the main camera and one atlas, which the sprite helpers share, and hands the camera to
 * BuildMinimap last. Parts overlap by sorting order, so a new one needs a number that fits: ground
 * 1 to 18, peak 22, shader quads 2000, border 2100, pennants 2150, plates 3000, edge 4001 and
 * 4002, minimap 4100 and 4101.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Graphics.TestPage;

/// <summary>
/// A scene that shows every drawing feature at once, for journeys and for a look by eye: a row-ordered field of
/// tiles from one atlas, a peak whose mask hides the border behind it (a click on the peak switches the mask),
/// flipped and tinted pennants, a nine-sliced plate, a shader with global and per-object values, a texture array,
/// a dashed edge line and a second camera drawing the page into a texture shown as a minimap.
/// </summary>
public static class DrawingTestPage
{
    public const string SceneName = "Drawing Test Page";
    const int Columns = 32, Rows = 18;
    const int MinimapLayer = 7;

    /// <summary>
    /// Noise is looked up by world position, not by UV, so the pattern runs on unbroken from one
    /// quad to the next. Two samples at different scales drift in opposite x directions, and their
    /// product moves the brightness of _Tint between 0.75 and 1.10.
    /// </summary>
    const string ShimmerSource = """
        uniform mat4 _ViewProj;
        uniform sampler2D _PageNoise;
        uniform vec4 _Time;
        uniform vec4 _Tint;
        #ifdef VERTEX
        in vec3 a_Position; in vec2 a_UV; out vec2 v_World;
        void main() { gl_Position = _ViewProj * vec4(a_Position, 1.0); v_World = a_Position.xy; }
        #endif
        #ifdef FRAGMENT
        in vec2 v_World; out vec4 o_Color;
        void main() {
            float n = texture(_PageNoise, v_World * 0.15 + vec2(_Time.y * 0.03, _Time.y * 0.01)).r;
            float m = texture(_PageNoise, v_World * 0.31 - vec2(_Time.y * 0.02, 0.0)).r;
            o_Color = vec4(_Tint.rgb * (0.75 + 0.35 * n * m), 1.0);
        }
        #endif
        """;

    /// <summary>
    /// The layer steps four times per unit of _Time.y and wraps: at 1.3, floor(5.2) is 5 and mod 4
    /// gives layer 1. The 4.0 in the mod must match the depth of the array made in BuildShaders.
    /// </summary>
    const string FramesSource = """
        uniform mat4 _ViewProj;
        uniform sampler2DArray _Frames;
        uniform vec4 _Time;
        #ifdef VERTEX
        in vec3 a_Position; in vec2 a_UV; out vec2 v_UV;
        void main() { gl_Position = _ViewProj * vec4(a_Position, 1.0); v_UV = a_UV; }
        #endif
        #ifdef FRAGMENT
        in vec2 v_UV; out vec4 o_Color;
        void main() {
            float layer = mod(floor(_Time.y * 4.0), 4.0);
            vec4 t = texture(_Frames, vec3(v_UV, layer));
            o_Color = vec4(0.2 + 0.8 * t.r, 0.3 + 0.5 * t.g, 0.25, 1.0);
        }
        #endif
        """;

    /// <summary>Makes the page a scene, and lets a journey open it and ask where its parts are on screen.</summary>
    public static void Register()
    {
        Scenes.Register(SceneName, Build);
        JourneyQueries.Register("drawing-page", Answer);
    }

    /// <summary>
    /// Gives null for "open", for an unknown or missing word, and for "world" when a coordinate or
    /// the main camera is missing. Only a complete "world" query returns an object.
    /// </summary>
    static JsonNode? Answer(JsonArray args)
    {
        string what = args.Count > 0 ? args[0]!.GetValue<string>() : "";
        if (what == "open")
        {
            Scenes.Load(SceneName);
            return null;
        }
        // A world point on the screen, y down from the top left as journeys count.
        if (what == "world" && args.Count > 2 && Camera.Main is { } cam)
        {
            var p = cam.WorldToScreenPoint(new Vector3(args[1]!.GetValue<float>(), args[2]!.GetValue<float>(), 0));
            // The camera's y counts up from the bottom, so on a screen 720 high a y of 180 becomes
            // 540.
            return new JsonObject { ["x"] = p.X, ["y"] = Screen.Height - p.Y };
        }
        return null;
    }

    static void Build(LoadedScene scene)
    {
        var camera = new Node("Main Camera").Add<Camera>();
        camera.IsMain = true;
        // Half the page height, with the camera centred at (16, 9), makes the view cover y from 0
        // to 18; at 16:9 that is also the full 32 columns.
        camera.OrthographicSize = Rows / 2f;
        camera.BackgroundColor = new Color(0.06f, 0.08f, 0.1f);
        camera.CullingMask = ~0;
        camera.Transform.Position = new Vector3(Columns / 2f, Rows / 2f, -10);

        var atlas = new SpriteAtlas("Page", 512);
        BuildGround(atlas);
        BuildPeakAndBorder(atlas);
        BuildPennantsAndPlates(atlas);
        BuildShaders();
        BuildEdge();
        BuildMinimap(camera);
    }

    static void BuildGround(SpriteAtlas atlas)
    {
        var kinds = new Sprite[4];
        for (int k = 0; k < kinds.Length; k++)
            kinds[k] = atlas.Add($"Ground {k}", PageArt.Ground(32, k), 32, 32, new Vector2(0.5f, 0.5f), 32);
        var ground = new Node("Ground");
        for (int y = 0; y < Rows; y++)
        {
            for (int x = 0; x < Columns; x++)
            {
                // The layout is the same on each load because it depends only on x and y. For x of
                // 30 and 31 the product wraps past the int range, and the mask clears the sign so
                // that the remainder below is a valid index. Tile (1, 0) gives 73856093, hence
                // kind 1, flipped.
                int hash = ((x * 73856093) ^ (y * 19349663)) & 0x7FFFFFFF;
                var sr = new Node($"Tile_{x}_{y}", ground).Add<SpriteRenderer>();
                sr.Sprite = kinds[hash % kinds.Length];
                sr.FlipX = (hash >> 4) % 2 == 1;
                // Lower rows draw over higher ones: row 0 gets 18 and row 17 gets 1.
                sr.SortingOrder = Rows - y;
                sr.Transform.LocalPosition = new Vector3(x + 0.5f, y + 0.5f, 0);
            }
        }
    }

    static void BuildPeakAndBorder(SpriteAtlas atlas)
    {
        const int peakX = 16, peakY = 5;
        var peakSprite = atlas.Add("Peak", PageArt.Peak(64, 96), 64, 96, new Vector2(0.5f, 0.1f), 32);
        var peak = new Node("Peak").Add<SpriteRenderer>();
        peak.Sprite = peakSprite;
        peak.SortingOrder = Rows - peakY + 9;
        peak.Transform.Position = new Vector3(peakX + 0.5f, peakY + 0.3f, 0);
        var mask = new Node("BorderMask_16_5").Add<SpriteMask>();
        peak.Node.Add<PeakSwitch>().Mask = mask.Node;
        mask.Sprite = peakSprite;
        mask.IsCustomRangeActive = true;
        // The range must enclose the border's order of 2100, or the mask stops affecting it. The
        // peak itself sits at 22, far below the border, so only the mask can hide the border
        // there.
        mask.BackSortingOrder = 2050;
        mask.FrontSortingOrder = 2150;
        mask.Transform.Position = peak.Transform.Position;

        // A nation border running behind the peak: discs of the border's colour, hidden where the peak is opaque.
        var dot = atlas.Add("Disc", Disc(16), 16, 16, new Vector2(0.5f, 0.5f), 64);
        var border = new Node("Border");
        // A disc is 16 pixels at 64 per unit, or 0.25 units wide, so steps of 0.06 overlap into a
        // continuous line.
        for (float x = peakX - 5; x <= peakX + 6; x += 0.06f)
        {
            var piece = new Node("B", border).Add<SpriteRenderer>();
            piece.Sprite = dot;
            piece.Color = new Color(0.85f, 0.2f, 0.15f);
            piece.SortingOrder = 2100;
            piece.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
            piece.Transform.Position = new Vector3(x, peakY + 1.6f + 0.05f * MathF.Sin(x * 3), 0);
        }
    }

    static Color32[] Disc(int size)
    {
        var px = new Color32[size * size];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                // Alpha falls from 1 to 0 over the last pixel before the rim, which smooths the
                // edge. With size 16, the pixel at (0, 7) lies about 7.52 from the centre and gets
                // 0.48. The colour stays white so that the renderer's colour can tint it.
                px[y * size + x] = new Color(1, 1, 1, Math.Clamp(r - d, 0, 1));
            }
        return px;
    }

    static void BuildPennantsAndPlates(SpriteAtlas atlas)
    {
        var pennant = atlas.Add("Pennant", PageArt.Pennant(24, 40), 24, 40, new Vector2(0.05f, 0), 20);
        var left = new Node("Pennant").Add<SpriteRenderer>();
        left.Sprite = pennant;
        left.SortingOrder = 2150;
        left.Transform.Position = new Vector3(12, 12.5f, 0);
        var right = new Node("Pennant Flipped").Add<SpriteRenderer>();
        right.Sprite = pennant;
        right.FlipX = true;
        right.Color = new Color(0.45f, 0.6f, 1f);
        right.SortingOrder = 2150;
        right.Transform.Position = new Vector3(15.5f, 12.5f, 0);

        // The border of 5 pixels on each side matches the 5 given to PageArt.Plate; slicing keeps
        // the corners unstretched at both plate sizes. The pivot at (0, 0) makes each position
        // below the plate's lower left corner.
        var plate = atlas.Add("Plate", PageArt.Plate(24, 5), 24, 24, new Vector2(0, 0), 24, new Vector4(5, 5, 5, 5));
        foreach (var (name, x, y, w, h) in new[] { ("Plate Wide", 19f, 12f, 8f, 4.5f), ("Plate Small", 27.5f, 12f, 3f, 2f) })
        {
            var sr = new Node(name).Add<SpriteRenderer>();
            sr.Sprite = plate;
            sr.DrawMode = SpriteDrawMode.Sliced;
            sr.Size = new Vector2(w, h);
            sr.SortingOrder = 3000;
            sr.Transform.Position = new Vector3(x, y, 0);
        }
    }

    static void BuildShaders()
    {
        Shader.SetGlobalTexture("_PageNoise", PageArt.Noise256());
        var shimmer = new Material(new Shader("Drawing/Shimmer", ShimmerSource)) { Name = "Shimmer" };
        foreach (var (name, y, tint) in new[] { ("Sea", 12f, new Color(0.16f, 0.35f, 0.52f)), ("Lava Sea", 8f, new Color(0.62f, 0.22f, 0.08f)) })
        {
            var water = new Node(name).Add<MeshRenderer>();
            water.Mesh = Mesh.Quads([new Rect(1, y, 7, 3.5f)], [], []);
            water.SharedMaterial = shimmer;
            water.SortingOrder = 2000;
            // Both quads share one material, so the tint goes into a block of their own; setting
            // it on the material would colour both alike. DrawState compares blocks by reference,
            // so two blocks also mean two separate states.
            var block = new MaterialPropertyBlock();
            block.SetColor("_Tint", tint);
            water.SetPropertyBlock(block);
        }

        var frames = new Texture2DArray(16, 16, 4, TextureFormat.RG16, mipmaps: true) { Name = "Page Frames", FilterMode = FilterMode.Point };
        // Two bytes per pixel give 512 bytes, which must equal LayerBytes or SetLayerData throws.
        // One buffer serves all four frames because SetLayerData copies it.
        var layer = new byte[16 * 16 * 2];
        for (int f = 0; f < 4; f++)
        {
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                {
                    // Squares of four pixels swap with each frame, so frames 0 and 2 have equal
                    // red; the green steps of 0, 60, 120 and 180 still tell them apart.
                    bool on = (x / 4 + y / 4 + f) % 2 == 0;
                    layer[(y * 16 + x) * 2] = (byte)(on ? 230 : 40);
                    layer[(y * 16 + x) * 2 + 1] = (byte)(f * 60);
                }
            frames.SetLayerData(layer, f);
        }
        // This must follow the loop, since SetLayerData throws once the CPU copy is gone.
        frames.Apply(makeNoLongerReadable: true);
        var framesMaterial = new Material(new Shader("Drawing/Frames", FramesSource)) { Name = "Frames" };
        framesMaterial.SetTexture("_Frames", frames);
        var flicker = new Node("Frames").Add<MeshRenderer>();
        flicker.Mesh = Mesh.Quads([new Rect(1, 2, 3, 3)], [], []);
        flicker.SharedMaterial = framesMaterial;
        flicker.SortingOrder = 2000;
    }

    static void BuildEdge()
    {
        // The fifth point repeats the first to close the loop, and the 0.3 inset keeps the line
        // inside the page.
        Vector3[] outline = [new(0.3f, 0.3f, -0.5f), new(Columns - 0.3f, 0.3f, -0.5f), new(Columns - 0.3f, Rows - 0.3f, -0.5f), new(0.3f, Rows - 0.3f, -0.5f), new(0.3f, 0.3f, -0.5f)];
        var glow = new Node("Glow").Add<LineRenderer>();
        glow.SetPositions(outline);
        // Three times as wide as the body and a quarter opaque, the glow shows as a soft rim on
        // both sides of the line drawn over it.
        glow.StartWidth = glow.EndWidth = 0.45f;
        glow.StartColor = glow.EndColor = new Color(1, 0.2f, 0.2f, 0.25f);
        glow.SortingOrder = 4001;
        var body = new Node("Body").Add<LineRenderer>();
        body.SetPositions(outline);
        body.StartWidth = body.EndWidth = 0.15f;
        body.StartColor = body.EndColor = new Color(1, 0.2f, 0.2f);
        // The dash repeats by length, so long and short sides get dashes of equal size instead of
        // one stretched image.
        body.TextureMode = LineTextureMode.RepeatPerUnit;
        body.SharedMaterial = new Material(Shader.Find("Sprites/Default")!) { Name = "Edge", MainTexture = PageArt.Dash(0.3f) };
        body.SortingOrder = 4002;
    }

    static void BuildMinimap(Camera main)
    {
        var target = new RenderTexture(320, 180) { Name = "Minimap" };
        var mini = new Node("Minimap Camera").Add<Camera>();
        mini.TargetTexture = target;
        mini.OrthographicSize = Rows / 2f;
        // Leaves out the layer of the minimap's own quads. Otherwise this camera would sample its
        // target texture while drawing into it, which GL leaves undefined.
        mini.CullingMask = ~(1 << MinimapLayer);
        mini.Depth = -1;
        mini.Transform.Position = new Vector3(Columns / 2f, Rows / 2f, -10);
        main.CullingMask = ~0;

        var frame = new Node("Minimap Frame").Add<MeshRenderer>();
        // Reaches 0.15 units beyond the picture on each side and sorts one below it, so only a rim
        // remains visible.
        frame.Mesh = Mesh.Quads([new Rect(22.85f, 1.85f, 8.3f, 4.8f)], [], [new Color32(200, 165, 90)]);
        frame.SortingOrder = 4100;
        frame.Layer = MinimapLayer;
        var shown = new Node("Minimap").Add<MeshRenderer>();
        // 8 by 4.5 keeps the 16:9 shape of the 320x180 target, so the picture is not distorted.
        shown.Mesh = Mesh.Quads([new Rect(23f, 2f, 8f, 4.5f)], [], []);
        shown.Texture = target;
        shown.SortingOrder = 4101;
        shown.Layer = MinimapLayer;
    }

    /// <summary>A click on the peak switches its mask, so the border shows across it or hides behind it.</summary>
    sealed class PeakSwitch : Behaviour
    {
        /// <summary>
        /// The mask's node, separate from the peak's, so switching it off leaves the peak drawn and
        /// this behaviour running.
        /// </summary>
        public Node? Mask;

        protected internal override void Update()
        {
            if (!Velmora.Engine.Input.Input.GetMouseButtonDown(0) || Camera.Main is not { } cam)
                return;
            var p = Velmora.Engine.Input.Input.MousePosition;
            // The depth of 10 is the distance from the camera at z -10 to the page at z 0.
            var world = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 10));
            var sr = Node.Get<SpriteRenderer>();
            // The test uses the sprite's bounding rectangle, so a click on a transparent corner
            // counts too.
            if (sr == null || !sr.Bounds.Contains(new Vector2(world.X, world.Y)))
                return;
            if (Mask.Alive() is { } mask)
                mask.SetActive(!mask.ActiveSelf);
        }
    }
}
