/*
 * Assembles a fixed set of titled help sections into one rich-text string and shows it in a single
 * label. Show activates the node, writes the string from BuildContent into the label, then sizes
 * the label and its parent to the text's measured height. Hide only deactivates the node, and
 * Toggle picks between the two from the node's active flag, so no separate open state is kept.
 * Awake connects the close button to Hide. The text is constant and BuildContent is static, so the
 * wording depends on no player or nation state.
 */
using System.Text;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Advances;

/// <summary>The help box of the Advances panel: tech types, lines, the tree, goals, the tabs, the buy list and random events.</summary>
public sealed class TechTreeInfoPanel : Behaviour
{
    /// <summary>
    /// BuildContent uses Gold for the headings. The bullets in Sections spell out the same hex
    /// values as Red, Orange and Yellow inside their markup, so changing one of those constants
    /// does not recolour the help text; the strings must be edited along with it.
    /// </summary>
    public const string Gold = "#FFD700", Red = "#FF0000", Orange = "#FF8C00", Yellow = "#FFD940";

    /// <summary>
    /// May be unset: Show then still opens the box but leaves the text and sizes as they are.
    /// </summary>
    public TextLabel? contentText;
    public Button? closeButton;

    /// <summary>
    /// Array order is display order, both for the sections and for the bullets within each. The
    /// strings are hand-written descriptions, not derived from the game's rules, so a change to
    /// goals, tabs, sorting or events has to be repeated here. Each bullet closes the tags it
    /// opens; keep that up, because everything is joined into one label's text.
    /// </summary>
    static readonly (string Title, string[] Bullets)[] Sections =
    [
        ("Tech Types",
        [
            "<b>Permanent</b> — researched with research points, unlocked by your nation's level. Lasts until you rebirth.",
            "<b>Purchasable Temporary</b> — bought with credits from the Purchasable panel. Tagged <color=#FF0000>Temporary</color>. Runs for a set time, then expires and can be repurchased.",
            "<b>Purchasable Permanent</b> — bought with credits, tagged <color=#FF0000>Permanent</color>. Same as Permanent — lasts until you rebirth, not forever.",
            "<b>Passive (Rebirth)</b> — tagged <color=#FF0000>Passive</color>. Unlocks automatically once you reach the right rebirth level — no research or purchase needed.",
            "Rebirth-locked Temporary/Permanent techs work the same as their regular purchasable counterparts, but only become available once your rebirth level is high enough.",
        ]),
        ("Tech Lines",
        [
            "You start out researching <b>Primitive</b> technologies. As you level up, you branch into one of three advanced trees: <b>Technology</b>, <b>Biological</b>, and <b>Psionic</b>.",
        ]),
        ("Tech Tree View",
        [
            "The visual tree shows your Rebirth technology list, as well as purchasable techs you haven't unlocked yet.",
        ]),
        ("Setting a Goal",
        [
            "Triple-click any unresearched tech on the tree to set it as your goal - or, in the Researchable list, click a tech to open it and press <b>Set Goal</b>. Your nation will then automatically research toward it as it levels up.",
            "<color=#FF0000>Red glow</color> — this is your current goal.",
            "<color=#FF8C00>Orange glow</color> — this tech is on the path to your goal and currently available to research.",
            "<color=#FFD940>Yellow box</color> — whichever tech you're currently viewing in the details panel. Different from the goal glow, and both can show at once.",
            "Triple-click your current goal again on the tree (or press <b>Clear Goal</b> in its opened row in the list) to clear it.",
            "<b>How it spends your points</b> — every advance point you gain, from a level-up, a quest, a first capture, a discovery, combat or any other source, is spent for you on the goal's path (the game checks every few seconds). A Game message lists what was researched. Points you were already holding when you set the goal stay yours to spend.",
            "It works through every tech you're missing on the way, prerequisites included, and takes one that is open right now. When several are open it takes the first in alphabetical order, so the order along the path isn't your choice.",
            "A point stays unspent only when every open tech on the path needs a higher nation level than yours; it is spent the moment you reach that level. With no goal set, points wait for you to spend them yourself.",
        ]),
        ("Advances Panel",
        [
            "Four tabs run along the top: <b>Tree View</b>, <b>Researchable</b>, <b>Researched</b> and <b>Buy List</b>. Each shows one view at a time, the full width of the panel.",
            "<b>Researchable</b> — every Permanent tech you haven't researched yet. Ones you can research right now are listed first; locked ones (level too low, or missing prerequisites) are greyed out below them.",
            "<b>Researched</b> — everything you've already unlocked, whether by research, a permanent purchase, or rebirth.",
        ]),
        ("Buy List",
        [
            "<b>Available</b> and <b>Active</b> — the two buttons at the top left switch between the two lists, one at a time. The number in brackets says how many techs are in each.",
            "<b>Available</b> — every tech you can currently buy with credits. <b>Active</b> — temporary techs currently running, whether you bought them or found them through a random event (see below).",
            "Every row shows the tech's name, coloured badges for what it gives (the same colours as on its card below the list), how long it lasts — <b>Permanent</b> for the ones that last until you rebirth — or, on the Active list, a countdown to when it expires, then its price in credits and its star.",
            "<b>Search</b> — type part of a name and only the techs with it in their name stay in the list.",
            "<b>Sort button</b> — cycles the list between Alphabetical, Stats and Duration ordering. Starred techs always come first.",
            "Star icon — favorites a temporary tech, pinning it to the top of the list (only shown on temporary techs; Co-Sovereigns and above can change it for the nation).",
            "Each tech tree — Primitive, Technology, Biological, Psionic — has its own separate purchasable list.",
            "There's also a purchasable list on the far left that unlocks purely from level requirements, independent of any tech tree.",
            "All nations start out by unlocking Culture and build up from there.",
        ]),
        ("Random Events",
        [
            "Now and then, settling a free tile or conquering one brings a surprise. Everyone from your nation who is online sees a pop-up with what happened.",
            "<b>Discovered technology</b> — a free temporary tech from any tree, rebirth ones included. It joins your Active list and the icons beside the menu with its own countdown. You can't buy these — you only get them this way. <b>Hidden Weapon Cache</b> and <b>Summoning Circle</b> are boosts found only through events.",
            "<b>Curse</b> — the pop-up says <color=#FF0000>You have been cursed!</color> A curse is a temporary tech with a <i>negative</i> bonus (slower manpower regeneration, a smaller energy tank, weaker defences and so on). It shows in your Active list and beside the menu like any other temporary tech, with its own picture and countdown, and wears off by itself when the timer ends — some last minutes, some a whole day. There is no way to buy it off, so you wait it out.",
            "<b>Bargain</b> — a few curses come with a catch: they give you something and take something away (for example more Tech, but a smaller manpower tank). They announce themselves as curses too.",
            "<b>Found it again?</b> — if you find a tech that is already running, you get a <b>second copy</b> with its own icon and its own timer. While both run their bonuses add up — curses too. Each copy ends on its own.",
            "<b>Explorer's charts</b> — an explorer gives you charts to a far away Town, City or Metropolis you hadn't explored. The area around it is revealed on your map (your nation only) and the pop-up names the place and where it is.",
            "<b>Population increase</b> — when your manpower tank is not full, your settlements may have a higher than normal population increase, adding manpower to the tank to replace what fighting cost you. It fills the tank; it never raises your maximum.",
            "Finding a technology or charts also pays a little XP.",
        ]),
    ];

