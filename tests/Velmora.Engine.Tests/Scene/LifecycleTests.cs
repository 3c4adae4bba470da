using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void Hooks_run_in_order_across_a_life()
    {
        var journal = Probe.Journal;
        var node = new Node("A");
        var probe = node.Add<Probe>();
        Assert.Equal(["A:Awake", "A:OnEnable"], journal);

        Frames();
        Assert.Equal(["A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:LateUpdate"], journal);

        journal.Clear();
        Objects.Destroy(node);
        Assert.Same(node, node.Alive());
        Frames();
        Assert.Equal(["A:Update", "A:LateUpdate", "A:OnDisable", "A:OnDestroy"], journal);
        Assert.Null(node.Alive());
        Assert.Null(probe.Alive());
    }
}
