/*
 * Lets a player pick a colour, an emblem and an emblem colour, preview them on the map and send
 * them to the world. The first OnEnable wires the buttons and marks the committed look; later ones
 * only refresh. Clicks store indices, which both the demo and the change read. The demo paints the
 * map from its own preview fields and leaves SessionData alone, so reverting is a repaint with the
 * preview flags off. SessionData is written only after the world accepts a change, and the map is
 * then painted with the new values.
 */
using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Client.Startup;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.NationOptions;

/// <summary>
/// The pop-up where a nation's leaders choose a new colour, emblem and emblem colour, try it on the map for 20
/// seconds and commit it: free once a day, else 300 credits, charged by the world.
/// </summary>
public sealed class CustomizeAppearancePanel : Behaviour
{
    public const int ChangeCost = 300;
    public const long CooldownSeconds = 86400;
    public const string NoEmblemSpriteName = "emblem_no-emblem";
    const float DemoSeconds = 20, SelectedScale = 1.25f;

    public List<Button> colorSwatchButtons = [];
    public List<Button> emblemColorButtons = [];
    public List<Color> emblemColors = Enumerable.Repeat(new Color(0, 0, 0, 0), 10).ToList();
    public List<Sprite?> emblemSprites = [];
    public List<Button> emblemButtons = [];
    public ScrollView? emblemScrollRect;
    public Button? viewDemoButton, makeChangeButton;
    public TextLabel? makeChangeText, feedbackText;

    /// <summary>
    /// Positions in the button lists, with -1 for nothing chosen, as when the committed colour is
    /// not in the palette; a change then sends the committed value for that part.
    /// </summary>
    int _selectedColorIndex = -1, _selectedEmblemColorIndex, _selectedEmblemIndex = -1;
    Routine? _demoCoroutine;
    /// <summary>
    /// Each flag says whether its part of the preview replaces the committed value; the values
    /// behind a flag that is off are ignored.
    /// </summary>
    bool _previewColorActive, _previewEmblemActive;
    Color _previewColor, _previewEmblemColor;
    string _previewEmblemId = "";
    bool _started;

    public int SelectedEmblemColorIndex => _selectedEmblemColorIndex;

    static Color[] Palette => NationCreatePanel.NationColors;

    static long UnixNow => Time.Clock.GetUtcNow().ToUnixTimeSeconds();

    protected override void Awake() => RefreshSwatchColors();

    /// <summary>
    /// Runs at each opening. The price is worked out again because the free change may have come
    /// due while the panel was closed. The emblem choice goes back to the committed one if it has a
    /// button, while the colour choices stay as they were left.
    /// </summary>
    protected override void OnEnable()
    {
        if (!_started)
            StartOnce();
        feedbackText.Alive()?.Node.SetActive(false);
        RefreshSwatchColors();
        UpdateMakeChangeButton();
        StartRoutine(SelectCommittedEmblemNextFrame());
    }

    void StartOnce()
    {
        _started = true;
        for (var i = 0; i < colorSwatchButtons.Count; i++)
        {
            // A copy for the listener to capture: the loop variable is shared by all turns, so
            // each button would otherwise select the index the loop ended on.
            var index = i;
            colorSwatchButtons[i].Alive()?.OnClick.AddListener(() => SelectColor(index));
        }
        RefreshSwatchColors();
        _selectedColorIndex = IndexOfColor(SessionData.NationColor);
        RefreshColorSelection();
        // Buttons and colours pair up by position, so only as many are wired as both lists can
        // serve: 10 colours and 8 buttons give 8.
        var wired = Math.Min(emblemColorButtons.Count, emblemColors.Count);
        for (var i = 0; i < wired; i++)
        {
            var index = i;
            if (emblemColorButtons[i].Alive() is not { } b)
                continue;
            b.Transition = Transition.None;
            if (b.Node.Get<Image>() is { } image)
                image.Color = emblemColors[i];
            b.OnClick.AddListener(() => SelectEmblemColor(index));
        }
        if (emblemColorButtons.Count > 0)
            SelectEmblemColor(Math.Max(0, IndexOfEmblemColor(SessionData.NationEmblemColor)));
        for (var j = 0; j < emblemButtons.Count; j++)
        {
            var index = j;
            if (emblemButtons[j].Alive() is not { } b)
                continue;
            // With transitions off, the image's colour is left to SelectEmblem, which uses it as
            // the mark of selection.
            b.Transition = Transition.None;
            if (j < emblemSprites.Count && emblemSprites[j] is { } sprite && b.Node.Get<Image>() is { } image)
                image.Sprite = sprite;
            b.OnClick.AddListener(() => SelectEmblem(index));
        }
        viewDemoButton.Alive()?.OnClick.AddListener(OnViewDemoClicked);
        // Nothing awaits the task, so the handler catches a failed request itself and reports it
        // in the feedback line.
        makeChangeButton.Alive()?.OnClick.AddListener(() => _ = OnMakeChangeClicked());
        feedbackText.Alive()?.Node.SetActive(false);
        UpdateMakeChangeButton();
    }

