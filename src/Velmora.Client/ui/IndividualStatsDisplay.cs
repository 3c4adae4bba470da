/*
 * Redraws a stats card every frame from the public number fields, so changing a field is enough to
 * change the card. Update formats each value and passes it to Set or Fill, which skip labels and
 * bars that are not assigned or no longer alive.
 */
using System.Globalization;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>An early stats card: level, experience and four bars, drawn from its own authored numbers.</summary>
public sealed class IndividualStatsDisplay : Behaviour
{
    /// <summary>
    /// The amounts at which the credits and resources bars are full: 562 credits fill 0.562 of the
    /// bar, and 1000 or more fill it all.
    /// </summary>
    const float CreditsFull = 1000, ResourcesFull = 10000;

    public TextLabel? levelText, xpText, energyText, manpowerText, creditsText, resourceText;
    public Image? energyFillBar, manpowerFillBar, creditsFillBar, resourceFillBar;
    public int level = 83;
    public int currentXP = 46341, maxXP = 54538;
    public int energy = 90, maxEnergy = 100;
    public int manpower = 149225, maxManpower = 200000;
    public int credits = 562;
    public int resources = 6231;

    protected override void Update()
    {
        Set(levelText, "LEVEL\n" + level.ToString(CultureInfo.InvariantCulture));
        Set(xpText, N(currentXP) + " / " + N(maxXP) + " XP");
        Set(energyText, energy.ToString(CultureInfo.InvariantCulture) + "%");
        Fill(energyFillBar, energy / 100f);
        Set(manpowerText, N(manpower));
        // The cast avoids integer division, which would give 0 for 149225 / 200000 instead of
        // about 0.746. With a maximum of zero or less the bar keeps its previous fill.
        if (maxManpower > 0) Fill(manpowerFillBar, (float)manpower / maxManpower);
        Set(creditsText, N(credits));
        Fill(creditsFillBar, Math.Clamp(credits / CreditsFull, 0, 1));
        Set(resourceText, N(resources));
        Fill(resourceFillBar, Math.Clamp(resources / ResourcesFull, 0, 1));
    }

    static string N(int value) => value.ToString("N0", CultureInfo.InvariantCulture);

    static void Set(TextLabel? label, string text)
    {
        // Assigns only a changed text, so an unchanged label is not touched each frame.
        if (label.Alive() is { } l && l.Text != text) l.Text = text;
    }

    static void Fill(Image? bar, float amount)
    {
        if (bar.Alive() is { } b) b.FillAmount = amount;
    }
}
