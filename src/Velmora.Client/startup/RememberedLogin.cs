using Velmora.Engine.Storage;

namespace Velmora.Client.Startup;

/// <summary>
/// The last successful login on this device, so the next start logs in again without typing. The user name and
/// world sit in the settings store; the token only in the protected store for credentials.
/// </summary>
public static class RememberedLogin
{
    public const string TokenKey = "remembered_session_token";
    public const string UsernameKey = "remembered_username";
    public const string WorldKey = "remembered_world_id";

    public static string Token
    {
        get
        {
            MoveLooseToken();
            return SecureStore.Get(TokenKey) ?? "";
        }
    }

    public static string Username => Prefs.GetString(UsernameKey, "");

    public static string WorldId => Prefs.GetString(WorldKey, "");

    public static bool Has => Token.Length > 0;

    /// <summary>Remembers a login; an empty token writes nothing, an empty world keeps the one stored before.</summary>
    public static void Save(string? token, string? username, string? worldId)
    {
        if (string.IsNullOrEmpty(token))
            return;
        SecureStore.Set(TokenKey, token);
        Prefs.DeleteKey(TokenKey);
        Prefs.SetString(UsernameKey, username ?? "");
        if (!string.IsNullOrEmpty(worldId))
            Prefs.SetString(WorldKey, worldId);
        Prefs.Save();
    }

    public static void Forget()
    {
        SecureStore.Delete(TokenKey);
        Prefs.DeleteKey(TokenKey);
        Prefs.DeleteKey(UsernameKey);
        Prefs.DeleteKey(WorldKey);
        Prefs.Save();
    }

    /// <summary>A token an older build left in the plain settings store moves into the protected store.</summary>
    static void MoveLooseToken()
    {
        if (!Prefs.HasKey(TokenKey))
            return;
        var loose = Prefs.GetString(TokenKey, "");
        if (loose.Length > 0)
            SecureStore.Set(TokenKey, loose);
        Prefs.DeleteKey(TokenKey);
        Prefs.Save();
    }
}
