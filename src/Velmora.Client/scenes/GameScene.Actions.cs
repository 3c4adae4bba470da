/*
 * Subscribes to the scene's Building event and, when it fires, creates one node for each map
 * action system and hands over the sprites those systems draw with. BuildActions sets up the
 * systems first and then calls BuildTileMenus, which makes the tile menu and the area selector as
 * two further nodes. The two menus share one set of frame and arrow pictures, so the menu has to
 * be filled before the selector.
 */
using Velmora.Client.Actions;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;

namespace Velmora.Client;

// The map actions of the game scene: timed settles and evacuations, attacks, the fealty gate and the bonus ramp bars.
public static partial class GameScene
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinActions() => Building += (_, _) => BuildActions();

    static void BuildActions()
    {
        // Looked up once, because both the tile actions and the combat bars show this same sprite.
        var redDot = CombatBarController.PackedSprite("RedDot");
        var actions = new Node("TileActionSystem").Add<TileActionSystem>();
        actions.barSprite = CombatBarController.PackedSprite("ActionBar");
        actions.glassOverlaySprite = CombatBarController.PackedSprite("ActionBarGlass");
        actions.redDotSprite = redDot;

        var combat = new Node("CombatBarController").Add<CombatBarController>();
        combat.panelBgSprite = CombatBarController.PackedSprite("CombatPanel");
        combat.techIconSprite = CombatBarController.PackedSprite("StatTech");
        combat.bioIconSprite = CombatBarController.PackedSprite("StatBio");
        combat.psiIconSprite = CombatBarController.PackedSprite("StatPsi");
        combat.statCircleSprite = CombatBarController.PackedSprite("StatRing");
        combat.doubleDefenseShieldSprite = CombatBarController.PackedSprite("ShieldDoubleDefense");
        combat.insurgencyShieldSprite = CombatBarController.PackedSprite("ShieldInsurgency");
        combat.redDotSprite = redDot;

        new Node("FealtyManager").Add<FealtyManager>();
        new Node("TileBonusRampController").Add<TileBonusRampController>();
        new Node("WalkActionSystem").Add<WalkActionSystem>();
        new Node("NxNActionSystem").Add<NxNActionSystem>();
        BuildTileMenus();
    }

    /// <summary>The tile menu and the area selection wear the same frame and arrows; they build themselves hidden.</summary>
    static void BuildTileMenus()
    {
        var menuNode = new Node("TileContextMenu");
        // Switched off before the component is added and on again only after the last sprite is
        // assigned, so the menu never runs active with half its pictures. The selector below
        // follows the same order.
        menuNode.SetActive(false);
        var menu = menuNode.Add<TileContextMenu>();
        menu.panelBaseSprite = Theme.Art("MenuFrame");
        (menu.arrowDown, menu.arrowDownLeft, menu.arrowDownRight, menu.arrowLeft) = (Arrow("Down"), Arrow("DownLeft"), Arrow("DownRight"), Arrow("Left"));
        (menu.arrowRight, menu.arrowUp, menu.arrowUpLeft, menu.arrowUpRight) = (Arrow("Right"), Arrow("Up"), Arrow("UpLeft"), Arrow("UpRight"));
        menuNode.SetActive(true);

        var selectorNode = new Node("TileAreaSelector");
        selectorNode.SetActive(false);
        var selector = selectorNode.Add<TileAreaSelector>();
        // Copied from the menu instead of loaded again, so a changed frame or arrow reaches both.
        selector.panelBaseSprite = menu.panelBaseSprite;
        (selector.arrowDown, selector.arrowDownLeft, selector.arrowDownRight, selector.arrowLeft) = (menu.arrowDown, menu.arrowDownLeft, menu.arrowDownRight, menu.arrowLeft);
        (selector.arrowRight, selector.arrowUp, selector.arrowUpLeft, selector.arrowUpRight) = (menu.arrowRight, menu.arrowUp, menu.arrowUpLeft, menu.arrowUpRight);
        selectorNode.SetActive(true);
    }

    /// <summary>
    /// The direction completes the art name: "DownLeft" asks for "MenuArrowDownLeft". A null result
    /// is passed on as it is.
    /// </summary>
    static Engine.Graphics.Sprite? Arrow(string direction) => Theme.Art("MenuArrow" + direction);
}
