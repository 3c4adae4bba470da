using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

/// <summary>One map flag standing on its tile in the world: its marker, its insignia and its name above it.</summary>
public sealed class MapFlagMarker : Behaviour
{
    // The name sits just over a marker one tile tall.
    // Above the trees, peaks and structures of the map (up to 2200) and below the fog (4000), which hides what is unseen.
    const int MarkerOrder = 2500, InsigniaOrder = 2501, LabelOrder = 2502;
    const float InsigniaLift = 0.08f, InsigniaScale = 0.55f, LabelLift = 0.7f, ClickRadius = 0.6f;

    string _flagId = "";
    Action<string>? _onClick;
    float _tileSize = 1f;

    /// <summary>Draws the marker on this object; a press within its circle calls <paramref name="onClick"/> with the flag's id.</summary>
    public void Init(MapFlag flag, Sprite? sprite, Sprite? insignia, Action<string>? onClick)
    {
        _flagId = flag.id;
        _onClick = onClick;
        _tileSize = TerritoryManager.Instance is { } territory ? territory.tileSize : 1f;
        var marker = Node.Get<SpriteRenderer>() ?? Node.Add<SpriteRenderer>();
        marker.Sprite = sprite;
        marker.SortingOrder = MarkerOrder;
        // The marker's picture may be drawn larger or smaller; the insignia and the name keep world sizes.
        var unscale = Node.Transform.LocalScale.X is > 0 and var s ? 1f / s : 1f;
        if (insignia is not null)
        {
            var badge = new Node("Insignia", Node);
            badge.Transform.LocalPosition = new Vector3(0, InsigniaLift * _tileSize * unscale, 0);
            badge.Transform.LocalScale = new Vector3(InsigniaScale);
            var picture = badge.Add<SpriteRenderer>();
            picture.Sprite = insignia;
            picture.SortingOrder = InsigniaOrder;
        }
        var label = new Node("Label", Node);
        label.Transform.LocalPosition = new Vector3(0, LabelLift * _tileSize * unscale, 0);
        label.Transform.LocalScale = new Vector3(unscale);
        var text = label.Add<WorldText>();
        text.RichText = false;
        text.Text = flag.name;
        text.FontSize = 3f;
        text.Bold = true;
        text.Color = Color.White;
        text.Alignment = HorizontalAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Size = new Vector2(10f, 3f);
        text.SortingOrder = LabelOrder;
        text.OutlineWidth = 0.3f;
        text.OutlineColor = new Color32(0, 0, 0, 255);
    }

    protected override void Update()
    {
        if (_onClick is null || !Input.GetMouseButtonDown(0) || EventSystem.IsOverWidget(Input.MousePosition) || Camera.Main is not { } cam)
            return;
        var world = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0f));
        var at = Node.Transform.Position;
        var scale = Node.Transform.LossyScale.X;
        if (Vector2.Distance(new Vector2(world.X, world.Y), new Vector2(at.X, at.Y)) <= ClickRadius * _tileSize * scale)
            _onClick(_flagId);
    }
}
