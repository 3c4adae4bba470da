using System.Collections;
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Options;

public sealed partial class OptionsPanel
{
    public Button? changeAccountPasswordButton;
    public Node? accountPasswordPanel;
    public TextField? accountEmailInput;
    public TextField? accountPasswordInput;
    public TextField? accountPasswordConfirmInput;
    public Button? accountPasswordConfirmButton;
    public Button? accountPasswordCloseButton;
    public TextLabel? accountPasswordStatusText;

    public const int MinPasswordLength = 8;

    /// <summary>On a PC the box is shown half as large again, within the screen.</summary>
    const float PasswordBoxPcFactor = 1.5f;

    /// <summary>Fills the "AccountPasswordCreation" box: three fields, the status line, Confirm and the close button.</summary>
    void BuildPasswordBox(Node box)
    {
        accountPasswordPanel = box;
        // The box lies over the Options panel: it needs a solid plate to be read.
        if (box.Get<Image>() is { } plate) plate.Color = plate.Color with { A = 1 };
        box.Children(
            Theme.Heading("PanelTitle", "Change Password", 26).TopBand(36, top: 22, sides: 60),
            Theme.Label("TopEmailPasswordText", "You will receive your password by e-mail", 17, Theme.DimText).TopBand(24, top: 64, sides: 20),
            Theme.TextField("EmailInput", "E-mail address", width: 360, height: 44).AtTop(110),
            Theme.TextField("NewPasswordInput", "New password", password: true, width: 360, height: 44).AtTop(170),
            Theme.TextField("ConfirmPasswordInput", "Repeat the new password", password: true, width: 360, height: 44).AtTop(230),
            Theme.Label("StatusText", "", 16).TopBand(36, top: 284, sides: 20),
            Theme.Button("ConfirmButton", "Confirm", OnPasswordConfirmClicked, primary: true, width: 180, height: 44).AtBottom(30),
            Theme.CloseButton("CloseButton", HidePasswordBox).AtTopRight(14, 14));
        accountEmailInput = box.Find("EmailInput")!.Get<TextField>();
        accountPasswordInput = box.Find("NewPasswordInput")!.Get<TextField>();
        accountPasswordConfirmInput = box.Find("ConfirmPasswordInput")!.Get<TextField>();
        accountPasswordStatusText = box.Find("StatusText")!.Get<TextLabel>();
        accountPasswordConfirmButton = box.Find("ConfirmButton")!.Get<Button>();
        accountPasswordCloseButton = box.Find("CloseButton")!.Get<Button>();
        var keys = box.Add<PasswordBoxKeys>();
        keys.confirmButton = accountPasswordConfirmButton;
        keys.fields = [accountEmailInput, accountPasswordInput, accountPasswordConfirmInput];
        PcPanelSize.Attach(box, PasswordBoxPcFactor);
        box.SetActive(false);
    }

    public void OnChangePasswordClicked()
    {
        if (accountPasswordPanel.Alive() is not { } box) return;
        box.SetActive(true);
        accountEmailInput?.SetTextWithoutNotify("");
        accountPasswordInput?.SetTextWithoutNotify("");
        accountPasswordConfirmInput?.SetTextWithoutNotify("");
        SetPasswordStatus("Please enter your email and new password.");
        accountEmailInput?.ActivateInputField();
    }

    void HidePasswordBox() => accountPasswordPanel.Alive()?.SetActive(false);

    /// <summary>The first fault in the entries, or null when they may be sent.</summary>
    public static string? CheckPasswordEntries(string email, string password, string repeat)
    {
        if (email.Length == 0 || !email.Contains('@')) return "Please enter a valid email address.";
        if (password.Length < MinPasswordLength) return "Password must be at least 8 characters.";
        if (password != repeat) return "Passwords do not match.";
        return null;
    }

    public void OnPasswordConfirmClicked()
    {
        var email = accountEmailInput?.Text.Trim() ?? "";
        var password = accountPasswordInput?.Text.Trim() ?? "";
        var repeat = accountPasswordConfirmInput?.Text.Trim() ?? "";
        if (CheckPasswordEntries(email, password, repeat) is { } fault)
        {
            SetPasswordStatus(fault);
            return;
        }
        (actionRunner.Alive() ?? this).StartRoutine(SendNewPassword(email, password));
    }

    IEnumerator SendNewPassword(string email, string password)
    {
        if (accountPasswordConfirmButton is not null) accountPasswordConfirmButton.Interactable = false;
        SetPasswordStatus("Saving...");
        var request = ServerServiceLocator.Service.ChangePasswordAsync(email, password);
        while (!request.IsCompleted) yield return null;
        var result = request.IsCompletedSuccessfully ? request.Result : new ChangePasswordResult { Success = false };
        if (result.Success)
        {
            SetPasswordStatus("Password set!");
            HidePasswordBox();
        }
        else
        {
            SetPasswordStatus("Error: " + (result.ErrorMessage ?? ""));
        }
        if (accountPasswordConfirmButton is not null) accountPasswordConfirmButton.Interactable = true;
    }

    void SetPasswordStatus(string text)
    {
        if (accountPasswordStatusText is not null) accountPasswordStatusText.Text = RichText.Escape(text);
    }
}

/// <summary>
/// While the password box is shown, Return (or the keypad's Enter) presses its Confirm button, and Tab goes round
/// its three fields (after the repetition comes the e-mail again) instead of leaving the box for the next field on
/// the screen.
/// </summary>
public sealed class PasswordBoxKeys : Behaviour
{
    public Button? confirmButton;

    /// <summary>The e-mail, the new password and its repetition, in the order Tab visits them.</summary>
    public TextField?[] fields = [];

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (confirmButton.Alive() is { Interactable: true, Node.ActiveInHierarchy: true } confirm) confirm.OnClick.Invoke();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Tab)) Startup.PanelKeys.TabRing(fields);
    }
}
