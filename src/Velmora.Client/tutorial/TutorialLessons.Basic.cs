/*
 * Builds the lessons a new player meets and the closing choice between the advanced lessons and
 * the game. BasicLessons is a lazy iterator over lesson data; the delegates in it read the map,
 * the HUD and the panels when they are invoked, and Text is fixed at the moment a lesson is shown.
 * Map lessons share a TileMemory between their arrow and, where needed, their Done test. Lessons
 * about a tab use StatsPointer or SettingsPointer, which lead from the Nation button to the tab
 * and then to the element. basics_done and farewell are linked through ids in the seen set.
 */
using Velmora.Client.Actions;
using Velmora.Client.Advances;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tutorial;

/// <summary>The thirty basic lessons every new ruler meets, ending in the choice to go on or to start playing.</summary>
public static partial class TutorialLessons
{
    /// <summary>How far from the camera's tile the tile arrows look, in rings.</summary>
    const int TileSearchRadius = 10;

    /// <summary>The alpha above which the first medal counts as earned (bronze shown in full).</summary>
    const float MedalEarnedAlpha = 0.9f;

    /// <summary>
    /// Searches again on each access and, unlike the panel lookups of the advanced lessons, does
    /// not ask for hidden nodes. The result can be null, so the lessons that point at the bar use
    /// null-conditional access.
    /// </summary>
    static HUDStatsBar? Hud => Objects.FindFirst<HUDStatsBar>();

