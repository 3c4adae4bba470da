using System.Collections;
using System.Text.RegularExpressions;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.NationOptions;

// The migration pop-up's size and text. On a phone it takes the shared dialog's standard box, and on an upright one
// its texts and boxes grow so they stay readable, refitted over a few frames once the phone layout has settled. On a
// PC it keeps its own design untouched: matched to the dialog's wide, low box its text would shrink below reading size.
public partial class SettingsPanel
{
    const float TallPhoneTextScale = 1.4f, QuestionShrink = 1f, OtherShrink = 0.8f, PcQuestionGrowth = 1.12f;
    const float QuestionDesignFallback = 13, LabelSizeFallback = 21, SmallestSize = 8, SmallestReadable = 9;
    const float QuestionFitGrowth = 2f, ButtonFitGrowth = 1.6f, TierFitGrowth = 1.5f;
    const float ButtonLabelPadding = 16, NarrowestLabelRoom = 20, ButtonLabelWidthShare = 0.72f, SpareHeight = 2, SmallestBox = 4;
    const string QuestionName = "MigrateText", QuestionLongestTail = "\nMigration on cooldown: 00:00:00";
    const string Tier1LongestTail = "\n1000¢\n00:00:00";

    /// <summary>How a box grows on an upright phone: size factors and a lift; a side-by-side box moves out to keep its gap.</summary>
    readonly record struct TallBox(float WidthFactor, float HeightFactor, float Lift, bool KeepGap);

    static readonly TallBox QuestionBox = new(1.15f, 1.5f, 21, false);
    static readonly TallBox ButtonBox = new(1.15f, 1.4f, 4, true);

    static readonly Regex Tags = new("<[^>]+>", RegexOptions.Compiled);

    readonly Dictionary<TextLabel, float> _migrateFontDesign = [];
    readonly Dictionary<RectTransform, (Vector2 Position, Vector2 Size)> _migrateBoxDesign = [];
    Routine? _migrateFitRoutine;

    static bool TallPhone => Screen.IsPhone && Screen.Height > Screen.Width;

    /// <summary>Sizes the pop-up for the screen as it opens: on a phone against the shared dialog's standard box.</summary>
    void SizeMigratePopUp(Node popUp, ConfirmationDialog dialog)
    {
        if (!Screen.IsPhone)
            return;
        var match = popUp.Get<MatchPanelSize>() ?? popUp.Add<MatchPanelSize>();
        match.sizeMultiplier = 1;
        match.capWidthToPanel = null;
        PrepareMigratePanelForScreen(match);
        match.SetTarget(dialog.StandardRect());
    }

    void PrepareMigratePanelForScreen(MatchPanelSize? match)
    {
        if (migrateOptionsPanel.Alive() is not { } popUp)
            return;
        var tall = TallPhone;
        var scale = tall ? TallPhoneTextScale : 1f;
        MobileUILayout.ForgetLegacyText(popUp);
        match?.Redesign();

        foreach (var text in popUp.GetAllInChildren<TextLabel>(includeHidden: true))
        {
            var design = DesignFontSize(text);
            var question = text.Node.Name == QuestionName;
            text.FontSize = MathF.Round(design * scale, MidpointRounding.ToEven);
            text.BestFit = tall;
            if (tall)
            {
                text.MaxSize = text.FontSize;
                text.MinSize = AtLeastReadable(MathF.Round(design * (question ? QuestionShrink : OtherShrink), MidpointRounding.ToEven));
            }
            else if (question)
            {
                text.BestFit = true;
                text.MaxSize = MathF.Round(design * PcQuestionGrowth, MidpointRounding.ToEven);
                text.MinSize = design;
            }
        }

        if (QuestionText(popUp) is { } questionText)
            PlaceBox(questionText.RectTransform, tall, QuestionBox);
        foreach (var button in (Button?[])[migrateColonyButton, migrateEntireButton])
        {
            if (button.Alive() is not { } b)
                continue;
            PlaceBox(b.Node.Rect(), tall, ButtonBox);
            FitLabelToButton(b);
        }
    }

