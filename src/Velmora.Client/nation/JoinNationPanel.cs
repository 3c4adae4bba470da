/*
 * Runs the dialog that moves the player into another nation. Open clears the fields and shows the
 * panel; Done or the submit key leads to OnDoneClicked, which checks the input, puts up the cover
 * and starts Join. Join waits for the server, then either shows a refusal or adopts the new nation
 * and leaves the closing to Finish. The cover doubles as the busy flag: while it is alive Joining
 * is true and further submits are ignored, so each way out of Join has to end in RemoveCover.
 */
using System.Collections;
using Velmora.Client.Net;
using Velmora.Client.Startup;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Client.Nation;

/// <summary>
/// Joining another nation by its name and join password from inside the game. While the world reloads for the new
/// nation a full-screen cover says "Loading…".
/// </summary>
public sealed class JoinNationPanel : Behaviour
{
    const int CoverOrder = 9999;

    public TextField? nationNameInput, passwordInput;
    public Button? doneButton, closeButton;
    public TextLabel? statusText;
    Node? _loadingCanvas;
    bool _wired;

    protected override void Awake() => Wire();

    /// <summary>
    /// Called from Awake and from Open, since Open may come first on a panel that starts out
    /// inactive. The flag keeps the listeners from being added twice.
    /// </summary>
    void Wire()
    {
        if (_wired)
            return;
        _wired = true;
        doneButton.Alive()?.OnClick.AddListener(OnDoneClicked);
        closeButton.Alive()?.OnClick.AddListener(Close);
    }

    bool Joining => _loadingCanvas.Alive() is not null;

    public void Open()
    {
        Wire();
        // Both fields are emptied on each opening, so an earlier password does not reappear, and
        // without raising their change events.
        nationNameInput.Alive()?.SetTextWithoutNotify("");
        passwordInput.Alive()?.SetTextWithoutNotify("");
        SetStatus("");
        var parent = Node.Parent;
        Log.Info(string.Format("[JoinPanel] Open() called — parent active: {0}, self active before: {1}", parent?.ActiveInHierarchy, Node.ActiveSelf));
        Node.SetActive(true);
        Log.Info(string.Format("[JoinPanel] After SetActive(true) — activeInHierarchy: {0}", Node.ActiveInHierarchy));
    }

    public void Close() => Node.SetActive(false);

    public void SetStatus(string text)
    {
        if (statusText.Alive() is { } status)
            status.Text = RichText.Escape(text);
    }

    protected override void Update()
    {
        // The submit key does not go through the Done button, so greying that button cannot stop
        // it and Joining is tested here. The return keeps a Tab in the same frame from being
        // handled too.
        if (PanelKeys.SubmitPressed && !Joining)
        {
            OnDoneClicked();
            return;
        }
        if (!InputState.GetKeyDown(KeyCode.Tab))
            return;
        // With just two fields, Tab only ever swaps between them; if neither has the focus it does
        // nothing.
        if (nationNameInput.Alive() is { IsFocused: true } name && passwordInput.Alive() is { } password)
            Move(name, password);
        else if (passwordInput.Alive() is { IsFocused: true } from && nationNameInput.Alive() is { } to)
            Move(from, to);
    }

    static void Move(TextField from, TextField to)
    {
        // The old field is released before the new one is activated, so that typing goes to one
        // field only.
        from.DeactivateInputField();
        to.Select();
        to.ActivateInputField();
    }

    public void OnDoneClicked()
    {
        if (Joining)
            return;
        if (!SessionData.IsLoggedIn || string.IsNullOrEmpty(SessionData.WorldId))
        {
            SetStatus("Not logged in.");
            return;
        }
        // Spaces around the name are dropped, so " Aurora " is sent as "Aurora" and a name of
        // spaces counts as empty. The password goes out exactly as typed, and may be empty.
        var name = (nationNameInput.Alive()?.Text ?? "").Trim();
        var password = passwordInput.Alive()?.Text ?? "";
        if (name.Length == 0)
        {
            SetStatus("Please enter a nation name.");
            return;
        }
        // The order matters: ShowCover first calls RemoveCover, which enables Done, so Done must
        // be disabled afterwards. The cover is up before the routine starts, so Joining already
        // blocks a second submit.
        ShowCover();
        if (doneButton.Alive() is { } done)
            done.Interactable = false;
        StartRoutine(Join(name, password));
    }

