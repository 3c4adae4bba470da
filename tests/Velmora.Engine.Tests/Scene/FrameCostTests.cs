/*
 * Holds the engine to zero managed allocation on a steady frame, with 2000 nodes, 200 of them
 * updating and running a routine, and a draw stage.
 */
using System.Collections;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class FrameCostTests : EngineTest
{
    sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
        protected internal override void LateUpdate() => Ticks++;
    }

    sealed class Still : Behaviour;

    static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_frame_with_nothing_changing_allocates_nothing()
    {
        var map = new Node("Map");
        for (var i = 0; i < 2000; i++)
        {
            var tile = new Node("Tile", map);
            tile.Add<Still>();
            if (i % 10 == 0) tile.Add<Ticker>().StartRoutine(Forever());
        }
        EngineLoop.AddStage(FrameStage.Draw, static () => { });
        // Start and other first-time work happen here, outside the measured span.
        Frames(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 5 warm-up and 100 measured frames, each ticking in Update and LateUpdate, give 210.
        Assert.Equal(2 * 105, map.GetChild(0).Get<Ticker>()!.Ticks);
    }
}
