/*
 * Draws one quest row from a table entry and a progress record, and handles the click that
 * collects a stage. Init and SetStatus store the values and lead to UpdateDisplay, which works out
 * the stages reached and then refreshes texts, bar, rewards, button and medals. Progress
 * determines completed, while the record or a click sets collected; a stage can be claimed while
 * collected is behind completed. Widgets are optional, and each is checked with Alive before it is
 * drawn.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

/// <summary>
/// One row of the Quests panel: the quest's name, its description with the current target filled in, the progress
/// bar, the next stage's rewards, four medals and the Collect button. It keeps its own copy of the record.
/// </summary>
public sealed partial class QuestEntry : Behaviour
{
    const int CollectTrimPx = 0;
    const int CollectWingPx = 84;
    const float CollectWidthScale = 1.5f;
    /// <summary>
    /// Two ends of 84 pixels take 168, so a picture of this width still has 8 pixels left in the
    /// middle to stretch.
    /// </summary>
    const float MinCollectPictureWidth = 176;
    const float LineShift = 18;
    const float DefaultRowHeight = 113;
    const int CaptainRank = 3;

    public TextLabel? nameText;
    public TextLabel? descText;
    public TextLabel? barText;
    public Button? collectButton;
    public TextLabel? rewardsText;
    public TextLabel? creditsNumberText;
    public Node? creditsLine;
    public Node? rewardsContainer;
    public Image? barFill;
    public Node? barObject;
    public Node? rewardsObject;
    public Node? completeObject;
    public Node? collectObject;
    public Image? medal1;
    public Image? medal2;
    public Image? medal3;
    public Image? medal4;
    public int questID;
    public QuestData? questData;
    public int curAmount;
    /// <summary>
    /// Worked out from curAmount on each redraw, so a value set from outside lasts only until the
    /// next UpdateDisplay.
    /// </summary>
    public int completed;
    public int collected;
    public QuestAchievementSystem? achievementSystem;
    bool _collectSized;
    /// <summary>
    /// Shared by all rows and keyed by the source picture. A null result is stored too, so a
    /// picture that is too narrow is not examined again.
    /// </summary>
    static readonly Dictionary<Sprite, Sprite?> _collectTrimmed = [];
    /// <summary>
    /// Captured at the first reflow and then kept, so each shift is measured from the starting
    /// layout. Without them, repeated redraws of a three-line description would add another 36 each
    /// time.
    /// </summary>
    float? _rewardsBaseY, _barBaseY, _baseEntryHeight;

    /// <summary>A plural form: {[one|many]}.</summary>
    static readonly Regex PluralRegex = new(@"\{\[([^\|]+)\|([^\]]+)\]\}", RegexOptions.CultureInvariant);

    protected override void Start()
    {
        achievementSystem ??= Objects.FindFirst<QuestAchievementSystem>(includeHidden: true);
    }

    /// <summary>Takes the quest and the record's values (the stages reached are worked out by the row) and draws.</summary>
    public void Init(int id, QuestData quest, int progress, int stagesReached, int stagesCollected)
    {
        questID = id;
        questData = quest;
        curAmount = progress;
        collected = stagesCollected;
        // With an empty list the values are still stored, but nothing is drawn.
        if (quest.criteria_amount is { Length: > 0 } && quest.reward_credits is { Length: > 0 } && quest.reward_xp is { Length: > 0 })
            UpdateDisplay();
    }

    public void SetStatus(int progress, int stagesReached, int stagesCollected)
    {
        curAmount = progress;
        collected = stagesCollected;
        UpdateDisplay();
    }

    public int GetID() => questID;

    /// <summary>
    /// Stages count from 1 here. With collected 1 and completed 2, stage 1 is "Collected", stage 2
    /// "ReadyToClaim" and stage 3 "Empty".
    /// </summary>
    public string GetMedalState(int stage) => collected >= stage ? "Collected" : completed >= stage ? "ReadyToClaim" : "Empty";

    bool IsPlatinumOnly => questData is { } q && q.IsPlatinumOnly;

    public void UpdateDisplay()
    {
        if (questData is not { } quest)
            return;
        // Must come before CurrentTarget, ShowCollect and UpdateMedalDisplay, which all read
        // completed.
        completed = StagesReached(quest);
        var target = CurrentTarget(quest);

        if (nameText.Alive() is { } name)
            name.Text = string.IsNullOrEmpty(quest.name) ? "Unknown Quest" : quest.name;
        var description = string.IsNullOrEmpty(quest.description) ? "No description" : quest.description;
        // A description with the currency placeholder marks amounts as hundredths, so the bar
        // shows 250 of 1000 as "$2.50 / $10.00".
        var money = description.Contains("{[criteria_currency]}", StringComparison.Ordinal);
        if (descText.Alive() is { } desc)
        {
            desc.Text = FillDescription(description, target);
            Reflow(desc);
        }

        completeObject.Alive()?.SetActive(collected >= 4);
        barObject.Alive()?.SetActive(collected < 4);
        rewardsObject.Alive()?.SetActive(collected < 4);
        if (barText.Alive() is { } bar)
            bar.Text = money
                ? string.Format(CultureInfo.InvariantCulture, "${0:F2} / ${1:F2}", Math.Min(curAmount, target) / 100f, target / 100f)
                : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Math.Min(curAmount, target), target);
        // A target below 1 gives an empty bar and avoids dividing by zero.
        if (barFill.Alive() is { } fill)
            fill.FillAmount = target < 1 ? 0 : Math.Clamp((float)curAmount / target, 0, 1);
        ShowRewards(quest);
        ShowCollect();
        UpdateMedalDisplay();
    }

    /// <summary>The stages the row's progress reaches; slots the table leaves at 0 count as reached.</summary>
    int StagesReached(QuestData quest)
    {
        var targets = quest.criteria_amount;
        if (targets is not { Length: > 0 })
            return 0;
        // The three lower targets are 0 here, so the loop below would report three stages reached
        // at no progress; this case knows only 0 or 4.
        if (IsPlatinumOnly)
            return curAmount >= targets[3] ? 4 : 0;
        var reached = 0;
        // Stops at the first target not met: with 100, 500, 1000, 2000 and a progress of 600 the
        // result is 2.
        while (reached < targets.Length && curAmount >= targets[reached])
            reached++;
        return reached;
    }

    int CurrentTarget(QuestData quest)
    {
        if (quest.criteria_amount is not { Length: > 0 } targets)
        {
            Log.Error("Cannot get target amount - invalid questData!");
            return 0;
        }
        if (IsPlatinumOnly)
            return targets[3];
        // The number of stages reached is also the index of the next target: 2 reached picks the
        // third. Once all are reached, the last target stays.
        return targets[Math.Clamp(Math.Min(completed, 3), 0, targets.Length - 1)];
    }

    /// <summary>Fills the amount, the money and the plural forms of a description for a target.</summary>
    public static string FillDescription(string description, int target)
    {
        var text = description
            .Replace("{[criteria_amount]}", target.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{[criteria_currency]}", string.Format(CultureInfo.InvariantCulture, "${0:F2}", target / 100f), StringComparison.Ordinal);
        // Runs after the placeholders are filled, because the pattern's first group could
        // otherwise start at an earlier "{[" and swallow the text up to the bar. For target 1,
        // "{[wall|walls]}" becomes "wall".
        return PluralRegex.Replace(text, m => target == 1 ? m.Groups[1].Value : m.Groups[2].Value);
    }

    void ShowRewards(QuestData quest)
    {
        var show = collected < 4;
        // Follows collected, not completed, so the row shows the reward claimed next: with 1
        // collected and 3 reached, that is index 1.
        var stage = IsPlatinumOnly ? 3 : Math.Clamp(collected, 0, Math.Min(3, quest.reward_xp.Length - 1));
        if (rewardsText.Alive() is { } xp)
        {
            xp.Node.SetActive(show);
            if (show)
                xp.Text = string.Format(CultureInfo.InvariantCulture, "Rewards:\n{0} <color=#FFFFFF>XP</color>", quest.reward_xp[stage]);
        }
        if (creditsNumberText.Alive() is { } credits)
        {
            credits.Node.SetActive(show);
            if (show)
                credits.Text = quest.reward_credits[Math.Min(stage, quest.reward_credits.Length - 1)].ToString(CultureInfo.InvariantCulture);
        }
        creditsLine.Alive()?.SetActive(show);
    }

    void ShowCollect()
    {
        var ready = collected < completed;
        if (collectButton.Alive() is { } button)
        {
            StyleCollectButton(button);
            button.Node.SetActive(ready);
            // A claimable stage shows the button at any rank, but it can be pressed only when the
            // rank number is above 3.
            button.Interactable = ready && SessionData.NationRank > CaptainRank;
            // Each redraw adds the listener again, so the old ones go first; otherwise one click
            // would collect several times.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(OnCollectClicked);
        }
        collectObject.Alive()?.SetActive(ready);
    }

    public void UpdateMedalDisplay()
    {
        // Looked up here as well as in Start, since Init may draw the row before Start has run.
        achievementSystem ??= Objects.FindFirst<QuestAchievementSystem>(includeHidden: true);
        if (achievementSystem.Alive() is not { } medals)
            return;
        var earned = new Color(1, 1, 1, 1);
        var unearned = new Color(1, 1, 1, 0.5f);
        var lower = new[] { medal1, medal2, medal3 };
        for (var k = 1; k <= 3; k++)
        {
            if (lower[k - 1].Alive() is not { } medal)
                continue;
            if (IsPlatinumOnly)
            {
                medal.Node.SetActive(false);
                continue;
            }
            medal.Node.SetActive(true);
            // k counts from 1 while GetMedalByStage counts from 0, hence k - 1 below.
            var won = collected >= k || completed >= k;
            medal.Sprite = won ? medals.GetMedalByStage(k - 1) : medals.emptyMedal;
            medal.Color = won ? earned : unearned;
        }
        if (medal4.Alive() is { } platinum)
        {
            platinum.Node.SetActive(true);
            var won = collected >= 4 || completed >= 4;
            platinum.Sprite = won ? medals.platinumMedal : medals.emptyMedal;
            platinum.Color = won ? earned : unearned;
        }
    }

    /// <summary>Asks the store to collect, and shows the stage as collected without waiting for the world.</summary>
    public void OnCollectClicked()
    {
        GameData.instance?.CollectQuestReward(questID);
        // A platinum-only quest jumps to 4 to match StagesReached; a step to 1 would leave the
        // button showing.
        collected = IsPlatinumOnly ? 4 : collected + 1;
        UpdateDisplay();
    }
}
