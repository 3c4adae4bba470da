/*
 * Shows a credit pool reported through SetBonus and collects it from the server on a click. Update
 * decides each frame whether the button is visible, sets it above the chat and pulses the halo
 * once the pool is large enough. A click passes OnCollectClicked to DoCollect, which waits for the
 * server, writes the new credit balance to the advances panel and empties the pool. The
 * _collecting flag shuts out further clicks and pool reports during the request; afterwards
 * _justCollected filters out reports that still carry the old pool.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

/// <summary>
/// The pool of bonus credits the world keeps for the player, shown above the chat while above 0; from 50 it glows
/// and a click pays it out. The pool's growth is the world's.
/// </summary>
public class AdBonusButton : Single<AdBonusButton>
{
    public const float CollectFrom = 50, PoolMax = 100;

    public RectTransform? buttonRect;
    public Button? button;
    public TextLabel? amountText;
    public Image? creditIcon;
    public Image? glowImage;
    public float spacingAboveChat = 10;
    public Color glowColor = new(1f, 0.82f, 0f, 0.6f);
    public float glowPulseSpeed = 1;
    public float glowPulseMin = 0.8f, glowPulseMax = 1.2f;

    float _adBonus;
    bool _collecting;
    bool _justCollected;
    /// <summary>
    /// The pool at the moment of the last payout; SetBonus measures later reports against it while
    /// _justCollected is set.
    /// </summary>
    float _collectedAmount;
    bool _wired;

    public float Pool => _adBonus;
    public bool IsShown => buttonRect?.Node.ActiveSelf == true;

    protected override void Awake()
    {
        if (buttonRect == null && button != null)
            buttonRect = (RectTransform)button.Transform;
        Wire();
        SetVisible(false);
    }

    void Wire()
    {
        // Keeps one listener on the button, so that a click is handled once.
        if (_wired || button == null)
            return;
        _wired = true;
        button.OnClick.AddListener(() =>
        {
            if (!CameraController.MapInputBlocked)
                OnCollectClicked();
        });
    }

    public virtual void SetBonus(float adBonusCredits, bool forceUpdate)
    {
        if (_collecting)
            return;
        if (_justCollected)
        {
            // A report at least as large as the pool just paid out is taken as out of date. After
            // collecting 60, reports of 60 or 75 are dropped; 3 or 0 is accepted and ends the
            // filtering.
            if (adBonusCredits > 0 && adBonusCredits >= _collectedAmount)
                return;
            _justCollected = false;
        }
        // A report of zero does not wipe a pool that is showing unless the caller forces it.
        if (adBonusCredits <= 0 && !forceUpdate && _adBonus > 0)
            return;
        _adBonus = Math.Clamp(adBonusCredits, 0, PoolMax);
        Refresh();
    }

    public void SetVisible(bool on) => buttonRect?.Node.SetActive(on);

    public void Refresh()
    {
        // Rounded down so the label agrees with the threshold: 49.9 shows 49 and the button stays
        // disabled.
        if (amountText != null)
            amountText.Text = ((int)MathF.Floor(_adBonus)).ToString(CultureInfo.InvariantCulture);
        if (button != null)
            button.Interactable = _adBonus >= CollectFrom && !_collecting;
    }

    protected override void Update()
    {
        var chat = ChatPanelController.Instance;
        if (chat is { State: ChatPanelController.PanelState.Fullscreen })
        {
            SetVisible(false);
            glowImage?.Node.SetActive(false);
            return;
        }
        // Set again each frame, so a SetVisible call from elsewhere lasts only until the next
        // Update.
        SetVisible(_adBonus > 0);
        if (!IsShown || buttonRect == null)
        {
            glowImage?.Node.SetActive(false);
            return;
        }
        // Height the chat takes up at the bottom: the bubble's top when collapsed, the panel's
        // height when open, and 0 without a chat or the needed node.
        var h = chat switch
        {
            { State: ChatPanelController.PanelState.Collapsed, collapseBubble: { } bubble } => BubbleTop(bubble),
            { State: ChatPanelController.PanelState.Open, chatPanel: { } panel } => panel.Rect.Height,
            _ => 0f,
        };
        buttonRect.AnchoredPosition = buttonRect.AnchoredPosition with { Y = h + spacingAboveChat };
        var glowOn = _adBonus >= CollectFrom && !_collecting;
        if (glowImage == null)
            return;
        glowImage.Node.SetActive(glowOn);
        if (!glowOn)
            return;
        var rt = (RectTransform)glowImage.Transform;
        // The halo's centre on the button's centre, whatever the two pivots.
        var buttonCentre = buttonRect.AnchoredPosition.Y + (0.5f - buttonRect.Pivot.Y) * buttonRect.Rect.Height;
        // With the button at Y 100, pivot 0 and height 40, the centre is 120; a halo 80 high with
        // pivot 0 then goes to 80. The positions are compared directly, so both need the same
        // parent and anchors.
        rt.AnchoredPosition = new Vector2(buttonRect.AnchoredPosition.X, buttonCentre - (0.5f - rt.Pivot.Y) * rt.Rect.Height);
        glowImage.Color = glowColor;
        // Maps the sine from -1..1 onto the minimum and maximum scale: with 0.8 and 1.2, a sine of
        // 0 gives 1.0.
        var s = glowPulseMin + (glowPulseMax - glowPulseMin) * (MathF.Sin((float)Time.Elapsed * glowPulseSpeed) + 1) / 2;
        rt.LocalScale = new Vector3(s, s, 1);
    }

    // The top of the chat's bubble, measured from the bottom of the button's parent: the bubble's upper-left corner
    // taken into the parent's space, wherever in the interface the bubble itself hangs.
    float BubbleTop(Node bubble)
    {
        if (bubble.Transform is not RectTransform rt)
            return 0;
        if (buttonRect?.ParentRect is { } parent)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            rt.GetWorldCorners(corners);
            // Local points are measured from the parent's pivot, so its lower edge is subtracted:
            // a corner at -300 in a parent whose YMin is -500 lies 200 above the bottom.
            return parent.InverseTransformPoint(corners[1]).Y - parent.Rect.YMin;
        }
        return rt.AnchoredPosition.Y + rt.Rect.Height * rt.LocalScale.Y;
    }

    public void OnCollectClicked()
    {
        if (_collecting || _adBonus < CollectFrom)
            return;
        // Set before the routine starts, so a second click cannot send a second request.
        _collecting = true;
        Refresh();
        Log.Info("[AdBonus] DoCollect: starting request");
        StartRoutine(DoCollect());
    }

    IEnumerator DoCollect()
    {
        var task = ServerServiceLocator.Service.CollectAdBonusAsync(SessionData.WorldId);
        // Waits a frame at a time instead of blocking the game; a failed task also counts as
        // completed and is dealt with below.
        while (!task.IsCompleted)
            yield return null;
        // Cleared ahead of the outcome checks, so the Refresh on each failure path can enable the
        // button again, with the pool untouched.
        _collecting = false;
        Log.Info("[AdBonus] DoCollect: task completed");
        AdBonusCollectResult result;
        try
        {
            // The task is finished, so this does not block; a failure surfaces here, usually
            // wrapped in an AggregateException, which is why the cause is unwrapped for the log.
            result = task.Result;
        }
        catch (Exception e)
        {
            var inner = e is AggregateException { InnerException: { } cause } ? cause : e;
            Log.Info("[AdBonus] Collect exception: " + inner.GetType().Name + ": " + inner.Message);
            Refresh();
            yield break;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdBonus] DoCollect: Success={0} NewCredits={1} Error={2}",
            result.Success, result.NewCredits, result.ErrorMessage));
        if (!result.Success)
        {
            Log.Info("[AdBonus] Collect failed: " + result.ErrorMessage);
            Refresh();
            yield break;
        }
        var advances = Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        // The server's figure is the new balance, so it replaces the old one and is not added to
        // it.
        if (advances != null)
            advances.playerCredits = result.NewCredits;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[AdBonus] DoCollect: ap={0}, buttonRect={1}, setting credits={2}",
            advances != null, buttonRect != null, result.NewCredits));
        _justCollected = true;
        // Must be taken before the pool is zeroed on the next line, or SetBonus would compare
        // against 0 and drop each positive report.
        _collectedAmount = _adBonus;
        _adBonus = 0;
        SetVisible(false);
        Refresh();
        Log.Info("[AdBonus] DoCollect: done, button hidden");
    }
}
