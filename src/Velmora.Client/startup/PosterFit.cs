/*
 * Lays the poster picture out again whenever its parent's size changes. Awake caches the fitter,
 * the rect and the picture's aspect; LateUpdate then either leaves sizing to the AspectFitter or,
 * for an upright crop, turns the fitter off and sets the rect by hand. The fade, sky and shade
 * nodes are built when a crop first needs them and from then on are only shown or hidden. The two
 * public flags are read only on a size change, so they have to be set before the first LateUpdate.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Startup;

/// <summary>
/// Keeps the poster fitted to the screen: covering it when wide, whole when narrower, and on upright phones full
/// height around its focus point with a fade at the bottom and the sky continued above.
/// </summary>
public sealed class PosterFit : Behaviour
{
    /// <summary>
    /// Width over height from which the poster covers its parent: 16:9 (1.78) covers, 4:3 (1.33)
    /// shows it whole.
    /// </summary>
    public const float CoverMinAspect = 1.55f;
    /// <summary>
    /// Point of the picture, as fractions from its lower left, that the crop pins to the parent's
    /// centre.
    /// </summary>
    public static readonly Vector2 OrbFocus = new(0.5003f, 0.5666f);
    public const float FadeFraction = 0.16f;
    public const float SkyBand = 0.025f;
    /// <summary>
    /// Has to exceed the gap the crop leaves at the top, which is OrbFocus.Y - 0.5 = 0.0666 of the
    /// height.
    /// </summary>
    public const float SkyHeight = 0.072f;

    public bool orbCrop;
    public bool bottomShade;

    AspectFitter? _fit;
    RectTransform? _rt;
    /// <summary>
    /// No real size matches this, so the first usable size is laid out.
    /// </summary>
    Vector2 _lastSize = new(-1, -1);
    float _picAspect = 2;
    Node? _fadeBottom, _shade, _sky;
    Sprite? _fadeSprite;

    protected override void Awake()
    {
        _fit = Get<AspectFitter>();
        _rt = Node.Rect();
        if (_fit != null)
            _picAspect = _fit.AspectRatio;
    }

    protected override void LateUpdate()
    {
        if (Node.Parent?.Transform is not RectTransform parent || _fit == null || _rt == null)
            return;
        var size = parent.Size;
        // A size below 1 is not recorded, so layout is tried again next frame and the ratios below
        // never divide by zero.
        if (size.X < 1 || size.Y < 1 || Vector2.DistanceSquared(size, _lastSize) < 1e-10f)
            return;
        _lastSize = size;
        bool crop = orbCrop && size.X / size.Y < 1;
        if (!crop)
        {
            // A former crop leaves OrbFocus as the pivot; centre it again before the fitter takes
            // over.
            var a = _rt.Anchoring;
            a.Pivot = new(0.5f);
            _rt.Anchoring = a;
            _fit.Enabled = true;
            _fit.Mode = size.X / size.Y >= CoverMinAspect ? AspectMode.EnvelopeParent : AspectMode.FitInParent;
        }
        else
        {
            _fit.Enabled = false;
            // For a 1080x2400 parent and an aspect of 2 the picture is 4800x2400, its sides cut
            // off. The focus at 0.5666 of the height sits on the centre, so the picture hangs 160
            // below the bottom edge and ends 160 short of the top, where the sky strip of 173
            // fills in.
            _rt.Anchoring = new RectAnchoring
            {
                AnchorMin = new(0.5f),
                AnchorMax = new(0.5f),
                Pivot = OrbFocus,
                AnchoredPosition = Vector2.Zero,
                SizeDelta = new(size.Y * _picAspect, size.Y),
            };
            _fadeBottom ??= MakeFade();
            // MakeSky gives null when there is no picture; the next size change that crops tries
            // again.
            _sky ??= MakeSky();
        }
        _sky?.SetActive(crop);
        _fadeBottom?.SetActive(crop);
        if (crop && bottomShade)
            _shade ??= MakeShade();
        _shade?.SetActive(crop);
    }

    /// <summary>A soft dark gradient, opaque at the bottom row and clear at the top.</summary>
    internal static Color32[] FadePixels()
    {
        var pixels = new Color32[4 * 64];
        for (int i = 0; i < 64; i++)
        {
            // Runs from 1 at row 0 to 0 at row 63, then is smoothed: row 21 has t = 0.667, s =
            // 0.741 and alpha 174, against 235 at row 0.
            float t = 1 - i / 63f;
            float s = 3 * t * t - 2 * t * t * t;
            var alpha = (byte)Math.Round(235 * s, MidpointRounding.ToEven);
            for (int x = 0; x < 4; x++)
                pixels[i * 4 + x] = new Color32(6, 4, 10, alpha);
        }
        return pixels;
    }

    Sprite FadeSprite()
    {
        if (_fadeSprite != null)
            return _fadeSprite;
        // Clamping keeps bilinear filtering from blending the opaque bottom row into the clear top
        // one.
        var texture = new Texture2D(4, 64, TextureFormat.RGBA32, mipmaps: false) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        texture.SetPixels32(FadePixels());
        texture.Apply();
        return _fadeSprite = Sprite.Create(texture, new Rect(0, 0, 4, 64), new Vector2(0.5f), 100);
    }

    Node MakeFade()
    {
        var fade = Widget("FadeBottom").With<Image>(i =>
        {
            i.Sprite = FadeSprite();
            i.RaycastTarget = false;
        });
        fade.SetParent(Node, false);
        fade.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0, 0), AnchorMax = new(1, FadeFraction), Pivot = new(0.5f) };
        return fade;
    }

    Node MakeShade()
    {
        var shade = Widget("BottomShade").With<Image>(i =>
        {
            i.Sprite = FadeSprite();
            i.Color = new Color(1, 1, 1, 0.8f);
            i.RaycastTarget = false;
        });
        // Hangs on the poster's parent, not the picture, so its 32% is measured on the visible
        // area and not on the overhanging crop.
        shade.SetParent(Node.Parent!, false);
        shade.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0, 0), AnchorMax = new(1, 0.32f), Pivot = new(0.5f) };
        return shade;
    }

    Node? MakeSky()
    {
        if (Get<Image>()?.Sprite is not { } picture)
            return null;
        var r = picture.Rect;
        // Height in source pixels of the strip taken from the picture's top, at least 2: a 1024
        // high picture gives 26.
        float h = MathF.Max(2, MathF.Round(r.Height * SkyBand, MidpointRounding.ToEven));
        var band = Sprite.Create(picture.Texture, new Rect(r.X, r.YMax - h, r.Width, h), new Vector2(0.5f), 100);
        var sky = Widget("SkyAbove").With<Image>(i =>
        {
            i.Sprite = band;
            i.RaycastTarget = false;
        });
        sky.SetParent(Node, false);
        sky.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0, 1), AnchorMax = new(1, 1 + SkyHeight), Pivot = new(0.5f) };
        // Mirrored about its centre, so the picture's top row meets itself at the seam and no edge
        // shows.
        sky.Transform.LocalScale = new Vector3(1, -1, 1);
        return sky;
    }
}
