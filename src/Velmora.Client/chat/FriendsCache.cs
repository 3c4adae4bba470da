using Velmora.Client.Net;
using Velmora.Engine.Platform;

namespace Velmora.Client.Chat;

/// <summary>The user names of the player's friends, so that chat lines can be starred without asking the server.</summary>
public static class FriendsCache
{
    static readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    public static bool IsFriend(string? username) => !string.IsNullOrEmpty(username) && _names.Contains(username);

    public static void Add(string? username)
    {
        if (!string.IsNullOrEmpty(username))
            _names.Add(username);
    }

    public static void Remove(string? username)
    {
        if (!string.IsNullOrEmpty(username))
            _names.Remove(username);
    }

    /// <summary>Reloads the set from the server without waiting; a failed load keeps what is known.</summary>
    public static void Refresh() => _ = RefreshAsync();

    internal static async Task RefreshAsync()
    {
        var service = ServerServiceLocator.Service;
        if (string.IsNullOrEmpty(SessionData.WorldId))
            return;
        FriendsListResult result;
        try
        {
            result = await service.LoadFriendsListAsync(SessionData.WorldId);
        }
        catch (Exception e)
        {
            Log.Warning("[FriendsCache] Could not load the friends list: " + e.Message);
            return;
        }
        if (!result.Success || result.Friends == null)
            return;
        _names.Clear();
        foreach (var friend in result.Friends)
            Add(friend.Username);
    }
}
