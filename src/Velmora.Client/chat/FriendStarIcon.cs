using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Text;

namespace Velmora.Client.Chat;

/// <summary>
/// The small pictures after a name in chat: a star for a friend, a fire orb for a nation that holds the Orb of Fire.
/// Their sprite assets are made at run time from the pictures and attached to the chat's label, together with the
/// cross of the chat-list roster.
/// </summary>
public static class FriendStarIcon
{
    public const string Tag = "<sprite name=\"friend\">";
    public const string FireOrbTag = "<sprite name=\"fireorb\">";
    public const string NameGap = "<space=0.22em>";
    const string LeadGap = "<space=0.3em>";

    public const float OrbScale = 0.9f;
    public const float OrbTopAboveBaseline = 0.91f;
    const float StarTop = 0.85f;
    const float CrossTop = 0.8f;

    static SpriteAsset? _starAsset;
    static SpriteAsset? _orbAsset;
    static SpriteAsset? _crossAsset;

    public static string AfterName(bool friend, bool fireOrb)
    {
        if (!friend && !fireOrb)
            return "";
        return LeadGap + (friend ? Tag : "") + (friend && fireOrb ? NameGap : "") + (fireOrb ? FireOrbTag : "");
    }

    public static SpriteAsset? StarAsset => _starAsset ??= Build("FriendStar", "friend", 0xFFFE, 1f, StarTop);

    public static SpriteAsset? OrbAsset => _orbAsset ??=
        Build("FireOrbChat", "fireorb", 0xFFFD, OrbScale, OrbTopAboveBaseline, warn: !Exists("FireOrbIcon"))
        ?? Build("FireOrbIcon", "fireorb", 0xFFFD, 1f, StarTop);

    /// <summary>The roster's remove cross; it lives in the chat label's own set.</summary>
    static SpriteAsset? CrossAsset => _crossAsset ??= Build("close-cross", "close-cross", 0xFFFC, 1f, CrossTop);

    static string Path(string resource) => Ui.Theme.ArtFolder + resource;

    static bool Exists(string resource) => Resources.Exists(Path(resource));

    public static SpriteAsset? Build(string resource, string spriteName, int codepoint, float scale, float top, bool warn = true)
    {
        var sprite = Exists(resource) ? Resources.Load<Sprite>(Path(resource)) : null;
        if (sprite == null)
        {
            if (warn)
                Log.Warning("[FriendStarIcon] Missing Resources/" + resource + " — no '" + spriteName + "' icon in chat.");
            return null;
        }
        var rect = sprite.Rect;
        var asset = new SpriteAsset(resource + " (runtime)", sprite.Texture, sprite.Texture.Width, sprite.Texture.Height);
        asset.Glyphs.Add(new SpriteGlyph(spriteName, codepoint, rect.X, rect.Y, rect.Width, rect.Height, 0, rect.Height * top, rect.Width, scale));
        return asset;
    }

    /// <summary>Lets a label draw the star, the fire orb and the roster cross.</summary>
    public static void Attach(TextLabel label)
    {
        var found = new[] { StarAsset, OrbAsset, CrossAsset }.Where(a => a != null).Cast<SpriteAsset>().ToList();
        if (found.Count == 0)
            return;
        if (label.SpriteAsset is not { } own)
        {
            var first = found[0].Copy(found[0].Name + " (+icons)");
            first.Fallbacks.AddRange(found.Skip(1));
            label.SpriteAsset = first;
            return;
        }
        var copy = own.Copy(own.Name + " (+icons)");
        copy.Fallbacks.AddRange(found);
        label.SpriteAsset = copy;
    }
}
