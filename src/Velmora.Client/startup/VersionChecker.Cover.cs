/*
 * Backs the update panel with a black cover and the poster, and sets the panel's parts out around
 * the picture. LateUpdate follows the panel's active state: it builds the cover at the first
 * showing, switches it with the panel, and calls Arrange only when the screen size or canvas scale
 * differs from _arranged. Resizing the button clears _arranged, which forces a new arrangement.
 * When no poster can be built, the panel keeps its own background and layout.
 */
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Startup;

public sealed partial class VersionChecker
{
    Node? _cover;
    bool _posterShown;
    (float W, float H, float S) _arranged;

    /// <summary>While the panel shows, a black cover with the poster sits under it and the panel's parts are arranged over the poster.</summary>
    protected override void LateUpdate()
    {
        if (updatePanel.Alive() is not { } panel)
            return;
        bool shown = panel.ActiveInHierarchy;
        // Also rebuilds a cover that has been destroyed in the meantime.
        if (shown && _cover.Alive() == null)
            BuildCover(panel);
        if (_cover.Alive() is { } cover && cover.ActiveSelf != shown)
            cover.SetActive(shown);
        if (!shown || !_posterShown)
            return;
        var canvas = panel.GetInParent<Canvas>(includeHidden: true);
        float s = canvas?.ScaleFactor ?? 1;
        var screen = WidgetSystem.ScreenSize();
        if (_arranged == (screen.X, screen.Y, s))
            return;
        _arranged = (screen.X, screen.Y, s);
        Arrange(screen.X, screen.Y, s);
    }

    void BuildCover(Node panel)
    {
        _cover = Widget("UpdateScreenCover", Block("Black", Color.Black).Fill());
        var canvas = _cover.Add<Canvas>();
        canvas.SortingOrder = CoverSortingOrder;
        var poster = PosterScreen.Build(_cover, "Poster", loginScreen: false);
        if (panel.GetInParent<Canvas>(includeHidden: true) is { } own)
        {
            // The panel's canvas goes one step above the cover's, or the black block would hide
            // the panel.
            own.OverrideSorting = true;
            own.SortingOrder = CoverSortingOrder + 1;
        }
        _posterShown = poster != null;
        // The panel's own background would cover the poster, so it goes only when there is one.
        if (_posterShown && panel.Get<Image>() is { } background)
            background.Enabled = false;
        WidgetSystem.FitCanvases();
    }

    /// <summary>Title, status, bar and button around the poster, in panel units.</summary>
    void Arrange(float width, float height, float scale)
    {
        // The scale is a divisor below; one close to zero counts as 1.
        float s = scale < 0.0001f ? 1 : scale;
        // Half the screen in panel units. Positions are measured from the centre, so -hh is the
        // bottom edge and hh the top.
        float hw = width / (2 * s), hh = height / (2 * s);
        // Half the height of the poster when shown whole. A 1080x2400 screen at scale 1, with an
        // aspect of 2, gives 270 and leaves 930 free above and below.
        float c = MathF.Min(width, height * PosterAspect) / s / PosterAspect * 0.5f;
        bool upright = hw < hh;
        // A cropped poster fills the height, so no free strip remains.
        float g = upright && PosterScreen.CutsUpright ? 0 : hh - c;
        // Upright, the title goes 60 below the logo. The factors 0.03, 0.86 and 3.3 repeat the
        // margin, width and default aspect of PosterTitlePlacer and must change with them:
        // 1080x2400 at scale 1 gives 1200 - 72 - 281 - 60 = 787.
        if (titleText.Alive() is { } title)
            Put(title.Node, upright ? new(0, hh - 0.03f * height / s - 0.86f * (width / s) / 3.3f - 60) : new(140 - hw, hh - 90), null);
        if (statusText.Alive() is { } status)
        {
            Put(status.Node, new(0, 66 - hh), new(MathF.Min(1.9f * hw, 1300), 96));
            status.OutlineWidth = 0.2f;
        }
        if (progressBar.Alive() is { } bar)
        {
            StyleBar(bar);
            Put(bar.Node, new(0, 140 - hh), new(MathF.Min(1.6f * hw, 520), 44));
        }
        if (retryButton.Alive() is { } retry)
        {
            var rt = retry.Node.Rect();
            // With over 190 free the button hangs below the poster; otherwise its lower edge is
            // held 150 above the screen's bottom, the pivot term making up for where its origin
            // lies.
            Put(retry.Node, g > 190 ? new(0, -80 - c) : new(0, 150 - hh + rt.Size.Y * rt.Anchoring.Pivot.Y), null);
        }
    }

    static void Put(Node node, Vector2 position, Vector2? size)
    {
        var rt = node.Rect();
        var a = rt.Anchoring;
        // Both anchors move to the parent's centre, the origin Arrange counts from; a null size
        // leaves SizeDelta alone.
        a.AnchorMin = a.AnchorMax = new(0.5f);
        a.AnchoredPosition = position;
        if (size is { } sz)
            a.SizeDelta = sz;
        rt.Anchoring = a;
    }

    bool _barStyled;

    /// <summary>The bar in the game's colours: a gold edge, a dark well and a green fill.</summary>
    void StyleBar(Slider bar)
    {
        // The flag is set only once a fill exists, so a bar without one is tried again, and a
        // styled bar never gets a second edge.
        if (_barStyled || bar.FillRect is not { } fill)
            return;
        _barStyled = true;
        var edge = Block("GoldEdge", new Color(0.86f, 0.68f, 0.24f, 1)).Fill();
        edge.SetParent(bar.Node, keepWorldPlacement: false);
        // First among the siblings, the gold lies behind; the insets of 3 and 5 below leave a gold
        // rim and then a dark one around the fill.
        edge.SetSiblingIndex(0);
        edge.Get<Image>()!.RaycastTarget = false;
        if (bar.Node.Find("Background") is { } back && back.Get<Image>() is { } backImage)
        {
            backImage.Sprite = null;
            backImage.Color = new Color(0.05f, 0.04f, 0.04f, 0.92f);
            back.Fill(3, 3, 3, 3);
        }
        if (fill.Node.Get<Image>() is { } fillImage)
        {
            fillImage.Sprite = null;
            fillImage.Color = new Color(0.25f, 0.72f, 0.22f, 1);
        }
        fill.Node.Fill();
        fill.Node.Parent?.Fill(5, 5, 5, 5);
    }
}
