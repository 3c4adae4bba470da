using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>Cuts the drawing and the pointer hits of everything below it to its rectangle.</summary>
public sealed class RectClip : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>
    /// The screen rectangle that clips a node: the overlap of every clipping rectangle above it, or null when none
    /// does. A node with nothing left to show gets an empty rectangle.
    /// </summary>
    public static Rect? ClipFor(Node node)
    {
        Rect? clip = null;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.Get<RectClip>() is { IsActiveAndEnabled: true } c)
            {
                var r = c.RectTransform.WorldRect;
                clip = clip is { } k ? k.Intersect(r) : r;
            }
        }
        return clip;
    }
}
