/*
 * Builds the lessons offered after the player chooses to keep going, as data whose delegates are
 * evaluated later. AdvancedLessons is a lazy iterator, so lesson objects are made as a caller
 * enumerates it, and their Ready, Done and Pointer delegates read the state of the panels when
 * invoked. Several lessons work in pairs: one ends when a panel opens, and the next is ready only
 * while it is open. PanelBound and StatCycle build the repeated shapes, and the properties at the
 * end search for panels on demand. Prices, limits and ranks in the texts are literals, so a
 * changed game rule must be changed here too.
 */
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Client.Nation;
using Velmora.Client.Options;
using Velmora.Client.Profiles;
using Velmora.Client.Stats;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tutorial;

/// <summary>
/// The thirty advanced lessons, offered once the ruler chose to keep going: a tour of the panels and of what a
/// beginner can leave for later. They come in the order written here.
/// </summary>
public static partial class TutorialLessons
{
    /// <summary>
    /// Yield order is the lesson order, so moving a block can separate a lesson that asks for a
    /// panel from the ones that explain it. Enumerating again creates new lesson objects. None of
    /// them sets Advanced here; the catalogue has to do that, or the lessons would not wait for the
    /// "advanced_on" id.
    /// </summary>
    static IEnumerable<TutorialLesson> AdvancedLessons()
    {
        // Works with the panels closed or on the Allies tab. The arrow tries the tab button first
        // and falls back to the Nation button, so it still leads somewhere before the panel is
        // open. With no Done, the lesson ends by its button and not by opening the tab.
        yield return new TutorialLesson
        {
            Id = "unite",
            Text = () => "We can grow by " + Y("uniting") + " with another nation - an " + Y("annexation") + ". A Co-Sovereign or above "
                + "invites an " + Y("ally") + " to unite (from its info or the Allies tab in Nation), and that nation's "
                + Y("Sovereign must accept") + ". Then all its members, land and XP join our nation and its own nation ends. It costs "
                + Y("500 credits") + " from the credits of both nations together, and each rebirth cycle we can annex only up to a "
                + "limit - see Annexations in Nation > Stats.",
            Ready = () => PanelsClosedOr(AlliesTab),
            Pointer = () => First(UiStep(() => NP?.alliesTabButton), NationButtonStep),
            ShowOverPanels = true,
        };

        // Done needs the toggle, its panel, and that panel active in the hierarchy; a missing
        // toggle or panel gives false, so the lesson waits instead of completing. Placing a flag
        // is not required, since opening the panel is enough.
        yield return new TutorialLesson
        {
            Id = "map_flags",
            Text = () => "The " + Y("compass") + " opens the " + Y("Map Flags") + " panel - a zoomed-out map of the world with our flags on "
                + "it. To place a flag, " + Tap + " a tile and choose " + Y("Flag") + " with its coordinates. Every member of our nation "
                + "sees the flags, kept in numbered lists. Commanders and above create and edit flags, Captains and above delete them, "
                + "and Co-Sovereigns lock them.",
            Done = () => CompassToggle?.panel is { } panel && panel.ActiveInHierarchy,
            Pointer = () => UiArrow(CompassToggle),
        };

        // First half of a pair: opening Advances completes this lesson and meets the Ready test of
        // rebirth_techs_tree. The main button reads "Skip" because Done is set, but skipping does
        // not open the panel, so the second half still waits for it.
        yield return new TutorialLesson
        {
            Id = "rebirth_techs",
            Text = () => Y("Rebirth bonus techs") + " only unlock once our nation has rebirthed enough times. Open " + Y("Advances")
                + " and I will take you to them.",
            Done = AdvancesOpen,
            Pointer = () => UiArrow(Side?.advancesButton),
        };

        // OnShow moves the tree when the lesson appears, which is why the text can say it has
        // already been opened. The arrow looks for the node of RebirthTechId on each query, so it
        // does not hold on to a node from an earlier tree. Written out in full because PanelBound
        // has no OnShow parameter.
        yield return new TutorialLesson
        {
            Id = "rebirth_techs_tree",
            Text = () => "These are the " + Y("rebirth bonus techs") + ", in the " + Y("Tree View") + " - I have opened it and moved to "
                + "the first one. The ones tagged " + Y("Passive") + " switch on by themselves once our nation has rebirthed enough, and "
                + "some of them lengthen the rebirth countdown we start with. " + Y("Permanent") + " technologies last until we rebirth. "
                + "Drag the tree to look around.",
            Ready = AdvancesOpen,
            StillValid = AdvancesOpen,
            Pointer = () => First(UiStep(() => NodeFor(RebirthTechId))),
            ShowOverPanels = true,
            OnShow = ShowRebirthTechs,
        };

        // SettingsPointer runs once, when the lesson is built, but SP is read inside the lambda,
        // so the button is looked up at each query and may appear later. Without a StillValid
        // test, the lesson stays up when the player moves between the closed map and the Settings
        // tab.
        yield return new TutorialLesson
        {
            Id = "reset_advances",
            Text = () => Y("Reset Advances") + " in Nation > Settings clears all our researched advances and the techs we bought, so we "
                + "can spend our advance points differently. Only " + Y("Co-Sovereigns and Sovereigns") + " can do it. The first reset "
                + "in each rebirth cycle is free; after that it costs " + Y("500 credits") + ".",
            Ready = () => PanelsClosedOr(SettingsTab),
            Pointer = SettingsPointer(UiStep(() => SP?.resetAdvancesButton)),
            ShowOverPanels = true,
        };

        // Only explains the button and points at it: there is no Done, so the player is not
        // expected to suspend the nation to move on. Keep it that way, as the text says that
        // tiles, resources and orbs are lost.
        yield return new TutorialLesson
        {
            Id = "suspend_nation",
            Text = () => Y("Suspend Nation") + " in Nation > Settings takes our nation " + Y("off the map") + " - all our tiles, "
                + "resources and orbs are lost, and we can do nothing until we restore. Only a " + Y("Sovereign") + " can suspend, and "
                + "only once a day. If we held orbs we may lose rebirth countdown while we are suspended.",
            Ready = () => PanelsClosedOr(SettingsTab),
            Pointer = SettingsPointer(UiStep(() => SP?.suspendNationButton)),
            ShowOverPanels = true,
        };

        // Completes when the Messages panel opens, which is also the condition messages_tabs
        // needs. ShowOverPanels stays false, so this request is not chosen while another panel
        // blocks the map.
        yield return new TutorialLesson
        {
            Id = "messages",
            Text = () => "The " + Y("Messages") + " panel keeps our letters. Open it and I'll show you its tabs.",
            Done = MessagesOpen,
            Pointer = () => UiArrow(Side?.messagesButton),
        };

        // Uses PanelBound so that closing Messages withdraws the lesson without marking it seen,
        // and it can return when the panel is opened again. The arrow visits the tabs in the order
        // the text names them; keep both in step. A missing panel instance gives each step null.
        yield return PanelBound("messages_tabs", MessagesOpen,
            () => Y("Nation") + " holds messages for our own nation, " + Y("Incoming") + " holds messages from other nations - " + Tap
                + " one to reply to its nation - and " + Y("Game") + " holds what the game tells us: orb losses, quest updates, captures "
                + "and the like. " + Y("Post Message") + " writes to our nation, or to another nation by name. A red glow on a tab "
                + "means unread messages.",
            () => Cycle(
                UiStep(() => MessagesPanel.Instance?.nationTab),
                UiStep(() => MessagesPanel.Instance?.othersTab),
                UiStep(() => MessagesPanel.Instance?.gameTab)));

        // Opens the run of Nation panel lessons. It ends when the panel is open on whichever tab,
        // while the lessons after it test for one particular tab.
        yield return new TutorialLesson
        {
            Id = "nation_panel",
            Text = () => "The " + Y("Nation") + " panel is the heart of our nation. It has six tabs: " + Y("Members") + ", " + Y("Allies")
                + ", " + Y("Stats") + ", " + Y("Resources") + ", " + Y("Orbs") + " and " + Y("Settings") + ". Open it and I'll take you "
                + "through them.",
            Done = NationOpen,
            Pointer = () => UiArrow(Side?.nationButton),
        };

        // The closing sentence matters to the flow: stats_research is ready only on the Stats tab,
        // so the player has to be sent there. The arrow's first step is the first member row,
        // which is null while the list is empty; the info button is the second step.
        yield return PanelBound("members_tab", MembersTab,
            () => Y("Members") + " lists everyone in our nation with their " + Y("rank") + ": Civilian, Warrior, Commander, Captain, "
                + "General, Co-Sovereign and Sovereign. Each rank adds powers. Warriors attack, settle and walk; Commanders research "
                + "technologies and set counter-invade; Captains cash in orb prizes, handle alliances and buy manpower and energy; "
                + "Generals collect quest rewards; Co-Sovereigns rebirth and customise the nation; the Sovereign sets ranks and removes "
                + "members. The (i) on this tab lists every power. Next, open the " + Y("Stats") + " tab.",
            () => Cycle(UiStep(() => FirstChild(Members?.memberListContent)), UiStep(() => Members?.infoButton)));

        // First of five lessons bound to the Stats tab, which can follow one another without the
        // player leaving it. The arrow has five rows at 2.4 s each, so one full round takes 12 s.
        yield return PanelBound("stats_research", StatsTab,
            () => "The " + Y("Stats") + " tab shows everything about our nation, in five sections. " + Y("Research") + ": our "
                + Y("level") + ", our " + Y("experience points") + ", and our three fighting stats " + Y("Tech") + ", " + Y("Bio")
                + " and " + Y("Psi") + " - they come from our advances and decide battles. The (i) beside a stat explains where its "
                + "number comes from.",
            StatCycle(StatType.Level, StatType.ExperiencePoints, StatType.Tech, StatType.Bio, StatType.Psi));

        // The figures are plain text: 500 plus 25 per level means 750 supportable tiles at level
        // 10. The stats are listed in the order the text explains them, so the arrow follows the
        // reader; a new row should be added to both.
        yield return PanelBound("stats_land", StatsTab,
            () => Y("Land Area") + ": " + Y("Total") + " is all our tiles; " + Y("Supportable") + " is how many we can hold at full "
                + "efficiency (500 plus 25 per level); " + Y("Interior") + " tiles are surrounded by our own land; " + Y("Main Size")
                + " is our biggest connected block; " + Y("Border Length") + " counts the tiles that touch neutral or enemy land; and "
                + Y("Geographic efficiency") + " scores how compact it all is.",
            StatCycle(StatType.TotalLand, StatType.SupportableLand, StatType.InteriorLand, StatType.MainLandmassSize,
                StatType.BorderLength, StatType.GeographicEfficiency));

        // Eight rows make a round of about 19 s, so a player who reads quickly may press Next
        // before the arrow has reached Map vision. Row order again follows the text.
        yield return PanelBound("stats_offense", StatsTab,
            () => Y("Offense") + ": the " + Y("Experience multiplier") + " (more XP per win), " + Y("Manpower max") + " and "
                + Y("generation rate") + " (our attack fuel), " + Y("Manpower per attack") + ", " + Y("Critical hit chance") + ", "
                + Y("Splash damage") + " (the share of an attack that spills onto neighbouring tiles), " + Y("Max simultaneous attacks")
                + " (how many actions we can run at once) and " + Y("Map vision") + " (how far we see past our borders).",
            StatCycle(StatType.ExperienceMultiplier, StatType.ManpowerMax, StatType.ManpowerGenerationRate, StatType.ManpowerPerAttack,
                StatType.CriticalHitChance, StatType.SplashDamage, StatType.MaxSimultaneousAttacks, StatType.MapVision));

        // The arrow's list stops at CounterInvadeChance. Insurgency and Total defense are named in
        // the text but not pointed at here; the basic lessons "insurgency" and "total_defense"
        // have arrows for those two rows.
        yield return PanelBound("stats_defense", StatsTab,
            () => Y("Defense") + ": " + Y("Energy") + " generation, burn and reserves power our walls, defences and storage - if burn "
                + "beats generation the reserves drain, and structures shut down at zero. " + Y("Hit points per square") + " and the "
                + Y("restore rate") + " decide how hard our tiles are to take and how fast they heal. " + Y("Salvage value") + " and the "
                + Y("fortification") + " and " + Y("defense") + " discounts make structures cheaper, " + Y("Invisibility") + " hides our "
                + "defences, and the " + Y("Counter invade") + ", " + Y("Insurgency") + " and " + Y("Total defense") + " rows come next.",
            StatCycle(StatType.EnergyGenerationRate, StatType.EnergyBurnRate, StatType.EnergyReserves, StatType.HitPointsPerSquare,
                StatType.HitPointsRestoreRate, StatType.SalvageValue, StatType.FortificationDiscount, StatType.DefenseDiscount,
                StatType.Invisibility, StatType.CounterInvadeChance));

        // Last of the Stats lessons, so its text sends the player to the Resources tab, the
        // condition of the next lesson. The arrow covers seven rows, with one for storage
        // structures standing for the whole storage group in the text.
        yield return PanelBound("stats_misc", StatsTab,
            () => Y("Miscellaneous") + ": our alliances and what we get from them (" + Y("Max alliances") + ", the " + Y("Allied bonus")
                + ", manpower and energy from allies), the " + Y("storage structures") + " we have built and what they hold for allies, "
                + Y("Annexations") + " used against our limit, " + Y("Agriculture") + " and the XP we generate each day, and our "
                + Y("rebirth level bonus") + ". Next, open the " + Y("Resources") + " tab.",
            StatCycle(StatType.MaxAlliances, StatType.AlliedBonusPercent, StatType.StorageStructuresBuilt, StatType.Annexations,
                StatType.Agriculture, StatType.TotalXPGenerated, StatType.RebirthLevelBonus));

        // Points at the first entry of the list. The null-conditional chain and FirstChild turn a
        // missing panel, a missing list or an empty list into null, so a nation without resources
        // does not cause an exception here.
        yield return PanelBound("resources_tab", ResourcesTab,
            () => Y("Resources") + " lists the resources our nation holds, grouped by type - expand a group to see each tile's "
                + "coordinates and what it gives. The short labels: " + Y("MP") + " manpower per hour, " + Y("MP Max") + " manpower room, "
                + Y("En") + " energy per hour, " + Y("En Max") + " energy reserves, " + Y("Agri") + " agriculture, " + Y("Geo")
                + " geographic efficiency, " + Y("HP") + " tile hit points, " + Y("Land") + " supportable land, " + Y("Crit") + ", "
                + Y("Splash") + ", " + Y("Vision") + " and " + Y("XP") + ". Tech, Bio and Psi show in <color=#FF7A6B>red</color> when "
                + "offensive and <color=#6BB8FF>blue</color> when defensive. A resource only counts once we have researched the "
                + "technology that enables it.",
            () => Cycle(UiStep(() => FirstChild(Objects.FindFirst<ResourcesPanel>(includeHidden: true)?.listContent?.Node))));

        // By the rates in the text, cashing in $10 gives 1500 credits and 30 rebirth points. The
        // basic "rebirth" lesson also states 3 points per dollar, so change both together. The
        // text ends by sending the player to Settings, which the next two lessons need.
        yield return PanelBound("orbs_tab", OrbsTab,
            () => Y("Orbs") + " lists the Orbs of Power our nation has taken and the prize each has won. " + Y("Total Prizes Won")
                + " is everything we have ever earned; " + Y("Current Prizes") + " is what we can cash in now. A Captain or above cashes "
                + "in: " + Tap + " " + Y("Cash In") + " for $1, or hold it to type an amount. Every $ cashed in gives " + Y("150 credits")
                + " and " + Y("3 rebirth points") + ". Next, open the " + Y("Settings") + " tab.",
            () => Cycle(
                UiStep(() => Orbs?.currentPrizesText),
                UiStep(() => Orbs?.totalWonText),
                UiStep(() => Orbs?.cashOutButton)));

        // The burn falls by 20 points for each further tech: 60% with one, 40% with two, 20% with
        // three. The arrow has a single step and no fallback to the tab button, because the lesson
        // is visible only while the Settings tab is open.
        yield return PanelBound("incognito", SettingsTab,
            () => Y("Incognito") + ": once one of the techs " + Y("Cloaking Field") + ", " + Y("Adaptive Camouflage") + " or "
                + Y("Veil of Obscurity") + " is researched, a Co-Sovereign or above can switch it on. Our name and colour are hidden "
                + "from other nations on the map, and our tiles will not open our nation's info. The price is a " + Y("burn") + " on our "
                + "Tech, Bio, Psi, manpower, energy and red and blue stats - 60% with one of those techs, 40% with two, 20% with all "
                + "three - and it must stay on for at least 2 hours.",
            () => First(UiStep(() => SP?.incognitoToggle)));

        // Follows incognito under the same SettingsTab condition, so the player can go from one to
        // the other without reopening anything. The arrow names the button and does not require a
        // change to be made, which could cost credits.
        yield return PanelBound("customize", SettingsTab,
            () => Y("Customize Appearance") + " lets a Co-Sovereign or above choose our nation's " + Y("colour") + " from 30, and an "
                + Y("emblem") + " and its colour. One change every 24 hours is free; more changes within that time cost "
                + Y("300 credits") + ".",
            () => First(UiStep(() => SP?.customizeAppearanceButton)));

        // Has no Ready or Done: it can come up whenever no panel blocks the map, and ends by its
        // button. The arrow finds the chat input through the manager's Instance, so the step
        // yields null while there is no chat manager.
        yield return new TutorialLesson
        {
            Id = "chat_commands",
            Text = () => "Type " + Y("/help") + " in the chat for every command. A few useful ones: " + Y("/go 312 SE") + " or "
                + Y("/go 400,-400") + " jumps the camera there, " + Y("/info NationName") + " opens a nation's info, "
                + Y("/whisper Name, message") + " writes privately, " + Y("/f add Name") + " adds a friend, " + Y("/credits") + " and "
                + Y("/bankcredits") + " show our credits, " + Y("/countdown") + " shows our rebirth countdown, and " + Y("/tutorial")
                + " starts this tutorial again.",
            Pointer = () => First(UiStep(() => MultiChannelChatManager.Instance?.chatInputField)),
        };

        // Each step matches Allies once into a local and uses it for both the call and its
        // argument, which avoids a second search and a null panel in between. The lists are
        // visited as alliances, received, then sent invitations.
        yield return PanelBound("allies_tab", AlliesTab,
            () => Y("Allies") + " lists our alliances and the invitations we have received and sent. Each " + Y("Alliance")
                + " technology we research allows one more ally, up to 5. Allies share a part of their stats with each other - the "
                + Y("Allied bonus") + " - which shrinks as we add allies and when our levels are far apart. We can see through our "
                + "allies' land, and they can draw on the storage we build. A Captain or above sends, accepts, declines and breaks "
                + "alliances.",
            () => Cycle(
                UiStep(() => Allies is { } a ? a.PointerTarget(a.alliesListContent) : null),
                UiStep(() => Allies is { } a ? a.PointerTarget(a.receivedInvitationsContent) : null),
                UiStep(() => Allies is { } a ? a.PointerTarget(a.sentInvitationsContent) : null)));

        // Opening Ranks ends this lesson and makes ranks_lists ready, the same hand-over as with
        // Messages and Nation.
        yield return new TutorialLesson
        {
            Id = "ranks",
            Text = () => "The " + Y("Ranks") + " panel shows who leads the world. Open it and I'll show you what is listed.",
            Done = RanksOpen,
            Pointer = () => UiArrow(Side?.leaderboardsButton),
        };

        // Six headers are visited in turn, about 14 s for a round. They are a selection, not one
        // per list in the text: the monthly nation and player headers stand for the XP lists, and
        // the total headers for the others.
        yield return PanelBound("ranks_lists", RanksOpen,
            () => Y("Ranks") + " lists the leaders: the top " + Y("XP-earning nations and players") + " (this month, this rebirth and "
                + "all-time), the biggest " + Y("prize winners") + " (monthly and all-time), the most " + Y("squares owned")
                + ", the most " + Y("squares conquered") + ", and the most " + Y("rebirths") + ".",
            () => Cycle(
                UiStep(() => RankingsPanel.Instance?.headerMonthlyNationPoints),
                UiStep(() => RankingsPanel.Instance?.headerMonthlyPlayerPoints),
                UiStep(() => RankingsPanel.Instance?.headerTotalPrizeWinnings),
                UiStep(() => RankingsPanel.Instance?.headerTotalSquaresOwned),
                UiStep(() => RankingsPanel.Instance?.headerTotalSquaresConquered),
                UiStep(() => RankingsPanel.Instance?.headerTotalRebirths)));

        // By the text, 1000 XP earned passes 50 XP to the Patrons as a group and another 50 to the
        // Followers, not 50 to each person. The arrow prefers the patron button and falls back to
        // the Options button that leads to it.
        yield return new TutorialLesson
        {
            Id = "patron_system",
            Text = () => Y("Patrons and Followers") + ": a Patron mentors a Follower and both earn a small ongoing bonus. Of the XP and "
                + "credits we earn from combat, resource captures, quests and orb prizes, " + Y("5% of the XP and 10% of the credits")
                + " is split among our Patrons, and the same again among our Followers. Anyone can take part, with up to "
                + Y("5 Patrons and 5 Followers") + ". Offer or accept a bond in Options > " + Y("Patron System") + ", or by "
                + "right-clicking a name in the chat; a patron code makes a bond at once.",
            Ready = () => PanelsClosedOr(OptionsOpen),
            Pointer = () => First(UiStep(() => OP?.patronButton), UiStep(() => Side?.optionsButton)),
            ShowOverPanels = true,
        };

        // Ready depends on HotkeyListPanel.Available, so the shortcuts are not taught where that
        // list cannot be used. There is no Done: pressing H or opening Options does not end the
        // lesson.
        yield return new TutorialLesson
        {
            Id = "hotkeys",
            Text = () => "Press " + Y("H") + " - or use " + Y("Options > Hotkeys") + " - for the list of PC shortcuts. A few: "
                + Y("W A S D") + " move the map, the " + Y("mouse wheel") + " zooms, " + Y("Esc") + " closes every panel, " + Y("Enter")
                + " sends a chat message, " + Y("Shift + attack") + " is a splash attack, " + Y("Ctrl + click") + " builds or upgrades on "
                + "our own tile, " + Y("Shift + click") + " salvages, " + Y("Ctrl + Shift + click") + " evacuates, and clicking three "
                + "times on a tile stops our latest action.",
            Ready = () => HotkeyListPanel.Available,
            Pointer = () => UiArrow(Side?.optionsButton),
        };

        // Has no Ready, Done or Pointer: the info window depends on a nation the player picks, so
        // there is no fixed element to point at, and the button alone ends the lesson.
        yield return new TutorialLesson
        {
            Id = "nation_info",
            Text = () => Y("Nation Info") + " opens from a tile's menu or with " + Y("/info NationName") + ". It shows the nation's level, "
                + "area, Sovereign, members, allies and Geographic Efficiency - and a marker when it is a " + Y("Sentinel")
                + " (a non-player nation). The chart compares our " + Y("Psi, Tech and Bio") + " with theirs: the box marks the stat we "
                + "would attack with, our " + Y("red") + " numbers are our offensive bonuses and their " + Y("blue") + " numbers their "
                + "defensive ones. From here we can send a message, invite them to ally or to unite, or add them to our chat list.",
        };

        // Text only, ended by its button. The commands are shown as examples and are not watched,
        // so typing one has no effect on the lesson.
        yield return new TutorialLesson
        {
            Id = "friends",
            Text = () => Y("Friends") + ": " + Y("/f add Name") + " adds a player, " + Y("/f remove Name") + " removes one and "
                + Y("/f list") + " shows them, online first - up to 25. When a friend who has added us back comes online, the chat "
                + "tells us.",
        };

        // The "expand" lesson promises this explanation when it first mentions swearing fealty, so
        // removing or renaming this one means editing that text as well. The two waits follow the
        // level tier: 12 hours at level 100, 24 hours at level 101.
        yield return new TutorialLesson
        {
            Id = "fealty",
            Text = () => Y("Fealty") + ": the first time we act for a nation, we are asked to " + Y("swear fealty") + " to it. After that "
                + "we cannot act for a different nation at the same level tier until " + Y("12 hours") + " (nations of level 1-100) or "
                + Y("24 hours") + " (level 101 and up) have passed since our last action. " + Y("/fealty") + " shows where we stand.",
        };

        // Needs the Settings tab again after lessons that do not use it, and its text does not ask
        // the player to open it. The arrow marks the password field; nothing here reads the
        // password into the lesson text.
        yield return PanelBound("join_password", SettingsTab,
            () => "Other players join our nation with its name and a " + Y("join password") + ". Warriors and above can see the password "
                + "in Settings; Captains and above can change it. Share it only with people we want in our nation.",
            () => First(UiStep(() => SP?.passwordInput)));

        // Bound to the Settings tab like join_password, so the two can follow each other there. It
        // describes both kinds of move but leaves the choice to the panel behind the button, and
        // does not wait for a migration.
        yield return PanelBound("migrate", SettingsTab,
            () => Y("Migrate Nation") + " moves us to a new place on the map. A " + Y("General") + " or above can move a small colony "
                + "tile; a " + Y("Co-Sovereign") + " or above can move the whole nation. The shortest move is free once in a while, and "
                + "longer moves cost credits. Choose in the panel that opens.",
            () => First(UiStep(() => SP?.migrateNationButton)));
    }

