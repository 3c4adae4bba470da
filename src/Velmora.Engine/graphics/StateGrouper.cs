namespace Velmora.Engine.Graphics;

/// <summary>
/// Gathers what a camera sees, in drawing order, into runs of equal <see cref="DrawState"/> without changing the
/// picture: a renderer joins the newest run of its state unless it overlaps something in a run opened after that
/// one; otherwise it opens a new run. Two renderers that share a pixel therefore keep their order, and those that
/// share none may swap, which no pixel can show. A map of ground tiles cut from several atlas pages, with the sea
/// in its own material between them, then costs a call per page instead of one per change of page.
/// Overlaps are found through a grid over the view; everything grows and is reused, so a steady frame allocates
/// nothing.
/// </summary>
internal sealed class StateGrouper
{
    /// <summary>Cells across the wider side of the view.</summary>
    const int GridCells = 128;

    /// <summary>Renderers covering more cells than this are kept apart and tested against every newcomer.</summary>
    const int WideCells = 256;

    // Items, in drawing order.
    Renderer?[] renderers = new Renderer?[256];
    DrawState[] states = new DrawState[256];
    Rect[] bounds = new Rect[256];
    int[] itemGroup = new int[256];
    int[] itemNext = new int[256];
    int[] itemSeen = new int[256];
    int itemCount;

    // The corners of the items that draw one quad (a sprite), taken as they come while the renderer is at hand, so
    // that handing the runs to the batch reads this list in order instead of every renderer again; hasQuad tells
    // which items have theirs here.
    Vertex[] quads = new Vertex[1024];
    bool[] hasQuad = new bool[256];
    bool[] itemLively = new bool[256];

    // Runs, in the order they were opened; each holds a list of items through itemNext.
    int[] groupFirst = new int[64];
    int[] groupLast = new int[64];
    int groupCount;
    readonly Dictionary<DrawState, int> newestOf = [];

    // The state of the last renderer taken and its newest run: neighbours mostly share a state, and comparing
    // costs less than looking it up.
    DrawState lastState;
    int lastNewest = -1;

    // The grid: per cell a list of the items touching it, and the newest run any of them joined, so that a renderer
    // joining an older run passes over the cells that hold nothing newer without reading their lists.
    int[] cellHead = [];
    int[] cellNewest = [];
    int[] entryItem = new int[1024];
    int[] entryNext = new int[1024];
    int entryCount;
    int[] wide = new int[16];
    int wideCount, wideNewest;
    int cellsX, cellsY;
    float originX, originY, invCellW, invCellH;
    float slack;

    /// <summary>
    /// Starts gathering for one batch over <paramref name="view"/>; <paramref name="sliverOf"/>, the camera's own
    /// view, sets how thin a sliver counts as a shared edge (by default the view itself).
    /// </summary>
    public void Begin(Rect view, Rect? sliverOf = null)
    {
        var own = sliverOf ?? view;
        float w = MathF.Max(view.Width, 1e-6f), h = MathF.Max(view.Height, 1e-6f);
        cellsX = w >= h ? GridCells : Math.Clamp((int)MathF.Round(GridCells * w / h), 1, GridCells);
        cellsY = h >= w ? GridCells : Math.Clamp((int)MathF.Round(GridCells * h / w), 1, GridCells);
        originX = view.X;
        originY = view.Y;
        invCellW = cellsX / w;
        invCellH = cellsY / h;
        slack = SliverOf(own);
        if (cellHead.Length < cellsX * cellsY)
        {
            cellHead = new int[cellsX * cellsY];
            cellNewest = new int[cellsX * cellsY];
        }
        ResetGathered();
    }

    /// <summary>
    /// How thin an overlap of two boxes in <paramref name="view"/> may be and still count as their shared edge: edges
    /// that two neighbours compute apart may miss each other by a few units in the last place of their coordinates.
    /// </summary>
    internal static float SliverOf(in Rect view)
    {
        float magnitude = MathF.Max(MathF.Max(MathF.Abs(view.XMin), MathF.Abs(view.XMax)), MathF.Max(MathF.Abs(view.YMin), MathF.Abs(view.YMax)));
        return MathF.Max(magnitude, MathF.Max(view.Width, 1e-6f) + MathF.Max(view.Height, 1e-6f)) * (1f / (1 << 21));
    }

    void ResetGathered()
    {
        Array.Fill(cellHead, -1, 0, Math.Min(cellHead.Length, cellsX * cellsY));
        Array.Fill(cellNewest, -1, 0, Math.Min(cellNewest.Length, cellsX * cellsY));
        Array.Clear(renderers, 0, itemCount);
        Array.Clear(states, 0, itemCount);
        itemCount = groupCount = entryCount = wideCount = 0;
        wideNewest = -1;
        newestOf.Clear();
        lastState = default;
        lastNewest = -1;
    }

    /// <summary>Takes the next renderer in drawing order, with the state it draws with.</summary>
    public void Add(Renderer r, in DrawState state) => Add(r, state, r.Bounds, -1, false);

