using Velmora.Engine.Scene;

namespace Velmora.Client.Profiles;

// [Unbuilt] The player profile is built with the profiles and info panels; here is only what the chat calls.
public class UserProfilePanel : Single<UserProfilePanel>
{
    /// <summary>Opens the profile of a player by user name.</summary>
    public static void ShowByUsername(string? worldId, string? username) => Instance?.Open(worldId, username);

    protected virtual void Open(string? worldId, string? username) { }

    public void Hide() { }
}
