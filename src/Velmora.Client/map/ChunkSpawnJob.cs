using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

public sealed partial class GridManager
{
    /// <summary>The tiles of one loaded chunk still to be spawned; a chunk fills column by column.</summary>
    public sealed class ChunkSpawnJob
    {
        public Vector2Int cc;
        public Node? root;
        public int x0, y0, x1, y1;
        public int next;
        public int total;
        public Vector3 centre;

        public Vector2Int TileAt(int n) => new(x0 + n / (y1 - y0), y0 + n % (y1 - y0));
    }

    /// <summary>The job whose centre is nearest the camera; the first one wins a tie.</summary>
    public static ChunkSpawnJob? NearestSpawnJob(List<ChunkSpawnJob> jobs, Vector3 camera)
    {
        ChunkSpawnJob? best = null;
        var bestDist = float.MaxValue;
        foreach (var job in jobs)
        {
            float dx = job.centre.X - camera.X, dy = job.centre.Y - camera.Y;
            var d = dx * dx + dy * dy;
            if (d < bestDist)
            {
                bestDist = d;
                best = job;
            }
        }
        return best;
    }
}
