using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Graphics;

/// <summary>One corner of what the batcher draws: position, texture coordinate, colour and a spare pair for shaders.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct Vertex
{
    public Vector3 Position;
    public Vector2 UV;
    public Color32 Color;
    public Vector2 UV2;

    public Vertex(Vector3 position, Vector2 uv, Color32 color)
    {
        Position = position;
        UV = uv;
        Color = color;
        UV2 = default;
    }

    public Vertex(Vector3 position, Vector2 uv, Color32 color, Vector2 uv2)
    {
        Position = position;
        UV = uv;
        Color = color;
        UV2 = uv2;
    }

    public const int Size = 32;
}

/// <summary>How a draw uses the stencil buffer: sprite masks write it, masked things test it.</summary>
public enum StencilMode : byte
{
    /// <summary>Neither reads nor writes the stencil.</summary>
    Off,

    /// <summary>Visible only where a mask covers (stencil at or above the reference).</summary>
    Inside,

    /// <summary>Visible only where no mask covers (stencil below the reference).</summary>
    Outside,

    /// <summary>Adds one to the stencil where the shape is drawn; no colour.</summary>
    Increment,

    /// <summary>Takes one off the stencil where the shape is drawn; no colour.</summary>
    Decrement,
}

/// <summary>Everything that must match for two draws to share one draw call.</summary>
public readonly struct DrawState : IEquatable<DrawState>
{
    public DrawState(Material material, Texture? texture = null, MaterialPropertyBlock? block = null)
    {
        Material = material;
        Texture = texture;
        Block = block is { IsEmpty: false } ? block : null;
        Clip = default;
        HasClip = false;
        Stencil = StencilMode.Off;
        StencilRef = 1;
    }

    public Material Material { get; init; }

    /// <summary>Replaces the material's main texture (a sprite's atlas page, a glyph page).</summary>
    public Texture? Texture { get; init; }

    public MaterialPropertyBlock? Block { get; init; }

    /// <summary>A scissor rectangle in target pixels, origin at the bottom left.</summary>
    public Rect Clip { get; init; }

    public bool HasClip { get; init; }

    public StencilMode Stencil { get; init; }

    public byte StencilRef { get; init; }

    public DrawState WithClip(Rect clip) => this with { Clip = clip, HasClip = true };

    public DrawState WithStencil(StencilMode mode, byte reference = 1) => this with { Stencil = mode, StencilRef = reference };

    public bool Equals(DrawState o) =>
        ReferenceEquals(Material, o.Material) && ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Block, o.Block) &&
        HasClip == o.HasClip && (!HasClip || Clip == o.Clip) && Stencil == o.Stencil && StencilRef == o.StencilRef;

    public override bool Equals(object? obj) => obj is DrawState s && Equals(s);

    public override int GetHashCode() => HashCode.Combine(Material, Texture, Block, Stencil);

    public static bool operator ==(DrawState a, DrawState b) => a.Equals(b);

    public static bool operator !=(DrawState a, DrawState b) => !a.Equals(b);
}
