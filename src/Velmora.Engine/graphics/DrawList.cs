namespace Velmora.Engine.Graphics;

/// <summary>
/// Shapes handed in any order, drawn by sorting order, then depth (farther first), then the order they came in.
/// A canvas or a label fills one each frame and hands it to a <see cref="QuadBatcher"/>; runs of equal state
/// that end up next to each other after sorting share a draw call, whatever their orders.
/// </summary>
public sealed class DrawList
{
    Item[] items = new Item[256];
    int[] order = new int[256];
    Vertex[] vertices = new Vertex[1024];
    int[] indices = new int[1536];
    int itemCount, vertexCount, indexCount;

    public int Count => itemCount;

    public void Clear() => itemCount = vertexCount = indexCount = 0;

    public void AddQuad(in DrawState state, int sortingOrder, float depth, in Vertex v0, in Vertex v1, in Vertex v2, in Vertex v3)
    {
        Reserve(4, 6);
        vertices[vertexCount] = v0;
        vertices[vertexCount + 1] = v1;
        vertices[vertexCount + 2] = v2;
        vertices[vertexCount + 3] = v3;
        indices[indexCount] = 0;
        indices[indexCount + 1] = 1;
        indices[indexCount + 2] = 2;
        indices[indexCount + 3] = 2;
        indices[indexCount + 4] = 3;
        indices[indexCount + 5] = 0;
        Push(state, sortingOrder, depth, 4, 6);
    }

    /// <summary>A shape of any triangles; its indices count from 0 within the shape.</summary>
    public void AddShape(in DrawState state, int sortingOrder, float depth, ReadOnlySpan<Vertex> shapeVertices, ReadOnlySpan<int> shapeIndices)
    {
        Reserve(shapeVertices.Length, shapeIndices.Length);
        shapeVertices.CopyTo(vertices.AsSpan(vertexCount));
        shapeIndices.CopyTo(indices.AsSpan(indexCount));
        Push(state, sortingOrder, depth, shapeVertices.Length, shapeIndices.Length);
    }

    void Reserve(int v, int i)
    {
        if (vertexCount + v > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + v));
        if (indexCount + i > indices.Length)
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + i));
    }

    void Push(in DrawState state, int sortingOrder, float depth, int v, int i)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, itemCount * 2);
            Array.Resize(ref order, itemCount * 2);
        }
        items[itemCount] = new Item(state, sortingOrder, depth, itemCount, vertexCount, v, indexCount, i);
        itemCount++;
        vertexCount += v;
        indexCount += i;
    }

    /// <summary>Sorts and hands every shape to the batcher.</summary>
    public void WriteTo(QuadBatcher batcher)
    {
        for (int k = 0; k < itemCount; k++)
            order[k] = k;
        order.AsSpan(0, itemCount).Sort(new ItemComparer(items));
        for (int k = 0; k < itemCount; k++)
        {
            ref readonly var it = ref items[order[k]];
            batcher.Add(it.State, vertices.AsSpan(it.VertexStart, it.VertexCount), indices.AsSpan(it.IndexStart, it.IndexCount));
        }
    }

    readonly record struct Item(DrawState State, int Order, float Depth, int Seq, int VertexStart, int VertexCount, int IndexStart, int IndexCount);

    readonly struct ItemComparer(Item[] items) : IComparer<int>
    {
        public int Compare(int a, int b) => DrawOrder.Compare(items[a].Order, items[a].Depth, items[a].Seq, items[b].Order, items[b].Depth, items[b].Seq);
    }
}

/// <summary>The one drawing order of the game: sorting order, then depth (greater depth is farther, drawn first), then arrival.</summary>
public static class DrawOrder
{
    public static int Compare(int orderA, float depthA, long seqA, int orderB, float depthB, long seqB)
    {
        if (orderA != orderB)
            return orderA < orderB ? -1 : 1;
        if (depthA != depthB)
            return depthA > depthB ? -1 : 1;
        return seqA.CompareTo(seqB);
    }
}
