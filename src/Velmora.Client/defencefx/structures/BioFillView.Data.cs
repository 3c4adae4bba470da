/*
 * Holds the data the fill drawing reads: height curves, bubble lanes, the shapes of two JSON
 * manifests and a bubble picture painted in code. The tables are indexed by level minus one. The
 * manifests and the bubble live in static fields, so all views share them, and the loading code in
 * the other half of the class fills the manifests on first need.
 */
using Velmora.Engine.Graphics;

namespace Velmora.Client.DefenceFx;

// The gauges' shared tables: height curves, bubble lanes, the two sheet manifests and the bubble picture.
public sealed partial class BioFillView
{
    public const string StepsManifest = "Storage/fillsteps";
    public const string CutsManifest = "Storage/fillcuts";

    public sealed class StepList
    {
        public StepSheet[]? sheets;
    }

    public sealed class StepSheet
    {
        public string? name;
        /// <summary>
        /// Width and height of one cell in the manifest's own pixels; DrawSteps rescales them, and
        /// ppu with them, when the loaded texture has another size. The field steps is the highest
        /// step number, so a sheet with steps 20 holds 21 cells, counting cell 0.
        /// </summary>
        public int w;
        public int h;
        public int cols;
        public int steps;
        public float x;
        public float y;
        public float ppu;
        public bool showEmpty;
    }

    public sealed class CutList
    {
        public CutSheet[]? sheets;
    }

    public sealed class CutSheet
    {
        public string? name;
        public float[]? cuts;
    }

    /// <summary>
    /// Filled on first use and kept for later views; a read that gave null is tried again at the
    /// next load.
    /// </summary>
    static StepList? _stepList;
    static CutList? _cutList;
    static Sprite? _bubble;

    /// <summary>Height of the liquid at fill fractions 0, 0.05 .. 1, one curve per level, matching the vessels' shapes.</summary>
    public static readonly float[][] BioLevels =
    [
        [0, 0.282f, 0.325f, 0.36f, 0.393f, 0.423f, 0.452f, 0.482f, 0.511f, 0.541f, 0.572f, 0.603f, 0.634f, 0.667f, 0.701f, 0.736f, 0.774f, 0.815f, 0.858f, 0.915f, 1],
        [0, 0.114f, 0.29f, 0.333f, 0.37f, 0.403f, 0.434f, 0.464f, 0.494f, 0.525f, 0.557f, 0.589f, 0.621f, 0.655f, 0.689f, 0.725f, 0.764f, 0.805f, 0.85f, 0.911f, 1],
        [0, 0.109f, 0.173f, 0.313f, 0.354f, 0.39f, 0.423f, 0.455f, 0.487f, 0.519f, 0.552f, 0.585f, 0.619f, 0.653f, 0.689f, 0.726f, 0.764f, 0.806f, 0.853f, 0.914f, 1],
    ];

    /// <summary>
    /// Same layout as BioLevels: 21 heights at fill steps of 0.05, so a half-full level 1 vortex
    /// reads entry 10, 0.551.
    /// </summary>
    public static readonly float[][] VortexLevels =
    [
        [0, 0.155f, 0.214f, 0.289f, 0.339f, 0.381f, 0.423f, 0.462f, 0.498f, 0.524f, 0.551f, 0.58f, 0.611f, 0.645f, 0.68f, 0.718f, 0.76f, 0.805f, 0.855f, 0.915f, 1],
        [0, 0.137f, 0.204f, 0.301f, 0.334f, 0.365f, 0.397f, 0.428f, 0.461f, 0.49f, 0.515f, 0.537f, 0.562f, 0.592f, 0.643f, 0.708f, 0.76f, 0.811f, 0.865f, 0.923f, 1],
        [0, 0.125f, 0.161f, 0.211f, 0.335f, 0.374f, 0.406f, 0.438f, 0.47f, 0.502f, 0.533f, 0.563f, 0.597f, 0.648f, 0.699f, 0.745f, 0.79f, 0.835f, 0.881f, 0.932f, 1],
    ];

    /// <summary>Bubble lanes of "bioenergy": (x from the left, top, bottom from the top), fractions of the fill picture.</summary>
    public static readonly (float X, float Top, float Bottom)[][] Lanes =
    [
        [(0.179f, 0.195f, 0.356f), (0.342f, 0.517f, 0.667f), (0.473f, 0.368f, 0.667f), (0.614f, 0.253f, 0.667f), (0.745f, 0.172f, 0.655f), (0.875f, 0.31f, 0.598f), (0.31f, 0.103f, 0.218f)],
        [(0.138f, 0.261f, 0.454f), (0.371f, 0.471f, 0.672f), (0.496f, 0.345f, 0.672f), (0.629f, 0.244f, 0.672f), (0.762f, 0.176f, 0.655f), (0.887f, 0.336f, 0.597f), (0.263f, 0.134f, 0.303f)],
        [(0.125f, 0.286f, 0.469f), (0.314f, 0.537f, 0.667f), (0.456f, 0.381f, 0.66f), (0.598f, 0.265f, 0.66f), (0.747f, 0.184f, 0.653f), (0.889f, 0.347f, 0.578f), (0.267f, 0.143f, 0.299f)],
    ];

    /// <summary>The one bubble picture of every gauge: a pale disc with a bright rim and a highlight.</summary>
    public static Sprite BubbleSprite
    {
        get
        {
            // The cached sprite is of use only while its texture lives, so a destroyed texture
            // leads to a fresh painting.
            if (_bubble is not null && !_bubble.Texture.IsDestroyed)
                return _bubble;
            var texture = new Texture2D(32, 32) { Name = "Bubble", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            var pixels = new Color32[32 * 32];
            for (var y = 0; y < 32; y++)
            {
                for (var x = 0; x < 32; x++)
                {
                    var r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) / 16;
                    var d = Vector2.Distance(new Vector2(x, y), new Vector2(10.88f, 21.12f)) / 16;
                    // The highlight is full within about 0.17 radii of its own centre and gone at
                    // 0.24. The edge fades over the outermost twelfth of the radius, and the rim
                    // starts at 0.66. Near the middle only 0.34 of the edge counts, giving alpha
                    // 87, while the rim reaches 255.
                    var highlight = Math.Clamp((0.24f - d) * 14, 0, 1);
                    var edge = Math.Clamp((1 - r) * 12, 0, 1);
                    var rim = Math.Clamp((r - 0.66f) * 9, 0, 1);
                    var alpha = MathF.Round(255 * Math.Clamp(highlight + 0.34f * edge + 0.66f * edge * rim, 0, 1));
                    pixels[y * 32 + x] = new Color32((byte)(240 + 15 * highlight), 255, (byte)(214 + 41 * highlight), (byte)alpha);
                }
            }
            texture.SetPixels32(pixels);
            texture.Apply(false, true);
            _bubble = Sprite.FromTexture(texture, 32);
            return _bubble;
        }
    }
}
