using System.Globalization;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Ui;

/// <summary>
/// The early text bar from before the HUD boxes: level, gold, energy and manpower read from the HUD's early counters.
/// Nothing changes those counters, so it shows fixed figures; the game scene does not place it.
/// </summary>
public sealed class TopStatsBar : Behaviour
{
    public TextLabel? levelText, creditsText, energyText, manpowerText;
    public SimpleGameUI? gameUI;

    protected override void Start()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[START] TopStatsBar at t={0:F2}s", Time.Realtime));
        gameUI = Objects.FindFirst<SimpleGameUI>(includeHidden: true);
        if (gameUI is null) Log.Error("TopStatsBar: Could not find SimpleGameUI!");
        else Log.Info("TopStatsBar connected to SimpleGameUI");
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (gameUI.Alive() is not { } ui) return;
        Set(levelText, string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", ui.playerLevel));
        Set(creditsText, ui.gold.ToString("N0", CultureInfo.InvariantCulture));
        Set(energyText, ui.energy.ToString("N0", CultureInfo.InvariantCulture));
        Set(manpowerText, "+" + ui.manpower.ToString("N0", CultureInfo.InvariantCulture));
    }

    static void Set(TextLabel? label, string text)
    {
        if (label.Alive() is { } l && l.Text != text) l.Text = text;
    }
}
