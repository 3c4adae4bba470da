using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Territory;

// The nation labels kept from crowding each other: labels that would overlap are pushed apart, tethered to their
// land, and a name that still crosses another gives way to the nation with more land.
public sealed partial class TerritoryManager
{
    const float LabelCollideFactor = 0.85f;
    const int StackLabels = 64;
    readonly List<(WorldText Label, WorldText Outline, float Z, float OutlineZ, float Radius, float Extent)> _overlapLabels = [];
    readonly List<float> _overlapBx = [], _overlapBy = [];
    // Each shown label's land in tiles (the own label's first), and whether it is the own label, in list order.
    readonly List<(int Weight, bool Own, OtherNationLabel? Entry)> _overlapWho = [];

    internal static float EstimateLabelRadius(WorldText text)
    {
        var scale = text.Node.Transform.LocalScale.X;
        var width = text.PreferredSize().X;
        return width > 0 ? scale * width * 0.5f : scale * (text.FontSize * WorldText.UnitsPerSize * text.Text.Length * 0.55f * 0.5f);
    }

    // The drawn glyphs' height; before the text has been laid out into quads, three quarters of its line height.
    static float LabelInkHeight(WorldText text)
    {
        var ink = text.Mesh.Bounds.Height;
        return (ink > 0.0001f ? ink : 0.75f * text.PreferredSize().Y) * text.Node.Transform.LocalScale.Y;
    }

    static bool LabelsCollide(Vector2 a, float ra, Vector2 b, float rb) => Vector2.Distance(a, b) < (ra + rb) * LabelCollideFactor;

    void ResolveNationLabelOverlaps()
    {
        if (!_labelOverlapDirty)
            return;
        _labelOverlapDirty = false;
        _overlapLabels.Clear();
        _overlapBx.Clear();
        _overlapBy.Clear();
        _overlapWho.Clear();

        var ownPlaced = _nationLabel.Alive() is not null && !float.IsNaN(_ownLabelBase.X) && _ownLabelInView;
        if (ownPlaced)
        {
            SetPair(_nationLabel, _nationLabelBorder, true);
            AddOverlap(_nationLabel!, _nationLabelBorder!, new Vector2(_ownLabelBase.X, _ownLabelBase.Y), EstimateLabelRadius(_nationLabel!), _ownLabelExtent);
            _overlapWho.Add((_playerTiles.Count, true, null));
        }
        var ownRadius = ownPlaced ? EstimateLabelRadius(_nationLabel!) : 0f;
        var ownWeight = _playerTiles.Count;
        var ownBase = new Vector2(_ownLabelBase.X, _ownLabelBase.Y);

        var candidates = _overlapCandidates;
        candidates.Clear();
        foreach (var (id, entry) in _otherNationLabels)
        {
            // A label put away has no land in view (its nation's id is not among those that have).
            if (entry.putAway || entry.nameLabel.Alive() is not { } label || !_otherLabelInView.Contains(id) || !_otherLabelBase.TryGetValue(id, out var b))
                continue;
            var radius = EstimateLabelRadius(label);
            var extent = _otherLabelExtent.TryGetValue(id, out var e) ? e : radius;
            candidates.Add((id, entry, new Vector2(b.X, b.Y), radius, extent, entry.tiles.Length));
        }
        candidates.Sort(static (a, b) => b.Weight.CompareTo(a.Weight));

        var accepted = _overlapAccepted;
        accepted.Clear();
        foreach (var c in candidates)
        {
            var show = accepted.Count < MAX_VISIBLE_OTHER_LABELS && !CollidesWithAny(accepted, c.Base, c.Radius);
            if (show && ownPlaced && c.Weight < ownWeight && LabelsCollide(c.Base, c.Radius, ownBase, ownRadius))
                show = false;
            SetPair(c.Entry.nameLabel, c.Entry.outlineLabel, show);
            if (!show)
                continue;
            accepted.Add((c.Base, c.Radius));
            AddOverlap(c.Entry.nameLabel!, c.Entry.outlineLabel!, c.Base, c.Radius, c.Extent);
            _overlapWho.Add((c.Weight, false, c.Entry));
        }
        // Hidden for having no land in view: stays hidden until a relayout finds land again.
        foreach (var (id, entry) in _otherNationLabels)
            if (!entry.putAway && !_otherLabelInView.Contains(id))
            {
                SetPair(entry.nameLabel, entry.outlineLabel, false);
                entry.putAway = true;
            }
        if (_overlapLabels.Count < 2)
            return;
        PushLabelsApart();
    }

    // Kept from one layout to the next, as the layout runs each second.
    readonly List<(string Id, OtherNationLabel Entry, Vector2 Base, float Radius, float Extent, int Weight)> _overlapCandidates = [];
    readonly List<(Vector2 Base, float Radius)> _overlapAccepted = [];

    static bool CollidesWithAny(List<(Vector2 Base, float Radius)> shown, Vector2 at, float radius)
    {
        foreach (var a in shown)
            if (LabelsCollide(at, radius, a.Base, a.Radius))
                return true;
        return false;
    }

    void AddOverlap(WorldText label, WorldText outline, Vector2 b, float radius, float extent)
    {
        _overlapLabels.Add((label, outline, LabelZ, OutlineZ, radius, extent));
        _overlapBx.Add(b.X);
        _overlapBy.Add(b.Y);
    }

