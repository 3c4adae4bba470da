/*
 * Fills the dialog's three pickers and records what the player clicks in them. The swatches are
 * built once, from Start, while the marker and insignia thumbs are rebuilt on opening, before Show
 * runs. Clicks write _selectedColor, _selectedMarkerId and _selectedInsigniaId, which OnConfirm
 * later hands to the flag store. The marker grid also has a delayed step: BuildMarkerPicker
 * records a frame number and the wanted slot, and LayOutPinGrid, run from LateUpdate, then
 * measures the grid, shows or hides its scroll bar and scrolls to that slot.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

// The colour swatches, the scrolling grid of markers and the insignia thumbs of the flag dialog.
public sealed partial class CreateFlagDialog
{
    public const float PinPad = 10, PinPadV = 6, PinGap = 2;
    const float ScrollSensitivity = 26;
    static readonly Vector2 OutlineOffset = new(2, -2);
    static readonly Color NoneTint = new(0.3f, 0.3f, 0.3f, 1);

    Node? _pinGrid;
    Node? _pinScrollbarGo;
    ScrollView? _pinScroll;
    /// <summary>
    /// The first frame in which LayOutPinGrid may run, or -1 when no layout is pending.
    /// </summary>
    int _pinLayoutAtFrame = -1;
    /// <summary>
    /// The slot to scroll to; stays null when the tile dictates its marker or the grid has no
    /// thumbs, and the view then goes to the top.
    /// </summary>
    Node? _pinWanted;
    /// <summary>
    /// Keeps each swatch with its colour, so OutlineSelectedSwatch can find the match by value when
    /// the dialog opens.
    /// </summary>
    readonly List<(Node Swatch, Color Colour)> _swatches = [];

    /// <summary>
    /// Start must fill presetColors before calling this, since an empty list gives no swatches.
    /// Outlines begin disabled and are switched on by a click or by OutlineSelectedSwatch.
    /// </summary>
    void BuildSwatches()
    {
        if (colorSwatchContainer is null || colorSwatchPrefab is null)
            return;
        ClearChildren(colorSwatchContainer);
        _swatches.Clear();
        foreach (var colour in presetColors)
        {
            var swatch = Objects.Clone(colorSwatchPrefab, colorSwatchContainer);
            swatch.SetActive(true);
            if (swatch.Get<Image>() is { } image)
                image.Color = colour;
            var outline = swatch.Add<Outline>();
            outline.EffectColor = Color.White;
            outline.EffectDistance = OutlineOffset;
            outline.Enabled = false;
            var picked = colour;
            swatch.Get<Button>()?.OnClick.AddListener(() =>
            {
                _selectedColor = picked;
                OutlineSwatch(swatch);
            });
            _swatches.Add((swatch, colour));
        }
    }

    /// <summary>
    /// Enables the outline on the chosen child and disables it on its siblings, so a click leaves
    /// just one swatch marked.
    /// </summary>
    void OutlineSwatch(Node chosen)
    {
        if (colorSwatchContainer is null)
            return;
        for (var i = 0; i < colorSwatchContainer.ChildCount; i++)
        {
            var child = colorSwatchContainer.GetChild(i);
            if (child.Get<Outline>() is { } outline)
                outline.Enabled = child == chosen;
        }
        chosen.Get<Graphic>()?.SetDirty();
    }

    /// <summary>On opening, the swatch of the colour in use is the outlined one (none when it is not a preset).</summary>
    void OutlineSelectedSwatch()
    {
        foreach (var (swatch, colour) in _swatches)
        {
            if (swatch.Get<Outline>() is { } outline)
                outline.Enabled = Same(colour, _selectedColor);
            swatch.Get<Graphic>()?.SetDirty();
        }
    }

    /// <summary>
    /// Compares within a tolerance and ignores alpha. Rounding a channel to 8 bits moves it by at
    /// most 0.5/255, about 0.00196, so a preset stored that way still matches, while neighbouring
    /// 8-bit values, about 0.0039 apart, do not.
    /// </summary>
    static bool Same(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.002f && MathF.Abs(a.G - b.G) < 0.002f && MathF.Abs(a.B - b.B) < 0.002f;

    /// <summary>
    /// Walks backwards so that a child leaving the parent cannot shift the indices still to be
    /// visited. Each child is hidden first, so it is inactive whenever the destruction takes
    /// effect.
    /// </summary>
    static void ClearChildren(Node parent)
    {
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            child.SetActive(false);
            Objects.Destroy(child);
        }
    }

    /// <summary>
    /// Rebuilds the thumbs and settles _selectedMarkerId. A marker tied to the tile wins; otherwise
    /// the order is the preselected id, the store's default, the first thumb shown, and finally an
    /// empty id, which OnConfirm replaces.
    /// </summary>
    void BuildMarkerPicker(string? preselected)
    {
        var grid = PinParent();
        if (grid is null)
            return;
        ClearChildren(grid);
        // Cleared before any early return, so a later layout cannot aim at a slot from the
        // previous opening.
        _pinWanted = null;
        if (MapFlagManager.Instance is not { } store)
            return;
        store.EnsureExtraPins();
        var orbId = store.GetOrbMarkerIdForTile(_tile);
        // Stays -1 for a tile without an orb marker or for an id missing from the list; both cases
        // lead to the ordinary grid below.
        var orbIndex = string.IsNullOrEmpty(orbId) ? -1 : store.orbMarkerResourceIds.IndexOf(orbId);
        if (orbIndex >= 0 && orbIndex < store.orbMarkerSprites.Count)
        {
            // The only thumb gets no click handler, so the player cannot change this tile's
            // marker, and the preselected id is ignored.
            var slot = MakeMarkerThumb(grid, store.orbMarkerSprites[orbIndex], null);
            HighlightMarkerSlot(grid, slot);
            _selectedMarkerId = orbId!;
        }
        else
        {
            Node? first = null, wanted = null, fallback = null;
            var firstId = "";
            // Ids and sprites are matched by position, and the loop stops at the shorter list: 12
            // ids with 10 sprites give at most 10 thumbs.
            for (var i = 0; i < store.markerIds.Count && i < store.markerSprites.Count; i++)
            {
                var id = store.markerIds[i];
                // An excluded id gets no slot, so it cannot become the selection through any of
                // the fallbacks below, even when it is the preselected one.
                if (excludedMarkerIds.Contains(id))
                    continue;
                // Declared before the call because the click handler refers to the slot that the
                // call returns; it is assigned by the time a click can happen.
                Node? made = null;
                made = MakeMarkerThumb(grid, store.markerSprites[i], () =>
                {
                    _selectedMarkerId = id;
                    HighlightMarkerSlot(grid, made!);
                });
                if (first is null)
                    (first, firstId) = (made, id);
                if (id == preselected)
                    wanted = made;
                if (id == store.defaultMarkerId)
                    fallback = made;
            }
            if (wanted is not null)
                _selectedMarkerId = preselected!;
            else if (fallback is not null)
                (wanted, _selectedMarkerId) = (fallback, store.defaultMarkerId);
            else if (first is not null)
                (wanted, _selectedMarkerId) = (first, firstId);
            else
                _selectedMarkerId = "";
            if (wanted is not null)
                HighlightMarkerSlot(grid, wanted);
            _pinWanted = wanted;
        }
        // Gives the new thumbs time to be laid out: built in frame 100, they are first measured in
        // frame 102.
        _pinLayoutAtFrame = Time.FrameCount + 2;
    }

    /// <summary>
    /// Returns the outer slot, not the thumb inside it, because HighlightMarkerSlot compares direct
    /// children of the grid. With the default sizes a slot is 42 * 1.2 = 50.4 units square.
    /// </summary>
    Node MakeMarkerThumb(Node grid, Sprite picture, Action? onClick)
    {
        var size = PinSize;
        var slot = new Node("MarkerSlot", grid, new RectTransform());
        slot.Rect().SizeDelta = new(size, size);
        var element = slot.Add<LayoutElement>();
        element.PreferredWidth = element.MinWidth = element.PreferredHeight = element.MinHeight = size;
        // The glow is larger than its slot, 50.4 * 1.33 or about 67 units by default, and is added
        // before the thumb so that it is the earlier sibling.
        if (markerGlowSprite is not null)
        {
            var glow = new Node("Glow", slot, new RectTransform());
            glow.Rect().SizeDelta = new(size * markerGlowScale, size * markerGlowScale);
            var image = glow.Add<Image>();
            image.Sprite = markerGlowSprite;
            image.Color = markerGlowColor;
            // The glow reaches about 8 units past each side of the slot while the gap is only 2,
            // so as a raycast target it could take clicks meant for a neighbour.
            image.RaycastTarget = false;
            glow.Add<MarkerGlowPulse>();
            glow.SetActive(false);
        }
        // Without a prefab the slot still takes its place in the grid, but has no picture and no
        // button.
        if (markerThumbPrefab is null)
            return slot;
        var thumb = Objects.Clone(markerThumbPrefab, slot);
        thumb.SetActive(true);
        thumb.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f), SizeDelta = new(size, size) };
        if (thumb.GetInChildren<Image>(true) is { } first)
        {
            first.Sprite = picture;
            first.PreserveAspect = true;
        }
        if (onClick is not null)
            thumb.Get<Button>()?.OnClick.AddListener(onClick);
        return slot;
    }

    /// <summary>
    /// Finds the glow by the name MakeMarkerThumb gives it, so the two must agree. Slots made
    /// without a glow sprite are passed over.
    /// </summary>
    static void HighlightMarkerSlot(Node grid, Node chosen)
    {
        for (var i = 0; i < grid.ChildCount; i++)
        {
            var slot = grid.GetChild(i);
            slot.Find("Glow")?.SetActive(slot == chosen);
        }
    }

    /// <summary>The grid that holds the marker thumbs, built once inside its container as a vertical scroll view.</summary>
    Node? PinParent()
    {
        // Later openings reuse the grid while it is alive; only its thumbs are replaced.
        if (_pinGrid.Alive() is { } built)
            return built;
        if (markerPickerContainer is null)
            return null;
        // A container without a RectTransform takes the thumbs directly. _pinGrid then stays null,
        // so LayOutPinGrid does nothing.
        if (markerPickerContainer.Transform is not RectTransform)
            return markerPickerContainer;
        // A row layout left running would position the grid and the scroll bar as if they were
        // items in its row.
        if (markerPickerContainer.Get<RowLayout>() is { } row)
            row.Enabled = false;
        // Added only when there is no image yet, so an existing background keeps its look.
        if (markerPickerContainer.Get<Image>() is null)
            markerPickerContainer.Add<Image>().Color = Color.Clear;
        if (markerPickerContainer.Get<RectClip>() is null)
            markerPickerContainer.Add<RectClip>();

        var grid = new Node("PinGrid", markerPickerContainer, new RectTransform());
        // Stretched across the top edge with its pivot there, so the grid grows downwards as the
        // fitter sets its height to suit the rows.
        grid.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1) };
        var layout = grid.Add<GridLayout>();
        layout.CellSize = new(PinSize, PinSize);
        layout.Spacing = new(PinGap, PinGap);
        layout.ChildAlignment = Alignment.UpperCenter;
        var fitter = grid.Add<SizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;

        // Built before the padding is set, because the bar's style decides how much room the grid
        // leaves on its right.
        var bar = BuildPinScrollbar(out var rightMargin);
        layout.Padding = new Padding(PinPad, rightMargin, PinPadV, PinPadV);
        var scroll = markerPickerContainer.Add<ScrollView>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Viewport = markerPickerContainer.Rect();
        scroll.Content = grid.Rect();
        scroll.ScrollSensitivity = ScrollSensitivity;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = true;
        scroll.VerticalScrollbar = bar;
        // The scroll view leaves the bar's visibility alone; LayOutPinGrid switches it according
        // to the measured overflow.
        scroll.VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
        _pinScroll = scroll;
        _pinGrid = grid;
        return grid;
    }

    /// <summary>
    /// Builds the track and handle, copying sprites and colours from a bar in the scene if one fits
    /// and using flat colours otherwise. The right margin exceeds bar width plus inset: 43 against
    /// 33 when styled, 19 against 8 when plain.
    /// </summary>
    Scrollbar BuildPinScrollbar(out float rightMargin)
    {
        var go = new Node("PinScrollbar", markerPickerContainer, new RectTransform());
        var track = go.Add<Image>();
        var area = new Node("Sliding Area", go, new RectTransform());
        area.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
        var handle = new Node("Handle", area, new RectTransform());
        handle.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
        var handleImage = handle.Add<Image>();
        float width, shorter, inset;
        if (FindStyledScrollbar() is { } model && model.TargetGraphic is Image modelTrack && model.HandleRect?.Node.Get<Image>() is { } modelHandle)
        {
            (track.Sprite, track.Type, track.Color) = (modelTrack.Sprite, modelTrack.Type, modelTrack.Color);
            (handleImage.Sprite, handleImage.Type, handleImage.Color) = (modelHandle.Sprite, modelHandle.Type, modelHandle.Color);
            track.RaycastTarget = true;
            (width, shorter, inset, rightMargin) = (30, 8, 3, 43);
        }
        else
        {
            track.Color = new Color(0, 0, 0, 0.35f);
            handleImage.Color = new Color(0.86f, 0.68f, 0.24f, 0.9f);
            (width, shorter, inset, rightMargin) = (6, 10, 2, 19);
        }
        // Pinned to the right edge at full height, where the negative size shortens it: in a
        // container 200 high, the styled bar is 200 - 8 = 192 high, leaving 4 at each end.
        go.Rect().Anchoring = new RectAnchoring
        {
            AnchorMin = new(1, 0),
            AnchorMax = new(1, 1),
            Pivot = new(1, 0.5f),
            AnchoredPosition = new(-inset, 0),
            SizeDelta = new(width, -shorter),
        };
        var bar = go.Add<Scrollbar>();
        bar.HandleRect = handle.Rect();
        bar.TargetGraphic = handleImage;
        bar.Direction = SliderDirection.BottomToTop;
        // Hidden until LayOutPinGrid knows whether the thumbs overflow the view.
        go.SetActive(false);
        _pinScrollbarGo = go;
        return bar;
    }

    /// <summary>A gold scroll bar elsewhere in the scene whose look the marker grid borrows.</summary>
    Scrollbar? FindStyledScrollbar()
    {
        foreach (var bar in Objects.FindAll<Scrollbar>(includeHidden: true))
        {
            // Bars inside this dialog are skipped, so the grid never takes its own bar as the
            // model.
            if (bar.Node.GetInParent<CreateFlagDialog>(includeHidden: true) == this || bar.TargetGraphic is not Image { Sprite: { } track } image)
                continue;
            var handle = bar.HandleRect?.Node.Get<Image>()?.Sprite;
            var c = image.Color;
            // The thumb's name is tested after its last slash, so "ui/vscrollbar_thumb2" passes,
            // and a name without a slash is tested whole. Requiring a channel of at least 0.5
            // rules out darkly tinted tracks.
            if (track.Name.EndsWith("vscrollbar_track5", StringComparison.Ordinal) && handle is not null
                && handle.Name[(handle.Name.LastIndexOf('/') + 1)..].StartsWith("vscrollbar_thumb", StringComparison.Ordinal)
                && MathF.Max(c.R, MathF.Max(c.G, c.B)) >= 0.5f)
                return bar;
        }
        return null;
    }

    /// <summary>Two frames after the thumbs were made, scrolls so the chosen marker sits in the middle of the view.</summary>
    void LayOutPinGrid()
    {
        if (_pinLayoutAtFrame < 0 || Time.FrameCount < _pinLayoutAtFrame || _pinGrid.Alive() is not { } grid || markerPickerContainer is null)
            return;
        var viewHeight = markerPickerContainer.Rect().Rect.Height;
        // The view has no usable height yet. The pending frame is kept, so the next LateUpdate
        // tries again.
        if (viewHeight < 10)
            return;
        _pinLayoutAtFrame = -1;
        // Brings the grid's height and slot positions up to date before they are read below.
        LayoutRebuilder.RebuildNow(grid.Rect());
        var overflow = MathF.Max(0, grid.Rect().Rect.Height - viewHeight);
        // An overflow of one unit or less does not bring up the bar.
        _pinScrollbarGo?.SetActive(overflow > 1);
        if (_pinScroll is null)
            return;
        if (overflow <= 0 || _pinWanted.Alive() is not { } wanted)
        {
            _pinScroll.VerticalNormalizedPosition = 1;
            return;
        }
        // Y runs downwards as negative values, hence the sign change. With a grid of 500 in a view
        // of 200, overflow is 300; a slot centred at 250 gives offset 150 and position 0.5, while
        // one at 40 clamps to offset 0 and position 1, the top.
        var slotCentreFromTop = -wanted.Rect().AnchoredPosition.Y;
        var offset = Math.Clamp(slotCentreFromTop - viewHeight / 2, 0, overflow);
        _pinScroll.VerticalNormalizedPosition = 1 - offset / overflow;
    }

    /// <summary>
    /// Outlines the preselected insignia but leaves _selectedInsigniaId alone, so callers must set
    /// that field themselves; only a click changes it here.
    /// </summary>
    void BuildInsigniaPicker(string? preselected)
    {
        if (insigniaPickerContainer is null)
            return;
        ClearChildren(insigniaPickerContainer);
        var template = insigniaThumbPrefab ?? markerThumbPrefab;
        if (MapFlagManager.Instance is not { } store || store.insigniaSprites.Count == 0 || template is null)
            return;
        var thumbs = new List<Node>();
        // The click handlers share the thumbs list, so a thumb made early also clears the outlines
        // of those added after it.
        Node Thumb(Sprite? picture, string id)
        {
            var thumb = Objects.Clone(template, insigniaPickerContainer);
            thumb.SetActive(true);
            var image = thumb.GetInChildren<Image>(true);
            if (image is not null)
            {
                image.Sprite = picture;
                image.PreserveAspect = true;
                if (picture is null)
                    image.Color = NoneTint;
            }
            if (picture is null && thumb.GetInChildren<TextLabel>(true) is { } text)
                text.Text = "None";
            var outline = thumb.Add<Outline>();
            outline.EffectColor = Color.White;
            outline.EffectDistance = OutlineOffset;
            // A null or empty preselection outlines the "None" thumb, whose id is empty. An id
            // with no thumb outlines nothing.
            outline.Enabled = string.IsNullOrEmpty(preselected) ? id.Length == 0 : id == preselected;
            thumb.Get<Button>()?.OnClick.AddListener(() =>
            {
                _selectedInsigniaId = id;
                foreach (var t in thumbs)
                {
                    if (t.Get<Outline>() is { } o)
                        o.Enabled = t == thumb;
                    t.Get<Graphic>()?.SetDirty();
                }
            });
            thumbs.Add(thumb);
            return thumb;
        }
        Thumb(null, "");
        for (var i = 0; i < store.insigniaSprites.Count && i < store.insigniaIds.Count; i++)
            Thumb(store.insigniaSprites[i], store.insigniaIds[i]);
    }
}
