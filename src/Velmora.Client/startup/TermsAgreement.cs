using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Startup;

/// <summary>
/// The terms of use: asks for the player's agreement in a modal dialog, remembers on the device that it was given,
/// tells the server when it is given during a login, and says what the sign-up request reports.
/// </summary>
public static partial class TermsAgreement
{
    /// <summary>Stored-setting key of the device's agreement: an integer, above 0 once agreed.</summary>
    public const string PrefKey = "vlq_terms_agreed_version";

    public const int CurrentVersion = 1;

    /// <summary>The version agreed to in this process, kept even when the settings store could not record it.</summary>
    public static int LastAgreedVersion;

    static Node? _open;

    public static bool HasAgreed
    {
        get
        {
            try
            {
                return Prefs.GetInt(PrefKey, 0) > 0;
            }
            catch (IOException)
            {
                return false;
            }
        }
    }

    /// <summary>What the sign-up request reports: 1 when this device agreed, else 0.</summary>
    public static int SignupVersion => HasAgreed || LastAgreedVersion > 0 ? CurrentVersion : 0;

    public static bool InstallerAccepted => false;

    public static string TermsUrl => NetworkServerService.ApiRoot + "/terms";

    public static string PrivacyUrl => NetworkServerService.ApiRoot + "/privacy";

    /// <summary>True while the dialog is on screen.</summary>
    public static bool IsOpen => _open.Alive() != null;

    /// <summary>
    /// Asks for agreement. Unless <paramref name="always"/>, a device that agreed goes on at once. A second ask while
    /// the dialog is open is dropped with its callbacks.
    /// </summary>
    public static void Ask(Action? onAgree, Action? onDecline, bool always)
    {
        if (always || !HasAgreed)
        {
            if (IsOpen)
                return;
            _open = BuildDialog(onAgree, onDecline);
            return;
        }
        onAgree?.Invoke();
    }

    static void Agree(Action? onAgree)
    {
        try
        {
            Prefs.SetInt(PrefKey, CurrentVersion);
            Prefs.Save();
        }
        catch (IOException)
        {
            // The agreement still holds for this process.
        }
        LastAgreedVersion = CurrentVersion;
        Close();
        onAgree?.Invoke();
    }

    static void Decline(Action? onDecline)
    {
        Close();
        onDecline?.Invoke();
    }

    static void Close()
    {
        if (_open.Alive() is { } dialog)
            Objects.Destroy(dialog);
        _open = null;
    }

    /// <summary>Tells the server of the agreement; the login goes on whatever it answers.</summary>
    public static async Task RecordOnServer()
    {
        if (ServerServiceLocator.Service is not NetworkServerService network)
            return;
        try
        {
            await network.AcceptTermsAsync(CurrentVersion);
        }
        catch (Exception e)
        {
            Log.Warning($"[Terms] could not tell the server: {e.Message}");
        }
    }
}
