using System.Globalization;
using Velmora.Client.Chat;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.NationOptions;
using Velmora.Client.Ui;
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
    const float PhoneAutoHide = 8;
    const string Available = "available", Unavailable = "unavailable";

    public AccoladeInfo? info;
    public Font? font;
    public Image? shield;
    bool _busy;

    static bool Phone => Screen.IsPhone;

    /// <summary>A gift request is under way.</summary>
    public bool Busy => _busy;

    RectTransform Rect => (RectTransform)Node.Transform;

    public void OnPointerEnter(PointerEventData e)
    {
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
        if (e.Button == PointerButton.Right)
        {
            if (!info.earned || info.xp < 1)
                return;
            if (info.xpState == Available)
                _ = GiveXp();
            else if (info.xpState == Unavailable)
                Say(string.Format(CultureInfo.InvariantCulture, "[System] The XP of {0} (+{1:N0}) can't be given yet. {2}",
                    RichText.Escape(info.name), info.xp, RichText.Escape(info.xpNote)));
            return;
        }
        if (e.ClickCount > 1 && info.earned && info.rebirth > 0)
        {
            if (info.rebirthState == Available)
            {
                _ = GiveRebirth();
                return;
            }
            if (info.rebirthState == Unavailable)
            {
                Say(string.Format(CultureInfo.InvariantCulture, "[System] The Rebirth of {0} (+{1:N0}) can't be given yet. {2}",
                    RichText.Escape(info.name), info.rebirth, RichText.Escape(info.rebirthNote)));
                return;
            }
        }
        if (Phone && AccoladeTooltip.IsShowing(info))
        {
            AccoladeTooltip.Hide();
            return;
        }
        AccoladeTooltip.ShowFor(Rect, info, font, Phone ? PhoneAutoHide : 0,
            CanGiveHere() ? () => _ = GiveRebirth() : null, CanGiveXpHere() ? () => _ = GiveXp() : null);
    }

    bool CanGiveHere() => Phone && info is { earned: true, rebirth: > 0, rebirthState: Available };

    bool CanGiveXpHere() => Phone && info is { earned: true, xp: > 0, xpState: Available };

    public async Task GiveRebirth()
    {
        if (_busy || info == null)
            return;
        _busy = true;
        CrestRebirthResult result;
        try
        {
            result = await ServerServiceLocator.Service.GiveCrestRebirthAsync(SessionData.WorldId, info.key);
        }
        catch (Exception ex)
        {
            Log.Error("[AccoladeCell] Giving the Rebirth failed: " + ex.Message);
            return;
        }
        finally
        {
            // A faulted request must not leave the crest refusing every later gift.
            _busy = false;
        }
        if (!result.Success)
        {
            Say("[System] " + RichText.Escape(string.IsNullOrEmpty(result.ErrorMessage) ? "Couldn't give the Rebirth." : result.ErrorMessage));
            return;
        }
        info.rebirthState = "collected";
        info.rebirth = result.RebirthAdded;
        info.rebirthNation = result.NationName;
        info.rebirthAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Say(string.Format(CultureInfo.InvariantCulture, "[System] You gave {0:N0} Rebirth to {1} ({2}).", result.RebirthAdded,
            RichText.Escape(result.NationName), RichText.Escape(info.name)));
        SfxManager.PlaySafe(SfxKeys.QuestCollected);
        ShowAgain();
    }

    public async Task GiveXp()
    {
        if (_busy || info == null)
            return;
        _busy = true;
        CrestXpResult result;
        try
        {
            result = await ServerServiceLocator.Service.GiveCrestXpAsync(SessionData.WorldId, info.key);
        }
        catch (Exception ex)
        {
            Log.Error("[AccoladeCell] Giving the XP failed: " + ex.Message);
            return;
        }
        finally
        {
            _busy = false;
        }
        if (!result.Success)
        {
            Say("[System] " + RichText.Escape(string.IsNullOrEmpty(result.ErrorMessage) ? "Couldn't give the XP." : result.ErrorMessage));
            return;
        }
        info.xpState = "collected";
        info.xp = result.XpAdded;
        info.xpNation = result.NationName;
        info.xpAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Say(string.Format(CultureInfo.InvariantCulture, "[System] You gave {0:N0} XP to {1} ({2}).", result.XpAdded,
            RichText.Escape(result.NationName), RichText.Escape(info.name)));
        SfxManager.PlaySafe(SfxKeys.QuestCollected);
        ShowAgain();
    }

    void ShowAgain()
    {
        if (this.Alive() != null)
            AccoladeTooltip.ShowFor(Rect, info, font, Phone ? PhoneAutoHide : 0, null, null);
    }

    static void Say(string line) => MultiChannelChatManager.Instance?.AddMessage(line, MultiChannelChatManager.ChatChannel.General);
}