    /// <summary>
    /// Takes the next renderer in drawing order, grouped by all that <paramref name="b"/> covers; one the batch may
    /// write anew in place carries its place in the batch's list of renderers, <paramref name="seen"/> (else -1),
    /// and a <paramref name="lively"/> one is held by the batch's list of lively renderers.
    /// </summary>
    public void Add(Renderer r, in DrawState state, in Rect b, int seen, bool lively)
    {
        int x0 = CellX(b.XMin + slack), x1 = CellX(b.XMax - slack);
        int y0 = CellY(b.YMin + slack), y1 = CellY(b.YMax - slack);
        if (x1 < x0)
            x1 = x0;
        if (y1 < y0)
            y1 = y0;

        int group = -1;
        int newest;
        if (lastNewest < 0 || !state.Equals(lastState))
        {
            newest = newestOf.TryGetValue(state, out var found) ? found : -1;
            lastState = state;
        }
        else
        {
            newest = lastNewest;
        }
        if (newest >= 0 && !OverlapsAfter(newest, b, x0, x1, y0, y1))
            group = newest;
        if (group < 0)
        {
            group = OpenGroup();
            newestOf[state] = group;
        }
        lastNewest = group;

        int item = itemCount++;
        if (item == renderers.Length)
            GrowItems();
        renderers[item] = r;
        states[item] = state;
        bounds[item] = b;
        itemSeen[item] = seen;
        itemLively[item] = lively;
        itemGroup[item] = group;
        hasQuad[item] = r is SpriteRenderer sprite && sprite.CopyOneQuad(quads.AsSpan(item * 4, 4));
        itemNext[item] = -1;
        if (groupFirst[group] < 0)
            groupFirst[group] = item;
        else
            itemNext[groupLast[group]] = item;
        groupLast[group] = item;

        if ((x1 - x0 + 1) * (y1 - y0 + 1) > WideCells)
        {
            if (wideCount == wide.Length)
                Array.Resize(ref wide, wideCount * 2);
            wide[wideCount++] = item;
            if (group > wideNewest)
                wideNewest = group;
            return;
        }
        for (int cy = y0; cy <= y1; cy++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                if (entryCount == entryItem.Length)
                {
                    Array.Resize(ref entryItem, entryCount * 2);
                    Array.Resize(ref entryNext, entryCount * 2);
                }
                int cell = cy * cellsX + cx;
                entryItem[entryCount] = item;
                entryNext[entryCount] = cellHead[cell];
                cellHead[cell] = entryCount++;
                if (group > cellNewest[cell])
                    cellNewest[cell] = group;
            }
        }
    }

    /// <summary>Hands everything gathered to the batch, run by run, and starts over (a mask changes the stencil here).</summary>
    public void Flush(QuadBatcher batcher, RenderWorld.InPlaceList? inPlace = null, RenderWorld.SeenList? seen = null)
    {
        for (int g = 0; g < groupCount; g++)
        {
            for (int i = groupFirst[g]; i >= 0; i = itemNext[i])
            {
                if (itemSeen[i] < 0 || inPlace is null)
                {
                    Emit(batcher, i);
                    continue;
                }
                int v0 = batcher.VertexCount, i0 = batcher.IndexCount;
                Emit(batcher, i);
                if (itemLively[i])
                    inPlace.Add(renderers[i]!, states[i], bounds[i], itemSeen[i], v0, batcher.VertexCount - v0, i0, batcher.IndexCount - i0, batcher.CullRect);
                else
                    seen?.Place(itemSeen[i], v0, batcher.VertexCount - v0, i0, batcher.IndexCount - i0);
            }
        }
        ResetGathered();
    }

    /// <summary>Writes item <paramref name="i"/> into the batch as its renderer would.</summary>
    void Emit(QuadBatcher batcher, int i)
    {
        if (hasQuad[i])
            batcher.AddQuads(states[i], quads.AsSpan(i * 4, 4));
        else
            renderers[i]!.Emit(batcher, states[i]);
    }

    /// <summary>Runs opened so far (for tests).</summary>
    internal int GroupCount => groupCount;

    bool OverlapsAfter(int group, in Rect b, int x0, int x1, int y0, int y1)
    {
        // The newest run of all: nothing was drawn after it, so there is nothing to look for.
        if (group == groupCount - 1)
            return false;
        if (wideNewest > group)
        {
            for (int k = 0; k < wideCount; k++)
            {
                int other = wide[k];
                if (itemGroup[other] > group && Overlap(b, bounds[other]))
                    return true;
            }
        }
        for (int cy = y0; cy <= y1; cy++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                int cell = cy * cellsX + cx;
                if (cellNewest[cell] <= group)
                    continue;
                for (int e = cellHead[cell]; e >= 0; e = entryNext[e])
                {
                    int other = entryItem[e];
                    if (itemGroup[other] > group && Overlap(b, bounds[other]))
                        return true;
                }
            }
        }
        return false;
    }

    bool Overlap(in Rect a, in Rect b) =>
        a.XMin < b.XMax - slack && b.XMin < a.XMax - slack && a.YMin < b.YMax - slack && b.YMin < a.YMax - slack;

    int CellX(float x) => Math.Clamp((int)MathF.Floor((x - originX) * invCellW), 0, cellsX - 1);

    int CellY(float y) => Math.Clamp((int)MathF.Floor((y - originY) * invCellH), 0, cellsY - 1);

    int OpenGroup()
    {
        if (groupCount == groupFirst.Length)
        {
            Array.Resize(ref groupFirst, groupCount * 2);
            Array.Resize(ref groupLast, groupCount * 2);
        }
        groupFirst[groupCount] = groupLast[groupCount] = -1;
        return groupCount++;
    }

    void GrowItems()
    {
        int n = renderers.Length * 2;
        Array.Resize(ref renderers, n);
        Array.Resize(ref states, n);
        Array.Resize(ref bounds, n);
        Array.Resize(ref itemGroup, n);
        Array.Resize(ref itemNext, n);
        Array.Resize(ref itemSeen, n);
        Array.Resize(ref hasQuad, n);
        Array.Resize(ref itemLively, n);
        Array.Resize(ref quads, n * 4);
    }
}
