namespace Velmora.Client.Map;

/// <summary>The streaming decisions as plain arithmetic: how many chunks the view needs and how far to look ahead.</summary>
public static class StreamMath
{
    /// <summary>Camera speed in tiles per second below which nothing is loaded ahead.</summary>
    public const float LeadMinSpeed = 3f;

    /// <summary>Seconds a look-ahead is held after the camera last moved fast, so a stop-and-go pan keeps it.</summary>
    public const float LeadHoldSeconds = 2f;

    public static Vector2Int ChunkOf(Vector3 world, float tileSize, int chunkSize) =>
        new((int)MathF.Floor(world.X / tileSize / chunkSize), (int)MathF.Floor(world.Y / tileSize / chunkSize));

    /// <summary>Chunks kept each side of the camera chunk so that the view plus a margin is covered.</summary>
    public static (int rx, int ry) Radii(float orthoSize, float aspect, float tileSize, int chunkSize, float marginTiles)
    {
        var h = orthoSize / MathF.Max(tileSize, 0.0001f);
        var w = h * aspect;
        return (Math.Max(1, (int)MathF.Ceiling((w + marginTiles) / chunkSize)),
            Math.Max(1, (int)MathF.Ceiling((h + marginTiles) / chunkSize)));
    }

    public static int LeadChunks(float velocity, float leadSeconds, int chunkSize, int maxLeadChunks)
    {
        var speed = MathF.Abs(velocity);
        if (speed < LeadMinSpeed)
            return 0;
        var chunks = Math.Min(maxLeadChunks, (int)MathF.Ceiling(speed * leadSeconds / Math.Max(chunkSize, 1)));
        return velocity < 0 ? -chunks : chunks;
    }

    /// <summary>While the hold lasts an axis's lead only grows or turns round; afterwards it follows the computed one.</summary>
    public static int HeldLead(int held, int computed, bool holding)
    {
        if (!holding)
            return computed;
        if (Math.Abs(computed) > Math.Abs(held) || (computed != 0 && Math.Sign(computed) != Math.Sign(held)))
            return computed;
        return held;
    }

    /// <summary>Every chunk of the rectangle around the camera chunk, stretched by the lead, nearest first.</summary>
    public static void DesiredChunks(List<Vector2Int> into, Vector2Int cam, int rx, int ry, int leadX, int leadY)
    {
        into.Clear();
        for (var cy = cam.Y - ry + Math.Min(leadY, 0); cy <= cam.Y + ry + Math.Max(leadY, 0); cy++)
            for (var cx = cam.X - rx + Math.Min(leadX, 0); cx <= cam.X + rx + Math.Max(leadX, 0); cx++)
                into.Add(new Vector2Int(cx, cy));
        into.Sort((a, b) => DistSq(a, cam).CompareTo(DistSq(b, cam)));
    }

    static long DistSq(Vector2Int a, Vector2Int b)
    {
        long dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    /// <summary>The tiles of a chunk clipped to the map (x1, y1 exclusive); false when it lies outside the map.</summary>
    public static bool ChunkRect(Vector2Int cc, int chunkSize, int mapW, int mapH, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = cc.X * chunkSize;
        y0 = cc.Y * chunkSize;
        x1 = Math.Min(x0 + chunkSize, mapW);
        y1 = Math.Min(y0 + chunkSize, mapH);
        if (x1 < 1 || y1 < 1 || x0 >= mapW || y0 >= mapH)
            return false;
        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        return true;
    }

    /// <summary>Milliseconds of spawning allowed this frame: more when the backlog is large.</summary>
    public static float SpawnBudgetMs(int pending, int backlogBoost, float budgetMs, float budgetMaxMs) =>
        pending > backlogBoost ? budgetMaxMs : budgetMs;
}
