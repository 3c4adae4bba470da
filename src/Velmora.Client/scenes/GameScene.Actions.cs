using Velmora.Client.Actions;
using Velmora.Engine.Scene;

namespace Velmora.Client;

// The map actions of the game scene: timed settles and evacuations, attacks, the fealty gate and the bonus ramp bars.
public static partial class GameScene
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinActions() => Building += (_, _) => BuildActions();

    static void BuildActions()
    {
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
    }
}
