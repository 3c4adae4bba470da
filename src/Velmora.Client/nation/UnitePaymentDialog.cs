/*
 * Collects a credit offer for a unite invitation and hands it, with the target's name, to the
 * callback given to Show. Show keeps both for the later click, resets the offer to 0 and raises
 * the dialog above the panels. Yes parses the offer, calls back and hides; No and the close button
 * only hide.
 */
using System.Globalization;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

/// <summary>Asks for the credits offered with an invitation to unite; the world checks the offer against the purse.</summary>
public sealed class UnitePaymentDialog : Behaviour
{
    const int FrontOrder = 1000;

    public TextLabel? titleText;
    public TextLabel? messageText;
    public TextField? paymentInput;
    public Button? yesButton, noButton, closeButton;
    public string targetNation = "";
    public Action<string, int>? onConfirm;

    bool _wired;

    protected override void Awake() => Wire();

    /// <summary>
    /// Called from Awake and Show, as Show can come first on a hidden dialog; the flag keeps one
    /// click from running its handler twice.
    /// </summary>
    void Wire()
    {
        if (_wired)
            return;
        _wired = true;
        yesButton.Alive()?.OnClick.AddListener(OnYesClicked);
        noButton.Alive()?.OnClick.AddListener(OnNoClicked);
        closeButton.Alive()?.OnClick.AddListener(Hide);
    }

    public void Show(string nationName, Action<string, int> confirm)
    {
        Wire();
        targetNation = nationName;
        onConfirm = confirm;
        paymentInput.Alive()?.SetTextWithoutNotify("0");
        Node.SetActive(true);
        if (messageText.Alive() is { } message)
            message.Text = "Are you sure you want to invite " + RichText.Escape(nationName) + " to unite with us?\n\n" +
                "All of their members and lands will join our nation. The cost (500 credits) will be taken from the combined credits of both nations.";
        BringCanvasToFront();
        Log.Info("Unite dialog opened for " + nationName);
    }

    /// <summary>Puts the dialog last among its siblings, on a canvas of its own that sorts above the panels.</summary>
    public void BringCanvasToFront()
    {
        Node.SetSiblingIndex(int.MaxValue);
        var canvas = Node.Get<Canvas>() ?? Node.Add<Canvas>();
        // The sorting order of a nested canvas counts only once it overrides its parent's.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = FrontOrder;
    }

    /// <summary>An empty, unreadable or negative offer counts as none.</summary>
    public static int ParseOffer(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : 0;

    public void OnYesClicked()
    {
        // ParseOffer trims first because its number style allows no spaces: " 250 " gives 250,
        // while "1,000", "-5" and "3000000000", too large for an int, give 0.
        var payment = ParseOffer(paymentInput.Alive()?.Text);
        Log.Info(string.Format("Offering {0} credits", payment));
        onConfirm?.Invoke(targetNation, payment);
        Hide();
    }

    public void OnNoClicked() => Hide();

    public void Hide() => Node.SetActive(false);
}
