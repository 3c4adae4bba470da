using System.Numerics;

namespace Velmora.Engine.Graphics;

/// <summary>
/// A rectangle of a texture drawn as a picture: its pivot (in pixels from the rectangle's lower left) sits on
/// the object's position, and <see cref="PixelsPerUnit"/> texture pixels make one world unit. Borders (left,
/// bottom, right, top, in pixels) say which edges keep their size when the picture is stretched.
/// </summary>
public sealed class Sprite
{
    Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border, string name, Rect? held = null)
    {
        Texture = texture;
        Rect = rect;
        Held = held ?? new Rect(0, 0, rect.Width, rect.Height);
        Pivot = pivotPixels;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
        GraphicsInventory.Track(this);
    }

    public string Name { get; set; }

    public Texture2D Texture { get; }

    /// <summary>The picture's rectangle in the texture, in pixels, y up.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot in pixels from the rectangle's lower left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>
    /// The part of the picture whose pixels the texture holds, in pixels from the picture's lower left: the whole
    /// picture, unless the atlas left out an empty margin (<see cref="SpriteAtlas.Add"/>). Then the texture holds
    /// only this part, at <see cref="HeldUV"/>, and <see cref="Rect"/> is where the whole picture would lie.
    /// </summary>
    public Rect Held { get; }

    /// <summary>Whether the texture holds less than the whole picture; only a sprite renderer draws such a sprite.</summary>
    public bool IsTrimmed => Held.Width < Rect.Width || Held.Height < Rect.Height;

    /// <summary>Texture coordinates of the pixels held: (u0, v0, u1, v1).</summary>
    public Vector4 HeldUV => new((Rect.XMin + Held.XMin) / Texture.Width, (Rect.YMin + Held.YMin) / Texture.Height,
        (Rect.XMin + Held.XMax) / Texture.Width, (Rect.YMin + Held.YMax) / Texture.Height);

    /// <summary>Left, bottom, right and top borders in pixels.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds around the pivot, in world units.</summary>
    public Rect Bounds => new(-Pivot.X / PixelsPerUnit, -Pivot.Y / PixelsPerUnit, Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the rectangle: (u0, v0, u1, v1).</summary>
    public Vector4 UV => new(Rect.XMin / Texture.Width, Rect.YMin / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>
    /// Cuts a sprite from a texture. <paramref name="pivot"/> is a fraction of the rectangle (0.5, 0.5 is its
    /// middle); the rectangle must lie inside the texture.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Rectangle {rect} does not lie inside texture '{texture.Name}' ({texture.Width}x{texture.Height}).");
        if (!(pixelsPerUnit > 0))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.Width, pivot.Y * rect.Height), pixelsPerUnit, border, name.Length > 0 ? name : texture.Name);
    }

    /// <summary>
    /// A picture of <paramref name="size"/> pixels of which the texture holds only <paramref name="held"/> (from the
    /// picture's lower left), at <paramref name="heldAt"/>; the rest of the picture is empty.
    /// </summary>
    internal static Sprite CreateHeld(Texture2D texture, Rect heldAt, Rect held, Vector2 size, Vector2 pivot, float pixelsPerUnit, string name)
    {
        var rect = new Rect(heldAt.X - held.X, heldAt.Y - held.Y, size.X, size.Y);
        return new Sprite(texture, rect, new Vector2(pivot.X * size.X, pivot.Y * size.Y), pixelsPerUnit, Vector4.Zero, name, held);
    }

    /// <summary>The whole texture as one sprite, pivot in the middle.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>The colour of a pixel of the picture, (0, 0) at its lower left; the texture must be readable.</summary>
    public Color GetPixel(int x, int y) =>
        Held.Contains(new Vector2(x + 0.5f, y + 0.5f)) ? Texture.GetPixel((int)Rect.X + x, (int)Rect.Y + y) : default;

    public override string ToString() => $"Sprite '{Name}' {Rect}";
}