    /// <summary>
    /// Takes the tile memories from the caller, one for each lesson that points at a tile. The
    /// lambdas capture them, so they live as long as the lessons do. own and own2 are used with the
    /// same OwnTile test but kept apart, so the tile recalled for "welcome" is not tied to the one
    /// for "tile_panel".
    /// </summary>
    static IEnumerable<TutorialLesson> BasicLessons(TileMemory own, TileMemory empty, TileMemory enemy, TileMemory own2)
    {
        // Waits until the nation has at least one tile; a missing TM counts as 0 and keeps the
        // lesson back. Otherwise the text would present land that is not on the map yet. The arrow
        // prefers the place below the tile, and the nation's name is read when the lesson is
        // shown.
        yield return new TutorialLesson
        {
            Id = "welcome",
            Text = () => "Welcome, ruler of " + Y(NationNameText) + "! This is our nation - the land in " + Y("our colour")
                + " with the " + Y("black outline") + ". It is small now, but under your leadership it will grow into a mighty empire. "
                + "Let me show you the ropes.",
            Ready = () => (TM?.PlayerTileCount ?? 0) > 0,
            Pointer = () => TileArrow(own, OwnTile, TileSearchRadius),
            ArrowBelow = true,
        };

        // Phone chooses between touch and mouse wording when the text is evaluated. Moving the
        // camera is not checked, so the lesson ends by its button alone.
        yield return new TutorialLesson
        {
            Id = "moving_map",
            Text = () => Phone
                ? "Move around the map by " + Y("dragging with your finger") + ". Zoom in and out by " + Y("pinching") + " with two fingers."
                : "Move around the map by " + Y("holding the mouse button and dragging") + ", or with " + Y("W A S D")
                    + " or the arrow keys. Zoom in and out with the " + Y("mouse wheel") + ".",
        };

        // Not offered until a MapPushEnforcer exists, since the text explains the line it deals
        // with. CompassOverlay brings up the compass rose because the text refers to its green
        // arrow.
        yield return new TutorialLesson
        {
            Id = "push_circle",
            Text = () => "The " + Y("black dotted line closer to the interior of the continent") + " is the " + Y("Map Push border")
                + ". Our level decides how far out on the map we may live - stronger nations are pushed toward the " + Y("middle")
                + ", and the " + Y("green arrow") + " on the compass always points the way to it, wherever we look. We cannot settle "
                + "past that line, and when we level up it moves: any land that ends up outside it is pushed away. A "
                + Y("dark dotted faded inner line") + " is where the next border will end up upon our next level.",
            Ready = () => MapPushEnforcer.Instance is not null,
            CompassOverlay = true,
        };

        // Has no condition and no arrow: the three kinds of land are recognised by their shade,
        // and the lesson does not rely on one of them being in view.
        yield return new TutorialLesson
        {
            Id = "vision_fog",
            Text = () => Y("Black") + " land is land we have never seen. " + Y("Grey") + " land is land we have explored but cannot see "
                + "right now - we remember what was there when we last looked. " + Y("Bright") + " land is in view this moment. How far "
                + "we see around our land grows with our techs, and towns, cities and Metropolises we hold see further still.",
        };

        // Done has two routes. The tile count may exceed the count at show time, for example 13
        // against 12, whichever tile was settled; or an action may already be running on the
        // remembered tile, which ends the lesson before the settling finishes. Without a manager
        // the baseline is int.MaxValue, so the first route is false. empty.Have guards the second
        // route until a tile has been remembered. Ready and Pointer use the same test and radius,
        // so the lesson is offered when there is a tile to show.
        yield return new TutorialLesson
        {
            Id = "expand",
            Text = () => "Let's grow! " + Cap(Tap) + " an " + Y("empty tile next to our land") + " to settle it. It takes a few seconds, "
                + "and costs a little of our actions. The first time we act for our nation the game asks us to " + Y("swear fealty")
                + " to it - say yes: fealty ties us to this nation for a while, so we cannot act for a different one at the same level "
                + "straight away (the Fealty lesson at the end explains it).",
            Ready = () => TutorialManager.FindTileNearCamera(EmptyNextToUs, TileSearchRadius, out _),
            Done = () => (TM?.PlayerTileCount ?? 0) > (TutorialManager.Instance?.TilesAtShow ?? int.MaxValue)
                || (empty.Have && TileActionSystem.Instance is { } actions && actions.IsActionActive(empty.Tile)),
            Pointer = () => TileArrow(empty, EmptyNextToUs, TileSearchRadius),
        };

        // The triple-click sentence is left out on phones, where "max_actions" describes a Cancel
        // button instead. Nothing checks that a walk was started, so the player can read on
        // without making one.
        yield return new TutorialLesson
        {
            Id = "walking",
            Text = () => "To travel farther, " + Hold + " a faraway tile and choose " + Y("Move/Walk") + ". We walk one tile at a time, "
                + "leaving the tile behind. You can aim into the black fog too - the walk goes on as new land is revealed."
                + (Phone ? "" : " Click three times on a tile to stop our latest action, or hold Alt and click three times to stop them all."),
        };

        // The vision figures are literals: a Town adds 1 tile, a City 2 and a Metropolis 3. If
        // those bonuses change, this text has to change with them. No arrow is given, as a
        // settlement may be far from the camera.
        yield return new TutorialLesson
        {
            Id = "settlements",
            Text = () => Y("Towns") + ", " + Y("Cities") + " and " + Y("Metropolises") + " are " + Y("named settlements")
                + " scattered across the map. Taking one for the first time pays XP, and the ones we hold let us see further around "
                + "them - a Town 1 tile more, a City 2, a Metropolis 3. A Metropolis is the " + Y("Regional Capital")
                + " of its region: taking one reveals the whole charted region for us.",
        };

        // Repeats the point about Regional Capitals from "settlements" on purpose for a player who
        // skipped it, so a change to what a capture reveals affects both texts.
        yield return new TutorialLesson
        {
            Id = "regions",
            Text = () => "The map is divided into " + Y("named regions") + ", each with its own Metropolis - its " + Y("Regional Capital")
                + ". When our land first reaches a region where we hold nothing, a banner announces " + Y("NOW ENTERING")
                + " its name. Taking the Regional Capital reveals the whole charted region on our map at once - only for the nation "
                + "that takes it. The banners can be switched off in Options.",
        };

        // Purely informative, without a condition or an arrow. The marker it mentions is described
        // again in the advanced "nation_info" lesson; keep the word Sentinel the same in both.
        yield return new TutorialLesson
        {
            Id = "bots",
            Text = () => "Some of the nations on the map are " + Y("Sentinels") + " - non-player nations run by the computer (NPCs), "
                + "with names like Kingdom of Lunareth. They settle, level up and fight under the same rules as players, so the world "
                + "stays busy even when few players are online. A marker in a nation's Nation Info shows when it is a Sentinel. They "
                + "cannot be messaged or allied with - treat them like any other rival.",
        };

        // Held back until an enemy tile bordering ours lies within the search radius, so the
        // opening words "That land" refer to something near the camera. Done accepts an active
        // combat bar on whatever tile, not just the one under the arrow; with no controller it is
        // false. SplashSentence is called with the text, at show time.
        yield return new TutorialLesson
        {
            Id = "attack_first",
            Text = () => "That land belongs to another nation. To attack, " + Tap + " an " + Y("enemy tile that touches our land")
                + ". Each attack costs manpower and wears the tile's hit points down; if the bar runs out we take the tile and earn XP. "
                + SplashSentence(),
            Ready = () => TutorialManager.FindTileNearCamera(EnemyNextToUs, TileSearchRadius, out _),
            Done = () => CombatBarController.Instance?.AnyActive ?? false,
            Pointer = () => TileArrow(enemy, EnemyNextToUs, TileSearchRadius),
        };

        // By the rule in the text, Tech 100 against Bio 100 fights as 200 against 50. Hint is
        // called inside Text, so it reflects whether the tab was open when the lesson appeared and
        // does not change afterwards. The arrow does follow: with the tab open it cycles through
        // the three rows, otherwise it leads to the tab button or the Nation button.
        yield return new TutorialLesson
        {
            Id = "combat_stats",
            Text = () => "Every nation fights with three stats: " + Y("Tech, Bio and Psi") + ". Tech beats Bio, Bio beats Psi, and Psi "
                + "beats Tech - the colour with the advantage doubles its strength against the other, the one at a disadvantage is "
                + "halved. Beside each of them the " + Y("red") + " numbers (offensive) add to our stat only when we " + Y("attack")
                + ", and the " + Y("blue") + " ones (defensive) only when we are " + Y("attacked") + ". Technologies and resources give them."
                + Hint(StatsTab, "Nation > Stats, in the Research section"),
            Ready = () => PanelsClosedOr(StatsTab),
            Pointer = StatsPointer(StatStep(StatType.Tech), StatStep(StatType.Bio), StatStep(StatType.Psi)),
            ShowOverPanels = true,
        };

        // Ends as soon as the tile menu is open and does not check for which tile, so tapping
        // another tile also completes it. Ready looks for an own tile near the camera, so the
        // arrow has a target when the lesson starts. The PC shortcuts are left out on phones.
        yield return new TutorialLesson
        {
            Id = "tile_panel",
            Text = () => Cap(Tap) + " one of " + Y("our own tiles") + " to open its panel. " + Y("Evacuate") + " gives the tile up, "
                + Y("Salvage") + " takes down a structure on it for part of its manpower back, and " + Y("Fortify") + " builds a defence. "
                + (Phone ? "" : "On a PC, Shift + click salvages at once and Ctrl + Shift + click evacuates at once."),
            Ready = () => TutorialManager.FindTileNearCamera(OwnTile, TileSearchRadius, out _),
            Done = () => TileContextMenu.Instance is { } menu && menu.IsOpen,
            Pointer = () => TileArrow(own2, OwnTile, TileSearchRadius),
        };

        // Asks for the Advances panel and is done when it opens; "advances_details" needs that
        // same panel to be open before it gives the promised explanation. No defence has to be
        // researched to move on.
        yield return new TutorialLesson
        {
            Id = "defenses",
            Text = () => "Other nations will attack us. Research defence technologies in " + Y("Advances") + "; once we hold one, we can "
                + "build it from a tile's panel, and it strikes back at attackers that come within its reach. Open Advances and I'll "
                + "show you how to read a technology.",
            Done = AdvancesOpen,
            Pointer = () => UiArrow(Side?.advancesButton),
        };

        // By the text, a tile with 200 hit points counts as 300 while the shield holds.
        // StatsPointer receives a single row here and uses it directly, so the arrow rests on that
        // row instead of cycling.
        yield return new TutorialLesson
        {
            Id = "total_defense",
            Text = () => Y("Total Defense") + " (the Double Defense shield, in " + Y("blue") + ") protects nations of "
                + Y("level 100 or lower") + ": when every member has been offline for " + Y("2 hours or more") + ", all our tiles get "
                + Y("1.5 times the hit points") + " - 50% harder to capture - so small and newer nations hold their ground while we are away."
                + Hint(StatsTab, "Nation > Stats, in the Defense section"),
            Ready = () => PanelsClosedOr(StatsTab),
            Pointer = StatsPointer(StatStep(StatType.TotalDefense)),
            ShowOverPanels = true,
        };

        // 45 of 81 tiles is just over half of the 9 by 9 area. The combined figure is 1.5 times
        // 1.5, so 200 hit points become 450 with both shields. If either factor changes, the 2.25
        // here and the 1.5 in "total_defense" must be worked out again.
        yield return new TutorialLesson
        {
            Id = "insurgency",
            Text = () => Y("Insurgency") + " (a " + Y("red") + " shield from a technology): any tile with at least " + Y("45 of the 81 tiles")
                + " around it (a 9 by 9 area) owned by us gets " + Y("1.5 times the hit points") + ", so pushing deep into a big nation "
                + "is costly. If a tile has both shields they multiply: " + Y("2.25 times") + " the hit points."
                + Hint(StatsTab, "Nation > Stats, in the Defense section"),
            Ready = () => PanelsClosedOr(StatsTab),
            Pointer = StatsPointer(StatStep(StatType.Insurgency)),
            ShowOverPanels = true,
        };

        // The chance in the text grows by 1% per 10 levels from 20%, so level 50 gives 25%. The
        // arrow ends at the toggle, but there is no Done: switching it needs a Commander, and a
        // lower rank must still be able to go on.
        yield return new TutorialLesson
        {
            Id = "counter_invade",
            Text = () => Y("Counter Invade") + ": when an enemy attacks us there is a chance our nation automatically strikes back at one "
                + "of the attacker's tiles next to the one it attacked, spending our manpower. The chance is " + Y("20%") + " plus 1% for "
                + "every 10 levels (the Counter invade chance in Stats > Defense). A Commander or above switches it on or off with its "
                + "toggle here." + Hint(SettingsTab, "Nation > Settings"),
            Ready = () => PanelsClosedOr(SettingsTab),
            Pointer = SettingsPointer(UiStep(() => SP?.counterInvadeToggle)),
            ShowOverPanels = true,
        };

        // A walk counts as two actions, so a limit of 6 leaves room for three walks, or six with
        // instant movement. The cancelling part has separate phone and PC wording because the
        // controls differ; change the common sentence after the brackets for both at once.
        yield return new TutorialLesson
        {
            Id = "max_actions",
            Text = () => "Everything we do on the map - settling, evacuating, attacking - is an " + Y("action") + " that takes a few "
                + "seconds, and we can only run so many at once: our " + Y("Max actions") + " (Max simultaneous attacks in Stats). A walk "
                + "uses two of them, or one with an instant-movement technology such as Teleportation. Every member of the nation has "
                + "their own actions.\n\n" + Y("Cancelling actions") + ": changed our mind, or the walk is heading the wrong way? "
                + (Phone
                    ? "While actions are running, a red " + Y("Cancel") + " button with a count appears under the screenshot button. "
                        + Cap(Tap) + " it to cancel our latest action, or " + Hold + " it for half a second to cancel them all - the "
                        + "button fills up as we hold."
                    : "Click three times quickly on a tile to cancel our latest action, or hold " + Y("Alt") + " and click three times "
                        + "to cancel every action that is still running.")
                + " Cancelling frees the actions up straight away, and a walk that is stopped simply stays where it got to.",
        };

        // The arrow asks for the HUD bar on each query, so it copes with a bar created after the
        // lesson. ShowOverPanels is false, which keeps the lesson off the screen while a panel
        // blocks the map.
        yield return new TutorialLesson
        {
            Id = "xp_levels",
            Text = () => "The purple bar is our " + Y("experience") + ". Winning tiles in battle earns XP, and so does capturing a resource "
                + "or settlement for the first time and finishing quests. Our nation also generates XP by itself every day, even while "
                + "we are offline - from agriculture, storage structures and the Orbs we hold. Enough XP raises our " + Y("level")
                + ", which makes us stronger, gives us advance points for new technologies, and moves the Map Push border.",
            Pointer = () => UiArrow(Hud?.levelFillRect),
        };

        // Efficiency is explained as a multiplier: at 50%, a Tech of 80 works as 40. It points at
        // the geoFillRect of the same HUD bar that "xp_levels" uses, and is ended by its button.
        yield return new TutorialLesson
        {
            Id = "geo_efficiency",
            Text = () => "The " + Y("green bar") + " is our " + Y("Geographic Efficiency") + ". It shows how well our land is shaped: one "
                + "compact block scores high, while scattered or checkered pieces score low. It multiplies all our "
                + Y("Tech, Bio and Psi") + " stats, so 50% halves them. Keep our land in large solid blocks.",
            Pointer = () => UiArrow(Hud?.geoFillRect),
        };

        // Gives no arrow and tests nothing, because a resource or an Orb need not be near the
        // player. It leaves the question of enabling technologies to "advances_details", which
        // explains the "Res:" badge.
        yield return new TutorialLesson
        {
            Id = "resources_orbs",
            Text = () => "Resources, towns, cities and Metropolises on the map give us bonuses once we hold them, and capturing one for "
                + "the first time pays XP. A resource only works once we have the " + Y("technology that enables it") + " - we'll see "
                + "how to tell in Advances. The " + Y("Orbs of Power") + " are the greatest prize - they pay out credits for as long as "
                + "we hold them. " + Cap(Tap) + " one to see what it gives.",
        };

        // Opening Quests completes this lesson and gives "quests_panel" entries to point at.
        // Collecting a reward is not asked for, since a new nation may have none to collect.
        yield return new TutorialLesson
        {
            Id = "quests",
            Text = () => Y("Quests") + " pay big rewards. The fastest way to level up early is to finish the " + Y("resource quests")
                + " - capture the resources they ask for. Open Quests to see what we can do.",
            Done = QuestsOpen,
            Pointer = () => UiArrow(Side?.questsButton),
        };

        // While entries can be pointed at, the arrow cycles through bar, rewards, collect button
        // and medal. The medal step gives null until its alpha is above 0.9, so a faded medal is
        // passed over and one at 1.0 is used. The last step returns None when Quests is already
        // open, so the arrow does not send the player back to the button just pressed; with the
        // panel closed it points at that button.
        yield return new TutorialLesson
        {
            Id = "quests_panel",
            Text = () => "Each quest has up to " + Y("four stages") + ", marked by a bronze, silver, gold and platinum " + Y("medal")
                + ". The " + Y("bar") + " shows our progress toward the next stage; when it is full we can " + Y("collect")
                + " that stage's reward - " + Y("credits") + " and " + Y("XP") + ". A General or above collects rewards. Quests the "
                + "server counts update while this panel is open." + Hint(QuestsOpen, "Quests"),
            Ready = () => PanelsClosedOr(QuestsOpen),
            Pointer = () => First(
                _ => Cycle(
                    QuestStep(e => e.barObject),
                    QuestStep(e => e.rewardsObject),
                    QuestStep(e => e.collectButton),
                    QuestStep(e => e.medal1 is { } medal && medal.Color.A > MedalEarnedAlpha ? medal : null)),
                _ => QuestsOpen() ? TutorialTarget.None : UiArrow(Side?.questsButton)),
            ShowOverPanels = true,
        };

        // Three rows share the arrow, about 7 s for a round. There is no Hint call, because the
        // last sentence of the text already names Nation > Stats whether or not the tab is open.
        yield return new TutorialLesson
        {
            Id = "agriculture_xp",
            Text = () => Y("Agriculture") + " is the main source of our daily XP - it works even while we are offline. It is raised by "
                + Y("farming resources") + " on the map and by agriculture technologies. " + Y("Experience points") + " is our total: "
                + "every bit of XP our nation has ever earned. " + Y("XP generated by storage structures") + " is extra XP our storage "
                + "structures pay us every hour, whether we play or not - it is added to our daily XP. The Orbs we hold add daily XP "
                + "too, and all of it except the orbs is scaled by our Geographic Efficiency. The arrow shows where to look in "
                + "Nation > Stats.",
            Ready = () => PanelsClosedOr(StatsTab),
            Pointer = StatsPointer(
                StatStep(StatType.Agriculture), StatStep(StatType.ExperiencePoints), StatStep(StatType.XPFromStorageStructures)),
            ShowOverPanels = true,
        };

        // Not tied to a panel or a tile, since the structures depend on research the nation may
        // not have. The limit of 8 is a literal in the text and is not read from the game rules.
        yield return new TutorialLesson
        {
            Id = "storage_structures",
            Text = () => "Once we have researched them, a " + Y("Fuel Tank") + " stores energy, and an " + Y("Agro Colony") + " or "
                + Y("Hydroponic Garden") + " stores manpower. What they hold is a reserve for our " + Y("allies") + ": when an ally runs "
                + "out, it draws from the pool. Each one also pays XP every hour. Their room is a share of our maximum, and a nation "
                + "can have at most 8 of them. Build them from a tile's panel.",
        };

        // Can be shown with the panels closed or over the Resources tab, as ShowOverPanels lets it
        // stay there. The arrow goes to the credits circle of the HUD in both cases, not to
        // something in the tab.
        yield return new TutorialLesson
        {
            Id = "credits_hud",
            Text = () => "The " + Y("credits") + " circle shows what we can spend. " + Y("Non-transferable") + " credits belong to the "
                + "nation (quests, rebirth bonuses, free gifts) and are spent first. " + Y("Transferable") + " credits come from Orb "
                + "prizes and credits bought with real money, and the Sovereign can move them. Every player also has a personal "
                + Y("bank") + " that follows them from nation to nation. " + Cap(Tap) + " the circle for the chart. Next, open the "
                + Y("Orbs") + " tab.",
            Ready = () => PanelsClosedOr(ResourcesTab),
            Pointer = () => UiArrow(Hud?.creditsCircleIcon),
            ShowOverPanels = true,
        };

        // Ready and StillValid are the same test, so closing Advances puts the lesson away instead
        // of leaving text about a box no longer in view. OnShow runs ShowArborealPlatform, which
        // gives the text a technology to talk about. The details panel is searched for with hidden
        // nodes included and may be null.
        yield return new TutorialLesson
        {
            Id = "advances_details",
            Text = () => Cap(Tap) + " any technology to read about it in the box at the bottom. Its " + Y("bonuses") + " are the coloured "
                + "badges under its name. If the technology unlocks something, a badge says " + Y("Structure:") + " followed by the "
                + "defence or structure it lets us build, or " + Y("Res:") + " followed by the resources it lets us use. A badge tagged "
                + Y("Temporary") + ", " + Y("Permanent") + " or " + Y("Passive") + " tells how long the technology lasts.",
            Ready = AdvancesOpen,
            StillValid = AdvancesOpen,
            Pointer = () => UiArrow(Objects.FindFirst<TechDetailsPanel>(includeHidden: true)?.TutorialPointTarget),
            ShowOverPanels = true,
            OnShow = ShowArborealPlatform,
        };

        // Bound to the open Advances panel like "advances_details", but without an arrow, as the
        // goal can be set on whichever technology the player picks. Setting one is not checked;
        // the button ends the lesson.
        yield return new TutorialLesson
        {
            Id = "advances_goal",
            Text = () =>
            {
                // Held in a local so that both mentions of the gesture agree. Cap(w) is used where
                // the word begins a sentence.
                var w = Phone ? "triple-tap" : "triple-click";
                return "To plan ahead, " + w + " a technology on the tree that we have not researched - or open it in the Researchable "
                    + "list and press Set Goal - to set it as our " + Y("goal") + ". From then on every advance point we earn is spent "
                    + "on the way to it automatically, and the goal glows red. " + Cap(w) + " it again on the tree (or press Clear Goal) "
                    + "to clear it. The little (i) at the top of the panel explains everything else here.";
            },
            Ready = AdvancesOpen,
            StillValid = AdvancesOpen,
            ShowOverPanels = true,
        };

        // By the text, a nation with 3 rebirths starts again at level 4, and the bonus limit of 50
        // gives the highest start, level 51. Prizes count by whole dollars: $12.50 adds 12 times
        // 3, so 36. The orbs_tab lesson gives the same rate and should stay in agreement.
        yield return new TutorialLesson
        {
            Id = "rebirth",
            Text = () => Y("Rebirth") + ": a nation goes back to a more primitive stage and must rebuild its advances - but every rebirth "
                + "gives it a free " + Y("bonus level") + ", up to 50, so a nation can start over at level 51. In Nation > Settings the "
                + Y("rebirth countdown") + " starts at 1000 and falls faster as we level. " + Y("Rebirth bonus techs") + " raise where it "
                + "starts (up to 2000), and every Orb prize we cash in pushes it back up while it is running (3 for each whole dollar). "
                + "Rebirth becomes possible from level 101.",
            Ready = () => PanelsClosedOr(SettingsTab),
            Pointer = SettingsPointer(UiStep(() => SP?.rebirthProgressBar)),
            ShowOverPanels = true,
        };

        // The two buttons lead to different ids in the seen set. The main one completes the lesson
        // and OnComplete marks AdvancedId, which opens the advanced lessons. The second runs
        // OnSecond and marks ClosedId, which makes "farewell" ready. OnComplete belongs to the
        // main button or Done, so one press does not mark both. NextLabel is set because the
        // caption would otherwise be "Next".
        yield return new TutorialLesson
        {
            Id = "basics_done",
            Text = () => "That is the " + Y("basics") + "! You now know enough to build, fight and grow. There is much more to learn - "
                + Y("alliances, quests, rebirth, the Nation panel, chat commands") + " and more. Do you want to " + Y("keep going")
                + " with the advanced lessons, or " + Y("get to the game") + "?",
            Ready = BasicsAlmostDone,
            NextLabel = "Keep going",
            OnComplete = () => TutorialManager.Instance?.MarkSeen(TutorialManager.AdvancedId),
            SecondLabel = "Start playing",
            OnSecond = () => TutorialManager.Instance?.MarkSeen(TutorialManager.ClosedId),
        };

        // Waits for ClosedId, which the "Start playing" button of basics_done marks; with no
        // manager the test is false. Its button runs FinishTutorial, so the tutorial is ended
        // after the player has read the goodbye and not at the moment of choosing to play.
        yield return new TutorialLesson
        {
            Id = "farewell",
            Text = () => "That is it for now, ruler of " + Y(NationNameText) + ". The rest you will learn by playing - and you can bring "
                + "me back any time by unticking " + Y("Hide Tutorial") + " in Options. The world is wide, the Orbs of Power are waiting, "
                + "and every great empire began with a single tile. "
                + Y("Go forth, conquer, and make " + NationNameText + " a name the whole world remembers.") + " Good luck!",
            Ready = () => TutorialManager.Instance?.HasSeen(TutorialManager.ClosedId) ?? false,
            NextLabel = "Let's go!",
            OnComplete = () => TutorialManager.Instance?.FinishTutorial(false),
        };
    }

    /// <summary>The three-step arrow of a Stats-tab lesson: the rows, else the Stats tab button, else the Nation button.</summary>
    static Func<TutorialTarget> StatsPointer(params Func<bool, TutorialTarget>[] rows) =>
        () => First(rows.Length == 1 ? rows[0] : _ => Cycle(rows), TabButtonStep(np => np.statsTabButton, StatsTab), NationButtonStep);

    /// <summary>The three-step arrow of a Settings-tab lesson: the element, else the Settings tab button, else the Nation button.</summary>
    static Func<TutorialTarget> SettingsPointer(Func<bool, TutorialTarget> element) =>
        () => First(element, TabButtonStep(np => np.settingsTabButton, SettingsTab), NationButtonStep);
}
