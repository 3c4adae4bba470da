using Velmora.Client.Map.Terrain;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Territory;

/// <summary>A text's footprint on the map: its centre, its two axes and half its size along each, in world units.</summary>
public readonly record struct MapTextBox(Vector2 Centre, Vector2 Right, Vector2 Up, float HalfWidth, float HalfHeight)
{
    /// <summary>The drawn glyphs of a text as they lie on the map now, or none when it draws nothing.</summary>
    public static MapTextBox? Of(WorldText text)
    {
        var bounds = text.Mesh.Bounds;
        Vector2 centre, half;
        if (!bounds.IsEmpty && bounds.Width > 0.0001f)
            (centre, half) = (bounds.Center, new Vector2(bounds.Width, bounds.Height) * 0.5f);
        else if (text.Text.Length > 0)
            (centre, half) = (Vector2.Zero, text.PreferredSize(text.Wrap && text.Size.X > 0 ? text.Size.X : float.PositiveInfinity) * 0.5f);
        else
            return null;
        var t = text.Node.Transform;
        var scale = t.LossyScale;
        var right3 = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var up3 = Vector3.Transform(Vector3.UnitY, t.Rotation);
        var right = new Vector2(right3.X, right3.Y);
        var up = new Vector2(up3.X, up3.Y);
        right = right.LengthSquared() > 1e-8f ? Vector2.Normalize(right) : Vector2.UnitX;
        up = up.LengthSquared() > 1e-8f ? Vector2.Normalize(up) : Vector2.UnitY;
        var p = t.Position;
        var at = new Vector2(p.X, p.Y) + right * (centre.X * scale.X) + up * (centre.Y * scale.Y);
        return new MapTextBox(at, right, up, half.X * MathF.Abs(scale.X), half.Y * MathF.Abs(scale.Y));
    }

    /// <summary>How far the box reaches from its centre along an axis.</summary>
    float Reach(Vector2 axis) => HalfWidth * MathF.Abs(Vector2.Dot(Right, axis)) + HalfHeight * MathF.Abs(Vector2.Dot(Up, axis));

    /// <summary>True when the two boxes share any ground (no axis of either separates them).</summary>
    public bool Overlaps(in MapTextBox other)
    {
        var d = other.Centre - Centre;
        foreach (var axis in (ReadOnlySpan<Vector2>)[Right, Up, other.Right, other.Up])
            if (MathF.Abs(Vector2.Dot(d, axis)) >= Reach(axis) + other.Reach(axis))
                return false;
        return true;
    }
}

/// <summary>
/// The texts on the map that others must keep off: floating messages and the timers over tiles. Names on the map
/// (nation labels, settlement names) keep the places they are given and make way for these by fading out while
/// one lies across them.
/// </summary>
public static class MapTextRoom
{
    static readonly List<WorldText> _kept = [];
    static readonly List<(TextLabel Label, Func<bool>? Shows)> _overMap = [];

    /// <summary>
    /// A line of the screen's own that stands over the map (the tile's coordinates, the notice line, a banner):
    /// names on the map make way for it too while it shows (by its own test, else while its colour is not clear).
    /// </summary>
    public static void KeepOverMap(TextLabel label, Func<bool>? shows = null)
    {
        if (!_overMap.Exists(k => k.Label == label))
            _overMap.Add((label, shows));
    }

    public static void Keep(WorldText text)
    {
        if (!_kept.Contains(text))
            _kept.Add(text);
    }

    public static void Release(WorldText text) => _kept.Remove(text);

    /// <summary>The footprints of the kept texts that show now; texts whose objects are gone are forgotten.</summary>
    internal static void Shown(List<MapTextBox> into, Camera cam)
    {
        for (var i = _overMap.Count - 1; i >= 0; i--)
        {
            var (label, shows) = _overMap[i];
            if (label.Alive() is null)
            {
                _overMap.RemoveAt(i);
                continue;
            }
            if (!label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text) || !(shows?.Invoke() ?? label.Color.A > 0.05f))
                continue;
            var ink = label.InkBounds;
            if (ink.IsEmpty)
                continue;
            var m = label.RectTransform.WorldMatrix;
            var a = cam.ScreenToWorldPoint(Vector3.Transform(new Vector3(ink.XMin, ink.YMin, 0), m));
            var b = cam.ScreenToWorldPoint(Vector3.Transform(new Vector3(ink.XMax, ink.YMax, 0), m));
            var centre = new Vector2(a.X + b.X, a.Y + b.Y) * 0.5f;
            into.Add(new MapTextBox(centre, Vector2.UnitX, Vector2.UnitY, MathF.Abs(b.X - a.X) * 0.5f, MathF.Abs(b.Y - a.Y) * 0.5f));
        }
        for (var i = _kept.Count - 1; i >= 0; i--)
        {
            var text = _kept[i];
            if (text.Alive() is null)
            {
                _kept.RemoveAt(i);
                continue;
            }
            if (text.IsActiveAndEnabled && text.Color.A > 0.05f && MapTextBox.Of(text) is { } box)
                into.Add(box);
        }
    }

    /// <summary>True when the box crosses any of the others.</summary>
    public static bool Crosses(in MapTextBox box, List<MapTextBox> others)
    {
        foreach (var other in others)
            if (box.Overlaps(other))
                return true;
        return false;
    }
}

