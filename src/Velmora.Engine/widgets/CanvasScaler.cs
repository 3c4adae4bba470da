using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>Sets the scale factor of the root canvas on its node from the screen's size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode Mode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>The scale in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 follows the width, 1 the height, between blends them in log space.</summary>
    public float Match { get; set; }
    /// <summary>Sprite pixels that make one canvas unit at a multiplier of 1.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100;

    public float ScaleFor(Vector2 screen) => Mode == ScaleMode.ConstantPixelSize
        ? ScaleFactor
        : CanvasScaling.ScaleWithScreenSize(screen.X, screen.Y, ReferenceResolution.X, ReferenceResolution.Y, Match);

    internal void Apply(Vector2 screen)
    {
        if (Get<Canvas>() is { IsRootCanvas: true } canvas) canvas.ScaleFactor = ScaleFor(screen);
    }
}
