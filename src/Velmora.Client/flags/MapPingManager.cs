using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Flags;

/// <summary>
/// The live map pings the overview draws as X marks: the player's own and those of nation mates (red) and allies
/// (blue). At most twelve live at once, each for twenty seconds of real time; they outlast the panel.
/// </summary>
public static class MapPingManager
{
    public const float LifeSeconds = 20;
    public const int MaxActive = 12;

    public readonly record struct Ping(Vector2Int tile, float expireAt, string from, bool allied);

    static readonly List<Ping> _active = [];
    static bool _armed;
    static Sprite? _x, _xBlue;

    public static IReadOnlyList<Ping> Active => _active;

    public static bool Armed => _armed;

    public static event Action? Changed;

    public static event Action? ArmedChanged;

    static float Now => (float)Time.UnscaledElapsed;

    public static void SetArmed(bool on)
    {
        if (_armed == on)
            return;
        _armed = on;
        ArmedChanged?.Invoke();
    }

    /// <summary>The player marks a tile: stored, heard, and sent to the nation and its allies.</summary>
    public static void PlaceLocal(Vector2Int tile)
    {
        SetArmed(false);
        Add(tile, SessionData.Username ?? "", allied: false);
        SfxManager.PlaySafe(SfxKeys.MapPing);
        GameWebSocket.Instance?.SendMapPing(tile.X, tile.Y);
    }

    public static void Add(Vector2Int tile, string from, bool allied)
    {
        Prune(raise: false);
        if (_active.Count >= MaxActive)
            _active.RemoveAt(0);
        _active.Add(new Ping(tile, Now + LifeSeconds, from, allied));
        Changed?.Invoke();
    }

    /// <summary>Another player's ping; one from another nation is an ally's.</summary>
    public static void OnRemote(int x, int y, string? from, string? nation)
    {
        var own = SessionData.NationName;
        var allied = !string.IsNullOrEmpty(nation) && !string.IsNullOrEmpty(own)
            && !string.Equals(nation.Trim(), own.Trim(), StringComparison.OrdinalIgnoreCase);
        Add(new Vector2Int(x, y), from ?? "", allied);
        SfxManager.PlaySafe(SfxKeys.MapPing);
        if (MultiChannelChatManager.Instance is not { } chat)
            return;
        // Names come from other players: escaped, so a name can open no markup in the chat line.
        var sender = string.IsNullOrEmpty(from) ? "Someone" : RichText.Escape(from);
        var nationName = RichText.Escape(nation ?? "");
        var life = LifeSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        chat.AddSystemMessage(allied
            ? $"{sender} of {nationName} (an ally) marked {x}, {y} on the map (open the map to see the blue X - it stays for {life} seconds)."
            : $"{sender} marked {x}, {y} on the map (open the map to see the red X - it stays for {life} seconds).");
    }

    /// <summary>Drops the pings whose time is up; says whether any went.</summary>
    public static bool Prune(bool raise)
    {
        var now = Now;
        var dropped = false;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            if (_active[i].expireAt > now)
                continue;
            _active.RemoveAt(i);
            dropped = true;
        }
        if (dropped && raise)
            Changed?.Invoke();
        return dropped;
    }

    /// <summary>Forgets every ping and ends ping mode (a new session starts clean).</summary>
    public static void Clear()
    {
        _active.Clear();
        SetArmed(false);
    }

    public static Sprite XSprite => _x ??= MakeX(0.96f, 0.1f, 0.08f);

    public static Sprite XSpriteBlue => _xBlue ??= MakeX(0.18f, 0.5f, 1.0f);

    public static Sprite SpriteFor(Ping ping) => ping.allied ? XSpriteBlue : XSprite;

    /// <summary>A soft X in the colour, shading into a dark outline, inside a faded square frame.</summary>
    public static Sprite MakeX(float r, float g, float b)
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp, Name = "PingX" };
        var pixels = new Color32[size * size];
        for (var i = 0; i < size; i++)
            for (var j = 0; j < size; j++)
                pixels[i * size + j] = XPixel(i, j, r, g, b);
        texture.SetPixels32(pixels);
        texture.Apply(false);
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100);
    }

    internal static Color32 XPixel(int i, int j, float r, float g, float b)
    {
        float a = i - 31.5f, c = j - 31.5f;
        var frame = Clamp01((28.5f - MathF.Max(MathF.Abs(a), MathF.Abs(c))) / 1.5f + 1);
        var d = MathF.Min(MathF.Abs(c - a), MathF.Abs(a + c)) * 0.70711f;
        var core = frame * Clamp01((6 - d) / 1.2f);
        var alpha = core + frame * Clamp01((9.5f - d) / 1.2f) * 0.9f * (1 - core);
        if (alpha <= 0.001f)
            return new Color32(0, 0, 0, 0);
        return new Color32(Byte(core * r / alpha), Byte(core * g / alpha), Byte(core * b / alpha), Byte(alpha));
    }

    static float Clamp01(float v) => Math.Clamp(v, 0, 1);

    static byte Byte(float v) => (byte)MathF.Round(Clamp01(v) * 255);
}
