using Velmora.Engine.Text;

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
