using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// The small gauge over an energy or manpower store: a back plate, a fill bar whose length shows how full the
/// store is, and a front frame. The fill picture is pivoted at its left end, so the bar empties towards the left.
/// </summary>
public sealed class StorageMeterView : Behaviour
{
    const float ShownFillAbove = 0.004f;
    const float MinScale = 0.0001f;
    static readonly Vector2 FallbackSize = new(0.66f, 0.155f);

    static Sprite? _back, _front, _fillEnergy, _fillManpower;
    static bool _loaded;

    SpriteRenderer? _fill;

    static void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        _back = Resources.Load<Sprite>("Storage/meter_back");
        _front = Resources.Load<Sprite>("Storage/meter_front");
        _fillEnergy = Resources.Load<Sprite>("Storage/meter_fill_energy");
        _fillManpower = Resources.Load<Sprite>("Storage/meter_fill_manpower");
    }

    /// <summary>The back plate's size in world units at scale 1.</summary>
    public static Vector2 WorldSize
    {
        get
        {
            EnsureLoaded();
            return _back is { } back ? new Vector2(back.Bounds.Width, back.Bounds.Height) : FallbackSize;
        }
    }

    /// <summary>A gauge under the parent with world scale <paramref name="scale"/>, or null when a picture is missing.</summary>
    public static StorageMeterView? Create(Transform parent, Vector3 worldCentre, float scale, int sortingOrder, bool energy)
    {
        EnsureLoaded();
        var fill = energy ? _fillEnergy : _fillManpower;
        if (_back is not { } back || _front is not { } front || fill is null)
            return null;

        var node = new Node("StorageMeter", parent.Node);
        node.Transform.Position = worldCentre;
        var p = parent.LossyScale;
        node.Transform.LocalScale = new Vector3(scale / MathF.Max(p.X, MinScale), scale / MathF.Max(p.Y, MinScale), 1f);
        Layer(node, "Back", back, Vector3.Zero, sortingOrder);
        var xFill = (back.Bounds.Width - fill.Bounds.Width) / 2 - back.Bounds.Width / 2;
        var view = node.Add<StorageMeterView>();
        view._fill = Layer(node, "Fill", fill, new Vector3(xFill, 0, 0), sortingOrder + 1);
        Layer(node, "Front", front, Vector3.Zero, sortingOrder + 2);
        view.SetFill(0f);
        return view;
    }

    static SpriteRenderer Layer(Node parent, string name, Sprite sprite, Vector3 at, int order)
    {
        var node = new Node(name, parent);
        node.Transform.LocalPosition = at;
        var r = node.Add<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    public void SetFill(float fraction)
    {
        if (_fill.Alive() is not { } fill)
            return;
        fraction = Math.Clamp(fraction, 0f, 1f);
        fill.Enabled = fraction > ShownFillAbove;
        fill.Transform.LocalScale = new Vector3(MathF.Max(fraction, MinScale), 1f, 1f);
    }
}
