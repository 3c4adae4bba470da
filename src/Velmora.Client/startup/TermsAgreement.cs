using Velmora.Engine.Storage;

namespace Velmora.Client.Startup;

// [Unbuilt] The terms dialog. Only the device's agreement record, which the sign-up request reports, is here so far.
public static partial class TermsAgreement
{
    /// <summary>Stored-setting key of the device's agreement: an integer, above 0 once agreed.</summary>
    public const string PrefKey = "vlq_terms_agreed_version";

    public const int CurrentVersion = 1;

    /// <summary>The version agreed to in this process, kept even when the settings store could not record it.</summary>
    public static int LastAgreedVersion;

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
}
