using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Graphics;

/// <summary>
/// Teaches <see cref="Resources"/> the drawing kinds: pictures (PNG, JPEG) as textures or as sprites on the shared
/// atlas, and shaders (GLSL). A sprite's pivot, pixels per unit and borders come from an optional
/// "name.sprite.json" beside the picture; without it the pivot is the middle and 100 pixels make a unit.
/// </summary>
public static class PictureLoaders
{
    static bool registered;
    static readonly List<Func<string, bool>> marginless = [];

    /// <summary>
    /// Pictures (by resource name) that only sprite renderers draw, and whose empty margin the shared atlas may
    /// therefore leave out (<see cref="SpriteAtlas.Add"/>): a turret's headings are mostly empty around the pod.
    /// </summary>
    public static void DropEmptyMarginOf(Func<string, bool> which)
    {
        lock (marginless)
            marginless.Add(which);
    }

    static bool DropsEmptyMargin(string name)
    {
        lock (marginless)
            return marginless.Exists(w => w(name));
    }

    public static void EnsureRegistered()
    {
        if (registered)
            return;
        registered = true;
        Resources.RegisterLoader(LoadTexture, ".png", ".jpg", ".jpeg");
        Resources.RegisterLoader(LoadSprite, ".png", ".jpg", ".jpeg");
        Resources.RegisterLoader(e => new Shader(e.Name, e.ReadAllText()), ".glsl");
        Shader.Loader = name => Resources.Exists(name) ? Resources.Load<Shader>(name) : null;
    }

    static Texture2D? LoadTexture(ResourceEntry e) => Texture2D.FromImage(e.ReadAllBytes(), e.Name);

    static Sprite? LoadSprite(ResourceEntry e)
    {
        var settings = new SpriteSettings();
        var sidecar = e.Name + ".sprite";
        if (Resources.Exists(sidecar) && Resources.Load<TextAsset>(sidecar) is { } text)
        {
            try
            {
                settings = Json.FromJson<SpriteSettings>(text.Text) ?? settings;
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
            {
                Log.Warning($"[Resources] {sidecar} is not readable ({ex.Message}); {e.Name} keeps a centred pivot.");
            }
        }
        var border = settings.border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        var leaf = e.Name[(e.Name.LastIndexOf('/') + 1)..];
        var atlas = settings.mipmaps ? SpriteAtlas.Mipmapped : SpriteAtlas.Shared;
        // Speed: the picture is decoded outside the collected heap and copied from there onto its atlas page. Sprites
        // load in play (a structure's pictures when it first comes near), and a picture decoded into a texture of its
        // own and then copied out once more left two copies of its pixels as garbage, megabytes over a pan.
        return Texture2D.WithDecodedPixelsToChange(e, (width, height, rgba) =>
        {
            var pixels = MemoryMarshal.Cast<byte, Color32>(rgba);
            // Clear pixels round the outline take its colour, so filtering and mipmaps do not darken it.
            ClearTexelFill.Fill(pixels, width, height, settings.mipmaps ? ClearTexelFill.MipmappedRings : ClearTexelFill.FilteredRings);
            return atlas.Add(leaf, pixels, width, height, new Vector2(settings.pivotX, settings.pivotY), settings.pixelsPerUnit, border,
                dropEmptyMargin: DropsEmptyMargin(e.Name));
        });
    }

    /// <summary>What "name.sprite.json" may say about a picture.</summary>
    internal sealed class SpriteSettings
    {
        public float pivotX = 0.5f;
        public float pivotY = 0.5f;
        public float pixelsPerUnit = 100f;

        /// <summary>Left, bottom, right, top in pixels.</summary>
        public float[]? border;

        /// <summary>Also seen far smaller than its pixels (the ground far out): drawn from mipmaps, so it does not shimmer.</summary>
        public bool mipmaps;
    }
}
