using System.Numerics;
using System.Text.Json.Nodes;

namespace Velmora.Journeys.Harness;

/// <summary>
/// One real client in a process of its own, drawing offscreen, with its own device folder, joined to the
/// journey's world. Everything it does goes through real pointer and key input; its clock moves only by
/// <see cref="Wait"/> and <see cref="Frames"/>.
/// </summary>
public sealed partial class Player : IAsyncDisposable
{
    public const int ScreenWidth = 1280, ScreenHeight = 720;
    const float FrameSeconds = 1f / 60f;

    readonly Func<int, ChildProcess> launch;
    readonly List<string> earlierProblems = [];
    ChildProcess process;
    ClientLink link = null!;
    int runs;

    Player(string name, string folder, World world, string? scene, string screen, string sound, int? socketPort)
    {
        Name = name;
        Folder = folder;
        var profile = Directory.CreateDirectory(Path.Combine(folder, "device")).FullName;
        int linkPort = Ports.Free();
        LinkPort = linkPort;
        launch = run => new ChildProcess(Paths.Program("Velmora.Desktop", "Velmora"),
            ["--journey", linkPort.ToString(), "--profile", profile, "--content", Paths.Content,
             "--local-world", $"{world.HttpPort},{socketPort ?? world.WsPort}", screen.StartsWith("phone:") ? "--phone" : "--windowed",
             screen.Replace("phone:", ""), .. (scene is null ? Array.Empty<string>() : ["--scene", scene])],
            Path.Combine(folder, run == 0 ? "client.log" : $"client-{run + 1}.log"),
            new Dictionary<string, string> { ["SDL_VIDEODRIVER"] = "offscreen", ["SDL_AUDIODRIVER"] = sound });
        process = launch(runs);
    }

    public string Name { get; }
    public string Folder { get; }
    int LinkPort { get; }

    internal static async Task<Player> StartAsync(string name, string folder, World world, string? scene, string screen, string sound = "dummy",
        bool tutorial = false, int? socketPort = null)
    {
        var player = new Player(name, folder, world, scene, screen, sound, socketPort) { tutorial = tutorial };
        try
        {
            player.link = await ClientLink.ConnectAsync(player.LinkPort, () => player.process.HasExited, () => player.process.Recent);
            await player.QuietTutorial();
            return player;
        }
        catch
        {
            // A client that never came up is not among the journey's players, so nothing else would end it.
            if (player.link is not null)
                await player.link.DisposeAsync();
            await player.process.KillAsync();
            throw;
        }
    }

    bool tutorial;

    Task QuietTutorial() => tutorial ? Task.CompletedTask : Query("tutorial_quiet");

