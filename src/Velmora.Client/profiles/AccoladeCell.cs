/*
 * Handles the pointer on one crest and sends its gifts to the server. Hovering or tapping opens
 * AccoladeTooltip, while clicks or the tooltip's buttons lead to GiveRebirth or GiveXp. Both go
 * through Give, which makes the request, updates the shared info object, reports in chat and
 * reopens the tooltip. The state strings in info decide whether a gift is sent, explained as not
 * yet possible, or ignored.
 */
using System.Globalization;
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Client.NationOptions;
using Velmora.Client.Sound;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// One crest's shield in the profile's grid. Hovering opens its details (a tap on phones); a double click gives its
/// Rebirth and a right click its XP to the nation the player is in; on phones the details carry give buttons.
/// </summary>
public sealed class AccoladeCell : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>
    /// Passed to the tooltip on phones, where no pointer exit closes it; on a PC 0 is passed
    /// instead.
    /// </summary>
    const float PhoneAutoHide = 8;
    const string Available = "available", Unavailable = "unavailable";

    public AccoladeInfo? info;
    public Font? font;
    public Image? shield;
    /// <summary>
    /// One flag covers both gifts, so XP can't be given while a Rebirth request is still running.
    /// </summary>
    bool _busy;

    static bool Phone => Screen.IsPhone;

    /// <summary>A gift request is under way.</summary>
    public bool Busy => _busy;

    RectTransform Rect => (RectTransform)Node.Transform;

    public void OnPointerEnter(PointerEventData e)
    {
        // Hovering passes no give actions, because on a PC the clicks themselves do the giving.
        if (!Phone)
            AccoladeTooltip.ShowFor(Rect, info, font, 0, null, null);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (!Phone)
            AccoladeTooltip.Hide();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (info == null)
            return;
        // A right click ends in this block whatever the state, so it does not open or close the
        // details.
        if (e.Button == PointerButton.Right)
        {
            if (!info.earned || info.xp < 1)
                return;
            if (info.xpState == Available)
                _ = GiveXp();
            else if (info.xpState == Unavailable)
                MultiChannelChatManager.SayInGeneral(string.Format(CultureInfo.InvariantCulture, "[System] The XP of {0} (+{1:N0}) can't be given yet. {2}",
                    RichText.Escape(info.name), info.xp, RichText.Escape(info.xpNote)));
            return;
        }
        // A state other than these two, such as "collected", falls through and the click just
        // shows the details. A third quick click may call GiveRebirth again, but Give refuses
        // while busy.
        if (e.ClickCount > 1 && info.earned && info.rebirth > 0)
        {
            if (info.rebirthState == Available)
            {
                _ = GiveRebirth();
                return;
            }
            if (info.rebirthState == Unavailable)
            {
                MultiChannelChatManager.SayInGeneral(string.Format(CultureInfo.InvariantCulture, "[System] The Rebirth of {0} (+{1:N0}) can't be given yet. {2}",
                    RichText.Escape(info.name), info.rebirth, RichText.Escape(info.rebirthNote)));
                return;
            }
        }
        // A second tap on the crest whose details are open closes them.
        if (Phone && AccoladeTooltip.IsShowing(info))
        {
            AccoladeTooltip.Hide();
            return;
        }
        AccoladeTooltip.ShowFor(Rect, info, font, Phone ? PhoneAutoHide : 0,
            CanGiveHere() ? () => _ = GiveRebirth() : null, CanGiveXpHere() ? () => _ = GiveXp() : null);
    }

    /// <summary>
    /// The pattern also fails when info is null, so no separate check is needed.
    /// </summary>
    bool CanGiveHere() => Phone && info is { earned: true, rebirth: > 0, rebirthState: Available };

    bool CanGiveXpHere() => Phone && info is { earned: true, xp: > 0, xpState: Available };

    /// <summary>
    /// The first function sends the request and the second marks the crest, running only after a
    /// success. Give has checked info for null before either runs.
    /// </summary>
    public Task GiveRebirth() => Give("Rebirth", async () =>
    {
        var r = await ServerServiceLocator.Service.GiveCrestRebirthAsync(SessionData.WorldId, info!.key);
        // The countdown is passed on only when the server returned a positive one and a settings
        // panel exists, hidden or not.
        if (r.Success && r.NewCountdown > 0 && Objects.FindFirst<SettingsPanel>(includeHidden: true) is { } settings)
            settings.UpdateCountdownFromServer(r.NewCountdown);
        return (r.Success, r.ErrorMessage, r.RebirthAdded, r.NationName);
    }, (added, nation) =>
    {
        // The "collected" state stops further gifts from this cell, and the amount is replaced by
        // what the server says it added. The time is the client's clock in Unix milliseconds.
        info!.rebirthState = "collected";
        info.rebirth = added;
        info.rebirthNation = nation;
        info.rebirthAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    });

    public Task GiveXp() => Give("XP", async () =>
    {
        var r = await ServerServiceLocator.Service.GiveCrestXpAsync(SessionData.WorldId, info!.key);
        return (r.Success, r.ErrorMessage, r.XpAdded, r.NationName);
    }, (added, nation) =>
    {
        info!.xpState = "collected";
        info.xp = added;
        info.xpNation = nation;
        info.xpAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    });

    /// <summary>One gift at a time per crest: the request, the chat line, and the crest marked as given.</summary>
    async Task Give(string what, Func<Task<(bool Success, string? Error, int Added, string? Nation)>> request, Action<int, string?> given)
    {
        if (_busy || info == null)
            return;
        // Set before the request is awaited, so a second click arriving meanwhile is turned away
        // above.
        _busy = true;
        (bool Success, string? Error, int Added, string? Nation) result;
        try
        {
            result = await request();
        }
        catch (Exception ex)
        {
            // An exception is only logged and leaves info unchanged, so the gift can be tried
            // again; the player gets no chat line.
            Log.Error("[AccoladeCell] Giving the " + what + " failed: " + ex.Message);
            return;
        }
        finally
        {
            // A faulted request must not leave the crest refusing every later gift.
            _busy = false;
        }
        if (!result.Success)
        {
            // A refusal shows the server's own message, or a default such as "Couldn't give the
            // XP." when it sent none.
            MultiChannelChatManager.SayInGeneral("[System] " + RichText.Escape(string.IsNullOrEmpty(result.Error) ? "Couldn't give the " + what + "." : result.Error));
            return;
        }
        // The crest is marked before ShowAgain runs, so the reopened details show the new state.
        given(result.Added, result.Nation);
        MultiChannelChatManager.SayInGeneral(string.Format(CultureInfo.InvariantCulture, "[System] You gave {0:N0} {1} to {2} ({3}).", result.Added, what,
            RichText.Escape(result.Nation), RichText.Escape(info.name)));
        SfxManager.PlaySafe(SfxKeys.QuestCollected);
        ShowAgain();
    }

    void ShowAgain()
    {
        // The cell may have been destroyed while the request ran, for instance with its grid, and
        // then there is no rectangle to place the details by.
        if (this.Alive() != null)
            AccoladeTooltip.ShowFor(Rect, info, font, Phone ? PhoneAutoHide : 0, null, null);
    }
}