    static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        // Compares the squared distance, which forgives rounding of up to about 0.00001. One step
        // of 1/255 in a single channel gives about 0.000015 squared, far above the limit, and
        // counts as another colour.
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    static int IndexOfColor(Color committed)
    {
        for (var i = 0; i < Palette.Length; i++)
            if (Same(Palette[i], committed))
                return i;
        return -1;
    }

    /// <summary>The committed emblem colour's entry, so that changing only the nation colour keeps it; −1 when none matches.</summary>
    int IndexOfEmblemColor(Color committed)
    {
        var count = Math.Min(emblemColorButtons.Count, emblemColors.Count);
        for (var i = 0; i < count; i++)
        {
            // The world keeps no alpha: the entries are compared by their colour alone.
            var c = emblemColors[i];
            if (Same(new Color(c.R, c.G, c.B, 1), new Color(committed.R, committed.G, committed.B, 1)))
                return i;
        }
        return -1;
    }

    System.Collections.IEnumerator SelectCommittedEmblemNextFrame()
    {
        // Centring reads the widths of the scroll view and its content, so a panel that has just
        // been enabled gets a frame to be laid out.
        yield return null;
        var index = FindEmblemButtonIndexFor(SessionData.NationEmblemId);
        if (index < 0)
            yield break;
        SelectEmblem(index);
        CenterEmblemScrollOn(index);
    }

    public void RefreshSwatchColors()
    {
        for (var i = 0; i < colorSwatchButtons.Count && i < Palette.Length; i++)
            if (colorSwatchButtons[i].Alive() is { } b)
            {
                b.Transition = Transition.None;
                if (b.Node.Get<Image>() is { } image)
                    image.Color = Palette[i];
            }
    }

    public void SelectColor(int index)
    {
        _selectedColorIndex = index;
        RefreshColorSelection();
    }

    void RefreshColorSelection()
    {
        for (var i = 0; i < colorSwatchButtons.Count; i++)
            if (colorSwatchButtons[i].Alive() is { } b)
                b.Node.Transform.LocalScale = Vector3.One * (i == _selectedColorIndex ? SelectedScale : 1);
    }

    public void SelectEmblemColor(int index)
    {
        _selectedEmblemColorIndex = index;
        for (var i = 0; i < emblemColorButtons.Count; i++)
            if (emblemColorButtons[i].Alive() is { } b)
                b.Node.Transform.LocalScale = Vector3.One * (i == index ? SelectedScale : 1);
    }

    public void SelectEmblem(int index)
    {
        // The old mark is cleared before the index moves on: white shows a sprite in its own
        // colours, black marks the chosen one. Choosing the same emblem again clears the mark and
        // puts it back.
        if (_selectedEmblemIndex >= 0 && _selectedEmblemIndex < emblemButtons.Count && emblemButtons[_selectedEmblemIndex].Alive()?.Node.Get<Image>() is { } old)
            old.Color = Color.White;
        _selectedEmblemIndex = index;
        ApplySelectedEmblemIndicator();
    }

    void ApplySelectedEmblemIndicator()
    {
        if (_selectedEmblemIndex >= 0 && _selectedEmblemIndex < emblemButtons.Count && emblemButtons[_selectedEmblemIndex].Alive()?.Node.Get<Image>() is { } image)
            image.Color = new Color(0, 0, 0, 1);
    }

    public static bool IsNoEmblemSprite(Sprite? sprite) => sprite is null || sprite.Name == NoEmblemSpriteName;

    public bool SelectedEmblemIsNoneSlot() =>
        _selectedEmblemIndex >= 0 && _selectedEmblemIndex < emblemSprites.Count && IsNoEmblemSprite(emblemSprites[_selectedEmblemIndex]);

    public int FindEmblemButtonIndexFor(string? emblemId)
    {
        // The result indexes both lists, so only their shared length is searched. A null or empty
        // id finds the first slot without an emblem, another id the first sprite of that name.
        var count = Math.Min(emblemSprites.Count, emblemButtons.Count);
        for (var j = 0; j < count; j++)
        {
            if (string.IsNullOrEmpty(emblemId) ? IsNoEmblemSprite(emblemSprites[j]) : emblemSprites[j] is { } s && s.Name == emblemId)
                return j;
        }
        return -1;
    }

