/*
 * Lets the player leave the current nation and found a new one through a single server request.
 * Show prepares and opens the panel; the button and the submit key both lead to OnSubmit, which
 * checks the name and the login and starts Found. Found waits for the answer with _sending set and
 * both buttons off, then either shows an error and leaves the panel open for another try, or
 * adopts the new nation locally, closes the panel and calls the callback given to Show.
 */
using System.Collections;
using Velmora.Client.Economy;
using Velmora.Client.Net;
using Velmora.Client.Startup;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

/// <summary>Founding a new nation from inside the game: a name and one of the thirty colours; the player leaves the old nation.</summary>
public sealed class AbdicateCreatePanel : Behaviour
{
    const float ChosenScale = 1.25f;
    static readonly Color FallbackColour = new(1, 0, 0, 1);

    public TextField? nationNameInput;
    public TextLabel? statusText;
    public Button? submitButton, cancelButton;
    public Button[] swatchButtons = [];
    int _selectedSwatchIndex = 5;
    Action? _onSuccess;
    bool _wired;
    bool _sending;

    public int SelectedSwatch => _selectedSwatchIndex;

    protected override void Awake() => Wire();

    /// <summary>
    /// Runs once, from Awake or Show, whichever comes first; a second pass would add the listeners
    /// twice.
    /// </summary>
    void Wire()
    {
        if (_wired)
            return;
        _wired = true;
        submitButton.Alive()?.OnClick.AddListener(OnSubmit);
        cancelButton.Alive()?.OnClick.AddListener(OnCancel);
        for (var i = 0; i < swatchButtons.Length; i++)
        {
            // The listener needs its own copy: a for loop has one shared i, which would hold the
            // array's length by the time of a click.
            var index = i;
            if (swatchButtons[i].Alive() is not { } swatch)
                continue;
            if (i < NationCreatePanel.NationColors.Length && swatch.Node.Get<Image>() is { } image)
                image.Color = NationCreatePanel.NationColors[i];
            swatch.OnClick.AddListener(() => SelectSwatch(index));
        }
    }

    /// <summary>
    /// All living swatches are rescaled, so the one chosen before shrinks back.
    /// </summary>
    public void SelectSwatch(int index)
    {
        _selectedSwatchIndex = index;
        for (var i = 0; i < swatchButtons.Length; i++)
            if (swatchButtons[i].Alive() is { } swatch)
                swatch.Node.Transform.LocalScale = i == index ? new Vector3(ChosenScale, ChosenScale, 1) : Vector3.One;
    }

    public void Show(Action? onSuccess)
    {
        Wire();
        _onSuccess = onSuccess;
        nationNameInput.Alive()?.SetTextWithoutNotify("");
        SetStatus("");
        // The last chosen colour is kept between openings; only the name and the status are
        // cleared.
        if (swatchButtons.Length > 0)
            SelectSwatch(_selectedSwatchIndex);
        Node.SetActive(true);
    }

    public void SetStatus(string text)
    {
        // Escaped so that markup in a server's message or elsewhere shows as plain text.
        if (statusText.Alive() is { } status)
            status.Text = RichText.Escape(text);
    }

    protected override void Update()
    {
        if (PanelKeys.SubmitPressed && !_sending)
            OnSubmit();
    }

    /// <summary>The chosen colour; an index past the table founds the nation in red.</summary>
    public static Color SwatchColour(int index) =>
        index >= 0 && index < NationCreatePanel.NationColors.Length ? NationCreatePanel.NationColors[index] : FallbackColour;

    public void OnSubmit()
    {
        if (_sending)
            return;
        // A name of spaces only trims to length 0 and is refused.
        var name = (nationNameInput.Alive()?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            SetStatus("Please enter a name for your nation.");
            return;
        }
        if (!SessionData.IsLoggedIn || string.IsNullOrEmpty(SessionData.WorldId))
        {
            SetStatus("Not logged in.");
            return;
        }
        StartRoutine(Found(name));
    }

    public void OnCancel() => Node.SetActive(false);

    void SetButtons(bool on)
    {
        if (submitButton.Alive() is { } submit)
            submit.Interactable = on;
        if (cancelButton.Alive() is { } cancel)
            cancel.Interactable = on;
    }

    IEnumerator Found(string name)
    {
        _sending = true;
        SetStatus("Creating...");
        SetButtons(false);
        var found = ServerServiceLocator.Service.AbdicateAndCreateAsync(SessionData.WorldId, name, SwatchColour(_selectedSwatchIndex));
        yield return Wait.Until(() => found.IsCompleted);
        _sending = false;
        SetButtons(true);
        // Result is read only after success, because it throws on a failed or cancelled task; null
        // then takes the refusal branch.
        var result = found.IsCompletedSuccessfully ? found.Result : null;
        if (result is not { Success: true })
        {
            // A request that never came back is a refusal too, not a "Creating..." that stays.
            SetStatus(string.IsNullOrEmpty(result?.ErrorMessage) ? "Unable to create nation." : result.ErrorMessage);
            yield break;
        }
        NationMoves.Adopt(result.NationId, result.NationName, (int)NationRank.Sovereign, result.ColorR, result.ColorG, result.ColorB,
            result.OwnNationId, result.OwnNationName);
        // No yield follows, so the remaining refreshes run in this same step although the panel is
        // already hidden.
        Node.SetActive(false);
        NationMoves.ShowName();
        OrbManager.Instance?.ClearAllRecords();
        TerritoryManager.Instance?.RefreshAfterNationChange(null);
        if (MembersPanel.Instance is { } members)
        {
            members.localPlayerRank = NationRank.Sovereign;
            members.RefreshMembersFromServer();
        }
        _onSuccess?.Invoke();
    }
}
