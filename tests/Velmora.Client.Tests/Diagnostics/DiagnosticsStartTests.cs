/*
 * Boots the engine with the client's assembly and checks what the diagnostics set up by
 * themselves: nodes kept across scenes, and a sweeper that collects after scene unloads. Scenes
 * are registered with empty builders, and Frames moves the clock on, so the long wait costs no
 * real time.
 */
using Velmora.Client.Diagnostics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Diagnostics;

public class DiagnosticsStartTests : ClientTest
{
    [Fact]
    public void Starting_the_game_makes_the_monitor_the_trace_and_the_sweeper()
    {
        Scenes.Register("Auth", _ => { });
        EngineLoop.Boot("Auth", typeof(PerfLog).Assembly);
        Frames(2);

        foreach (var name in new[] { "PerfHitchMonitor", "TerrTrace", "StaticSweepGc" })
            Assert.True(Objects.FindByName(name) is { } node && Scenes.KeptAcrossScenes.RootNodes.Contains(node), name);
        Assert.True(File.Exists(Path.Combine(Folder, "territory_trace.txt")));
    }

    [Fact]
    public void Two_game_scene_unloads_owe_one_collection_after_the_second_and_the_login_collects_at_once()
    {
        Scenes.Register("Auth", _ => { });
        Scenes.Register("Project", _ => { });
        Scenes.Register("Other", _ => { });
        EngineLoop.Boot("Auth", typeof(PerfLog).Assembly);
        Scenes.Load("Project");
        Frames(1);

        Scenes.Load("Other");
        Frames(30, 1f);
        Scenes.Load("Project");
        // Loading 'Project' unloaded 'Other', the second game scene to go, and the wait counts
        // from there: nothing after 44 seconds, collected by 46. The 30 seconds before it don't
        // count.
        Frames(44, 1f);
        Assert.DoesNotContain(Logged, l => l.Contains("collected"));
        Frames(2, 1f);
        Assert.Single(Logged, l => l.StartsWith("[StaticSweep] 'Other' collected after the wait"));

        Scenes.Load("Auth");
        Frames(1);
        Scenes.Load("Project");
        Frames(1);
        Assert.Single(Logged, l => l.StartsWith("[StaticSweep] 'Project' collected at the login"));
    }
}