    public void CenterEmblemScrollOn(int index)
    {
        if (emblemScrollRect.Alive() is not { } scroll || index < 0 || index >= emblemButtons.Count || emblemButtons[index].Alive() is not { } button
            || scroll.Content is not { } content)
            return;
        var viewport = scroll.Viewport ?? scroll.Node.Rect();
        var contentWidth = content.Rect.Width;
        var viewWidth = viewport.Rect.Width;
        // Content that fits has nothing to scroll, and returning here keeps the division below
        // from a zero or negative width.
        if (contentWidth <= viewWidth)
        {
            scroll.HorizontalNormalizedPosition = 0;
            return;
        }
        var x = button.Node.Rect().AnchoredPosition.X;
        // Turns the button's position into a distance from the content's left edge, backs off half
        // a view and divides by the width that can scroll. With content 1000 wide, a view of 200,
        // pivot 0 and x = 500 it is (500 - 100) / 800 = 0.5; x = 50 gives -0.0625, clamped to 0.
        scroll.HorizontalNormalizedPosition = Math.Clamp((x + contentWidth * content.Pivot.X - viewWidth / 2) / (contentWidth - viewWidth), 0, 1);
    }

    public static bool IsChangeFree()
    {
        // A time below 1 stands for no recorded change and is free. Otherwise a change still costs
        // 86399 seconds after the last one and is free at 86400.
        var at = SessionData.ColorChangedAt;
        return at < 1 || UnixNow - at > CooldownSeconds - 1;
    }

    /// <summary>
    /// Also gives the button back: each way out of OnMakeChangeClicked after the button was
    /// disabled passes through here.
    /// </summary>
    public void UpdateMakeChangeButton()
    {
        if (makeChangeText.Alive() is not { } label)
            return;
        if (makeChangeButton.Alive() is { } button) button.Interactable = true;
        label.Text = IsChangeFree() ? "Change (Free)" : string.Format(CultureInfo.InvariantCulture, "Change ({0}<color=#00BFFF>¢</color>)", ChangeCost);
    }

    void ShowFeedback(string message)
    {
        if (feedbackText.Alive() is not { } line)
            return;
        line.Text = message;
        line.Node.SetActive(true);
    }

    Sprite? SpriteAt(int index) => index >= 0 && index < emblemSprites.Count ? emblemSprites[index] : null;

    Color EmblemColorAt(int index) => index >= 0 && index < emblemColors.Count ? emblemColors[index] : Color.White;

    void OnViewDemoClicked()
    {
        if (_selectedColorIndex >= 0 && _selectedColorIndex < Palette.Length)
        {
            _previewColorActive = true;
            _previewColor = Palette[_selectedColorIndex];
        }
        if (_selectedEmblemIndex >= 0 && _selectedEmblemIndex < emblemButtons.Count && _selectedEmblemIndex < emblemSprites.Count)
        {
            _previewEmblemActive = true;
            if (SelectedEmblemIsNoneSlot())
            {
                _previewEmblemId = "";
                _previewEmblemColor = Color.White;
            }
            else
            {
                // The sprite can't be null here, as a null one counts as the no-emblem slot and
                // takes the branch above.
                _previewEmblemId = SpriteAt(_selectedEmblemIndex)!.Name;
                _previewEmblemColor = EmblemColorAt(_selectedEmblemColorIndex);
            }
            StartCombinedDemo();
            return;
        }
        // No usable emblem is chosen at this point, but a colour alone is enough for a demo.
        if (_selectedColorIndex < 0)
            ShowFeedback("Select a color or emblem first.");
        else
            StartCombinedDemo();
    }

    void StartCombinedDemo()
    {
        if (TerritoryManager.Instance is not { } territory)
            return;
        // Ends the timer of a demo still running, so the new one gets its full 20 seconds. The
        // preview flags the caller has just set are left alone for the repaint.
        StopDemo();
        RepaintCombinedPreview();
        ShowFeedback("Demo: reverting in 20 s…");
        // The demo runs on the territory, so the map reverts even when the panel is closed first.
        _demoCoroutine = territory.StartRoutine(Demo());
    }

