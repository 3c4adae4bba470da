using System.Collections;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>What the region and crest banners share: the fitting of a line to a width, rounding, and the fade curve.</summary>
public static class BannerText
{
    const float SmallestFitted = 13, Floor = 12, Step = 0.92f;

    /// <summary>The largest size, from the starting one down in steps of 8 %, at which the text fits the width.</summary>
    public static float Fit(TextLabel label, string text, float start, float width)
    {
        if (start < SmallestFitted)
            return start;
        var size = start;
        while (true)
        {
            label.FontSize = size;
            var measured = label.GetPreferredValues(text).X / Math.Max(0.01f, label.PixelsPerUnit);
            if (measured <= width)
                return size;
            var next = Math.Max(Floor, MathF.Floor(size * Step));
            if (next <= Floor)
                return Floor;
            size = next;
        }
    }

    public static float Nearest(float x) => MathF.Round(x, MidpointRounding.ToEven);

    public static float SmoothStep(float t)
    {
        var u = Math.Clamp(t, 0, 1);
        return 3 * u * u - 2 * u * u * u;
    }
}

/// <summary>The screen layer both banners draw on: pixel-exact, fading as one, never catching the pointer.</summary>
public static class BannerLayer
{
    /// <summary>Builds the layer on the node, with its "Banner" rectangle anchored at the given height of the screen.</summary>
    public static (CanvasGroup Group, RectTransform Root) Build(Node node, int order, float anchorY)
    {
        var canvas = node.Add<Canvas>();
        canvas.SortingOrder = order;
        canvas.ReceivesPointer = false;
        node.Add<CanvasScaler>().Mode = ScaleMode.ConstantPixelSize;
        var group = node.Add<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var root = (RectTransform)new Node("Banner", node, new RectTransform()).Transform;
        root.AnchorMin = root.AnchorMax = new(0.5f, anchorY);
        root.Pivot = new(0.5f);
        return (group, root);
    }

    /// <summary>A centred line of the banner with its dark halo.</summary>
    public static TextLabel Line(Node parent, string name, Color colour, Font? font)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f);
        var label = node.Add<TextLabel>();
        if (font != null)
            label.Font = font;
        label.Color = colour;
        label.RichText = false;
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Overflow;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        node.Add<RegionTextHalo>();
        return label;
    }

    /// <summary>Fades in while growing from the start scale, holds, and fades out, all in real time.</summary>
    public static IEnumerator Animate(CanvasGroup group, RectTransform root, float fadeIn, float hold, float fadeOut, float startScale)
    {
        for (var t = 0f; t < fadeIn; t += Time.UnscaledDeltaTime)
        {
            var alpha = BannerText.SmoothStep(t / fadeIn);
            Look(group, root, alpha, startScale + (1 - startScale) * alpha);
            yield return null;
        }
        Look(group, root, 1, 1);
        yield return Wait.RealSeconds(hold);
        for (var t = 0f; t < fadeOut; t += Time.UnscaledDeltaTime)
        {
            Look(group, root, 1 - BannerText.SmoothStep(t / fadeOut), 1);
            yield return null;
        }
        Look(group, root, 0, 1);
    }

    public static void Look(CanvasGroup group, RectTransform root, float alpha, float scale)
    {
        group.Alpha = alpha;
        root.LocalScale = new(scale, scale, 1);
    }
}
