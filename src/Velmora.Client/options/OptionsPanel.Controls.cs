/*
 * Adds controls to the Options dialog at run time and wires the buttons that open its boxes. Most
 * new controls are clones of designed ones, made by CopyOf, renamed and then moved into place; the
 * help button and the account-deletion line are built from nothing. Each builder does nothing when
 * the designed control it starts from is missing, and those that make a clone also stop when
 * theirs already exists. The designed controls must therefore be assigned before the builders run.
 */
using System.Collections;
using System.Reflection;
using Velmora.Client.NationOptions;
using Velmora.Client.Tutorial;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Options;

/// <summary>The controls the dialog makes for itself, and the buttons that open its boxes.</summary>
public sealed partial class OptionsPanel
{
    public Button? updatesButton;
    public Button? patronButton;
    public Button? creditsButton;
    public CreditsPanel? creditsPanel;
    Button? _hotkeyButton;
    Button? _loginReportButton;
    Toggle? _tutorialToggle;

    const float AnnouncementsWidth = 335, AnnouncementsDrop = 80, InfoSize = 30, InfoGap = 10, InfoBeside = 4;
    static readonly Color InfoTint = new(1, 0.55f, 0.1f);
    static readonly Color LinkTextColour = new(0.93f, 0.86f, 0.72f, 1);

    /// <summary>The account-deletion page of the game's website; set when the client is built.</summary>
    public static readonly string DeleteAccountUrl = BuildSetting("DeleteAccountUrl", "https://velmora.invalid/account/delete");

