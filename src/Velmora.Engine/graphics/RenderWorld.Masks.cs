namespace Velmora.Engine.Graphics;

// Sprite masks: where their stencil is written and taken away, in a walk and at a batch's end.
internal static partial class RenderWorld
{
    public static void AddMask(SpriteMask m)
    {
        if (!masks.Contains(m))
            masks.Add(m);
        Touch("mask added");
    }

    public static void RemoveMask(SpriteMask m)
    {
        if (masks.Remove(m))
            Touch("mask removed");
    }

    /// <summary>Whether some mask writes the stencil for <paramref name="order"/> in a walk of <paramref name="view"/>.</summary>
    static bool MaskActsAt(int order, Rect view)
    {
        foreach (var m in masks)
            if (m.Drawable && order >= m.BackOrder && order <= m.FrontOrder && m.Bounds.Overlaps(view))
                return true;
        return false;
    }

    /// <summary>Whether mask <paramref name="m"/> writes the stencil for <paramref name="order"/> in a walk of <paramref name="view"/>.</summary>
    static bool ActsAt(SpriteMask m, int order, in Rect view) => m.Drawable && order >= m.BackOrder && order <= m.FrontOrder && m.Bounds.Overlaps(view);

    /// <summary>Whether <paramref name="active"/> differs from the masks a walk of <paramref name="view"/> has standing at <paramref name="order"/>.</summary>
    static bool MasksDifferAt(List<SpriteMask> active, int order, in Rect view)
    {
        foreach (var m in active)
            if (!ActsAt(m, order, view))
                return true;
        foreach (var m in masks)
            if (ActsAt(m, order, view) && !active.Contains(m))
                return true;
        return false;
    }

    /// <summary>
    /// Takes away the stencil of the masks in <paramref name="active"/> that a walk has not standing at
    /// <paramref name="order"/> and writes that of those it has, so that <paramref name="active"/> holds just those.
    /// </summary>
    static void SetMasks(List<SpriteMask> active, QuadBatcher batcher, int order, in Rect view)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var m = active[i];
            if (!ActsAt(m, order, view))
            {
                m.EmitShape(batcher, StencilMode.Decrement);
                active.RemoveAt(i);
            }
        }
        foreach (var m in masks)
        {
            if (!ActsAt(m, order, view) || active.Contains(m))
                continue;
            m.EmitShape(batcher, StencilMode.Increment);
            active.Add(m);
        }
    }

    static bool MasksChangeAt(int order, Rect view)
    {
        foreach (var m in activeMasks)
            if (order > m.FrontOrder)
                return true;
        foreach (var m in masks)
            if (m.Drawable && order >= m.BackOrder && order <= m.FrontOrder && !activeMasks.Contains(m) && m.Bounds.Overlaps(view))
                return true;
        return false;
    }

    /// <summary>Masks write the stencil when the walk reaches the back of their range and take it away past the front.</summary>
    static void UpdateMasks(QuadBatcher batcher, int order, Rect view)
    {
        for (int i = activeMasks.Count - 1; i >= 0; i--)
        {
            var m = activeMasks[i];
            if (order > m.FrontOrder)
            {
                m.EmitShape(batcher, StencilMode.Decrement);
                activeMasks.RemoveAt(i);
            }
        }
        foreach (var m in masks)
        {
            if (!m.Drawable || order < m.BackOrder || order > m.FrontOrder || activeMasks.Contains(m) || !m.Bounds.Overlaps(view))
                continue;
            m.EmitShape(batcher, StencilMode.Increment);
            activeMasks.Add(m);
        }
    }
}
