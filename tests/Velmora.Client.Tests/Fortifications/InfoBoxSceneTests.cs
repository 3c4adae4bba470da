/*
 * Checks how the structure info box behaves beside scenes and other panels. One test boots the
 * engine loop and unloads the game scene under an open box; the other opens the box over an orb
 * panel and counts the map blocks. The block depth in CameraController is static, so it is reset
 * before and after each test.
 */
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
        // The client assembly is passed so that its start-up hooks take part, since they are what
        // must close the box on unload.
        EngineLoop.Boot("Auth", typeof(StructureInfoPanel).Assembly);
        // Empty scenes under the game's names: the hooks of the game start-up are what is tested, not its scenes.
        Scenes.Register(GameScene.Name, _ => { });
        Scenes.Register("Elsewhere", _ => { });
        Scenes.Load(GameScene.Name);
        Frames(2);

        StructureInfoPanel.Show("Arboreal Platform (Level 1)", null, [new("Hit Points", "80")], "A wall.");
        Frames(2);
        Assert.True(StructureInfoPanel.IsOpen);
        Scenes.Load("Elsewhere");
        Frames(2);
        Assert.False(StructureInfoPanel.IsOpen);

        // The game's unload owes a memory collection that the login's unload settles; none is left to the next test.
        Scenes.Load("Auth");
        Frames(1);
        Scenes.Load("Elsewhere");
        Frames(1);
    }

    [Fact]
    public void Opening_the_box_closes_the_other_info_panels_and_opening_it_again_holds_one_map_block()
    {
        var root = new Node("OrbInfoPanel", null, new RectTransform());
        var orb = root.Add<Client.Profiles.OrbInfoPanel>();
        orb.panelRoot = root;
        orb.Register();
        root.SetActive(true);
        // This is the block an open orb panel would hold. The depth of 1 after Show means the
        // orb's block was given back and the box took its own.
        CameraController.PushPanelBlock();

        StructureInfoPanel.Show("Arrow Tower (Level 1)", null, [new("Reload", "2 minutes")], "A tower.");
        Assert.False(root.ActiveSelf);
        Assert.Equal(1, CameraController.PanelBlockDepth);
        // A second Show on an open box changes the page without pushing another block, so a single
        // Hide brings the depth to 0.
        StructureInfoPanel.Show("Cannon Tower (Level 2)", null, null, "");
        Assert.Equal((true, 1), (StructureInfoPanel.IsOpen, CameraController.PanelBlockDepth));
        StructureInfoPanel.Hide();
        Assert.Equal(0, CameraController.PanelBlockDepth);
        Objects.Destroy(root);
        Frames(1);
    }
}