// Names on the map make way for the texts that must be read over them: a nation's name fades out while a floating
// message, a timer or a line of the screen's own lies across it, and a settlement's name while one of those or a
// shown nation name does.
public sealed partial class TerritoryManager
{
    const float NameFadeOutSeconds = 0.12f, NameFadeInSeconds = 0.35f;
    readonly List<MapTextBox> _keptBoxes = [], _nameBoxes = [];
    readonly Dictionary<WorldText, float> _nameFade = [];
    readonly List<WorldText> _fadeGone = [];
    SettlementNameManager? _settlementNames;

    void KeepNamesOffText()
    {
        if (Camera.Main is not { } cam)
            return;
        _keptBoxes.Clear();
        _nameBoxes.Clear();
        MapTextRoom.Shown(_keptBoxes, cam);
        var dt = Time.UnscaledDeltaTime;

        FadeNationName(_nationLabel, _nationLabelBorder, dt);
        foreach (var entry in _otherNationLabels.Values)
            if (!entry.putAway)
                FadeNationName(entry.nameLabel, entry.outlineLabel, dt);

        _settlementNames = _settlementNames.Alive() ?? Objects.FindFirst<SettlementNameManager>(includeHidden: true);
        if (_settlementNames is { } names)
        {
            var c = cam.Transform.Position;
            float hy = cam.OrthographicSize, hx = hy * cam.Aspect;
            var labels = names.Labels;
            for (var i = 0; i < labels.Count; i++)
            {
                var node = labels[i];
                if (node.Alive() is not { ActiveInHierarchy: true } label || label.Children.Count == 0 ||
                    label.Children[0].Get<WorldText>() is not { } text)
                    continue;
                // A name is never wider than a dozen tiles' worth of its letters: one far outside the view crosses nothing there.
                var p = label.Transform.Position;
                var reach = names.fontSize * 12f;
                if (MathF.Abs(p.X - c.X) > hx + reach || MathF.Abs(p.Y - c.Y) > hy + reach)
                    continue;
                var clear = MapTextBox.Of(text) is not { } box || (!MapTextRoom.Crosses(box, _keptBoxes) && !MapTextRoom.Crosses(box, _nameBoxes));
                var f = Fade(text, clear, dt);
                text.Color = new Color(1f, 1f, 1f, names.opacity * f);
            }
        }

        // Names that are gone leave their fade behind.
        foreach (var text in _nameFade.Keys)
            if (text.Alive() is null)
                _fadeGone.Add(text);
        foreach (var text in _fadeGone)
            _nameFade.Remove(text);
        _fadeGone.Clear();
    }

    void FadeNationName(WorldText? label, WorldText? outline, float dt)
    {
        if (label.Alive() is not { } shown || !shown.Node.ActiveInHierarchy)
            return;
        var box = MapTextBox.Of(shown);
        var clear = box is not { } b || !MapTextRoom.Crosses(b, _keptBoxes);
        var f = Fade(shown, clear, dt);
        shown.Color = new Color(1f, 1f, 1f, f);
        if (outline.Alive() is { } o)
            o.Color = new Color(0f, 0f, 0f, f);
        if (box is { } drawn && f > 0.5f)
            _nameBoxes.Add(drawn);
    }

    /// <summary>Moves a name's fade towards shown (1) or out of the way (0), quickly out and gently back.</summary>
    float Fade(WorldText text, bool clear, float dt)
    {
        var f = _nameFade.TryGetValue(text, out var was) ? was : 1f;
        f = clear ? MathF.Min(1f, f + dt / NameFadeInSeconds) : MathF.Max(0f, f - dt / NameFadeOutSeconds);
        if (f >= 1f)
            _nameFade.Remove(text);
        else
            _nameFade[text] = f;
        return f;
    }
}
