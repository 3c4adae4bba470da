namespace Velmora.Client.Economy;

// [Unbuilt] Quest tracking is built with resources, orbs and quests; here is only what the socket link calls.
public static class QuestProgressTracker
{
    /// <summary>A server quest counter ("quest:" names and the four structure counters).</summary>
    public static void ApplyServerCounter(string? counterColumn, int count) { }
}
