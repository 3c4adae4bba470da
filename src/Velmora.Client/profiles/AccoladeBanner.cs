namespace Velmora.Client.Profiles;

// [Unbuilt] Crest banners are built with profiles, rankings and crests.
public static class AccoladeBanner
{
    public static void Enqueue(string? name, string? desc, string? tier, int shield, long reward, int rebirth, int xp) { }
}
