/*
 * Draws a horizontal loading bar from three nested images, a frame, a back and a fill, and moves
 * it by elapsed time rather than by measured progress. Build lays out the images and attaches the
 * driver to the frame's node. Update then raises the fill frame by frame, until Finish sets it to
 * full and ends the creep. The fill's white sprite is cached statically, so later bars reuse it.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Map;

/// <summary>The loading bar: it creeps towards 90 % while the map loads and fills when the wait is over.</summary>
public sealed class LoadingBarDriver : Behaviour
{
    /// <summary>The share the bar approaches while waiting; it never claims the map is in before it is.</summary>
    const float CreepLimit = 0.9f;
    const float CreepRate = 0.22f;
    const float FrameInset = 3f;
    const float FillInset = 2f;

    static readonly Color FrameColour = new(0.86f, 0.68f, 0.24f, 1f);
    static readonly Color BackColour = new(0.05f, 0.04f, 0.04f, 0.92f);
    static readonly Color FillColour = new(0.25f, 0.72f, 0.22f, 1f);

    Image? _fill;
    double _start;
    bool _done;

    public float FillAmount => _fill?.FillAmount ?? 0f;

    public static LoadingBarDriver Build(Node parent, bool withPoster)
    {
        var bar = Widget("LoadingBar", parent, FrameColour);
        Stretch(bar.RectTransform, withPoster ? new Vector2(0.3f, 0.105f) : new Vector2(0.3f, 0.36f),
            withPoster ? new Vector2(0.7f, 0.135f) : new Vector2(0.7f, 0.39f), 0);
        var back = Widget("Back", bar.Node, BackColour);
        Stretch(back.RectTransform, Vector2.Zero, Vector2.One, FrameInset);
        var fill = Widget("Fill", back.Node, FillColour);
        Stretch(fill.RectTransform, Vector2.Zero, Vector2.One, FillInset);
        fill.Sprite = WhitePixel();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0;
        var driver = bar.Node.Add<LoadingBarDriver>();
        driver._fill = fill;
        driver._start = Time.Realtime;
        return driver;
    }

    public void Finish()
    {
        _done = true;
        if (_fill is not null)
            _fill.FillAmount = 1f;
    }

    protected override void Update()
    {
        if (_done || _fill is null)
            return;
        var t = (float)(Time.Realtime - _start);
        // The curve rises quickly and flattens towards the limit: about 0.18 after 1 s, 0.60 after
        // 5 s and 0.80 after 10 s. The maximum with the present fill keeps the bar from moving
        // backwards.
        _fill.FillAmount = MathF.Max(_fill.FillAmount, CreepLimit * (1f - MathF.Exp(-CreepRate * t)));
    }

    static Image Widget(string name, Node parent, Color colour)
    {
        var image = new Node(name, parent, new RectTransform()).Add<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    internal static void Stretch(RectTransform rt, Vector2 min, Vector2 max, float inset)
    {
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        // A positive inset shrinks the rectangle on all four sides, so an inset of 3 leaves a
        // border 3 units wide in which the parent's colour shows.
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
    }

    static Sprite? _white;

    static Sprite WhitePixel()
    {
        // The static field can outlive its texture, so a sprite whose texture was destroyed is
        // replaced by a new one.
        if (_white is { Texture.IsDestroyed: false } white)
            return white;
        var texture = new Texture2D(1, 1) { Name = "LoadingBarWhite" };
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        return _white = Sprite.FromTexture(texture, 1);
    }
}
