/*
 * Checks the wording shown around a crest by calling the text builders with made-up crests and
 * searching the result. The expected strings include the rich-text tags, so a changed colour or
 * punctuation mark fails a test just as a changed number does. The news test alone goes through
 * the banner's static queue, and needs frames to run before it looks at what is showing.
 */
using Velmora.Client.Net;
using Velmora.Client.Profiles;

namespace Velmora.Client.Tests.Profiles;

/// <summary>The crest tooltip's text, the banner's reward lines and the help text of the profile.</summary>
public sealed class CrestTests : ClientTest
{
    /// <summary>
    /// Starts from a named epic crest that is not earned and has no rewards. A test sets just the
    /// fields it is about, so what it finds in the text comes from those.
    /// </summary>
    static AccoladeInfo Crest(Action<AccoladeInfo>? set = null)
    {
        var c = new AccoladeInfo { key = "k", name = "Warden", desc = "Hold a tower.", tier = "epic", shield = 11 };
        set?.Invoke(c);
        return c;
    }

    [Fact]
    public void A_secret_crest_not_yet_earned_hides_its_reward_but_shows_its_progress_and_rarity()
    {
        var text = AccoladeTooltip.BuildText(Crest(c => { c.secret = true; c.reward = 500; c.progress = 3; c.target = 10; c.unit = "towers"; c.rarityPct = 2.5f; }), false);
        Assert.Contains("<color=#9A9488>Reward: ???</color>", text);
        // The amount is searched for in the whole text, since a secret reward printed on some
        // other line would give it away too.
        Assert.DoesNotContain("500", text);
        Assert.Contains("Progress: 3 / 10 towers", text);
        Assert.Contains("Held by 2.5% of players", text);
        Assert.Contains("<color=#BF80FF>Epic</color>", text);
    }

    [Fact]
    public void A_crest_without_rewards_is_just_the_honour_and_an_odd_tier_is_named_in_grey_with_no_name()
    {
        // Times are milliseconds since the Unix epoch; this one is 22:13 UTC on November 14, 2023,
        // and the expected text shows the UTC day.
        var text = AccoladeTooltip.BuildText(Crest(c => { c.tier = "bronze"; c.earned = true; c.unlockedAt = 1_700_000_000_000; }), false);
        Assert.Contains("No credit reward - just the honour", text);
        // A tier the tooltip does not know leaves the name between the tags empty and takes the
        // grey, so an odd value neither throws nor shows as raw text.
        Assert.Contains("<size=80%><color=#CCCCCC></color></size>", text);
        Assert.Contains("Earned Nov 14, 2023", text);
    }

    [Fact]
    public void Given_gifts_name_the_nation_and_the_day_and_waiting_ones_say_why()
    {
        var text = AccoladeTooltip.BuildText(Crest(c =>
        {
            c.earned = true;
            c.rebirth = 150;
            c.rebirthState = "collected";
            // The name carries tags on purpose: they must come out escaped, or a nation's name
            // could restyle the rest of the tooltip.
            c.rebirthNation = "<b>North</b>";
            c.rebirthAt = 1_700_000_000_000;
            c.xp = 12000;
            // A gift in this state is printed as waiting, with xpNote after it as the reason.
            c.xpState = "unavailable";
            c.xpNote = "Join a nation.";
        }), false);
        Assert.Contains("Rebirth: +150 - collected: given to &lt;b&gt;North&lt;/b&gt; on Nov 14, 2023", text);
        Assert.Contains("XP: +12,000 - waiting. Join a nation.", text);
    }

    [Fact]
    public void An_anniversary_crest_with_nothing_yet_names_its_first_payout_and_the_pc_gestures()
    {
        // Only the yearly amounts are set and nothing is ready to give, so the text promises the
        // first payout for the date in annNextAt.
        var text = AccoladeTooltip.BuildText(Crest(c => { c.earned = true; c.annCredits = 2000; c.annRebirth = 100; c.annXp = 25000; c.annNextAt = 1_700_000_000_000; }), false);
        Assert.Contains("Every anniversary: 2,000 credits</color> <color=#7FD0FF>+ 100 Rebirth</color> <color=#A8E06A>+ 25,000 XP</color>", text);
        Assert.Contains("Nothing to collect yet. The first payout arrives on Nov 14, 2023; then double-click gives the Rebirth and right-click the XP.", text);
        // Yearly gifts count as a reward, so the line for crests without one must not appear
        // although the credit reward is zero.
        Assert.DoesNotContain("just the honour", text);
    }

    [Fact]
    public void The_banner_lists_credits_then_rebirth_then_xp_with_the_gestures_of_the_device()
    {
        // An amount of zero gets no line, so three zeros give an empty list and not lines reading
        // +0.
        Assert.Empty(AccoladeBanner.RewardLines(0, 0, 0, phone: false));
        Assert.Equal(["1,500 Rebirth to give (double-click the crest)", "25,000 XP to give (right-click the crest)"],
            AccoladeBanner.RewardLines(0, 1500, 25000, phone: false));
        // Credits are worded as already paid, XP as still to be given by the player. On a phone
        // the gesture is a tap and a button, as there is no right-click.
        Assert.Equal(["+200 credits paid into your bank", "10 XP to give (tap the crest, then press XP)"],
            AccoladeBanner.RewardLines(200, 0, 10, phone: true));
    }

    [Fact]
    public void News_of_a_crest_without_a_name_is_shown_with_an_empty_name()
    {
        // A crest's name may be absent; absent counts as empty, and the news is still shown.
        AccoladeBanner.Enqueue(null, "d", "epic", 1, 200, 0, 0);
        // The news is only queued by the call above; the frames give the banner time to take it
        // up.
        Frames(2);
        Assert.NotNull(AccoladeBanner.Showing);
        Assert.True(string.IsNullOrEmpty(AccoladeBanner.Showing!.Value.name));
    }

    [Fact]
    public void The_profile_help_tells_the_owner_of_gifts_and_the_bank_and_a_visitor_of_the_star_and_mute()
    {
        // Both texts are built so that a line meant for one reader can be checked as missing from
        // the other: the owner's leaves out the star, the visitor's says the bank is never shown.
        var own = ProfileInfoPopup.Body(viewingSelf: true);
        var other = ProfileInfoPopup.Body(viewingSelf: false);
        Assert.Contains("Your <b>bank</b> balance", own);
        Assert.DoesNotContain("<b>Star</b>", own);
        Assert.Contains("<b>Star</b>", other);
        Assert.Contains("never their bank", other);
        Assert.StartsWith("<color=#FFD700><b>The panel</b></color>", own);
        Assert.Contains("<b>Class of (year)</b>", other);
    }
}
