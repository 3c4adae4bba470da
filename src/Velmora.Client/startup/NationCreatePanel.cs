/*
 * Lets the player type a nation name, pick a colour swatch and send both to the server with the
 * current world. Awake adds a back button by copying one from the login panel; Start colours the
 * swatches and wires the clicks. SelectSwatch keeps the chosen index, which OnEnterGameClicked
 * turns into a colour when the button or the Return key submits. On success the colour is stored
 * in SessionData and the result goes to AuthManager; on failure the panel stays open with a
 * message.
 */
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>Founding a first nation: a name and one of the thirty nation colours.</summary>
public sealed class NationCreatePanel : Behaviour
{
    public const int DefaultSwatch = 5;
    const float ChosenScale = 1.25f;

    public TextField? nationNameField;
    /// <summary>
    /// Matched with NationColors by index, so the order of the buttons decides which colour each
    /// one stands for.
    /// </summary>
    public Button[] swatchButtons = [];
    public Button? enterGameButton;
    public TextLabel? errorText;
    public Node? loadingIndicator;
    int _selectedSwatchIndex = DefaultSwatch;

    /// <summary>The nation colours, by index; other panels read them too.</summary>
    public static readonly Color[] NationColors =
    [
        new(0.125f, 0.125f, 0.125f), new(1f, 0f, 0f), new(0.824f, 0f, 0f), new(0.51f, 0f, 0f), new(1f, 0.588f, 0f),
        new(0.773f, 0.486f, 0.075f), new(1f, 0.965f, 0f), new(0.694f, 0.671f, 0f), new(1f, 0.976f, 0.353f), new(0.643f, 1f, 0.353f),
        new(0.376f, 0.78f, 0.051f), new(0.22f, 0.443f, 0.039f), new(0.282f, 0.635f, 0.255f), new(0.627f, 0.937f, 0.604f), new(0.216f, 1f, 0.659f),
        new(1f, 0.306f, 0f), new(0f, 0.051f, 0.443f), new(0f, 0.431f, 0.294f), new(1f, 1f, 1f), new(0.388f, 0.388f, 0.388f),
        new(0.757f, 0.757f, 0.757f), new(0.451f, 0.345f, 0.122f), new(1f, 0.345f, 0.945f), new(0.906f, 0.102f, 1f), new(0.608f, 0.102f, 1f),
        new(0.188f, 0.102f, 1f), new(0.102f, 0.271f, 1f), new(0.102f, 0.525f, 1f), new(0.102f, 0.776f, 1f), new(0.102f, 1f, 0.925f),
    ];

    public int SelectedSwatch => _selectedSwatchIndex;

    protected override void Awake() => BuildBackButton();

    /// <summary>Borrows the log-in panel's frame and close button, so this panel has a way back to the no-nation panel.</summary>
    void BuildBackButton()
    {
        // Does nothing without a live login panel, or when a node named "BackButton" is already
        // found, so a second copy is not made.
        if (AuthManager.Instance?.loginPanel.Alive() is not { } login || Node.Find("BackButton") != null)
            return;
        // All three parts are looked up before anything changes, so the frame is not replaced
        // unless the button can be copied too.
        if (login.Get<Image>() is not { } loginImage || login.Find("CloseButton") is not { } close || Get<Image>() is not { } own)
            return;
        own.Sprite = loginImage.Sprite;
        own.Type = loginImage.Type;
        var back = Objects.Clone(close, Node);
        back.Name = "BackButton";
        if (back.Get<Button>() is { } button)
        {
            // The copied button must not keep the login panel's close action, which leads to the
            // Welcome state.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => AuthManager.Instance?.ShowState(AuthManager.AuthState.Limbo));
        }
        // The copy may come from a hidden node, so it is switched on explicitly.
        back.SetActive(true);
    }

    protected override void Start()
    {
        enterGameButton?.OnClick.AddListener(OnEnterGameClicked);
        errorText.Alive()?.Node.SetActive(false);
        loadingIndicator.Alive()?.SetActive(false);
        // Stops at the shorter of the two arrays; a button beyond the colours gets neither a
        // colour nor a click action.
        for (int i = 0; i < swatchButtons.Length && i < NationColors.Length; i++)
        {
            // Copied for each pass, because a lambda over i would see its final value for every
            // swatch.
            int index = i;
            // A child named "Fill" takes the colour if it has an image; otherwise the button's
            // target graphic is tinted.
            if (swatchButtons[i].Node.Find("Fill")?.Get<Image>() is { } fill)
                fill.Color = NationColors[i];
            else if (swatchButtons[i].TargetGraphic is Image image)
                image.Color = NationColors[i];
            swatchButtons[i].OnClick.AddListener(() => SelectSwatch(index));
        }
        SelectSwatch(_selectedSwatchIndex);
    }

    protected override void Update()
    {
        if (PanelKeys.SubmitPressed)
            OnEnterGameClicked();
    }

    public void SelectSwatch(int index)
    {
        _selectedSwatchIndex = index;
        // Resets the scale of the other swatches too, so at most one is enlarged. An index outside
        // the array enlarges none.
        for (int i = 0; i < swatchButtons.Length; i++)
            swatchButtons[i].Transform.LocalScale = i == index ? new Vector3(ChosenScale) : Vector3.One;
    }

    public void ShowError(string message)
    {
        if (errorText.Alive() is not { } text)
            return;
        text.Text = RichText.Escape(message);
        text.Node.SetActive(true);
    }

    public void SetLoading(bool loading)
    {
        if (enterGameButton.Alive() is { } b) b.Interactable = !loading;
        loadingIndicator.Alive()?.SetActive(loading);
        // Hides an old error when a request starts, so ShowError must follow SetLoading(false),
        // not precede a new SetLoading(true).
        if (loading) errorText.Alive()?.Node.SetActive(false);
    }

    public async void OnEnterGameClicked()
    {
        // The button is off while a request runs, and the Return key comes through here too, so
        // this check stops a second submit.
        if (enterGameButton.Alive() is { Interactable: false })
            return;
        var name = (nationNameField?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            ShowError("Please enter a name for your nation.");
            return;
        }
        // Fixed before the wait, so the colour stored afterwards is the one that was sent even if
        // another swatch is clicked meanwhile. The clamp turns an index of 30 into 29, the last
        // colour.
        var colour = NationColors[Math.Clamp(_selectedSwatchIndex, 0, NationColors.Length - 1)];
        NationResult result;
        SetLoading(true);
        try
        {
            result = await ServerServiceLocator.Service.CreateNationAsync(name, colour, SessionData.WorldId);
        }
        catch (Exception e)
        {
            Log.Warning($"[NationCreate] Founding failed: {e.Message}");
            if (this.Alive() == null) return;
            SetLoading(false);
            ShowError(AuthManager.CouldNotReach);
            return;
        }
        if (this.Alive() == null)
            return;
        SetLoading(false);
        if (!result.Success)
        {
            ShowError(result.ErrorMessage ?? "");
            return;
        }
        // Stored only after the server has accepted the nation, and before OnNationCreated, so the
        // session already holds the colour when that runs.
        SessionData.NationColor = colour;
        AuthManager.Instance?.OnNationCreated(result);
    }
}