    void PushLabelsApart()
    {
        var n = _overlapLabels.Count;
        // A handful of shown names: their places are worked out on the stack.
        Span<Vector2> p = n <= StackLabels ? stackalloc Vector2[n] : new Vector2[n];
        Span<Vector2> b = n <= StackLabels ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
            p[i] = b[i] = new Vector2(_overlapBx[i], _overlapBy[i]);
        for (var pass = 0; pass < 5; pass++)
            for (var i = 0; i < n; i++)
                for (var j = i + 1; j < n; j++)
                {
                    float ri = _overlapLabels[i].Radius, rj = _overlapLabels[j].Radius;
                    var d = Vector2.Distance(p[i], p[j]);
                    if (d >= ri + rj)
                        continue;
                    var move = (ri + rj - d) * 0.5f;
                    var dir = d > 0.001f ? (p[j] - p[i]) / d : Vector2.UnitY;
                    p[i] -= move * dir;
                    p[j] += move * dir;
                }
        for (var i = 0; i < n; i++)
            Tether(ref p[i], b[i], MathF.Max(0f, _overlapLabels[i].Extent - tileSize * 0.5f));
        SeparateNationLabelLines(p, b);
        HideNamesStillCrossing(p);
        for (var i = 0; i < n; i++)
        {
            var (label, outline, z, oz, _, _) = _overlapLabels[i];
            label.Node.Transform.Position = new Vector3(p[i], z);
            outline.Alive()?.Node.Transform.Position = new Vector3(p[i], oz);
        }
    }

    static void Tether(ref Vector2 p, Vector2 b, float limit)
    {
        var off = p - b;
        var len = off.Length();
        if (len > 0.001f && len > limit)
            p = b + off / len * limit;
    }

    void SeparateNationLabelLines(Span<Vector2> p, ReadOnlySpan<Vector2> b)
    {
        var n = _overlapLabels.Count;
        if (n < 2 || Camera.Main is not { } cam)
            return;
        var pad = 2f * (2f * cam.OrthographicSize / (cam.PixelHeight < 2 ? 1 : cam.PixelHeight));
        var rot = _overlapLabels[0].Label.Node.Transform.Rotation;
        var right3 = Vector3.Transform(Vector3.UnitX, rot);
        var up3 = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector2.Normalize(new Vector2(right3.X, right3.Y));
        var up = Vector2.Normalize(new Vector2(up3.X, up3.Y));
        Span<bool> takes = n <= StackLabels ? stackalloc bool[n] : new bool[n];
        Span<float> h = n <= StackLabels ? stackalloc float[n] : new float[n];
        for (var i = 0; i < n; i++)
        {
            var label = _overlapLabels[i].Label;
            takes[i] = label.Alive() is not null && !string.IsNullOrEmpty(label.Text);
            h[i] = takes[i] ? LabelInkHeight(label) * 0.5f : 0f;
        }
        for (var pass = 0; pass < 4; pass++)
        {
            for (var i = 0; i < n; i++)
                for (var j = i + 1; j < n; j++)
                {
                    if (!takes[i] || !takes[j])
                        continue;
                    float ri = _overlapLabels[i].Radius, rj = _overlapLabels[j].Radius;
                    var delta = p[j] - p[i];
                    var along = Vector2.Dot(right, delta);
                    if (MathF.Abs(along) >= ri + rj)
                        continue;
                    var across = Vector2.Dot(up, delta);
                    var need = pad + h[i] + h[j];
                    if (MathF.Abs(across) >= need)
                        continue;
                    var overlapAcross = need - MathF.Abs(across);
                    var overlapAlong = pad + ri + rj - MathF.Abs(along);
                    var useAlong = overlapAlong < overlapAcross;
                    var axis = useAlong ? right : up;
                    var amount = (useAlong ? overlapAlong : overlapAcross) * 0.5f;
                    var sign = (useAlong ? along : across) >= 0 ? 1f : -1f;
                    p[i] -= amount * sign * axis;
                    p[j] += amount * sign * axis;
                }
            for (var i = 0; i < n; i++)
                Tether(ref p[i], b[i], _overlapLabels[i].Extent);
        }
    }

    /// <summary>
    /// Small nations' names cannot move far from their land, so two of them side by side may still cross after
    /// being pushed apart; then the smaller nation's name gives way, as it does when the names first meet. The own
    /// name never gives way, and hides only a smaller nation's.
    /// </summary>
    void HideNamesStillCrossing(ReadOnlySpan<Vector2> p)
    {
        var n = _overlapLabels.Count;
        if (n < 2 || _overlapWho.Count != n)
            return;
        var rot = _overlapLabels[0].Label.Node.Transform.Rotation;
        var right3 = Vector3.Transform(Vector3.UnitX, rot);
        var up3 = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector2.Normalize(new Vector2(right3.X, right3.Y));
        var up = Vector2.Normalize(new Vector2(up3.X, up3.Y));
        Span<bool> hidden = n <= StackLabels ? stackalloc bool[n] : new bool[n];
        // The list runs from the own name through the others, largest first: of a crossing pair the later gives way.
        for (var i = 0; i < n; i++)
            for (var j = i + 1; j < n; j++)
            {
                if (hidden[i] || hidden[j] || _overlapWho[j].Own)
                    continue;
                if (_overlapWho[i].Own && _overlapWho[j].Weight >= _overlapWho[i].Weight)
                    continue;
                var delta = p[j] - p[i];
                var along = MathF.Abs(Vector2.Dot(right, delta));
                var across = MathF.Abs(Vector2.Dot(up, delta));
                var halfHeights = (LabelInkHeight(_overlapLabels[i].Label) + LabelInkHeight(_overlapLabels[j].Label)) * 0.5f;
                if (along >= _overlapLabels[i].Radius + _overlapLabels[j].Radius || across >= halfHeights)
                    continue;
                hidden[j] = true;
                SetPair(_overlapWho[j].Entry?.nameLabel, _overlapWho[j].Entry?.outlineLabel, false);
            }
    }
}
