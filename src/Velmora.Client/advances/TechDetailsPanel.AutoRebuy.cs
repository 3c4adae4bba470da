/*
 * Shows the auto-rebuy band for a purchased timed tech with time left, and carries the player's
 * choice to the tech and to the world. UpdateAutoRebuyBand decides whether it shows, SetUpBand
 * fills the toggle and label, and SetBand switches visibility and asks for a new layout. A click
 * enters at OnAutoRebuyToggled, which changes the tech at once through SetAutoRebuy and then lets
 * SendAutoRebuy ask the service and undo the change on refusal. The shared currentTech ties these
 * steps together and decides whether the widgets still belong to the tech being changed.
 */
using System.Globalization;
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

// The auto-rebuy band of a running bought tech: showing it, its label, and the toggle that asks the world.
public sealed partial class TechDetailsPanel
{
    /// <summary>
    /// SetUpBand reads currentTech and not this argument, so currentTech must be assigned before
    /// this is called, as ShowTech does.
    /// </summary>
    void UpdateAutoRebuyBand(TechData tech)
    {
        if (autoRebuyFeatureEnabled && tech is { techType: TechType.PurchasableTemporary or TechType.RebirthBonusTemporary, isPurchased: true, foundOnly: false, timeRemaining: > 0 })
            StartRoutine(SetUpBand());
        else
            SetBand(false);
    }

    System.Collections.IEnumerator SetUpBand()
    {
        if (autoRebuyPanel.Alive() is null || autoRebuyToggle.Alive() is not { } toggle || currentTech is not { } tech)
            yield break;
        // The caller has not tested discoveryOnly, so such a tech is turned away here even when it
        // is purchased and running.
        if (tech.discoveryOnly || tech.foundOnly)
        {
            SetBand(false);
            yield break;
        }
        SetBand(true);
        toggle.Node.SetActive(true);
        if (toggle.Node.Find("Background")?.Get<Image>() is { } background)
        {
            background.Enabled = true;
            background.Color = Color.White;
        }
        // Setting the value without notifying keeps OnAutoRebuyToggled from taking this refresh
        // for a click and sending a request.
        toggle.SetIsOnWithoutNotify(tech.autoRebuyEnabled);
        UpdateAutoRebuyLabel();
        yield return null;
    }

    /// <summary>
    /// Hides the band through its canvas group and leaves its node active, so the parts can still
    /// be measured and placed while unseen.
    /// </summary>
    void SetBand(bool shown)
    {
        if (autoRebuyPanel.Alive() is not { } band)
            return;
        autoRebuyCanvasGroup ??= band.Get<CanvasGroup>() ?? band.Add<CanvasGroup>();
        autoRebuyCanvasGroup.Alpha = shown ? 1 : 0;
        autoRebuyCanvasGroup.BlocksRaycasts = autoRebuyCanvasGroup.Interactable = shown;
        var changed = _rebuyShown != shown;
        _rebuyShown = shown;
        // A visible band takes width from the name and chips, so they are placed again, but just
        // when visibility really changed and the card exists.
        if (changed && _cardBuilt)
            LayOut();
    }

    public bool AutoRebuyShown => _rebuyShown;

    /// <summary>
    /// A maxAutoRebuys of 0 means no limit. With 3, switching on stores 3 and the label reads "(3
    /// remaining)"; an enabled tech with 0 left under a limit shows the bare title.
    /// </summary>
    public void UpdateAutoRebuyLabel()
    {
        if (autoRebuyLabel.Alive() is not { } label || currentTech is not { } tech)
            return;
        label.RichText = true;
        label.Text = tech.autoRebuyEnabled && maxAutoRebuys == 0
            ? string.Format(CultureInfo.InvariantCulture, "Auto-Rebuy\n<size={0}>(Unlimited)</size>", RebuyCountFont)
            : tech.autoRebuyEnabled && tech.autoRebuyRemaining > 0
                ? string.Format(CultureInfo.InvariantCulture, "Auto-Rebuy\n<size={0}>({1} remaining)</size>", RebuyCountFont, tech.autoRebuyRemaining)
                : "Auto-Rebuy";
    }