    /// <summary>A lesson shown only while its panel or tab is open, and put away unseen when it closes.</summary>
    static TutorialLesson PanelBound(string id, Func<bool> open, Func<string> text, Func<TutorialTarget> pointer) => new()
    {
        Id = id,
        Text = text,
        Ready = open,
        StillValid = open,
        Pointer = pointer,
        ShowOverPanels = true,
    };

    /// <summary>An arrow that moves through the rows of the given stats, 2.4 s on each.</summary>
    static Func<TutorialTarget> StatCycle(params StatType[] stats)
    {
        // The steps are built once per lesson and kept by the returned delegate; only the row
        // lookup is left for later. Array order is preserved, so the arguments decide the order
        // the arrow takes.
        var steps = Array.ConvertAll(stats, StatStep);
        // Cycle is called again on every query, because the row to point at changes with time.
        // Storing its result instead would freeze the arrow on one row.
        return () => Cycle(steps);
    }

    /// <summary>
    /// Searches on each access and includes hidden nodes, so the panel can be found before it has
    /// been opened. Nothing is cached, which avoids a stale reference after the panel is rebuilt
    /// but makes repeated use in one expression cost repeated searches.
    /// </summary>
    static MembersPanel? Members => Objects.FindFirst<MembersPanel>(includeHidden: true);

    /// <summary>
    /// Null when no such panel exists, hence the null-conditional access in the steps of orbs_tab,
    /// each of which performs its own search.
    /// </summary>
    static OrbsPanel? Orbs => Objects.FindFirst<OrbsPanel>(includeHidden: true);

    /// <summary>
    /// Match the result into a local when it is needed twice, as allies_tab does, so that both uses
    /// refer to the same panel.
    /// </summary>
    static AlliesPanel? Allies => Objects.FindFirst<AlliesPanel>(includeHidden: true);

    /// <summary>
    /// Gives null for a null list and for one without children, so GetChild(0) is not called on an
    /// empty list. With three rows it returns the row at index 0, whichever the panel has placed
    /// there.
    /// </summary>
    static Node? FirstChild(Node? list) => list is { ChildCount: > 0 } ? list.GetChild(0) : null;
}
