using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// Enlarges a pop-up on PCs by a factor each time it is shown, never beyond 96 % of the screen nor below its own
/// size, and keeps it on screen. The previous nudge is undone first, so showing it again does not drift.
/// </summary>
public sealed class PcPanelSize : Behaviour
{
    const float ScreenShare = 0.96f, EdgeMargin = 4;

    public float factor = 1.5f;
    Vector3 _baseScale = Vector3.One;
    bool _haveBase;
    Vector3 _lastShift;

    public static PcPanelSize? Attach(Node? node, float factor)
    {
        if (node == null || Screen.IsPhone)
            return null;
        var size = node.Get<PcPanelSize>() ?? node.Add<PcPanelSize>();
        size.factor = factor;
        return size;
    }

    protected override void OnEnable()
    {
        if (!_haveBase)
        {
            _baseScale = Transform.LocalScale;
            _haveBase = true;
        }
        Transform.Position -= _lastShift;
        _lastShift = Vector3.Zero;
        var scale = Fit(factor, _baseScale.X);
        Transform.LocalScale = new Vector3(scale * _baseScale.X, scale * _baseScale.Y, _baseScale.Z);
        _lastShift = KeepInside();
    }

    RectTransform? Root => Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas.RectTransform;

    float Fit(float desired, float baseScale)
    {
        if (Root is not { } root || Transform is not RectTransform own)
            return desired;
        var rootScale = MathF.Max(root.LossyScale.X, 0.0001f);
        var parentScale = Node.Parent is { } p ? MathF.Max(MathF.Abs(p.Transform.LossyScale.X), 0.0001f) : 1;
        var rect = own.Rect;
        return FitFactor(desired, root.Rect.Width * rootScale, root.Rect.Height * rootScale,
            parentScale * rect.Width * baseScale, parentScale * rect.Height * baseScale);
    }

    /// <summary>The factor, limited so the object stays within 96 % of the screen, and never below 1.</summary>
    internal static float FitFactor(float desired, float screenWidth, float screenHeight, float width, float height)
    {
        if (width < 1 || height < 1)
            return desired;
        return MathF.Max(1, MathF.Min(desired, MathF.Min(screenWidth * ScreenShare / width, screenHeight * ScreenShare / height)));
    }

    /// <summary>Moves the object back inside the screen, with a small margin; returns the move made.</summary>
    Vector3 KeepInside()
    {
        if (Root is not { } root || Transform is not RectTransform own)
            return Vector3.Zero;
        var margin = EdgeMargin * MathF.Max(root.LossyScale.X, 0.0001f);
        var move = Inside(root.WorldRect, own.WorldRect, margin);
        if (move == Vector2.Zero)
            return Vector3.Zero;
        var shift = new Vector3(move, 0);
        Transform.Position += shift;
        return shift;
    }

    internal static Vector2 Inside(Rect screen, Rect box, float margin)
    {
        float dx = 0, dy = 0;
        if (box.XMin < screen.XMin + margin) dx = screen.XMin + margin - box.XMin;
        else if (box.XMax > screen.XMax - margin) dx = screen.XMax - margin - box.XMax;
        if (box.YMin < screen.YMin + margin) dy = screen.YMin + margin - box.YMin;
        else if (box.YMax > screen.YMax - margin) dy = screen.YMax - margin - box.YMax;
        return new Vector2(dx, dy);
    }
}
