/*
 * Holds the update log's text as a fixed table. UpdatesPanel.BuildContent reads it from index 0 on
 * and turns each entry into a coloured title, a date line and bullets.
 */
namespace Velmora.Client.Options;

/// <summary>What changed in each released version of the game, newest first.</summary>
public static class UpdatesLog
{
    /// <summary>
    /// An empty date drops the date line. Points go into rich text unescaped, so markup in them
    /// takes effect.
    /// </summary>
    public readonly record struct Entry(string version, string date, string[] points);

    /// <summary>
    /// A new release must go in at index 0: the panel titles that entry with the running client's
    /// version instead of its stored one.
    /// </summary>
    public static readonly IReadOnlyList<Entry> Entries =
    [
        new("1.0.89", "December 3, 2026",
        [
            "New: settle the empty land beside your nation, evacuate it, or walk it across the map",
            "New: the fog of war, which remembers what your nation has explored",
            "New: nation borders, colours, emblems and names on the map",
            "New: chat in channels, with whispers, chat commands and a chat filter",
            "New: the messages panel, with your stored messages and nation mail",
            "New: your nation's stats, with a breakdown of where each one comes from",
            "New: manpower and energy refill by the hour on the stats bar",
            "New: the welcome-back report of what happened while you were away",
            "New: sound effects, the sea by the coast, and music for the login screen and the game",
            "New: options kept for each account: window size, full screen, sounds, music and more",
            "New: change your password from the Options panel",
            "New: this update log and the game credits, in the Options panel",
            "Phones: the interface lays itself out for upright and sideways screens",
        ]),
    ];
}