    /// <summary>
    /// The toggle's handler. A refused or failed change is put back, so the card never shows a setting the world
    /// does not have while it goes on spending credits.
    /// </summary>
    public void OnAutoRebuyToggled(bool on)
    {
        if (currentTech is not { } tech)
            return;
        // The rank counts only inside a nation: there rank 2 is refused and rank 3 passes, while a
        // player without a nation goes straight on.
        if (SessionData.HasNation && SessionData.NationRank < CaptainRank)
        {
            autoRebuyToggle.Alive()?.SetIsOnWithoutNotify(tech.autoRebuyEnabled);
            if (MultiChannelChatManager.Instance is { } chat)
                chat.AddMessage(AutoRebuyRankText, chat.currentChannel);
            return;
        }
        // Read before SetAutoRebuy overwrites both values, because SendAutoRebuy needs them to
        // restore the tech.
        var (wasOn, wasRemaining) = (tech.autoRebuyEnabled, tech.autoRebuyRemaining);
        SetAutoRebuy(tech, on, on ? maxAutoRebuys : 0);
        // Without a login or a world id no request goes out and the change stays on the local
        // tech.
        if (SessionData.IsLoggedIn && !string.IsNullOrEmpty(SessionData.WorldId))
            _ = SendAutoRebuy(tech, on, wasOn, wasRemaining);
    }

    void SetAutoRebuy(TechData tech, bool on, int remaining)
    {
        tech.autoRebuyEnabled = on;
        tech.autoRebuyRemaining = remaining;
        // A reply can come after another tech was selected; the tech's data is still corrected,
        // but the widgets now belong to the other one.
        if (currentTech == tech)
        {
            autoRebuyToggle.Alive()?.SetIsOnWithoutNotify(on);
            UpdateAutoRebuyLabel();
        }
    }

    async Task SendAutoRebuy(TechData tech, bool on, bool wasOn, int wasRemaining)
    {
        bool accepted;
        // The caller discards the task, so an exception would reach nobody; it is logged and
        // handled as a refusal.
        try
        {
            accepted = await ServerServiceLocator.Service.SetTechAutoRebuyAsync(SessionData.WorldId, tech.techID, on);
        }
        catch (Exception e)
        {
            Log.Warning("[AutoRebuy] The request failed: " + e.Message);
            accepted = false;
        }
        // Undo just while the tech still holds the value this request set. If the player switched
        // on and then off again before the first request failed, the tech is already off and stays
        // untouched.
        if (!accepted && tech.autoRebuyEnabled == on)
            SetAutoRebuy(tech, wasOn, wasRemaining);
    }

    /// <summary>Logs the band's parts, for finding out why it does not show.</summary>
    public void DebugAutoRebuyHierarchy()
    {
        if (autoRebuyPanel.Alive() is not { } band)
            return;
        Log.Info("=== AUTO-REBUY HIERARCHY DEBUG ===");
        Log.Info($"Band active={band.ActiveSelf} inHierarchy={band.ActiveInHierarchy} rect={band.Rect().Rect} anchors={band.Rect().AnchorMin}/{band.Rect().AnchorMax} group alpha={autoRebuyCanvasGroup?.Alpha}");
        if (autoRebuyToggle.Alive() is { } toggle)
        {
            Log.Info($"Toggle on={toggle.IsOn} rect={toggle.Node.Rect().Rect}");
            // The warning covers both a part that is not found and one that has no Image.
            foreach (var part in new[] { "Background", "Checkmark" })
                if (AdvancesPanel.FindDeep(toggle.Node, part)?.Get<Image>() is { } image)
                    Log.Info($"{part}: enabled={image.Enabled} colour={image.Color}");
                else
                    Log.Warning($"{part} is missing from the auto-rebuy toggle.");
        }
        else
            Log.Warning("The auto-rebuy toggle is missing.");
        if (autoRebuyLabel.Alive() is { } label)
            Log.Info($"Label '{label.Text}' rect={label.RectTransform.Rect}");
        Log.Info("=== END DEBUG ===");
    }
}
