/*
 * Keeps the chat panel's state, its remembered height and its unread count, and turns them into
 * what is seen. The arrows, the bubble and CollapseToButton set the state and then call
 * ApplyState, which sets visibility, height, count and buttons together. Dragging goes the other
 * way: ChatResizeHandle turns pointer movement into canvas units, OnResizeDrag writes the height
 * at once and derives the state from it. RecalcMaxHeight has to run before a height is applied,
 * since both the fullscreen height and the drag limit come from it.
 */
using System.Collections;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>
/// The chat panel's three states: collapsed to a bubble that counts unread lines, open at a chosen height, or
/// stretched to the tallest the screen allows. Other interface parts read its rectangle to keep clear of it.
/// </summary>
public sealed class ChatPanelController : Single<ChatPanelController>
{
    public enum PanelState
    {
        Collapsed = 0,
        Open = 1,
        Fullscreen = 2,
    }

    /// <summary>
    /// Lies below the usual default height, so a drag can make the panel smaller than the arrows
    /// do.
    /// </summary>
    public const float MinDragHeight = 60;

    public RectTransform? chatPanel;
    public Node? collapseBubble;
    public Image? bubbleImage;
    public TextLabel? bubbleCountText;
    public Button? bubbleButton;
    public Button? downArrowButton, upArrowButton;
    public float defaultHeight = 180;
    public float topBarReserved = 80;
    public Sprite? bubbleNormalSprite, bubbleAlertSprite;
    public float glowSpeed = 0.7f;

    PanelState _state = PanelState.Open;
    /// <summary>
    /// The height the Open state returns to. The methods here keep it at defaultHeight or more,
    /// even after a drag to a smaller size.
    /// </summary>
    float _openHeight;
    float _maxHeight;
    int _unreadCount;
    float _phoneReserved;
    CanvasGroup? _panelGroup;

    public PanelState State => _state;
    public int UnreadCount => _unreadCount;
    public float MaxHeight => _maxHeight;

    protected override void Awake() => _openHeight = defaultHeight;

    protected override void Start()
    {
        if (chatPanel != null)
            _panelGroup = chatPanel.Node.Get<CanvasGroup>() ?? chatPanel.Node.Add<CanvasGroup>();
        downArrowButton?.OnClick.AddListener(OnDownArrow);
        upArrowButton?.OnClick.AddListener(OnUpArrow);
        bubbleButton?.OnClick.AddListener(ExpandFromBubble);
        // Read again because ChatView sets defaultHeight only after adding this component, when
        // Awake may already have run.
        _openHeight = defaultHeight;
        RecalcMaxHeight();
        ApplyState();
    }

