using Velmora.Engine;

namespace Velmora.Client.Actions;

/// <summary>
/// Slots handed back by the player, a finished walk or an emptied mass job stay free for 15 s for the jobs that were
/// already running, so they do not take them straight back. Times are game seconds since the game started.
/// </summary>
public static class IdleActionSlotTracker
{
    public const float GraceSeconds = 15.0f;

    static readonly List<float> _genericCooldowns = [];
    static readonly Dictionary<Vector2Int, float> _tileCooldownSince = [];

    static float Now() => (float)Engine.Scene.Time.Elapsed;

    public static void MarkIdle(int count)
    {
        var now = Now();
        for (var i = 0; i < count; i++)
            _genericCooldowns.Add(now);
    }

    /// <summary>Live marks made after the job started: slots that job must leave alone.</summary>
    public static int BlockingCooldownCountForJob(float jobStartTime)
    {
        var now = Now();
        _genericCooldowns.RemoveAll(mark => now - mark >= GraceSeconds);
        var count = 0;
        foreach (var mark in _genericCooldowns)
        {
            if (mark > jobStartTime)
                count++;
        }
        return count;
    }

    public static void MarkTileCooldown(Vector2Int tile) => _tileCooldownSince[tile] = Now();

    public static bool IsTileBlockedForJob(Vector2Int tile, float jobStartTime)
    {
        if (!_tileCooldownSince.TryGetValue(tile, out var since))
            return false;
        if (Now() - since >= GraceSeconds)
        {
            _tileCooldownSince.Remove(tile);
            return false;
        }
        return since > jobStartTime;
    }

    /// <summary>Forgets every mark, as a fresh process starts.</summary>
    internal static void Reset()
    {
        _genericCooldowns.Clear();
        _tileCooldownSince.Clear();
    }
}
