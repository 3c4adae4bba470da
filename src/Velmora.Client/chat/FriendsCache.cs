namespace Velmora.Client.Chat;

// [Unbuilt] The friends list is built with chat and messages.
public static class FriendsCache
{
    public static bool IsFriend(string? username) => false;
}
