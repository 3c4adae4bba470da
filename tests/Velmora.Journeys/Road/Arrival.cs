using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Road;

/// <summary>The way into the world that every road journey shares: a new account founds a nation and enters.</summary>
static class Arrival
{
    const string Canvas = "Canvas/";

    /// <summary>Signs up, agrees to the terms and founds a nation; returns once the game scene runs.</summary>
    public static async Task FoundNation(Player player, string name)
    {
        await SignUp(player, name);
        await player.ClickNamed(Canvas + "Limbo Panel/Button");
        await player.Sees("Enter World");
        await player.ClickNamed(Canvas + "Nation Create Panel/InputField (Legacy)");
        await player.Type(name + " Realm");
        await player.ClickNamed(Canvas + "Nation Create Panel/Enter World");
    }

    /// <summary>
    /// Signs up under the player's own name, founds <paramref name="nation"/> and waits until the game scene runs
    /// with its link up and the world's welcome shown.
    /// </summary>
    public static async Task EnterWorld(Player player, string nation)
    {
        await SignUp(player, player.Name);
        await player.ClickNamed(Canvas + "Limbo Panel/Button");
        await player.Sees("Enter World");
        await player.ClickNamed(Canvas + "Nation Create Panel/InputField (Legacy)");
        await player.Type(nation);
        await player.ClickNamed(Canvas + "Nation Create Panel/Enter World");
        await InWorld(player);
    }

    /// <summary>Waits until the game scene runs with its link up and the world's welcome shown.</summary>
    public static async Task InWorld(Player player)
    {
        Assert.True(await player.WaitUntil(() => InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Linked(player), seconds: 60));
        await player.Sees("Welcome to the Velmora!");
        await player.Wait(seconds: 1);
    }

    /// <summary>
    /// The top lines of the banners that stand over the whole screen: a landing, a new region, a rebirth, and a crest
    /// just earned (the world settles a crest as its feat happens, so a nation given a level by the operator earns
    /// the level's crests at once, one banner after another).
    /// </summary>
    static readonly string[] BannerLines = ["YOU HAVE ARRIVED AT", "ENTERING THE REALM OF...", "REBORN IN", "CREST EARNED"];

    /// <summary>Waits until no banner stands over the screen, so that a picture shows what it is taken for.</summary>
    public static async Task BannerGone(Player player) =>
        Assert.True(await player.WaitUntil(async () => !(await player.VisibleTexts()).Any(t => BannerLines.Any(t.Contains)), seconds: 60),
            "A banner stayed over the screen.");

    /// <summary>Signs up and agrees to the terms (unless this device agreed already); returns on the no-nation panel.</summary>
    public static async Task SignUp(Player player, string name, bool termsAgreed = false)
    {
        await player.Sees("Start A New Nation", withinSeconds: 10);
        await player.ClickNamed(Canvas + "Welcome Panel/Start A New Nation");
        await player.Sees("Choose a world");
        await player.Wait(seconds: 1);
        await player.ClickNamed(Canvas + "New Player Panel/UsernameField");
        await player.Type(name);
        await player.ClickNamed(Canvas + "New Player Panel/CreateEmail");
        await player.Type(name + "@example.com");
        await player.ClickNamed(Canvas + "New Player Panel/ConfirmEmail");
        await player.Type(name + "@example.com");
        await player.ClickNamed(Canvas + "New Player Panel/NextButton");
        if (!termsAgreed)
        {
            await player.Sees("I Agree", withinSeconds: 10);
            await player.ClickNamed("Terms Agreement/Panel/Agree");
        }
        await player.Sees("You do not have a nation yet", withinSeconds: 10);
    }

    /// <summary>Logs in from the welcome panel with a name and password.</summary>
    public static async Task LogIn(Player player, string name, string password)
    {
        await player.Sees("Start A New Nation", withinSeconds: 10);
        await player.ClickNamed(Canvas + "Welcome Panel/Log In");
        await player.Sees("Forgot your password?");
        await player.ClickNamed(Canvas + "Login Panel/UsernameInput");
        await player.Type(name);
        await player.ClickNamed(Canvas + "Login Panel/PasswordInput");
        await player.Type(password);
        await player.ClickNamed(Canvas + "Login Panel/Donebutton");
    }

    /// <summary>The text after <paramref name="lead"/> in the newest mail to the name's address that holds it.</summary>
    public static string FromMail(World world, string name, string lead)
    {
        foreach (var file in Directory.GetFiles(world.Outbox).OrderDescending(StringComparer.Ordinal))
        {
            var text = File.ReadAllText(file);
            var at = text.IndexOf(lead, StringComparison.Ordinal);
            if (text.Contains($"To: {name}@example.com", StringComparison.Ordinal) && at >= 0)
                return text[(at + lead.Length)..].Split('\n')[0].Trim();
        }
        throw new InvalidOperationException($"No mail to {name} holds \"{lead}\".");
    }

    public static async Task<bool> InGame(Player player) =>
        (string?)await player.Query("scene") == "Project";

    /// <summary>The map's first view is in: the tile under the camera has been spawned.</summary>
    public static async Task<bool> MapShown(Player player)
    {
        var cam = await player.Query("camera");
        if (cam is null)
            return false;
        int x = (int)Math.Round((double)cam["x"]!), y = (int)Math.Floor((double)cam["y"]!);
        return (await player.Query("tile_record", x, y))?["shown"]?.GetValue<bool>() == true;
    }

    public static async Task<bool> Linked(Player player) =>
        (await player.Query("link"))?["connected"]?.GetValue<bool>() == true;

    /// <summary>The first tile of the player's own land, once the world has given one.</summary>
    public static async Task<(int X, int Y)> OwnTile(Player player)
    {
        (int X, int Y)? tile = null;
        Assert.True(await player.WaitUntil(async () =>
        {
            var own = (await player.Query("own_tiles"))!.AsArray();
            if (own.Count > 0)
                tile = (own[0]![0]!.GetValue<int>(), own[0]![1]!.GetValue<int>());
            return tile is not null;
        }, seconds: 30), "No first tile came.");
        return tile!.Value;
    }
}
