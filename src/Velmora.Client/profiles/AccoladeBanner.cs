/*
 * Celebrates earned crests one at a time from a queue. Enqueue creates the single banner object on
 * first use, adds an item and starts the Run routine if it is idle; Run then lays out, shows and
 * fades each item until the queue is empty. Layout recomputes sizes from the screen for each item,
 * so a changed window takes effect at the next banner. The static Showing tells other code,
 * including the map-text check set up in Build, what is on display.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Sound;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// The full-screen celebration of a crest just earned: its shield, "CONGRATULATIONS!  CREST EARNED", its name and
/// description, and what it brought. Banners queue and show one after another. One object for the process.
/// </summary>
public sealed class AccoladeBanner : Behaviour
{
    /// <summary>
    /// One banner takes 0.7 + 5.2 + 1.3 = 7.2 seconds, followed by a pause of 0.35 before the next.
    /// </summary>
    public const float FadeIn = 0.7f, Hold = 5.2f, FadeOut = 1.3f, Between = 0.35f;
    public const string BannerFontResource = "Fonts/display-bold";
    public const string TopLine = "CONGRATULATIONS!  CREST EARNED";
    const int Order = 1455;
    const float StartScale = 0.86f;

    /// <summary>
    /// The order differs from Enqueue's parameters, where reward comes before rebirth and xp.
    /// Rebirth and xp are both int, so swapping them would still compile.
    /// </summary>
    public readonly record struct Item(string? name, string? desc, string? tier, int shield, int rebirth, int xp, long reward);

    static AccoladeBanner? _instance;

    readonly Queue<Item> _queue = new();
    /// <summary>
    /// True from the start of Run until its queue is empty, pauses included, so that only one
    /// routine works on the shared widgets.
    /// </summary>
    bool _running;
    CanvasGroup? _group;
    RectTransform? _root, _shieldRt;
    Image? _shield;
    TextLabel? _top, _name, _desc, _reward;
    Font? _font;

    /// <summary>The banner shown now, or none (for the journeys).</summary>
    public static Item? Showing { get; private set; }

    /// <summary>
    /// Counts only the items still queued; the banner on display has already left the queue.
    /// </summary>
    public static int Waiting => _instance.Alive()?._queue.Count ?? 0;

    public static void Enqueue(string? name, string? desc, string? tier, int shield, long reward, int rebirth, int xp)
    {
        // With announcements switched off the crest's banner is dropped, not kept for later.
        if (!RegionAnnouncer.Enabled)
            return;
        var banner = _instance.Alive() ?? Create();
        banner._queue.Enqueue(new Item(name, desc, tier, shield, rebirth, xp, reward));
        // A running routine picks the new item up at its next pass, so a second one is started
        // only when none is active.
        if (!banner._running)
            banner.StartRoutine(banner.Run());
    }

    /// <summary>A banner whose object is gone shows nothing any more.</summary>
    protected override void OnDestroy()
    {
        // Showing is static and outlives the object, so it is cleared here; the check keeps
        // another instance's end from clearing it.
        if (_instance == this)
            Showing = null;
    }

    static AccoladeBanner Create()
    {
        var node = new Node("AccoladeBanner", null, new RectTransform());
        // Surviving scene changes lets queued banners carry on after the scene they were earned
        // in.
        Objects.KeepAcrossScenes(node);
        var banner = node.Add<AccoladeBanner>();
        banner.Build();
        return _instance = banner;
    }

    void Build()
    {
        (_group, _root) = BannerLayer.Build(Node, Order, 0.55f);
        var root = _root.Node;
        _font = FontLibrary.Get(BannerFontResource) ?? FontLibrary.Default;
        var shield = new Node("Shield", root, new RectTransform());
        _shieldRt = (RectTransform)shield.Transform;
        // Anchors and pivot all sit in the centre, so Layout gives the shield's position as an
        // offset from the banner's middle.
        _shieldRt.AnchorMin = _shieldRt.AnchorMax = _shieldRt.Pivot = new(0.5f);
        _shield = shield.Add<Image>();
        _shield.RaycastTarget = false;
        _shield.PreserveAspect = true;
        _top = BannerLayer.Line(root, "Top", new Color(1, 0.88f, 0.55f, 1), _font);
        _name = BannerLayer.Line(root, "Name", Color.White, _font);
        _desc = BannerLayer.Line(root, "Desc", new Color(0.92f, 0.9f, 0.84f, 1), _font);
        _reward = BannerLayer.Line(root, "Reward", new Color(0.56f, 0.95f, 0.56f, 1), _font);
        // Names on the map make way for the banner's lines while it shows, as they do for a region's banner.
        Func<bool> shows = () => Showing is not null && _group.Alive() is { Alpha: > 0.05f };
        foreach (var line in new[] { _top, _name, _desc, _reward })
            Velmora.Client.Territory.MapTextRoom.KeepOverMap(line, shows);
    }

    IEnumerator Run()
    {
        _running = true;
        while (_queue.Count > 0)
        {
            var item = _queue.Dequeue();
            // The texts and sizes are set before the animation starts, so the previous crest does
            // not show through the fade-in.
            Layout(item);
            Showing = item;
            SfxManager.PlaySafe(SfxKeys.QuestCompleted);
            yield return BannerLayer.Animate(_group!, _root!, FadeIn, Hold, FadeOut, StartScale);
            // Cleared before the pause, so the map's names need not make way between two banners.
            Showing = null;
            yield return Wait.RealSeconds(Between);
        }
        _running = false;
    }

    /// <summary>The reward lines of a crest, in order: credits paid, then the Rebirth and XP it holds to give.</summary>
    public static List<string> RewardLines(long reward, int rebirth, int xp, bool phone)
    {
        // For example, reward 1500, rebirth 0 and xp 20 on a PC give "+1,500 credits paid into
        // your bank" and "20 XP to give (right-click the crest)". Amounts of zero or less add no
        // line.
        var lines = new List<string>();
        if (reward > 0)
            lines.Add(string.Format(CultureInfo.InvariantCulture, "+{0:N0} credits paid into your bank", reward));
        if (rebirth > 0)
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0:N0} Rebirth to give ({1})", rebirth,
                phone ? "tap the crest, then press Give" : "double-click the crest"));
        if (xp > 0)
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0:N0} XP to give ({1})", xp,
                phone ? "tap the crest, then press XP" : "right-click the crest"));
        return lines;
    }

    void Layout(Item item)
    {
        // Sizes follow the shorter screen side, so they suit upright and sideways screens. At 1920
        // x 1080, m is 1080, w is 1728 and the shield fits a square of about 259.
        float m = Math.Min(Screen.Width, Screen.Height), w = 0.9f * Screen.Width;
        var art = AccoladeArt.Get(item.shield);
        var shieldSize = AccoladeArt.Fit(art, 0.24f * m);
        _shield!.Sprite = art;
        // With no picture the image is made clear instead of showing as a blank box, while Fit
        // still reserves a full square for it.
        _shield.Color = art != null ? Color.White : Color.Clear;
        _shieldRt!.SizeDelta = shieldSize;

        var lines = RewardLines(item.reward, item.rebirth, item.xp, Screen.IsPhone);
        var rewardText = string.Join("\n", lines);
        _top!.Text = TopLine;
        _name!.Text = item.name ?? "";
        _desc!.Text = item.desc ?? "";
        _reward!.Text = rewardText;
        _reward.Node.SetActive(lines.Count > 0);

        var top = BannerText.Fit(_top, TopLine, BannerText.Nearest(0.034f * m), w);
        var reward = BannerText.Fit(_reward, rewardText, BannerText.Nearest(0.04f * m), w);
        var name = BannerText.Fit(_name, item.name ?? "", BannerText.Nearest(0.075f * m), w);
        var desc = BannerText.Fit(_desc, item.desc ?? "", BannerText.Nearest(0.032f * m), w);
        (_top.FontSize, _reward.FontSize, _name.FontSize, _desc.FontSize) = (top, reward, name, desc);

        // The halo radius is 7.02 at m = 1080 and does not fall below 3 on small screens.
        var r0 = Math.Max(3, 0.0065f * m);
        _top.Get<RegionTextHalo>()!.SetRadius(0.55f * r0);
        _name.Get<RegionTextHalo>()!.SetRadius(r0);
        _desc.Get<RegionTextHalo>()!.SetRadius(0.5f * r0);
        _reward.Get<RegionTextHalo>()!.SetRadius(0.55f * r0);

        // The reward height grows with its line count and is 0 when there are none, so the banner
        // shrinks to fit.
        float hT = 1.4f * top, hN = 1.3f * name, hD = 1.4f * desc, hR = 1.4f * reward * lines.Count, g = 0.014f * m;
        // Of the three gaps, one lies under the shield, one under the name, and the third stays
        // free at the bottom edge.
        var h = 3 * g + shieldSize.Y + hT + hN + hD + hR;
        _root!.SizeDelta = new(w, h);
        _shieldRt.AnchoredPosition = new(0, h / 2 - shieldSize.Y / 2);
        // Positions run downwards from the top edge at h / 2. y0 is the top of the first text line
        // and y1 the top of the description.
        var y0 = h / 2 - (g + shieldSize.Y);
        Put(_top, y0 - hT / 2, w, hT);
        Put(_name, y0 - hT - hN / 2, w, hN);
        var y1 = y0 - hT - (g + hN);
        Put(_desc, y1 - hD / 2, w, hD);
        Put(_reward, y1 - hD - hR / 2, w, Math.Max(1, hR));
        // Only the two highest tiers tint the name; rare, epic and unknown or missing tiers stay
        // white.
        _name.Color = item.tier switch
        {
            "mythic" => new Color(1, 0.82f, 0.78f, 1),
            "legendary" => new Color(1, 0.93f, 0.7f, 1),
            _ => Color.White,
        };
    }

    /// <summary>
    /// The y value is the middle of the label, which is why callers subtract half its height.
    /// </summary>
    static void Put(TextLabel label, float y, float w, float h)
    {
        label.RectTransform.SizeDelta = new(w, h);
        label.RectTransform.AnchoredPosition = new(0, y);
    }

}
