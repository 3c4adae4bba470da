/*
 * Fetches another player's profile and the player's friends list, and adds or removes a friend.
 * Both loads put their names into the address through UriValue and then test the reply twice,
 * first for null and then for the success flag, before copying it into a result. Adding a friend
 * reports the server's error, while removing one goes through PostFlag and yields a bare yes or
 * no. Neither action returns the changed list, so it has to be loaded again.
 */
namespace Velmora.Client.Net;

// What one player sees of another: the profile with its crests, and the friends list.
public partial class NetworkServerService
{
    /// <summary>
    /// A null username or worldId makes UriValue throw before any request goes out; since the
    /// method is async, the ArgumentNullException appears when the task is awaited. For "Ann Lee"
    /// in world "w&amp;1" the route is "/profile/Ann%20Lee?worldId=w%261", so the ampersand cannot
    /// start another parameter.
    /// </summary>
    public async Task<UserProfileResult> LoadUserProfileAsync(string? worldId, string? username)
    {
        // Both values are percent-encoded, so a slash in a name never opens a new segment.
        var route = "/profile/" + UriValue(username) + "?worldId=" + UriValue(worldId);
        var raw = MapReplyOrNull<RawUserProfile>(await Get(route, true, 0));
        if (raw == null)
            return new UserProfileResult { Success = false };
        if (!raw.success)
            return new UserProfileResult { Success = false, ErrorMessage = raw.error };
        return new UserProfileResult
        {
            Success = true,
            Username = raw.username,
            Xp = raw.xp,
            AccountAgeDays = raw.accountAgeDays,
            AccountCreatedAtUnix = raw.accountCreatedAtUnix,
            IsFriend = raw.isFriend,
            IsMuted = raw.isMuted,
            IsOnline = raw.isOnline,
            IsSelf = raw.isSelf,
            BankCredits = raw.bankCredits,
            Accolades = raw.accolades ?? [],
        };
    }

    public async Task<FriendsListResult> LoadFriendsListAsync(string? worldId)
    {
        var raw = MapReplyOrNull<RawFriendsList>(
            await Get("/friends/list?worldId=" + UriValue(worldId), true, 0));
        if (raw == null)
            return new FriendsListResult { Success = false };
        if (!raw.success)
            return new FriendsListResult { Success = false, ErrorMessage = raw.error };
        return new FriendsListResult
        {
            Success = true,
            Friends = (raw.friends ?? []).Select(f => new FriendsListResult.FriendEntry
            {
                Username = f.username,
                IsMutual = f.isMutual,
                IsOnline = f.isOnline,
                LastOnline = f.lastOnline,
                NationName = f.nationName,
            }).ToArray(),
        };
    }

    public async Task<FriendActionResult> AddFriendAsync(string? friendUsername)
    {
        var body = new JsonBody().Text("friendUsername", friendUsername);
        var raw = MapReplyOrNull<RawDelete>(await Post("/friends/add", body.ToString(), true));
        if (raw == null)
            return new FriendActionResult { Success = false };
        return new FriendActionResult { Success = raw.success, ErrorMessage = raw.error };
    }

    /// <summary>
    /// A refusal and a missing reply both come back as false, and the server's error text is
    /// dropped, so a caller cannot tell the two apart as it can after AddFriendAsync.
    /// </summary>
    public Task<bool> RemoveFriendAsync(string? friendUsername) =>
        PostFlag("/friends/remove", new JsonBody().Text("friendUsername", friendUsername));
}
