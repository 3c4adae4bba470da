using System.Numerics;
using Velmora.Client.Fortifications;
using Velmora.Client.Map;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Forts;

public sealed class InfoBoxSceneTests : ClientTest
{
    public InfoBoxSceneTests()
    {
        WidgetSystem.Install();
        WidgetSystem.ScreenSize = () => new Vector2(1280, 720);
        CameraController.ForceResetPanelBlock();
    }

    public override void Dispose()
    {
        CameraController.ForceResetPanelBlock();
        base.Dispose();
    }

    [Fact]
    public void A_structure_page_closes_when_the_game_scene_unloads_so_none_stays_over_the_login_screen()
    {
        Scenes.Register("Auth", _ => { });
        Scenes.Register(GameScene.Name, _ => { });
        EngineLoop.Boot("Auth", typeof(StructureInfoPanel).Assembly);
        Scenes.Load(GameScene.Name);
        Frames(2);
        // The structure manager closes the box as it goes; the scene's end must close it also where there is none.
        if (FortificationManager.Instance is { } forts)
            Objects.DestroyNow(forts.Node);

        StructureInfoPanel.Show("Arboreal Platform (Level 1)", null, [new("Hit Points", "80")], "A wall.");
        Frames(2);
        Assert.True(StructureInfoPanel.IsOpen);
        Scenes.Load("Auth");
        Frames(2);
        Assert.False(StructureInfoPanel.IsOpen);
    }
}