    static TextLabel? QuestionText(Node popUp) =>
        popUp.GetAllInChildren<TextLabel>(includeHidden: true).FirstOrDefault(t => t.Node.Name == QuestionName);

    /// <summary>
    /// On an upright phone a box grows by its factors and lifts; elsewhere its design returns. The two buttons, side
    /// by side and wider than a dialog's, move outwards by half their growth so they never meet.
    /// </summary>
    void PlaceBox(RectTransform rect, bool tall, TallBox grow)
    {
        if (!_migrateBoxDesign.TryGetValue(rect, out var design))
            _migrateBoxDesign[rect] = design = (rect.AnchoredPosition, rect.SizeDelta);
        if (!tall)
        {
            rect.SizeDelta = design.Size;
            rect.AnchoredPosition = design.Position;
            return;
        }
        rect.SizeDelta = new(design.Size.X * grow.WidthFactor, design.Size.Y * grow.HeightFactor);
        var x = grow.KeepGap ? design.Position.X + MathF.Sign(design.Position.X) * design.Size.X * (grow.WidthFactor - 1) / 2 : design.Position.X;
        rect.AnchoredPosition = new(x, design.Position.Y + grow.Lift);
    }

    /// <summary>The tier row moved these boxes after their design was taken: their design moves with them.</summary>
    void ShiftMigrateDesign(RectTransform rect, float dy)
    {
        if (_migrateBoxDesign.TryGetValue(rect, out var design))
            _migrateBoxDesign[rect] = (design.Position + new Vector2(0, dy), design.Size);
    }

    float DesignFontSize(TextLabel text)
    {
        if (!_migrateFontDesign.TryGetValue(text, out var design))
            _migrateFontDesign[text] = design = text.FontSize;
        return design;
    }

    static float AtLeastReadable(float size) => size < SmallestReadable ? SmallestSize : size;

    /// <summary>Shrinks a button's label, on one line, until it fits the button less its padding.</summary>
    static void FitLabelToButton(Button button)
    {
        if (button.Node.GetAllInChildren<TextLabel>(includeHidden: true).FirstOrDefault() is not { } label)
            return;
        label.BestFit = false;
        label.Overflow = TextOverflowMode.Overflow;
        var room = button.Node.Rect().Rect.Width - ButtonLabelPadding;
        if (room < NarrowestLabelRoom || string.IsNullOrEmpty(label.Text))
            return;
        var width = MathF.Max(0.01f, label.PreferredWidth);
        if (width > room)
            label.FontSize = AtLeastReadable(MathF.Floor(room * label.FontSize / width));
    }

    /// <summary>Refits the texts over a few frames on a phone, hidden until the phone layout has had its say.</summary>
    void FitMigrateTextsSoon()
    {
        _migrateFitRoutine?.Stop();
        _migrateFitRoutine = StartRoutine(FitSteps());
    }

    IEnumerator FitSteps()
    {
        if (migrateOptionsPanel.Alive() is not { } popUp)
            yield break;
        var fade = popUp.Get<CanvasGroup>() ?? popUp.Add<CanvasGroup>();
        try
        {
            fade.Alpha = 0;
            yield return null;
            yield return null;
            MobileUILayout.RefreshNow();
            yield return null;
            FitMigrateTexts();
            yield return null;
            yield return null;
            yield return null;
            FitMigrateTexts();
            fade.Alpha = 1;
            yield return Wait.RealSeconds(0.5f);
            FitMigrateTexts();
        }
        finally
        {
            // A stopped fit never leaves the pop-up invisible.
            if (fade.Alive() is { } group)
                group.Alpha = 1;
            _migrateFitRoutine = null;
        }
    }

