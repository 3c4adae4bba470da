/*
 * Moves the logo only when the parent's size, the screen's size or the safe area has changed since
 * the last placement. LateUpdate gathers those values and Place turns them into anchoring, working
 * from its arguments alone.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>Keeps the title logo in a top corner of the screen's safe area, or centred at the top when upright.</summary>
public sealed class PosterTitlePlacer : Behaviour
{
    public float aspect = 3.3f;
    public bool leftOnWide;

    Vector4 _lastRect = new(-1);
    Rect _lastSafe;

    protected override void LateUpdate()
    {
        if (Node.Parent?.Transform is not RectTransform parent)
            return;
        var size = parent.Size;
        if (size.X < 1 || size.Y < 1)
            return;
        var screen = WidgetSystem.ScreenSize();
        var now = new Vector4(size.X, size.Y, screen.X, screen.Y);
        var safe = Screen.SafeArea;
        if (Vector4.DistanceSquared(now, _lastRect) < 1e-10f && safe.Equals(_lastSafe))
            return;
        _lastRect = now;
        _lastSafe = safe;
        Place(Node.Rect(), size, screen, safe, aspect, leftOnWide);
    }

    internal static void Place(RectTransform rt, Vector2 parent, Vector2 screen, Rect safe, float aspect, bool leftOnWide)
    {
        // Screen pixels to parent units: a 960 wide parent on a 1920 screen gives 0.5, so an inset
        // of 100 pixels becomes 50.
        float W = parent.X, H = parent.Y, k = W / screen.X;
        float L = safe.X * k, R = k * (screen.X - safe.X - safe.Width), T = k * (screen.Y - safe.Y - safe.Height);
        Vector2 anchor;
        float w, x;
        if (W < H)
        {
            anchor = new(0.5f, 1);
            w = (W - L - R) * 0.86f;
            // Half the difference of the side insets moves the logo to the middle of the safe
            // area.
            x = (L - R) / 2;
        }
        else
        {
            anchor = leftOnWide ? new(0, 1) : new(1, 1);
            // The smaller limit wins: 1920x1080 with aspect 3.3 gives min(806, 1283) = 806.
            w = MathF.Min(W * 0.42f, H * 0.36f * aspect);
            x = leftOnWide ? W * 0.015f + L : -(W * 0.015f + R);
        }
        float y = -(H * 0.03f + T);
        // Pivot and anchor are the same point, so x and y are the margins from that corner; right
        // and top margins are negative.
        rt.Anchoring = new RectAnchoring { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, AnchoredPosition = new(x, y), SizeDelta = new(w, w / aspect) };
    }
}