    /// <summary>The status line for a refusal: the server's own words for a full nation or a second join.</summary>
    public static string RefusalText(string? message)
    {
        // A missing message becomes empty, matches no prefix and ends as "Unable to Join." The
        // prefixes are case-sensitive: "Incorrect password given" becomes "Incorrect Password.",
        // but "incorrect password" gets the general text.
        message ??= "";
        if (message.StartsWith("Nation is full", StringComparison.Ordinal) || message.StartsWith("You are already", StringComparison.Ordinal))
            return message;
        if (message.StartsWith("Incorrect", StringComparison.Ordinal))
            return "Incorrect Password.";
        if (message.StartsWith("Nation not found", StringComparison.Ordinal))
            return "Nation not Found.";
        return "Unable to Join.";
    }

    IEnumerator Join(string name, string password)
    {
        var join = ServerServiceLocator.Service.JoinNationAsync(SessionData.WorldId, name, password);
        yield return Wait.Until(() => join.IsCompleted);
        // Reading Result on a failed or cancelled task would throw, so such a task becomes null
        // and is handled as a refusal without a message.
        var result = join.IsCompletedSuccessfully ? join.Result : null;
        if (result is not { Success: true })
        {
            RemoveCover();
            SetStatus(RefusalText(result?.ErrorMessage));
            yield break;
        }
        // Comes before the territory refresh and before Finish, which reads the nation name from
        // SessionData.
        NationMoves.Adopt(result.NationId, result.NationName, result.Rank, result.ColorR, result.ColorG, result.ColorB, result.OwnNationId, result.OwnNationName);
        if (TerritoryManager.Instance is not { } territory)
        {
            Finish();
            yield break;
        }
        // Finish is passed as the callback, so the cover stays up until the territory manager
        // calls it.
        territory.RefreshAfterNationChange(Finish);
    }

    void Finish()
    {
        RemoveCover();
        Node.SetActive(false);
        Objects.FindFirst<SidePanelManager>(includeHidden: true)?.CloseAllPanels(null);
        Objects.FindFirst<NationPanelManager>(includeHidden: true)?.SetNationName(SessionData.NationName);
    }

    void ShowCover()
    {
        RemoveCover();
        // Created without a parent, so the cover is not part of this panel's node and does not
        // depend on the panel being shown.
        var cover = new Node("JoinLoadingCanvas", null, new RectTransform());
        cover.Add<Canvas>().SortingOrder = CoverOrder;
        var scaler = cover.Add<CanvasScaler>();
        scaler.Mode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new(GameScene.ReferenceWidth, GameScene.ReferenceHeight);
        var background = new Node("BG", cover, new RectTransform());
        var brt = (RectTransform)background.Transform;
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = Vector2.One;
        background.Add<Image>().Color = new Color(0.05f, 0.05f, 0.12f, 1);
        var label = new Node("Label", background, new RectTransform());
        var lrt = (RectTransform)label.Transform;
        // These anchors give the label the middle half of the width and the middle tenth of the
        // height, at any screen size.
        lrt.AnchorMin = new(0.25f, 0.45f);
        lrt.AnchorMax = new(0.75f, 0.55f);
        var text = label.Add<TextLabel>();
        text.Text = "Loading…";
        text.FontSize = 32;
        text.Alignment = HorizontalAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Color = Color.White;
        _loadingCanvas = cover;
    }

    /// <summary>The cover goes, and Done answers again.</summary>
    void RemoveCover()
    {
        if (_loadingCanvas.Alive() is { } cover)
            Objects.Destroy(cover);
        // Cleared so that Joining turns false at once, whether or not the destroyed node still
        // counts as alive.
        _loadingCanvas = null;
        if (doneButton.Alive() is { } done)
            done.Interactable = true;
    }
}