    /// <summary>
    /// An attribute with an empty value counts as missing, so a build that leaves the setting blank
    /// still gets the fallback.
    /// </summary>
    static string BuildSetting(string key, string fallback) =>
        typeof(OptionsPanel).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key && !string.IsNullOrEmpty(a.Value))?.Value ?? fallback;

    void BindBoxButtons()
    {
        updatesButton?.OnClick.AddListener(OnUpdatesClicked);
        patronButton?.OnClick.AddListener(OnPatronClicked);
        creditsButton?.OnClick.AddListener(OnCreditsClicked);
    }

    /// <summary>
    /// A box that is missing or already destroyed makes the click do nothing; the same holds for
    /// the two handlers below.
    /// </summary>
    public void OnUpdatesClicked() => updatesPanel.Alive()?.Show();

    public void OnPatronClicked() => patronPanel.Alive()?.Show();

    public void OnCreditsClicked() => creditsPanel.Alive()?.Show();

    /// <summary>A copy of a designed control beside it, without any translation that would replace its new words.</summary>
    static Node CopyOf(Node original, string name, string text)
    {
        var copy = Objects.Clone(original, original.Parent);
        copy.Name = name;
        // Removed at once rather than later, so that no translation can run in between and
        // overwrite the text set below. Only the first label found gets the new text.
        foreach (var localized in copy.GetAllInChildren<LocalizedText>(includeHidden: true))
            Objects.DestroyNow(localized);
        if (copy.GetInChildren<TextLabel>(includeHidden: true) is { } label) label.Text = text;
        return copy;
    }

    static Button CopyButton(Button original, string name, string text, Action onClick)
    {
        var node = CopyOf(original.Node, name, text);
        var button = node.Get<Button>()!;
        // A listener that came along with the clone would run the original's action beside the new
        // one. The clone may also have been taken while the original was disabled, so it is
        // enabled explicitly.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
        button.Interactable = true;
        return button;
    }

    void BuildHotkeyButton()
    {
        if (_hotkeyButton != null || updatesButton is not { } updates || !HotkeyListPanel.Available) return;
        _hotkeyButton = CopyButton(updates, "Hotkey List Button", "Hotkeys (H)", HotkeyListPanel.Show);
    }

    void BuildLoginReportButton()
    {
        if (_loginReportButton != null || updatesButton is not { } updates) return;
        _loginReportButton = CopyButton(updates, "Login Report Button", "Login Report", OnLoginReportClicked);
        _loginReportButton.Node.SetSiblingIndex(updates.Node.SiblingIndex + 1);
        RefreshLoginReportButton();
    }

    void OnLoginReportClicked()
    {
        // Open side panels are closed before the report is shown. Either step is skipped when its
        // object does not exist.
        Objects.FindFirst<SidePanelManager>(includeHidden: true)?.CloseAllPanels();
        LoginReportPanel.Instance?.ShowLast();
    }

    /// <summary>
    /// The button is visible only when there is a last report to show. That is decided at the
    /// moment of the call, so this must run again after a report arrives.
    /// </summary>
    void RefreshLoginReportButton() =>
        _loginReportButton.Alive()?.Node.SetActive(LoginReportPanel.Instance is { HasLastReport: true });

    /// <summary>The "Game Announcements" box, copied from the map names box; its help button follows it.</summary>
    void BuildAnnouncementsToggle()
    {
        if (regionAnnouncementsToggle != null || showMapNamesToggle is not { } names) return;
        var copy = CopyOf(names.Node, "Region Announcements Toggle", RegionToggleLabel);
        copy.SetSiblingIndex(names.Node.SiblingIndex + 1);
        var rt = (RectTransform)copy.Transform;
        var namesRt = (RectTransform)names.Transform;
        if (splashAttackToggle is { } splash)
        {
            // The new box takes the splash attack box's place, and that box moves to 80 below the
            // map names box: with map names at y -100 it lands at -180. The old position has to be
            // copied before it is overwritten. The positions match only while these boxes share
            // the same anchors.
            var splashRt = (RectTransform)splash.Transform;
            rt.AnchoredPosition = splashRt.AnchoredPosition;
            rt.SizeDelta = new(AnnouncementsWidth, rt.SizeDelta.Y);
            splashRt.AnchoredPosition = new(namesRt.AnchoredPosition.X, namesRt.AnchoredPosition.Y - AnnouncementsDrop);
        }
        else
            rt.AnchoredPosition = new(namesRt.AnchoredPosition.X, namesRt.AnchoredPosition.Y - AnnouncementsDrop);
        regionAnnouncementsToggle = copy.Get<Toggle>();
        StartRoutine(ReapplyAnnouncementsWording());
        BuildInfoButton(copy);
    }

    /// <summary>
    /// Writes the wording again one frame later and once more after 1.5 seconds, in case something
    /// has changed the labels meanwhile. The label is fitted only after the last pass, when its
    /// text is settled.
    /// </summary>
    IEnumerator ReapplyAnnouncementsWording()
    {
        yield return null;
        SetAnnouncementsWording();
        yield return Wait.RealSeconds(1.5);
        SetAnnouncementsWording();
        FitAnnouncementsLabel();
    }

    void SetAnnouncementsWording()
    {
        if (regionAnnouncementsToggle.Alive() is not { } toggle) return;
        // Goes through all labels of the box, where CopyOf set just the first, and writes only
        // those that differ.
        foreach (var label in toggle.Node.GetAllInChildren<TextLabel>(includeHidden: true))
            if (label.Text != RegionToggleLabel) label.Text = RegionToggleLabel;
    }

    /// <summary>The round "i" that opens the help text, beside the window-size list when that shows.</summary>
    void BuildInfoButton(Node announcements)
    {
        var parent = announcements.Parent!;
        var node = Widget("i", Theme.Label("Label", "i", 22, Color.White, bold: true).Fill())
            .With<Image>(i => i.Color = InfoTint).Size(InfoSize, InfoSize);
        node.SetParent(parent, false);
        node.Name = "Options Info Button";
        node.SetSiblingIndex(announcements.SiblingIndex + 1);
        var rt = (RectTransform)node.Transform;
        rt.LocalScale = Vector3.One;
        // Prefers the window-size list, then the language list, and takes either only if it is
        // active now; the choice is not made again later. The anchor must share the button's
        // parent, because the positions below are compared in that parent's space.
        var anchor = resolutionDropdown is { Node.ActiveSelf: true } res ? res.Node
            : parent.Find("LanguageDropdown") is { ActiveSelf: true } language ? language : null;
        if (anchor is { Transform: RectTransform at } && anchor.Parent == parent)
        {
            rt.AnchorMin = at.AnchorMin;
            rt.AnchorMax = at.AnchorMax;
            rt.Pivot = at.Pivot;
            rt.SizeDelta = new(InfoSize, InfoSize);
            // Finds the list's left edge and vertical middle whatever its pivot is. With a centred
            // pivot, x 200 and width 160, the left edge is 120; the button's centre goes to 120 -
            // 10 - 15 = 95, so it spans 80 to 110 and ends 10 short of the list.
            var left = at.AnchoredPosition.X - at.Rect.Width * at.Pivot.X;
            var middle = at.AnchoredPosition.Y + at.Rect.Height * (0.5f - at.Pivot.Y);
            rt.AnchoredPosition = new(left - InfoGap - InfoSize * (1 - rt.Pivot.X), middle - InfoSize * (0.5f - rt.Pivot.Y));
        }
        else
        {
            var box = (RectTransform)announcements.Transform;
            // With no list to stand by, the button goes 4 to the right of the announcements box: x
            // 40 and width 335 give 379. The sum takes the box's position as its top-left corner,
            // measured from the parent's top left.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0, 1);
            rt.SizeDelta = new(InfoSize, InfoSize);
            rt.AnchoredPosition = new(box.AnchoredPosition.X + box.Rect.Width + InfoBeside, box.AnchoredPosition.Y);
        }
        infoButton = node.Add<Button>();
        infoButton.OnClick.AddListener(OnRegionInfoClicked);
    }

    void BuildTutorialToggle()
    {
        if (_tutorialToggle != null || sfxToggle is not { } sfx) return;
        var copy = CopyOf(sfx.Node, "Show Tutorial Toggle", "Hide Tutorial");
        copy.SetSiblingIndex(sfx.Node.SiblingIndex + 1);
        var rt = (RectTransform)copy.Transform;
        rt.AnchoredPosition = ((RectTransform)sfx.Transform).AnchoredPosition - new Vector2(0, ToggleStep);
        _tutorialToggle = copy.Get<Toggle>()!;
        // The box says "Hide", so it is ticked when the tutorial is off; the handler turns the
        // value round again before storing it.
        Init(_tutorialToggle, !TutorialManager.Enabled, OnHideTutorialChanged);
    }

    void OnHideTutorialChanged(bool hide)
    {
        SetBoolPref(TutorialKey, !hide);
        // The choice is stored first, so it is kept even when no tutorial manager exists to apply
        // it.
        TutorialManager.Instance?.SetEnabled(!hide);
    }

    /// <summary>Sets the Hide Tutorial box to the tutorial's state without storing anything, when the two disagree.</summary>
    public void RefreshTutorialToggle()
    {
        // Because the box is the inverse of the setting, equal values mean they disagree: a ticked
        // box with the tutorial enabled gets unticked.
        if (_tutorialToggle.Alive() is { } toggle && toggle.IsOn == TutorialManager.Enabled)
            toggle.SetIsOnWithoutNotify(!TutorialManager.Enabled);
    }

    /// <summary>The line under Log Out and Exit Game that leads to the account-deletion page of the website.</summary>
    void BuildDeleteAccountLink()
    {
        // The line is placed among the siblings of both buttons, so they must share one parent.
        // Finding a child of this name means the line was built before.
        if (logOutButton is null || exitGameButton is null || logOutButton.Node.Parent is not { Transform: RectTransform } parent
            || exitGameButton.Node.Parent != parent || parent.Find("Delete Account Link") != null)
            return;
        var node = new Node("Delete Account Link", parent, new RectTransform());
        node.SetSiblingIndex(exitGameButton.Node.SiblingIndex + 1);
        var label = node.Add<TextLabel>();
        if (Velmora.Engine.Text.FontLibrary.Get("Fonts & Materials/display-bold SDF") is { } font) label.Font = font;
        label.RichText = true;
        // Shows the address without its scheme: the cut starts three characters after the start of
        // "://", and an address without one is shown whole. Escaping keeps its characters from
        // being read as markup.
        var shown = DeleteAccountUrl.Contains("://", StringComparison.Ordinal) ? DeleteAccountUrl[(DeleteAccountUrl.IndexOf("://", StringComparison.Ordinal) + 3)..] : DeleteAccountUrl;
        label.Text = "Wish to delete your account?  <link=\"" + RichText.Escape(DeleteAccountUrl) + "\"><color=#8EC5FF><u>"
            + RichText.Escape(shown) + "</u></color></link>";
        label.Color = LinkTextColour;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Overflow;
        // With wrapping off, the line stays on one row and its size is chosen between 8 and 26.
        label.AutoSize = true;
        label.MinSize = 8;
        label.MaxSize = 26;
        label.RaycastTarget = true;
        // The click handler sits on the whole label, so a click on the question opens the page
        // just as one on the underlined part does.
        node.Add<DeleteAccountLinkClick>().url = DeleteAccountUrl;
        _spreadLink = (RectTransform)node.Transform;
        PlaceDeleteLink(DesignPanelH);
    }
}

/// <summary>Opens the account-deletion page in the system browser when its line is clicked.</summary>
public sealed class DeleteAccountLinkClick : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// Filled in right after the component is added; while it is empty a click does nothing.
    /// </summary>
    public string url = "";

    public void OnPointerClick(PointerEventData e)
    {
        if (!string.IsNullOrEmpty(url)) Links.Open(url);
    }
}