    protected override void Awake()
    {
        // Without a live button the listener is skipped, and the box can still be closed through
        // Hide or Toggle.
        closeButton.Alive()?.OnClick.AddListener(Hide);
        // The second argument is a plain string, so the compiler won't notice if it falls out of
        // step with what it refers to.
        MatchPanelSize.Attach(Node, "Advances Panel");
    }

    /// <summary>
    /// Rebuilds and measures the text on every call, so calling it while the box is already open
    /// repeats the work but gives the same content.
    /// </summary>
    public void Show()
    {
        Node.SetActive(true);
        // Checked after the activation above, so a missing label stops only the filling and
        // sizing, not the opening.
        if (contentText.Alive() is not { } text)
            return;
        text.Text = BuildContent();
        // Without a parent rectangle the text is still set, but nothing is resized.
        if (text.RectTransform.ParentRect is { } content)
        {
            // Must run after the text is set and before the height is read: wrapping depends on
            // the label's width, and the rebuild brings the layout up to date before the
            // measurement.
            LayoutRebuilder.RebuildNow(content);
            var height = text.PreferredHeight;
            // Only the height changes; the width is carried over. Label and parent get the same
            // value, so a preferred height of 1800 gives both a SizeDelta.Y of 1800, with no
            // padding added.
            text.RectTransform.SizeDelta = new(text.RectTransform.SizeDelta.X, height);
            content.SizeDelta = new(content.SizeDelta.X, height);
        }
    }

    /// <summary>
    /// The label keeps its text and size while hidden; the next Show overwrites them.
    /// </summary>
    public void Hide() => Node.SetActive(false);

    public void Toggle()
    {
        // Opening goes through Show rather than a bare activation, so the text and heights are
        // refreshed each time.
        if (Node.ActiveSelf)
            Hide();
        else
            Show();
    }

    /// <summary>
    /// Needs no instance or scene, so the text can be produced without opening the box.
    /// </summary>
    public static string BuildContent()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Sections.Length; i++)
        {
            // The previous bullet already ended its own line, so this adds one empty line between
            // sections. Tech Types gives a heading and five bullet lines, then a blank line, then
            // the Tech Lines heading. The first section is skipped so that the text doesn't start
            // with a gap.
            if (i > 0)
                text.AppendLine();
            text.AppendLine("<align=center><size=115%><b><color=" + Gold + ">" + Sections[i].Title + "</color></b></size></align>");
            foreach (var bullet in Sections[i].Bullets)
                text.AppendLine("  \u2022 " + bullet);
        }
        // The last bullet leaves a line break behind; trimming it keeps a trailing empty line out
        // of the height that Show measures.
        return text.ToString().TrimEnd();
    }
}
