using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Startup;

/// <summary>
/// The full-screen poster behind the login panels, the update cover and the map loading overlay: a backdrop that
/// fills the screen, the poster fitted into it, and the title logo in a top corner.
/// </summary>
public static class PosterScreen
{
    public const string PosterName = "LoadingPoster";
    public const string BackdropName = "LoadingPosterBackdrop";
    public const string LogoName = "LoadingLogo";
    const string Folder = "ui/";

    static Sprite? _poster, _backdrop, _logo;
    static bool _tried;
    // Every poster built and not yet let go of: the pictures stay while one of them may show.
    static readonly List<Node> s_built = [];

    public static bool Available
    {
        get
        {
            Ensure();
            return _poster != null;
        }
    }

    /// <summary>Phones crop the poster on upright screens.</summary>
    public static bool CutsUpright => Screen.IsPhone;

    static void Ensure()
    {
        if (_tried)
            return;
        _tried = true;
        _poster = Load(PosterName);
        _backdrop = Load(BackdropName);
        _logo = Load(LogoName);
    }

    /// <summary>One packaged picture as a sprite, or none when it is not in the content.</summary>
    public static Sprite? Load(string name) => Resources.Exists(Folder + name) ? Resources.Load<Sprite>(Folder + name) : null;

    public static Node? Build(Node? parent, string name, bool loginScreen)
    {
        Ensure();
        if (_poster == null || parent.Alive() == null)
            return null;
        var root = Widget(name);
        s_built.Add(root);
        root.SetParent(parent, keepWorldPlacement: false);
        root.Fill();
        if (_backdrop != null)
            Layer("Backdrop", _backdrop, AspectMode.EnvelopeParent).SetParent(root, false);
        var picture = Layer("Picture", _poster, AspectMode.FitInParent);
        picture.SetParent(root, false);
        var fit = picture.Add<PosterFit>();
        fit.orbCrop = CutsUpright;
        fit.bottomShade = CutsUpright && !loginScreen;
        if (_logo != null)
        {
            var title = Layer("Title", _logo, AspectMode.None);
            title.Get<Image>()!.PreserveAspect = true;
            title.SetParent(root, false);
            var placer = title.Add<PosterTitlePlacer>();
            placer.aspect = _logo.Size.X / _logo.Size.Y;
            placer.leftOnWide = loginScreen && Screen.IsPhone;
        }
        return root;
    }

    /// <summary>
    /// Lets the poster's pictures go (the poster alone is 6 MB on the graphics side) once the posters under
    /// <paramref name="leaving"/> are gone and no other poster is left in a scene; the next poster built reads them
    /// from their files again. Pictures that share an atlas page with others stay where they are.
    /// </summary>
    public static void Release(Node? leaving)
    {
        s_built.RemoveAll(n => n.Alive() is null || n == leaving || (leaving is not null && n.IsChildOf(leaving)));
        if (s_built.Count > 0 || !_tried)
            return;
        foreach (var sprite in new[] { _poster, _backdrop, _logo })
            if (sprite is { Texture: { } texture } && texture.Width == (int)sprite.Rect.Width && texture.Height == (int)sprite.Rect.Height)
            {
                Resources.Unload(sprite);
                texture.Destroy();
            }
        _poster = _backdrop = _logo = null;
        _tried = false;
    }

    static Node Layer(string name, Sprite sprite, AspectMode mode)
    {
        var node = Widget(name).With<Image>(i =>
        {
            i.Sprite = sprite;
            i.RaycastTarget = false;
        });
        node.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f), SizeDelta = sprite.Size * 100 };
        if (mode != AspectMode.None)
            node.With<AspectFitter>(f =>
            {
                f.AspectRatio = sprite.Size.X / sprite.Size.Y;
                f.Mode = mode;
            });
        return node;
    }

    /// <summary>Puts the poster behind the login scene's background, once.</summary>
    public static void ApplyToAuthBackground()
    {
        if (Objects.FindByName("Canvas")?.Find("Background") is not { } background || background.Find("Poster") != null)
            return;
        if (Build(background, "Poster", loginScreen: true) is { } poster)
            poster.SetSiblingIndex(0);
    }
}
