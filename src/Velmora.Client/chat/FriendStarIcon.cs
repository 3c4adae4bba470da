namespace Velmora.Client.Chat;

// [Unbuilt] Name tags are built with chat and messages.
public static class FriendStarIcon
{
    /// <summary>The rich-text icons to put after a name; empty when both are false.</summary>
    public static string AfterName(bool friend, bool fireOrb) => "";
}
