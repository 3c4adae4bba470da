using System.Globalization;
using Velmora.Server.Worlds;

namespace Velmora.Server;

/// <summary>How one local world is started: its folder, its ports and its clock.</summary>
public sealed record ServerOptions
{
    public const string Usage = "Usage: server [--data DIR] [--http-port PORT] [--ws-port PORT] [--map DIR] [--discoveries N] [--sentinels SECONDS] [--pulse SECONDS] [--stop-with-input]";

    public string DataFolder { get; init; } = Path.Combine("artifacts", "local-world");

    public int HttpPort { get; init; } = 3000;

    public int WsPort { get; init; } = 3001;

    /// <summary>The baked map's folder for the land rules; without one no tile is refused for its ground or place.</summary>
    public string? MapFolder { get; init; }

    /// <summary>The time source under the world clock; tests pass a fake one.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Puts the world's first content in place when its database is created.</summary>
    public IWorldSeeder Seeder { get; init; } = new EmptyWorldSeeder();

    /// <summary>How long the Orb of Ice stays on one tile before it moves on.</summary>
    public TimeSpan IceOrbPeriod { get; init; } = TimeSpan.FromDays(7);

    /// <summary>The versions /api/version announces.</summary>
    public string CurrentVersion { get; init; } = "1.0.89";

    public string AndroidVersion { get; init; } = "1.0.89";

    /// <summary>Clients older than this are told to update when they log in.</summary>
    public string MinimumClientVersion { get; init; } = "1.0.89";

    /// <summary>One tile gained in this many brings a find on the map (a timed tech or a curse); 0 for none.</summary>
    public int DiscoveryOdds { get; init; } = 200;

    /// <summary>One tile settled in this many turns up Dark Matter close by; 0 for none.</summary>
    public int DarkMatterOdds { get; init; } = 250;

    /// <summary>
    /// How often, in real time, the world runs what follows its clock (stores, orb money, fights past their time, the
    /// periodic pushes) and looks for idle players; zero leaves all that to the operator's "advance".
    /// </summary>
    public TimeSpan PulseEvery { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The real time the pulse and the idle rule follow; tests pass one they can step.</summary>
    public TimeProvider? PulseClock { get; init; }

    /// <summary>A player who sends nothing over the socket for this long is logged out for inactivity; zero for never.</summary>
    public TimeSpan IdleAfter { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>How often the Sentinels take a turn, in real time; zero keeps them still until the operator lets them go.</summary>
    public TimeSpan SentinelTurn { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Whether the end of standard input stops the world. The game that starts a world beside it holds that input
    /// open, so however the game ends (closed, killed, crashed, its display gone) its end closes the input and the world
    /// stops cleanly with it, instead of running on alone with its database open.
    /// </summary>
    public bool StopWithInput { get; init; }

    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--data" when !string.IsNullOrWhiteSpace(value):
                    options = options with { DataFolder = value };
                    break;
                case "--http-port" when value is not null:
                    options = options with { HttpPort = ParsePort("--http-port", value) };
                    break;
                case "--map" when !string.IsNullOrWhiteSpace(value):
                    options = options with { MapFolder = value };
                    break;
                case "--discoveries" when value is not null:
                    options = options with
                    {
                        DiscoveryOdds = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var odds)
                            ? odds
                            : throw new ArgumentException($"--discoveries needs a whole number, not '{value}'."),
                    };
                    break;
                case "--sentinels" when value is not null:
                    options = options with
                    {
                        SentinelTurn = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
                            ? TimeSpan.FromSeconds(seconds)
                            : throw new ArgumentException($"--sentinels needs a whole number of seconds, not '{value}'."),
                    };
                    break;
                case "--pulse" when value is not null:
                    options = options with
                    {
                        PulseEvery = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var beat)
                            ? TimeSpan.FromSeconds(beat)
                            : throw new ArgumentException($"--pulse needs a whole number of seconds, not '{value}'."),
                    };
                    break;
                case "--stop-with-input":
                    options = options with { StopWithInput = true };
                    continue;
                case "--ws-port" when value is not null:
                    options = options with { WsPort = ParsePort("--ws-port", value) };
                    break;
                default:
                    throw new ArgumentException($"Unknown or incomplete option '{args[i]}'. {Usage}");
            }
            i++;
        }
        if (options.HttpPort == options.WsPort)
            throw new ArgumentException("The HTTP and socket ports must differ.");
        return options;
    }

    static int ParsePort(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536
            ? port
            : throw new ArgumentException($"{option} needs a port number from 1 to 65535, not '{text}'.");
}