    /// <summary>One pass: the largest sizes at which the question, the buttons and the tiers fit their boxes.</summary>
    void FitMigrateTexts()
    {
        if (migrateOptionsPanel.Alive() is not { ActiveInHierarchy: true } popUp)
            return;
        MobileUILayout.ForgetLegacyText(popUp);

        if (QuestionText(popUp) is { } question)
        {
            var asked = popUp.Get<MigratePanel>() is { migrateQuestion: { Length: > 0 } own } ? own : question.Text;
            var design = _migrateFontDesign.TryGetValue(question, out var d) ? d : QuestionDesignFallback;
            question.BestFit = false;
            question.FontSize = LargestFit(question, asked + QuestionLongestTail, AtLeastReadable(design),
                MathF.Round(design * QuestionFitGrowth, MidpointRounding.ToEven), wrap: true, widthShare: 1);
        }

        foreach (var button in (Button?[])[migrateEntireButton, migrateColonyButton])
        {
            if (button.Alive()?.Node.GetAllInChildren<TextLabel>(includeHidden: true).FirstOrDefault() is not { } label || string.IsNullOrEmpty(label.Text))
                continue;
            label.BestFit = false;
            label.Overflow = TextOverflowMode.Overflow;
            var largest = _migrateFontDesign.TryGetValue(label, out var d) ? MathF.Round(d * ButtonFitGrowth, MidpointRounding.ToEven) : LabelSizeFallback;
            label.FontSize = LargestFit(label, PlainText(label.Text), SmallestSize, largest, wrap: false, widthShare: ButtonLabelWidthShare);
        }

        FitTierLabels();
        MobileUILayout.ResharpenLegacyText(popUp);
    }

    /// <summary>Every tier label at the one size at which the widest of them still fits, tier 1 with a running timer.</summary>
    void FitTierLabels()
    {
        var labels = new List<TextLabel>();
        var smallest = float.MaxValue;
        for (var i = 0; i < _migrateTierToggles.Length; i++)
        {
            if (_migrateTierToggles[i].Alive()?.Node.GetAllInChildren<TextLabel>(includeHidden: true).FirstOrDefault() is not { } label)
                continue;
            var sample = PlainText(label.Text);
            if (_migrateTiers is { } tiers && i < tiers.Length && tiers[i].TierNumber == 1)
                sample = PlainText(tiers[i].Label) + Tier1LongestTail;
            label.BestFit = false;
            var largest = _migrateFontDesign.TryGetValue(label, out var d) ? MathF.Round(d * TierFitGrowth, MidpointRounding.ToEven) : LabelSizeFallback;
            smallest = MathF.Min(smallest, LargestFit(label, sample, SmallestSize, largest, wrap: true, widthShare: 1));
            labels.Add(label);
        }
        foreach (var label in labels)
            label.FontSize = smallest;
    }

    /// <summary>
    /// The largest whole size from max down to min at which the sample fits the label's box (2 spare in height and,
    /// on one line, within a share of its width); min when none does. Sizes are measured in the box's own units.
    /// </summary>
    internal static float LargestFit(TextLabel text, string sample, float min, float max, bool wrap, float widthShare)
    {
        var box = text.RectTransform.Rect;
        if (box.Width < SmallestBox || box.Height < SmallestBox || !float.IsFinite(min) || !float.IsFinite(max))
            return Math.Clamp(text.FontSize, min, Math.Max(min, max));
        var kept = text.FontSize;
        var keptBestFit = text.BestFit;
        text.BestFit = false;
        try
        {
            for (var size = MathF.Floor(max); size >= min; size--)
            {
                text.FontSize = size;
                var need = text.GetPreferredValues(sample, wrap ? box.Width : float.PositiveInfinity);
                if (need.Y <= box.Height - SpareHeight && (wrap || need.X <= box.Width * widthShare))
                    return size;
            }
            return min;
        }
        finally
        {
            text.FontSize = kept;
            text.BestFit = keptBestFit;
        }
    }

    internal static string PlainText(string? text) => text is null ? "" : Tags.Replace(text, "");
}
