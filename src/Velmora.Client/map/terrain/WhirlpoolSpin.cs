/*
 * Replaces a node's still picture with two copies that keep rotating about the picture's eye.
 * Start builds the copies through Layer, hides the still renderer and picks a random starting
 * offset; Update then has Turn set both angles from the clock. Layer needs _still to hold a
 * sprite, because it reads size, pivot, colour and sorting from it. Colour and sorting are taken
 * once, so later changes to them on the still renderer do not reach the copies.
 */
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// Turns a whirlpool picture: an outer and a smaller, fainter inner layer rotate at different speeds inside a
/// flattened, slightly tilted ellipse, so the swirl looks as if seen at an angle.
/// </summary>
public sealed class WhirlpoolSpin : Behaviour
{
    public const float SecondsPerTurn = 9f;
    public const float Flatness = 0.74f;
    public const float Lean = -3.3f;
    public const float EyeAcross = 0.5048458f;
    public const float EyeUp = 0.49202126f;
    public const float InnerSize = 0.6f;
    public const float InnerAlpha = 0.75f;
    public const float InnerSpeed = 2f;
    public const float InnerNearer = 0.001f;

    SpriteRenderer? _still;
    Transform? _outerSpin, _innerSpin;
    float _offset;

    protected override void Start()
    {
        _still = Node.Get<SpriteRenderer>();
        if (_still?.Sprite is null)
        {
            Enabled = false;
            return;
        }
        _outerSpin = Layer("Outer", 1f, 1f, 0f);
        _innerSpin = Layer("Inner", InnerSize, InnerAlpha, InnerNearer);
        _still.Enabled = false;
        _offset = Random.Shared.NextSingle() * SecondsPerTurn;
        Turn();
    }

    protected override void Update() => Turn();

    /// <summary>A rotating node whose picture's eye sits on its centre; at angle 0 it reproduces the still picture.</summary>
    public Transform Layer(string name, float size, float alpha, float nearer)
    {
        var still = _still!;
        var sprite = still.Sprite!;
        float w = sprite.Rect.Width, h = sprite.Rect.Height, u = sprite.PixelsPerUnit;
        // Eye and pivot are both in pixels, so their difference over the pixels per unit is the
        // eye in local units: width 200, pivot 100 and 100 pixels per unit give (100.97 - 100) /
        // 100, about 0.01.
        var eye = new Vector2((w * EyeAcross - sprite.Pivot.X) / u, (h * EyeUp - sprite.Pivot.Y) / u);

        var layer = new Node(name, Node);
        layer.Transform.LocalPosition = new Vector3(eye.X, eye.Y, -nearer);
        layer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Lean * MathF.PI / 180f);
        layer.Transform.LocalScale = new Vector3(size, size * Flatness, 1f);

        var spin = new Node("Spin", layer);
        // Cancels the layer's flattening before the turn, so the art spins as a full circle and is
        // squashed afterwards. Without it the art would look squashed even at angle 0.
        spin.Transform.LocalScale = new Vector3(1f, 1f / Flatness, 1f);

        var art = new Node("Art", spin);
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Lean * MathF.PI / 180f);
        art.Transform.LocalRotation = back;
        // The shift that puts the eye on the spin centre is rotated too, so that the layer's lean
        // cancels out for both art and shift.
        art.Transform.LocalPosition = Vector3.Transform(new Vector3(-eye.X, -eye.Y, 0f), back);
        var r = art.Add<SpriteRenderer>();
        r.Sprite = sprite;
        if (still.SharedMaterial is { } m)
            r.SharedMaterial = m;
        r.SortingLayerName = still.SortingLayerName;
        r.SortingOrder = still.SortingOrder;
        var c = still.Color;
        r.Color = new Color(c.R, c.G, c.B, c.A * alpha);
        return spin.Transform;
    }

    /// <summary>Both layers' angles from the game clock.</summary>
    public void Turn()
    {
        if (_outerSpin is null || _innerSpin is null)
            return;
        // Counts turns, of which only the fraction is used: with offset 0 and 11.25 seconds
        // elapsed, a is 1.25 (a quarter turn) and b is 2.5 (half a turn).
        var a = (Time.Elapsed + _offset) / SecondsPerTurn;
        var b = a * InnerSpeed;
        _outerSpin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)Math.Clamp(a - Math.Floor(a), 0, 1) * MathF.Tau);
        _innerSpin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)Math.Clamp(b - Math.Floor(b), 0, 1) * MathF.Tau);
    }
}