    /// <summary>
    /// Equality within a millionth of the larger value, so 500 and 500.0003 count as the same; the
    /// tiny floor lets two zeros match.
    /// </summary>
    static bool Same(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    void RecalcMaxHeight()
    {
        var canvas = chatPanel?.Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas;
        float available;
        if (canvas != null && canvas.RectTransform.Rect.Height > 0)
            available = canvas.RectTransform.Rect.Height;
        else
        {
            var scale = canvas is { ScaleFactor: > 0 } ? canvas.ScaleFactor : 1;
            available = Screen.Height / scale;
        }
        // The extra unit keeps fullscreen taller than the default on a tiny screen; otherwise the
        // down arrow would collapse a fullscreen panel instead of bringing it to the default
        // first. A canvas 1080 high with 150 reserved and no phone gives 930.
        _maxHeight = MathF.Max(defaultHeight + 1, available - topBarReserved - _phoneReserved);
    }

    /// <summary>
    /// The arrows go by the size now on the panel, which after a drag can differ from _openHeight.
    /// </summary>
    float Height => chatPanel?.SizeDelta.Y ?? _openHeight;

    void SetHeight(float h)
    {
        if (chatPanel != null)
            chatPanel.SizeDelta = chatPanel.SizeDelta with { Y = h };
    }

    void ApplyState()
    {
        var open = _state != PanelState.Collapsed;
        // A collapsed panel is made transparent and closed to input through its group, while its
        // node stays active.
        if (_panelGroup != null)
        {
            _panelGroup.Alpha = open ? 1 : 0;
            _panelGroup.Interactable = open;
            _panelGroup.BlocksRaycasts = open;
        }
        if (open)
        {
            var h = _state == PanelState.Open ? _openHeight : _maxHeight;
            SetHeight(h);
            StartRoutine(SetHeightAfterFrame(h));
            _unreadCount = 0;
            if (bubbleImage != null)
            {
                // Update animates the bubble only while collapsed, so the glow is reset here
                // before the bubble is hidden.
                bubbleImage.Sprite = bubbleNormalSprite ?? bubbleImage.Sprite;
                bubbleImage.Color = bubbleImage.Color with { A = 1 };
            }
        }
        collapseBubble?.SetActive(!open);
        if (!open)
            RefreshCount();
        UpdateButtons();
    }

    /// <summary>
    /// Writes the captured height once more at the end of the frame and only then scrolls, because
    /// where the bottom lies depends on the final height.
    /// </summary>
    IEnumerator SetHeightAfterFrame(float h)
    {
        yield return Wait.EndOfFrame;
        SetHeight(h);
        MultiChannelChatManager.Instance?.ForceScrollToBottom();
    }

    void UpdateButtons()
    {
        downArrowButton?.Node.SetActive(true);
        upArrowButton?.Node.SetActive(_state != PanelState.Fullscreen);
    }

    void RefreshCount()
    {
        if (bubbleCountText != null)
            bubbleCountText.Text = _unreadCount < 1 ? "..." : _unreadCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Lines that arrive while the panel is open or fullscreen count as read.
    /// </summary>
    public void NotifyNewMessage()
    {
        if (_state != PanelState.Collapsed)
            return;
        _unreadCount++;
        RefreshCount();
    }

    /// <summary>
    /// Works in two steps: with a default of 180, a panel at 300 first drops to 180 and collapses
    /// on the next press, while one dragged down to 120 collapses at once.
    /// </summary>
    public void OnDownArrow()
    {
        if (Height > defaultHeight)
        {
            _openHeight = defaultHeight;
            _state = PanelState.Open;
        }
        else
            _state = PanelState.Collapsed;
        ApplyState();
    }

    /// <summary>
    /// A panel dragged down to 120 first returns to the default of 180; from there the next press
    /// goes to fullscreen.
    /// </summary>
    public void OnUpArrow()
    {
        if (Height < defaultHeight)
        {
            _openHeight = defaultHeight;
            _state = PanelState.Open;
        }
        else
            _state = PanelState.Fullscreen;
        ApplyState();
    }

    /// <summary>
    /// Comes back at the remembered open height even if the panel was fullscreen when it was
    /// collapsed.
    /// </summary>
    public void ExpandFromBubble()
    {
        _unreadCount = 0;
        _state = PanelState.Open;
        ApplyState();
        MultiChannelChatManager.Instance?.RefreshDisplay();
    }

    public void CollapseToButton()
    {
        _state = PanelState.Collapsed;
        ApplyState();
    }

    /// <summary>
    /// Skips ApplyState, which would start a routine and scroll the chat for every pointer
    /// movement; OnResizeDragEnd scrolls once instead.
    /// </summary>
    public void OnResizeDrag(float canvasDeltaY)
    {
        if (chatPanel == null)
            return;
        var h = Math.Clamp(Height + canvasDeltaY, MinDragHeight, _maxHeight);
        SetHeight(h);
        _state = Same(h, _maxHeight) ? PanelState.Fullscreen : PanelState.Open;
        // A panel dragged to 120 stays at 120 for now, but 180 is remembered and returns with the
        // next ApplyState in the Open state.
        if (_state == PanelState.Open)
            _openHeight = MathF.Max(h, defaultHeight);
        UpdateButtons();
    }

    public void OnResizeDragEnd() => MultiChannelChatManager.Instance?.ForceScrollToBottom();

    public void SetPhoneReserved(float units)
    {
        if (Same(units, _phoneReserved))
            return;
        _phoneReserved = units;
        RecalcMaxHeight();
        if (_state == PanelState.Fullscreen)
            ApplyState();
        else if (_state == PanelState.Open && Height > _maxHeight)
        {
            // The cut is lasting: when the reserved space shrinks again, the open panel does not
            // grow back.
            _openHeight = MathF.Min(_openHeight, _maxHeight);
            ApplyState();
        }
    }

    protected override void OnSizeChanged()
    {
        var before = _maxHeight;
        RecalcMaxHeight();
        // ApplyState also scrolls the chat to the bottom, so it runs only when the maximum has
        // really moved.
        if (!Same(before, _maxHeight) && _state == PanelState.Fullscreen)
            ApplyState();
    }

    protected override void Update()
    {
        if (_state != PanelState.Collapsed || bubbleImage == null)
            return;
        if (_unreadCount < 1)
        {
            bubbleImage.Sprite = bubbleNormalSprite ?? bubbleImage.Sprite;
            bubbleImage.Color = bubbleImage.Color with { A = 1 };
            return;
        }
        bubbleImage.Sprite = bubbleAlertSprite ?? bubbleImage.Sprite;
        // Maps the sine from -1..1 to 0..1, giving an opacity between 0.55 and 1; at a speed of
        // 0.7 one full pulse takes about 2.9 seconds.
        var a = Math.Clamp(MathF.Sin((float)Time.Elapsed * glowSpeed * MathF.PI) * 0.5f + 0.5f, 0, 1);
        bubbleImage.Color = bubbleImage.Color with { A = 0.55f + 0.45f * a };
    }
}

/// <summary>The drag handle on the chat panel: vertical pointer movement, in canvas units, resizes the panel.</summary>
public sealed class ChatResizeHandle : Behaviour, IDragHandler, IEndDragHandler, IBeginDragHandler
{
    public ChatPanelController? chatPanelController;
    Canvas? _canvas;

    protected override void Awake() => _canvas = Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas;

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        // Pointer movement is divided by the canvas scale: 30 pixels at scale 2 resize the panel
        // by 15 units.
        var scale = _canvas is { ScaleFactor: > 0 } ? _canvas.ScaleFactor : 1;
        chatPanelController?.OnResizeDrag(e.Delta.Y / scale);
    }

    public void OnEndDrag(PointerEventData e) => chatPanelController?.OnResizeDragEnd();
}
