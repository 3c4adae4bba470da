/*
 * Sends the link short push messages and checks two ends of the reload that follows: the
 * operations asked of a `ScriptedService`, and the calls recorded by a fake owner. A test sets its
 * answers first and then calls `Push`, which connects on first use. A first connect loads no
 * stats, so `Asked` holds only what the push caused.
 */
using Velmora.Client.Economy;
using Velmora.Client.Net;

namespace Velmora.Client.Tests.Net.Link;

/// <summary>The reloads a push asks for: what they ask the server and what reaches the owner.</summary>
public sealed class RefreshTests : LinkTest
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the scripted service is in place
    /// before the link exists.
    /// </summary>
    readonly ScriptedService _service = ScriptedService.Install();

    ScriptedSocket? _socket;

    void Push(string type)
    {
        var socket = _socket ??= Connect();
        Arrive(socket, "{\"type\":\"" + type + "\"}");
        // A reload goes out to the service and comes back to the owner over several steps, so a
        // few frames run before a test looks at the result.
        Frames(4);
    }

    [Theory]
    [InlineData("{\"a\":[1]}", true)]
    [InlineData("{}", false)]
    [InlineData("", false)]
    public void Stored_messages_replace_the_panel_only_when_there_are_some(string stored, bool applied)
    {
        Owner<FakeMessages>();
        _service.Answers["LoadMessagesAsync"] = () => Task.FromResult<string?>(stored);
        Push("messages_updated");

        Assert.Equal(applied ? ["messages stored " + stored] : [], Calls);
    }

    /// <summary>
    /// The order matters: the new data is applied and synced first, and the orbs noted before the
    /// reload are restored last, so the data cannot overwrite them.
    /// </summary>
    [Fact]
    public void An_orb_reload_keeps_the_orbs_held_before_it()
    {
        var orbs = Owner<FakeOrbs>();
        orbs.Held = ["10_20", "30_40"];
        _service.Answers["LoadOrbsAsync"] = () => Task.FromResult(new OrbStateResult { Success = true, OrbDataJson = "{\"orbs\":[]}" });
        Push("orbs_updated");

        Assert.Equal(["orbs data {\"orbs\":[]}", "orbs sync", "orbs restore 10_20,30_40"], Calls);
    }

    /// <summary>
    /// Neither quest load has a scripted answer, so both tasks fail. The orb load must still be
    /// asked last and its data still reach the owner, with the failure only logged.
    /// </summary>
    [Fact]
    public void A_quest_reload_ends_with_an_orb_reload_even_when_both_its_loads_fail()
    {
        Owner<FakeOrbs>();
        _service.Answers["LoadOrbsAsync"] = () => Task.FromResult(new OrbStateResult { Success = true, OrbDataJson = "{}" });
        Push("quests_updated");

        Assert.Equal(["LoadQuestsAsync", "LoadResourceHistoryAsync", "LoadOrbsAsync"], _service.Asked);
        Assert.Equal(["orbs data {}", "orbs sync"], Calls);
        Assert.Contains(Logged, l => l.StartsWith("[WS] Reloading the quests failed: Unable to reach the server."));
    }

    [Fact]
    public void Without_a_world_nothing_is_asked()
    {
        SessionData.WorldId = "";
        Push("nation_techs_updated");
        Push("messages_updated");

        Assert.Empty(_service.Asked);
    }

    /// <summary>
    /// The message leaves out the blue part, which is read as 0, and alpha is 1. One frame is
    /// enough because the values come from the message itself and no reload is needed.
    /// </summary>
    [Fact]
    public void A_nation_change_writes_the_session_at_once()
    {
        var socket = Connect();
        Arrive(socket, "{\"type\":\"nation_changed\",\"nationId\":\"n7\",\"nationName\":\"Vale\",\"colorR\":0.5,\"colorG\":0.25}");
        Frames();

        Assert.Equal(("n7", "Vale"), (SessionData.NationId, SessionData.NationName));
        Assert.Equal(new Velmora.Engine.Color(0.5f, 0.25f, 0, 1), SessionData.NationColor);

    }

    public override void Dispose()
    {
        // The locator is shared by the whole test process, so the scripted service must not
        // outlive the test.
        ServerServiceLocator.SetService(new MockServerService());
        base.Dispose();
    }
}
