using System.Numerics;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

public sealed class PanelHelperTests : UiTest
{
    [Theory]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1024, 600, 1.44f)]
    [InlineData(500, 300, 1f)]
    public void A_pop_up_grows_by_its_factor_within_the_screen_and_never_shrinks(float w, float h, float expected) =>
        Assert.Equal(expected, PcPanelSize.FitFactor(1.5f, w, h, 600, 400), 3);

    [Fact]
    public void Showing_a_pop_up_again_neither_grows_nor_drifts_it()
    {
        var popUp = Box("Pop-up", Root, 600, 400, 800, 0);
        popUp.SetActive(false);
        PcPanelSize.Attach(popUp, 1.5f);
        popUp.SetActive(true);
        Frames();
        var first = (popUp.Transform.LocalScale, popUp.Transform.Position);
        var rect = ((RectTransform)popUp.Transform).WorldRect;
        Assert.True(rect.XMax <= 1920 - 4 + 0.01f, $"{rect}");

        popUp.SetActive(false);
        popUp.SetActive(true);
        Frames();
        Assert.Equal(first, (popUp.Transform.LocalScale, popUp.Transform.Position));
    }

    [Fact]
    public void A_blocker_sits_just_behind_its_panel_and_catches_clicks_beside_it()
    {
        var clicks = 0;
        MakeButton("Map", Root, 1920, 1080).OnClick.AddListener(() => clicks++);
        var host = Box("Host", Root, 600, 400);
        var panel = Box("Profile", host, 300, 200);
        var blocker = PanelClickBlocker.Make(panel, "ProfileBlocker")!;
        Assert.False(blocker.ActiveSelf);
        Assert.Equal(host.SiblingIndex - 1, blocker.SiblingIndex);

        blocker.SetAsLastSibling();
        PanelClickBlocker.Set(blocker, panel, on: true);
        Assert.Equal(host.SiblingIndex - 1, blocker.SiblingIndex);
        Click(new Vector2(100, 100));
        Assert.Equal(0, clicks);

        PanelClickBlocker.Set(blocker, panel, on: false);
        Click(new Vector2(100, 100));
        Assert.Equal(1, clicks);
        Assert.Null(PanelClickBlocker.Make(new Node("Loose", null, new RectTransform()), "Nothing"));
    }
}
