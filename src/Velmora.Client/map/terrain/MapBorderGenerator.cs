using System.Collections;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// The older way of closing the world's edge: one ring of border tiles after another laid round the map picture
/// all at once, a second after the scene starts. <see cref="MapEdgeBorder"/> streams its ocean ring instead; this
/// one stays for scenes that still hold it.
/// </summary>
public sealed class MapBorderGenerator : Behaviour
{
    const float StartDelaySeconds = 1f;

    public GridManager? gridManager;
    public Node? borderTilePrefab;
    public int borderWidth = 3;
    public float tileSize = 1f;
    public float borderZPosition;

    protected override void Start()
    {
        Log.Info(string.Format("[START] MapBorderGenerator at t={0:F2}s", Time.Realtime));
        StartRoutine(GenerateLater());
    }

    IEnumerator GenerateLater()
    {
        yield return Wait.Seconds(StartDelaySeconds);
        GenerateBorder();
    }

    public void GenerateBorder()
    {
        if (gridManager?.mapImage is not { } picture)
        {
            Log.Error("GridManager or map image not assigned!");
            return;
        }
        if (borderTilePrefab is null)
        {
            Log.Error("Border tile prefab not assigned!");
            return;
        }
        int w = picture.Width, h = picture.Height, placed = 0;
        for (var i = 0; i < borderWidth; i++)
        {
            for (var x = -i - 1; x <= w + i; x++)
            {
                CreateBorderTile(x, h + i);
                CreateBorderTile(x, -i - 1);
                placed += 2;
            }
            // Each side column reaches the rows of its own ring, so the corners of the outer rings are closed too.
            for (var y = -i; y < h + i; y++)
            {
                CreateBorderTile(-i - 1, y);
                CreateBorderTile(w + i, y);
                placed += 2;
            }
        }
        Log.Info(string.Format("Border created: {0} tiles ({1} tiles wide)", placed, borderWidth));
    }

    void CreateBorderTile(int x, int y)
    {
        var tile = Objects.Clone(borderTilePrefab!, Node);
        tile.Transform.Position = new Vector3(tileSize * x, tileSize * y + tileSize * 0.5f, borderZPosition);
        tile.Name = string.Format("Border_{0}_{1}", x, y);
        tile.SetActive(true);
    }
}
