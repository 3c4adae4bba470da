using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// The shared yes/no (or one-button) box with its own full-screen click blocker. It lives inside a panel; shown
/// while that panel is closed it is lent to the root canvas until it closes. It stays see-through until its layout
/// has settled. A button closes the box before its callback runs, so a callback may show the box again.
/// </summary>
public sealed partial class ConfirmationDialog : Behaviour
{
    public TextLabel? messageText;
    public Button? yesButton;
    public Button? noButton;
    public TextLabel? yesButtonText;
    public TextLabel? noButtonText;

    Action? onYesCallback;
    Action? onNoCallback;

    Node? _blocker;
    Vector2? _yesButtonBaseSize;
    Vector2? _noButtonBaseSize;
    float? _messageBaseFontSize;
    CanvasGroup? _settleGroup;
    Node? _homeParent;
    int _homeIndex;
    Routine? _settling;
    bool _started;

    /// <summary>True on a phone.</summary>
    public static bool Phone => Screen.IsPhone;

    /// <summary>True while the box is lent to the root canvas because its home panel is closed.</summary>
    public bool Borrowed => _homeParent is not null;

    bool Showing => _blocker.Alive() is { ActiveSelf: true };

    // A shown box holds the map as an open panel does, so the map, the tutorial's box and the HUD stand aside for it.
    bool _holdsMap;

    RectTransform Rect => (RectTransform)Node.Transform;

    protected override void Awake()
    {
        if (messageText.Alive() is { } message)
            _messageBaseFontSize = message.AutoSize ? message.MaxSize : message.FontSize;
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        yesButton.Alive()?.OnClick.AddListener(OnYesClicked);
        noButton.Alive()?.OnClick.AddListener(OnNoClicked);
        // A box placed shown in the scene, or copied at run time, stays hidden until shown; one being shown stays.
        if (!Showing) Node.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Its home panel closed under a shown box (Escape closes every panel): close it too, or the blocker stays.
        if (Showing && Node.ActiveSelf && !Node.ActiveInHierarchy) Close();
    }

    protected override void OnDestroy() => ReleaseMap();

    public void Show(string message, Action? onYes = null, Action? onNo = null) => Show(message, "Yes", "No", onYes, onNo);

    public void Show(string message, string yesLabel, string noLabel, Action? onYes, Action? onNo)
    {
        BeginShowing(withNo: true);
        ApplyLayout(Sizes.Normal);
        Finish(message, yesLabel, noLabel, onYes, onNo);
    }

    public void Show(string message, string yesLabel, string noLabel, Action? onYes, Action? onNo,
        float buttonWidthBoost, float buttonHeightBoost, float fontSizeBoost, float messageHeightBoost, float messageLift,
        float messageWidthBoost)
    {
        BeginShowing(withNo: true);
        var width = (_yesButtonBaseSize ?? ButtonSize(yesButton)).X + buttonWidthBoost;
        ApplyLayout(Sizes.Normal with { ButtonWidth = width, ButtonHeightBoost = buttonHeightBoost });
        if (messageText.Alive() is { } label)
        {
            label.MaxSize = (_messageBaseFontSize ?? label.MaxSize) + fontSizeBoost;
            if (!Phone)
            {
                var normal = Sizes.Normal;
                if (messageHeightBoost > 0)
                    label.RectTransform.SizeDelta = normal.MessageSize with { Y = normal.MessageSize.Y + messageHeightBoost };
                if (!Borrowed && (messageLift != 0 || messageWidthBoost != 0))
                {
                    label.RectTransform.SizeDelta = new(normal.MessageSize.X + messageWidthBoost,
                        normal.MessageSize.Y + MathF.Max(messageHeightBoost, 0));
                    label.RectTransform.AnchoredPosition = normal.MessagePosition with { Y = normal.MessagePosition.Y + messageLift };
                }
            }
        }
        Finish(message, yesLabel, noLabel, onYes, onNo);
    }

