/*
 * Awake gives the renderer a private copy of its material, Update moves that copy's texture offset
 * by speed times frame time, and OnDestroy destroys the copy.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map.Terrain;

/// <summary>Scrolls the texture of a water picture, on its own copy of the picture's material.</summary>
public sealed class WaterAnimator : Behaviour
{
    public float scrollSpeedX = 0.05f;
    public float scrollSpeedY = 0.02f;

    Material? _material;
    float _offsetX, _offsetY;

    protected override void Awake()
    {
        if (Node.Get<SpriteRenderer>() is not { } r || r.SharedMaterial is not { } shared)
            return;
        _material = new Material(shared);
        r.SharedMaterial = _material;
    }

    protected override void Update()
    {
        if (_material is null)
            return;
        // The remainder keeps each offset within one picture length, so it cannot grow until small
        // steps are lost to rounding: 0.99 + 0.02 becomes 0.01.
        _offsetX = (_offsetX + scrollSpeedX * Time.DeltaTime) % 1f;
        _offsetY = (_offsetY + scrollSpeedY * Time.DeltaTime) % 1f;
        _material.MainTextureOffset = new Vector2(_offsetX, _offsetY);
    }

    protected override void OnDestroy() => _material?.Destroy();
}