    /// <summary>Runs frames for this many seconds of the client's clock.</summary>
    public Task Wait(double seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds));

    public async Task Frames(int count) => await link.Ask("frames", new { count });

    /// <summary>
    /// Runs this many seconds of the client's clock in frames of <paramref name="frameSeconds"/> (at most ten), for
    /// hours of play in minutes: every timer of the game sees the whole time pass, in coarser steps.
    /// </summary>
    public async Task WaitInLongFrames(double seconds, double frameSeconds)
    {
        await link.Ask("frames", new { count = (int)Math.Ceiling(seconds / frameSeconds), seconds = frameSeconds });
    }

    /// <summary>Steps until the condition holds, at most the given seconds of the client's clock.</summary>
    public async Task<bool> WaitUntil(Func<Task<bool>> condition, double seconds = 10)
    {
        for (double waited = 0; waited <= seconds; waited += 0.25)
        {
            if (await condition())
                return true;
            await Wait(0.25);
        }
        return false;
    }

    /// <summary>Moves the pointer there, presses and lets go, a frame apart. Screen points have y down, from the top left.</summary>
    public async Task ClickAt(Vector2 point, int button = 0)
    {
        await link.Ask("pointer", new { x = point.X, y = point.Y, button, action = "move" });
        await Frames(1);
        await link.Ask("pointer", new { x = point.X, y = point.Y, button, action = "down" });
        await Frames(1);
        await link.Ask("pointer", new { x = point.X, y = point.Y, button, action = "up" });
        await Frames(2);
    }

    /// <summary>Where a named object lies on the screen (y down from the top left), or none when it is not shown.</summary>
    public async Task<(float X, float Y, float W, float H)?> Bounds(string path) =>
        await link.Ask("find", new { path }) is { } r
            ? (r["x"]!.GetValue<float>(), r["y"]!.GetValue<float>(), r["w"]!.GetValue<float>(), r["h"]!.GetValue<float>())
            : null;

    /// <summary>Turns the mouse wheel there by some notches (up is positive).</summary>
    public async Task Scroll(Vector2 point, float notches)
    {
        await link.Ask("pointer", new { x = point.X, y = point.Y, button = 0, action = "move" });
        await Frames(1);
        await link.Ask("pointer", new { x = point.X, y = point.Y, button = 0, action = "wheel", notches });
        await Frames(2);
    }

    /// <summary>Presses at one screen point, moves in steps to another and lets go there.</summary>
    public async Task Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        await link.Ask("pointer", new { x = from.X, y = from.Y, button = 0, action = "move" });
        await Frames(1);
        await link.Ask("pointer", new { x = from.X, y = from.Y, button = 0, action = "down" });
        await Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)steps);
            await link.Ask("pointer", new { x = at.X, y = at.Y, button = 0, action = "move" });
            await Frames(1);
        }
        await link.Ask("pointer", new { x = to.X, y = to.Y, button = 0, action = "up" });
        await Frames(2);
    }

    /// <summary>Clicks with a key held down ("LeftControl", "LeftShift").</summary>
    public async Task ClickWith(string key, Vector2 point)
    {
        await link.Ask("key", new { key, action = "down" });
        await Frames(1);
        await ClickAt(point);
        await link.Ask("key", new { key, action = "up" });
        await Frames(1);
    }

    /// <summary>Clicks the middle of the first visible text that reads exactly so.</summary>
    public async Task ClickText(string text)
    {
        var found = await FindText(text) ?? throw new InvalidOperationException($"{Name} sees no \"{text}\" to click.");
        await ClickAt(found);
    }

    /// <summary>Clicks the middle of a named object ("Canvas/Login Panel/LoginButton"), with the left button unless told.</summary>
    public async Task ClickNamed(string path, int button = 0)
    {
        var rect = await link.Ask("find", new { path })
            ?? throw new InvalidOperationException($"{Name} has no visible \"{path}\".");
        await ClickAt(new Vector2(rect["x"]!.GetValue<float>() + rect["w"]!.GetValue<float>() / 2,
            rect["y"]!.GetValue<float>() + rect["h"]!.GetValue<float>() / 2), button);
    }

    /// <summary>The screen rectangle of a named object (x, y from the top left, w, h), or none when it is not shown.</summary>
    public Task<JsonNode?> Find(string path) => link.Ask("find", new { path });

    /// <summary>Gives the window a new size: on the phone stand-in, the phone turned upright or sideways.</summary>
    public async Task Resize(int width, int height)
    {
        await link.Ask("resize", new { w = width, h = height });
        await Frames(2);
    }

    /// <summary>Presses the middle of a named object and holds it down for this many seconds of the client's clock.</summary>
    public async Task PressNamed(string path, double seconds)
    {
        var rect = await link.Ask("find", new { path })
            ?? throw new InvalidOperationException($"{Name} has no visible \"{path}\".");
        float x = rect["x"]!.GetValue<float>() + rect["w"]!.GetValue<float>() / 2, y = rect["y"]!.GetValue<float>() + rect["h"]!.GetValue<float>() / 2;
        await link.Ask("pointer", new { x, y, button = 0, action = "move" });
        await Frames(1);
        await link.Ask("pointer", new { x, y, button = 0, action = "down" });
        await Wait(seconds);
        await link.Ask("pointer", new { x, y, button = 0, action = "up" });
        await Frames(2);
    }

    public async Task Type(string text)
    {
        await link.Ask("type", new { text });
        await Frames(1);
    }

    public async Task Press(string key)
    {
        await link.Ask("key", new { key, action = "down" });
        await Frames(1);
        await link.Ask("key", new { key, action = "up" });
        await Frames(1);
    }

    /// <summary>Presses a key while another is held (Control + P).</summary>
    public async Task PressWith(string held, string key)
    {
        await link.Ask("key", new { key = held, action = "down" });
        await Frames(1);
        await Press(key);
        await link.Ask("key", new { key = held, action = "up" });
        await Frames(1);
    }

    /// <summary>Holds a key down for this many seconds of the client's clock.</summary>
    public async Task Hold(string key, double seconds)
    {
        await link.Ask("key", new { key, action = "down" });
        await Wait(seconds);
        await link.Ask("key", new { key, action = "up" });
        await Frames(1);
    }

    /// <summary>Whether any visible text on the screen contains the words.</summary>
    public async Task<bool> SeesNow(string words) => (await VisibleTexts()).Any(t => t.Contains(words, StringComparison.Ordinal));

    /// <summary>Asserts the words appear within a few seconds of the client's clock.</summary>
    public async Task Sees(string words, double withinSeconds = 5)
    {
        if (!await WaitUntil(() => SeesNow(words), withinSeconds))
            Assert.Fail($"{Name} never saw \"{words}\". On screen: " + string.Join(" | ", await VisibleTexts()));
    }

    public async Task<List<string>> VisibleTexts()
    {
        var texts = await link.Ask("texts");
        return texts!.AsArray().Select(t => t!["text"]!.GetValue<string>()).ToList();
    }

    async Task<Vector2?> FindText(string text)
    {
        var texts = await link.Ask("texts");
        foreach (var t in texts!.AsArray())
        {
            if (t!["text"]!.GetValue<string>() == text)
                return new Vector2(t["x"]!.GetValue<float>() + t["w"]!.GetValue<float>() / 2, t["y"]!.GetValue<float>() + t["h"]!.GetValue<float>() / 2);
        }
        return null;
    }

    /// <summary>Asks the game a question by name; the client answers what it knows.</summary>
    public Task<JsonNode?> Query(string name, params object[] args) => link.Ask("query", new { name, args });

    /// <summary>The top lines of the banners that announce a landing or a new region over the whole screen.</summary>
    static readonly string[] RegionBannerLines = ["YOU HAVE ARRIVED AT", "ENTERING THE REALM OF...", "REBORN IN"];

    /// <summary>
    /// Whether a region banner stands over another text on the screen (a panel's, a notice's): the banner runs its
    /// whole time over whatever opens, so a player waits for it to fade before reading what lies under it.
    /// </summary>
    async Task<bool> BannerOverText()
    {
        var texts = (await link.Ask("texts"))!.AsArray()
            .Select(t => (Text: t!["text"]!.GetValue<string>(), X: t["x"]!.GetValue<float>(), Y: t["y"]!.GetValue<float>(),
                W: t["w"]!.GetValue<float>(), H: t["h"]!.GetValue<float>()))
            .ToList();
        var top = texts.FindIndex(t => RegionBannerLines.Contains(t.Text));
        if (top < 0)
            return false;
        // The banner's two lines stand one above the other, as wide as each other: its band runs from the top line
        // down to the line just below it.
        var band = texts[top];
        var name = texts.Where((t, i) => i != top && Math.Abs(t.X - band.X) < 1 && Math.Abs(t.W - band.W) < 1 && t.Y > band.Y)
            .OrderBy(t => t.Y).Cast<(string Text, float X, float Y, float W, float H)?>().FirstOrDefault();
        var bottom = name is { } n ? n.Y + n.H : band.Y + band.H;
        return texts.Where((t, i) => i != top && (name is not { } m || t != m))
            .Any(t => t.X < band.X + band.W && t.X + t.W > band.X && t.Y < bottom && t.Y + t.H > band.Y);
    }

    /// <summary>
    /// Whether a region banner stands whole over the map, as a player sees it between its fade in and its fade out:
    /// fully in, and no loading cover over it (the arrival's banner comes while the cover of the map's load fades).
    /// </summary>
    async Task<bool> BannerStandsWhole()
    {
        var texts = (await link.Ask("texts"))!.AsArray();
        return !texts.Any(t => t!["text"]!.GetValue<string>().StartsWith("Loading map", StringComparison.Ordinal))
            && texts.Any(t => RegionBannerLines.Contains(t!["text"]!.GetValue<string>()) && t["alpha"]!.GetValue<float>() >= 0.99f);
    }

    /// <summary>
    /// Saves what the player sees now as artifacts/screens/NAME.png. A region banner standing over other text is
    /// waited out first, as a player would before reading; a picture taken for the banner itself says so, and waits
    /// for the banner to stand whole over the map, as the player sees it.
    /// </summary>
    public async Task<string> Screenshot(string name, bool ofBanner = false)
    {
        if (!ofBanner && await BannerOverText())
            Assert.True(await WaitUntil(async () => !await BannerOverText(), seconds: 8), $"A region banner stayed over the text of {name}.");
        if (ofBanner)
            Assert.True(await WaitUntil(BannerStandsWhole, seconds: 4), $"No region banner stood whole over the map for {name}.");
        string path = Path.Combine(Paths.Screens, name + ".png");
        await link.Ask("screenshot", new { path });
        return path;
    }

    /// <summary>Unexpected logged exceptions and missing pictures, sounds or glyphs: each fails the journey.</summary>
    internal async Task<List<string>> Problems() => [.. earlierProblems, .. await ProblemsOfThisRun()];

    async Task<IEnumerable<string>> ProblemsOfThisRun() =>
        (await link.Ask("problems"))!.AsArray().Select(p => p!.GetValue<string>());

    /// <summary>Quits the program as a player would and opens it again on the same device folder.</summary>
    public async Task Restart()
    {
        earlierProblems.AddRange(await ProblemsOfThisRun());
        await DisposeAsync();
        await Relaunch();
    }

    /// <summary>
    /// Kills the program where it stands, in the middle of whatever it was writing, and opens it again on the same
    /// device folder. What it had reported until the moment before the kill still counts.
    /// </summary>
    public async Task KillAndStartAgain()
    {
        earlierProblems.AddRange(await ProblemsOfThisRun());
        await link.DisposeAsync();
        await process.KillAsync();
        await Relaunch();
    }

    async Task Relaunch()
    {
        process = launch(++runs);
        link = await ClientLink.ConnectAsync(LinkPort, () => process.HasExited, () => process.Recent);
        await QuietTutorial();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited)
                await link.Ask("quit");
        }
        catch (Exception)
        {
            // A client that is already gone needs no goodbye.
        }
        await link.DisposeAsync();
        await process.DisposeAsync();
    }
}
