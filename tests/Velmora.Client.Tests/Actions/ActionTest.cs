using Velmora.Client.Actions;
using Velmora.Client.Stats;
using Velmora.Client.Tests.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Actions;

/// <summary>The small territory of the land tests with the timed actions, the attacks and a stats panel beside it.</summary>
public abstract class ActionTest : TerritoryTest
{
    protected readonly HeldTransport Net = new();
    protected readonly TileActionSystem Actions;
    protected readonly CombatBarController Combat;
    protected readonly StatsPanel Stats;
    readonly Node holder;
    readonly string savedRoot = Resources.Root;

    protected ActionTest()
    {
        // No packed pictures: the panels and bars stand in plain colours, as they do without their art.
        Resources.Root = Directory.CreateDirectory(Path.Combine(Folder, "content")).FullName;
        Engine.Scene.Time.TimeScale = 1f;
        CombatBarController.Transport = Net;
        holder = new Node("Actions");
        Actions = new Node("TileActionSystem", holder).Add<TileActionSystem>();
        Combat = new Node("CombatBarController", holder).Add<CombatBarController>();
        Stats = new Node("StatsPanel", holder).Add<StatsPanel>();
        Stats.currentStats = [];
        ActionHooks.Attach();
    }

    protected void SetStat(StatType type, float value)
    {
        Stats.currentStats!.RemoveAll(s => s.statType == type);
        Stats.currentStats.Add(new StatValue { statType = type, numericValue = value, isNumeric = true });
    }

    protected static void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 60f));

    public override void Dispose()
    {
        Objects.DestroyNow(holder);
        Resources.Root = savedRoot;
        CombatBarController.Transport = Client.Net.WebRequestTransport.Shared;
        base.Dispose();
    }
}