    System.Collections.IEnumerator Demo()
    {
        yield return Wait.Seconds(DemoSeconds);
        // With both flags off, the repaint falls back to SessionData and so restores the committed
        // look.
        _previewColorActive = _previewEmblemActive = false;
        RepaintCombinedPreview();
        ShowFeedback("Demo ended.");
        _demoCoroutine = null;
    }

    void StopDemo()
    {
        if (_demoCoroutine is { } running && TerritoryManager.Instance is { } territory)
            territory.StopRoutine(running);
        _demoCoroutine = null;
    }

    void RepaintCombinedPreview()
    {
        // Colour and emblem fall back separately: a demo of a colour alone shows it with the
        // committed emblem.
        var colour = _previewColorActive ? _previewColor : SessionData.NationColor;
        var emblem = _previewEmblemActive ? _previewEmblemId : SessionData.NationEmblemId;
        var emblemColour = _previewEmblemActive ? _previewEmblemColor : SessionData.NationEmblemColor;
        TerritoryManager.Instance?.RepaintPlayerTilesColor(colour, emblem, emblemColour);
    }

    void EndCombinedDemoImmediate()
    {
        StopDemo();
        if (!_previewColorActive && !_previewEmblemActive)
            return;
        _previewColorActive = _previewEmblemActive = false;
        RepaintCombinedPreview();
    }

    async Task OnMakeChangeClicked()
    {
        if (_selectedColorIndex < 0 && _selectedEmblemIndex < 0)
        {
            ShowFeedback("Select a color or emblem first.");
            return;
        }
        if (string.IsNullOrEmpty(SessionData.WorldId))
        {
            ShowFeedback("Not connected.");
            return;
        }
        // A part that was not chosen is sent as its committed value, so changing the colour alone
        // keeps the emblem and its colour.
        var colour = _selectedColorIndex >= 0 && _selectedColorIndex < Palette.Length ? Palette[_selectedColorIndex] : SessionData.NationColor;
        string? emblem;
        Color emblemColour;
        if (_selectedEmblemIndex < 0)
            (emblem, emblemColour) = (SessionData.NationEmblemId, SessionData.NationEmblemColor);
        else if (SelectedEmblemIsNoneSlot())
            (emblem, emblemColour) = ("", Color.White);
        else
        {
            // The made-up name serves a button with no entry in the sprite list: button 7 then
            // sends emblem_7.
            emblem = SpriteAt(_selectedEmblemIndex)?.Name ?? string.Format(CultureInfo.InvariantCulture, "emblem_{0}", _selectedEmblemIndex);
            emblemColour = EmblemColorAt(_selectedEmblemColorIndex);
        }
        // Off while the request is out, so a second click can't send a second change.
        if (makeChangeButton.Alive() is { } changing) changing.Interactable = false;
        UpdateAppearanceResult reply;
        try
        {
            reply = await ServerServiceLocator.Service.UpdateNationAppearanceAsync(SessionData.WorldId, colour.R, colour.G, colour.B, emblem,
                emblemColour.R, emblemColour.G, emblemColour.B);
        }
        catch (Exception e)
        {
            // A lost request leaves nothing changed; the button comes back for another try.
            Log.Warning("[Appearance] Change failed: " + e.Message);
            ShowFeedback("Change failed.");
            UpdateMakeChangeButton();
            return;
        }
        if (!reply.Success)
        {
            ShowFeedback(string.IsNullOrEmpty(reply.ErrorMessage) ? "Change failed." : RichText.Escape(reply.ErrorMessage));
            UpdateMakeChangeButton();
            return;
        }
        if (reply.NothingChanged)
        {
            ShowFeedback("Nothing changed.");
            UpdateMakeChangeButton();
            return;
        }
        // A demo still running is stopped first; otherwise its timer would fire later and put its
        // own message over the one below.
        EndCombinedDemoImmediate();
        SessionData.NationColor = colour;
        SessionData.NationEmblemId = emblem;
        SessionData.NationEmblemColor = emblemColour;
        TerritoryManager.Instance?.RepaintPlayerTilesColor(colour, emblem, emblemColour);
        if (Objects.FindFirst<AdvancesPanel>(includeHidden: true) is { } advances)
            advances.playerCredits = reply.NewCredits;
        // Starts the daily wait anew, by this device's clock, after free and paid changes alike.
        // It has to be set before the button is updated, or the label would be judged by the old
        // time.
        SessionData.ColorChangedAt = UnixNow;
        UpdateMakeChangeButton();
        ShowFeedback(reply.WasFree ? "Appearance updated! (Free change used)"
            : string.Format(CultureInfo.InvariantCulture, "Appearance updated! ({0} C spent)", ChangeCost));
    }
}
