using Velmora.Client.Stats;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>The geo box's button: opens the stat pop-up for geographic efficiency unless a panel holds the input.</summary>
public sealed class GeoInfoButton : Behaviour
{
    protected override void Awake() => (Node.Get<Button>() ?? Node.Add<Button>()).OnClick.AddListener(OnClicked);

    public void OnClicked()
    {
        if (HudInputGuard.Blocked) return;
        HUDStatsBar.ShowStat(StatType.GeographicEfficiency);
    }
}
