using System.Numerics;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests;

/// <summary>What one client test sets for the whole process is put back when it ends, whatever order the tests run in.</summary>
public sealed class ClientTestIsolationTests
{
    sealed class AnEarlierTest : ClientTest;

    [Fact]
    public void The_service_and_the_widgets_screen_a_test_set_serve_no_test_after_it()
    {
        var earlier = new AnEarlierTest();
        // As a test of the login scene leaves them: its network service, and an upright phone's screen.
        ServerServiceLocator.SetService(new NetworkServerService(new FakeTransport()));
        WidgetSystem.ScreenSize = () => new Vector2(1080, 2340);
        earlier.Dispose();

        Assert.IsType<MockServerService>(ServerServiceLocator.Service);
        Assert.Equal(new Vector2(Screen.Width, Screen.Height), WidgetSystem.ScreenSize());
    }
}