    public void ShowCentered(string message, Action? onYes = null, Action? onNo = null) =>
        ShowStandard(message, "Yes", "No", onYes, onNo);

    public void ShowStandard(string message, string yesLabel, string noLabel, Action? onYes, Action? onNo) =>
        Show(message, yesLabel, noLabel, onYes, onNo, 0, 0, StandardFontBoost, StandardMessageHeightBoost, StandardMessageLift,
            StandardMessageWidthBoost);

    public void ShowCompact(string message, Action? onYes = null, Action? onNo = null)
    {
        BeginShowing(withNo: true);
        ApplyLayout(Sizes.Compact);
        Finish(message, "Yes", "No", onYes, onNo);
    }

    public void ShowLarge(string message, Action? onYes = null, Action? onNo = null) => ShowLarge(message, "Yes", "No", onYes, onNo);

    public void ShowLarge(string message, string yesLabel, string noLabel, Action? onYes, Action? onNo)
    {
        BeginShowing(withNo: true);
        ApplyLayout(Sizes.Large);
        Finish(message, yesLabel, noLabel, onYes, onNo);
    }

    public void ShowHuge(string message, string yesLabel, string noLabel, Action? onYes, Action? onNo)
    {
        BeginShowing(withNo: true);
        ApplyLayout(Sizes.Huge);
        Finish(message, yesLabel, noLabel, onYes, onNo);
    }

    /// <summary>An information box: the message and one centred button, no callbacks.</summary>
    public void ShowInfo(string message, string okLabel)
    {
        BeginShowing(withNo: false);
        ApplyLayout(Sizes.Normal);
        noButton.Alive()?.Node.SetActive(false);
        if (yesButton.Alive() is { } yes)
            ((RectTransform)yes.Node.Transform).AnchoredPosition = new(0, Phone || Borrowed ? Sizes.Large.ButtonY : Sizes.Normal.ButtonY);
        Finish(message, okLabel, null, null, null);
    }

    /// <summary>Lays the box out in the normal size without showing it, so another pop-up can be sized to it.</summary>
    public RectTransform StandardRect()
    {
        ApplyLayout(Sizes.Normal);
        return Rect;
    }

    /// <summary>Replaces the message while the box is shown (a countdown rewrites it every tick).</summary>
    public void SetMessageText(string message)
    {
        if (messageText.Alive() is { } label) label.Text = message;
    }

    /// <summary>Hides the box without calling anything.</summary>
    public void Close()
    {
        noButton.Alive()?.Node.SetActive(true);
        HideAndReturn();
    }

    public void OnYesClicked()
    {
        HideAndReturn();
        onYesCallback?.Invoke();
    }

    public void OnNoClicked()
    {
        HideAndReturn();
        onNoCallback?.Invoke();
    }

    void HideAndReturn()
    {
        ReleaseMap();
        _blocker.Alive()?.SetActive(false);
        if (_settling is not null) StopRoutine(_settling);
        _settling = null;
        Node.SetActive(false);
        ReturnHome();
    }

    void BeginShowing(bool withNo)
    {
        Borrow();
        EnsureBlocker();
        _blocker!.SetActive(true);
        if (withNo) noButton.Alive()?.Node.SetActive(true);
        if (_holdsMap) return;
        _holdsMap = true;
        Map.CameraController.PushPanelBlock();
    }

    void ReleaseMap()
    {
        if (!_holdsMap) return;
        _holdsMap = false;
        Map.CameraController.PopPanelBlock();
    }

    void Finish(string message, string yesLabel, string? noLabel, Action? onYes, Action? onNo)
    {
        SetMessageText(message);
        if (yesButtonText.Alive() is { } yes) yes.Text = yesLabel;
        if (noLabel is not null && noButtonText.Alive() is { } no) no.Text = noLabel;
        onYesCallback = onYes;
        onNoCallback = onNo;
        FitFrame();
        RevealWhenSettled();
    }
}
