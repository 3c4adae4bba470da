/*
 * Edits a private list of corners from keys and clicks and pushes a copy of it to the zone config
 * after each change. Update drives it once a frame: the toggle key first, then undo, clear and add
 * while pick mode is on, then the box. Each edit ends in Changed, which hands the list over and
 * has the border rebuilt; leaving pick mode runs Save, which does the same once more and logs the
 * list. The list order is the order of the clicks, after the corners found at Start.
 */
using System.Globalization;
using System.Text;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Map;

namespace Velmora.Client.Territory;

/// <summary>
/// A developer's tool for drawing the new-player zone: in pick mode each left click on the map adds the tile under
/// the mouse as a corner, and the zone line is redrawn at once. Turning pick mode off logs the corners. It edits
/// only the loaded zone; nothing is saved. It reacts only when <see cref="pickerEnabled"/> is set.
/// </summary>
public sealed class NooblandZonePicker : Behaviour
{
    public NooblandZoneConfig? config;
    public bool pickerEnabled;
    public KeyCode togglePickMode = KeyCode.P;
    public KeyCode undoLast = KeyCode.Z;
    public KeyCode clearAll = KeyCode.C;

    bool _pickMode;
    List<TilePoint> _preview = [];
    Node? _box;
    TextLabel? _boxText;

    static readonly Color BoxTextColour = new(1f, 0.8f, 0.2f, 1f);
    const float BoxWidth = 560f, BoxHeight = 50f, BoxTop = 10f, BoxFontSize = 16f;

    /// <summary>
    /// Takes a copy, so edits reach the config only through Changed. The config must be set before
    /// this runs, because its corners are read only here; with no config or no corners the list
    /// starts empty.
    /// </summary>
    protected override void Start() => _preview = config?.cornerTiles is { } corners ? [.. corners] : [];

    protected override void OnDestroy()
    {
        // The box is built without a parent, so it does not go when this component's node goes and
        // has to be destroyed here.
        if (_box.Alive() is { } box)
            Objects.Destroy(box);
    }

    protected override void Update()
    {
        if (!pickerEnabled)
        {
            // Only hides the box: _pickMode keeps its value, so enabling the tool again resumes
            // where it was.
            ShowBox(false);
            return;
        }
        if (Input.GetKeyDown(togglePickMode))
        {
            // The toggle comes before the edits, so a click in the frame that turns the mode on
            // already counts, and one in the frame that turns it off does not.
            _pickMode = !_pickMode;
            if (!_pickMode)
                Save();
            Log.Info(_pickMode ? "[NooblandZonePicker] Pick mode ON — left-click tiles to add corners" : "[NooblandZonePicker] Pick mode OFF — corners saved");
        }
        if (_pickMode)
        {
            if (Input.GetKeyDown(undoLast) && _preview.Count > 0)
            {
                _preview.RemoveAt(_preview.Count - 1);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[NooblandZonePicker] Undo — {0} corner(s) remaining", _preview.Count));
                Changed();
            }
            if (Input.GetKeyDown(clearAll))
            {
                _preview.Clear();
                Log.Info("[NooblandZonePicker] Cleared all corners");
                Changed();
            }
            if (Input.GetMouseButtonDown(0) && !EventSystem.IsPointerOverWidget() && TileUnderMouse() is { } tile)
            {
                _preview.Add(tile);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[NooblandZonePicker] Added corner #{0}: ({1}, {2})", _preview.Count, tile.x, tile.y));
                Changed();
            }
        }
        ShowBox(_pickMode);
    }

    static TilePoint? TileUnderMouse()
    {
        if (Camera.Main is not { } cam)
            return null;
        var t = TerritoryManager.Instance?.tileSize ?? 1f;
        var world = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0f));
        // A tile is centred on its x but starts at its y, so x is rounded and y is floored. With a
        // tile size of 1, the world point (2.6, 3.9) gives tile (3, 3).
        return new TilePoint((int)MathF.Round(world.X / t, MidpointRounding.ToEven), (int)MathF.Floor(world.Y / t));
    }

    void Changed()
    {
        if (config is null)
            return;
        // Hands over a new list, so later edits to _preview stay apart from it. It is assigned
        // before the two calls below, so both run with the new corners in place.
        config.cornerTiles = [.. _preview];
        config.CornersChanged();
        NooblandZoneBorder.Instance?.Rebuild();
    }

    void Save()
    {
        Changed();
        var text = new StringBuilder("[NooblandZonePicker] Final corners:\n");
        // Indexes here start at 0, while the "Added corner" message counts from 1.
        for (var i = 0; i < _preview.Count; i++)
            text.AppendFormat(CultureInfo.InvariantCulture, "  [{0}]  x={1}  y={2}\n", i, _preview[i].x, _preview[i].y);
        Log.Info(text.ToString());
    }

    /// <summary>The box at the top of the screen that says pick mode is on and which keys do what.</summary>
    void ShowBox(bool show)
    {
        if (!show)
        {
            _box.Alive()?.SetActive(false);
            return;
        }
        if (_box.Alive() is null)
        {
            // Built on first use and then kept; the Alive test also builds it again if its node
            // was destroyed.
            _box = new Node("NooblandPickerBox", null, new RectTransform());
            var canvas = _box.Add<Canvas>();
            canvas.SortingOrder = 900;
            var panel = new Node("Box", _box, new RectTransform());
            var rect = (RectTransform)panel.Transform;
            // Anchor and pivot sit at the top centre, so the negative offset puts the box BoxTop
            // units below the screen's top edge.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0f, -BoxTop);
            rect.SizeDelta = new Vector2(BoxWidth, BoxHeight);
            panel.Add<Image>().Color = new Color(0f, 0f, 0f, 0.75f);
            var label = new Node("Text", panel, new RectTransform());
            var labelRect = (RectTransform)label.Transform;
            labelRect.AnchorMin = Vector2.Zero;
            labelRect.AnchorMax = Vector2.One;
            labelRect.SizeDelta = Vector2.Zero;
            _boxText = label.Add<TextLabel>();
            _boxText.FontSize = BoxFontSize;
            _boxText.Alignment = HorizontalAlign.Center;
            _boxText.VerticalAlignment = VerticalAlign.Middle;
            _boxText.Color = BoxTextColour;
            _boxText.RichText = false;
        }
        _box!.SetActive(true);
        // Written again on each shown frame, so the corner count and the key names follow changes.
        if (_boxText is not null)
            _boxText.Text = string.Format(CultureInfo.InvariantCulture, "NOOBLAND PICK MODE  |  {0} corner(s)\n", _preview.Count) +
                            string.Format(CultureInfo.InvariantCulture, "[Left-click] Add  [{0}] Undo  [{1}] Clear  [{2}] Done", undoLast, clearAll, togglePickMode);
    }
}
