using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Profiles;
using Velmora.Client.Ui;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Profiles;

/// <summary>The combat help as it opens over the nation's card in the game's own scene, on a 1280 x 720 window.</summary>
public sealed class CombatHelpOverCardTests : ClientTest
{
    public CombatHelpOverCardTests()
    {
        Velmora.Engine.Graphics.PictureLoaders.EnsureRegistered();
        WidgetSystem.Install();
        WidgetSystem.ScreenSize = () => new Vector2(1280, 720);
        CameraController.ForceResetPanelBlock();
        // The game's start-up hooks join the card and its help to the scene as it is built.
        Scenes.Register("Auth", _ => { });
        EngineLoop.Boot("Auth", typeof(CombatStatsInfoPanel).Assembly);
        if (!Scenes.IsRegistered(GameScene.Name)) Scenes.Register(GameScene.Name, GameScene.Build);
        Scenes.Load(GameScene.Name);
        Frames(3);
    }

    public override void Dispose()
    {
        CameraController.ForceResetPanelBlock();
        base.Dispose();
    }

    [Fact]
    public void The_card_s_cross_goes_while_the_help_with_its_own_shows_over_it()
    {
        var card = Objects.FindByName("Canvas")!.Find("NationInfoPanel")!;
        card.SetActive(true);
        Frames(2);
        var cross = card.GetAllInChildren<Button>().Single(b => b.Node.Name == "CloseButton" && b.Node.Parent == card).Node;
        Assert.True(cross.ActiveInHierarchy);
        var help = Objects.FindFirst<CombatStatsInfoPanel>(includeHidden: true)!;
        help.Show("Combat is decided by three stats.");
        Frames(3);
        // The help stands inside the card's frame with a cross of its own: the card's, in its corner, showed beside it.
        Assert.Contains(help.Node.GetAllInChildren<Button>(), b => b.Node.Name == "CloseButton" && b.Node.ActiveInHierarchy);
        Assert.True(MobileUILayout.Overlaps((RectTransform)cross.Transform, (RectTransform)help.Node.Transform));
        Assert.True(help.Node.Get<MatchPanelSize>()?.Matching);
        Assert.False(cross.ActiveInHierarchy);
        help.Hide();
        Frames(2);
        Assert.True(cross.ActiveInHierarchy);
    }
}
