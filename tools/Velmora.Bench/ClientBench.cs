/*
 * Drives the built server and client as child processes, and the baker when asked, then gathers
 * what they measured into one JSON object. Run empties its work folder, starts the server, fills
 * the world by typing console commands, signs a player up over HTTP and saves that login in a
 * profile, before PlayTour starts the client on the display. The client leaves its figures in a
 * results folder, which PlayTour reads back. A full run then suspends most nations, plays again
 * and compares the two. The server process, the display, the profile and the work folder are
 * shared by both tours, so the steps of Run depend on their order.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Client.Startup;
using Velmora.Engine.Platform;

namespace Velmora.Bench;

/// <summary>
/// The whole game measured: a local world of 200 nations of 1,000 tiles with their structures, a player who sees the
/// whole map and was remembered at the last login, and the real client in Release at 1920 x 1080 playing its bench
/// tour. A second world that keeps only the nations the tour shows gives the cost of the other 180 to the main
/// thread. Writes artifacts/bench.json and prints the table with the goals.
/// </summary>
public static class ClientBench
{
    /// <summary>
    /// Seed goes to both the bots and the forts command. FewNations is a target and not a limit:
    /// nations the tour shows are not suspended, so if it shows 23, all 23 stay.
    /// </summary>
    const int Nations = 200, TilesEach = 1000, StructuresEach = 24, Seed = 7, FewNations = 20;
    const string Player = "benchmark", Realm = "Bench Realm";
    static readonly TimeSpan ClientLimit = TimeSpan.FromMinutes(20);

    /// <summary>
    /// Each Key must match a property of the figures object, or the row prints a dash and no
    /// verdict. A null Meets marks a figure that is reported without being judged. Rows print in
    /// this order.
    /// </summary>
    static readonly (string Key, string What, string Goal, Func<double, bool>? Meets)[] Table =
    [
        ("frame_vs_floor", "median frame panning at zoom 20, over the floor", "2.0 or less", v => v <= 2.0),
        ("frame_p99_vs_median", "99th percentile over the median, the same 60 s pan", "2.0 or less", v => v <= 2.0),
        ("wide_frame_vs_floor", "median frame panning at the widest zoom, over its floor", "2.5 or less", v => v <= 2.5),
        ("battle_frame_vs_median", "ten defences firing in view, over the pan's median", "1.5 or less", v => v <= 1.5),
        ("snapshot_frame_vs_median", "longest frame while a world snapshot is applied", "3.0 or less", v => v <= 3.0),
        ("overview_redraw_vs_still", "longest frame after one tile changed hands, over the open overview's still frames", "1.5 or less", v => v <= 1.5),
        ("update_growth", "main-thread time without drawing, 200 nations over 20", "1.3 or less", v => v <= 1.3),
        ("draw_calls", "a frame at the widest zoom", "100 or fewer", v => v <= 100),
        ("idle_bytes_per_frame", "median managed allocation, camera still", "256 or less", v => v <= 256),
        ("gen2_collections", "blocking full collections during the pan", "0", v => v == 0),
        ("peak_rss_mb", "the client, overview opened once", "800 or less", v => v <= 800),
        ("start_to_map_s", "remembered login, process start to the map", "report", null),
        ("bake_s", "all content from nothing", "report", null),
    ];

    /// <summary>
    /// Measures the game; with <paramref name="pansOnly"/> only the panning frames (the pans at zoom 20 and at the
    /// widest zoom, and the main thread's growth), which takes about half as long; with <paramref name="oneWorld"/>
    /// without the second world of 20 nations (and so without <c>update_growth</c>), a quicker look at the rest,
    /// memory above all; with <paramref name="overviewOnly"/> only a shorter pan and the open overview
    /// (<see cref="OverviewOnly"/>).
    /// </summary>
    public static int Run(bool bake, bool pansOnly = false, bool oneWorld = false, bool overviewOnly = false)
    {
        var root = FindRoot();
        var bin = Path.Combine(root, "artifacts", "build", "bin");
        // The server's data, the profile, the results and the logs all live under this folder. It
        // is deleted first so that a world or a result file from an earlier run cannot be taken
        // for this one's.
        var work = Path.Combine(root, "artifacts", "bench-run");
        if (Directory.Exists(work))
            Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);
        var figures = new JsonObject();

        if (bake && !overviewOnly)
        {
            Console.WriteLine("Baking all content from nothing...");
            var watch = Stopwatch.StartNew();
            // Any status but 0 ends the benchmark here, including the -1 that RunToEnd gives after
            // killing a bake that passed its 15 minutes.
            if (RunToEnd("dotnet", [Path.Combine(bin, "Velmora.Baker", "release", "Velmora.Baker.dll"), "--out", Path.Combine(work, "baked")],
                    Path.Combine(work, "bake.log"), TimeSpan.FromMinutes(15)) != 0)
            {
                Console.Error.WriteLine($"bench: the bake failed; see {Path.Combine(work, "bake.log")}");
                return 1;
            }
            figures["bake_s"] = Math.Round(watch.Elapsed.TotalSeconds, 1);
        }

        // The client plays with this content folder, not with the timed bake, which goes into the
        // work folder and serves for its duration alone.
        var content = Path.Combine(root, "artifacts", "content");
        int http = FreePort(), socket = FreePort();
        // The using declaration ties the server to this method, so it is also stopped when a later
        // step returns early or throws.
        using var world = new TypedProcess(Path.Combine(work, "world.log"), "dotnet",
            [Path.Combine(bin, "Velmora.Server", "release", "Velmora.Server.dll"), "--data", Path.Combine(work, "world"),
             "--http-port", http.ToString(CultureInfo.InvariantCulture), "--ws-port", socket.ToString(CultureInfo.InvariantCulture), "--discoveries", "0", "--sentinels", "0", "--pulse", "0"]);
        // Everything below talks to the server, so the run waits until its HTTP port accepts a
        // connection.
        WaitForPort(http, world);
        Console.WriteLine($"Filling the world with {Nations} nations of {TilesEach} tiles...");
        // Ask does not throw when its limit passes, so the printed answers are the place to see
        // whether the world was really filled.
        Console.WriteLine("  " + world.Ask($"bots {Nations} {TilesEach} {Seed}", "bots", TimeSpan.FromMinutes(5)));
        Console.WriteLine("  " + world.Ask($"forts {StructuresEach} {Seed}", "structures stood", TimeSpan.FromMinutes(5)));

        // The account and its nation come before the fog command, because that command names the
        // player.
        var (token, worldId) = SignUp(http);
        Console.WriteLine("  " + world.Ask($"fog {Player} visible on", "fog", TimeSpan.FromSeconds(30)));
        var profile = Path.Combine(work, "profile");
        // The profile has to be chosen before the login is saved. The client is given the same
        // folder through --profile and so finds the remembered login there.
        EngineInfo.UseProfile(profile);
        RememberedLogin.Save(token, Player, worldId);

        // One display serves both tours. Being declared after the world, it is disposed before it.
        using var display = VirtualDisplay.Start(work);
        if (overviewOnly)
            return OverviewOnly(root, bin, content, profile, work, http, socket, display, world);
        Console.WriteLine($"Playing the tour over all {Nations} nations ({(pansOnly ? "its pans only, about two minutes" : "about three minutes")})...");
        var full = PlayTour(bin, content, profile, work, http, socket, display, pansOnly ? "--bench-pans" : null);
        if (full is null)
            return 1;

        if (oneWorld)
        {
            // A figure already set here, such as bake_s, wins over one of the same name from the
            // client. The clone is needed because a JsonNode can have one parent only, and
            // assigning a node that still belongs to full would throw.
            foreach (var (key, value) in full)
                figures[key] ??= value?.DeepClone();
            return Write(root, work, world, figures);
        }

        // The first tour's lists are read before the second tour starts, since that one is given
        // the same results folder.
        var seen = File.ReadAllLines(Path.Combine(work, "results", "seen.txt")).ToHashSet(StringComparer.Ordinal);
        // Twenty nations stay: those the tour shows, and others out of its sight to make up the number.
        var others = File.ReadAllLines(Path.Combine(work, "results", "nations.txt")).Where(n => n.Length > 0 && !seen.Contains(n)).ToList();
        // With 14 nations seen, 6 others are kept; with 186 others listed, Skip(6) leaves 180 to
        // suspend. With 20 or more seen, kept is 0 and all the others go.
        var kept = Math.Max(0, FewNations - seen.Count);
        Console.WriteLine($"Keeping the {seen.Count} nations the tour shows and {Math.Min(kept, others.Count)} out of its sight, suspending the other {Math.Max(0, others.Count - kept)}...");
        others = others.Skip(kept).ToList();
        foreach (var name in others)
            world.Ask($"suspend {name}", "", TimeSpan.FromSeconds(30));
        // The same server and profile are used again, so the number of active nations is what
        // differs between the two measurements of the pan.
        var few = PlayTour(bin, content, profile, work, http, socket, display, "--bench-pan-only");
        if (few is null)
            return 1;

        foreach (var (key, value) in full)
            figures[key] ??= value?.DeepClone();
        // A median of 6 ms with all nations against 5 ms with few gives 1.2, which meets the goal
        // of 1.3. If either tour lacks the figure, the ratio is null and the table shows a dash.
        figures["update_growth"] = Ratio(full["pan_update_median_ms"], few["pan_update_median_ms"]);
        figures["few_nations_known"] = few["nations_known"]?.DeepClone();
        figures["few_pan_update_median_ms"] = few["pan_update_median_ms"]?.DeepClone();
        figures["few_pan_median_ms"] = few["pan_median_ms"]?.DeepClone();
        figures["few_pan_profile"] = few["pan_profile"]?.DeepClone();
        figures["few_nations_in_view"] = few["nations_in_view"]?.DeepClone();
        figures["few_update_by_hook"] = few["staged_update_by_hook"]?.DeepClone();
        return Write(root, work, world, figures);
    }

    /// <summary>
    /// Returns 0 whatever the verdicts say: a missed goal shows as OVER in the table and does not
    /// change the exit status.
    /// </summary>
    static int Write(string root, string work, TypedProcess world, JsonObject figures)
    {
        figures["machine"] = Machine();
        // Gives the server up to ten seconds to end by its own command; if it still runs when Run
        // returns, Dispose kills it.
        world.Ask("stop", "", TimeSpan.FromSeconds(10));

        var output = Path.Combine(root, "artifacts", "bench.json");
        File.WriteAllText(output, figures.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        PrintTable(figures);
        Console.WriteLine($"Figures in {output}; the run's logs in {work}");
        return 0;
    }

    /// <summary>The overview alone, after a shorter pan for the median: artifacts/bench-overview.json and its figures printed.</summary>
    static int OverviewOnly(string root, string bin, string content, string profile, string work, int http, int socket, VirtualDisplay display, TypedProcess world)
    {
        Console.WriteLine("Panning for 20 s, then a world snapshot while panning, then opening the overview and changing tiles under it...");
        var figures = PlayTour(bin, content, profile, work, http, socket, display, "--bench-overview");
        if (figures is null)
            return 1;
        // These figures are the client's own object, extended in place, so no cloning is needed.
        // They go to a separate file and leave the bench.json of a full run untouched.
        figures["machine"] = Machine();
        world.Ask("stop", "", TimeSpan.FromSeconds(10));
        var output = Path.Combine(root, "artifacts", "bench-overview.json");
        File.WriteAllText(output, figures.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine();
        foreach (var (key, value) in figures)
            Console.WriteLine($"{key,-28} {value?.ToJsonString()}");
        Console.WriteLine($"Figures in {output}; the run's logs in {work}");
        return 0;
    }

    /// <summary>One run of the client; <paramref name="part"/> names the part of the scenario it plays, none for all.</summary>
    static JsonObject? PlayTour(string bin, string content, string profile, string work, int http, int socket, VirtualDisplay display, string? part)
    {
        // The second tour has its own log and result file, so it does not overwrite those of the
        // first. The other parts, --bench-pans and --bench-overview, use the same names as the
        // whole tour.
        var panOnly = part == "--bench-pan-only";
        var results = Path.Combine(work, "results");
        string[] args =
        [
            Path.Combine(bin, "Velmora.Desktop", "release", "Velmora.dll"), "--local-world", $"{http},{socket}", "--profile", profile,
            "--content", content, "--windowed", "1920x1080", "--bench", results, .. part is null ? Array.Empty<string>() : [part],
        ];
        var log = Path.Combine(work, panOnly ? "client-pan.log" : "client.log");
        var status = RunToEnd("dotnet", args, log, ClientLimit, display.Environment);
        var file = Path.Combine(results, panOnly ? "results-pan.json" : "results.json");
        // Both checks are needed: a client may end with 0 without having written figures, and
        // figures from a client that failed or was killed at the limit are not used.
        if (status != 0 || !File.Exists(file))
        {
            Console.Error.WriteLine($"bench: the client ended with status {status} and no figures; see {log}");
            return null;
        }
        return JsonNode.Parse(File.ReadAllText(file))!.AsObject();
    }

    /// <summary>
    /// Null stands for "not measured": either side missing, or a divisor that is not above zero.
    /// Otherwise the ratio is rounded to three places, so 7 over 6 gives 1.167.
    /// </summary>
    static JsonNode? Ratio(JsonNode? a, JsonNode? b) =>
        a?.GetValue<double>() is double x && b?.GetValue<double>() is double y && y > 0 ? Math.Round(x / y, 3) : null;

    /// <summary>A new account that agreed to the terms, its nation, and a session token the client will remember.</summary>
    static (string Token, string WorldId) SignUp(int port)
    {
        // The closing slash of the base address matters: with it "accounts" resolves below api/,
        // without it the last segment would be replaced.
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/api/") };
        // Success is judged by the reply's "success" field and not by the HTTP status. A reply
        // without that field counts as a failure and throws, which ends the benchmark.
        JsonObject Post(string path, string body, string? token = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (token != null)
                request.Headers.Add("x-session-token", token);
            var reply = JsonNode.Parse(http.Send(request).Content.ReadAsStringAsync().Result)!.AsObject();
            if (reply["success"]?.GetValue<bool>() != true)
                throw new InvalidOperationException($"{path}: {reply["error"]}");
            return reply;
        }
        // The three posts build on each other: the account's reply holds the generated password,
        // the login turns it into a token, and founding the nation needs that token. In these raw
        // strings double braces insert a value and single ones are plain JSON.
        var password = (string)Post("accounts", $$"""{"username":"{{Player}}","email":"{{Player}}@example.com","emailConfirm":"{{Player}}@example.com","termsVersion":1}""")["generatedPassword"]!;
        var worlds = JsonNode.Parse(http.GetStringAsync("worlds").Result)!["worlds"]!.AsArray();
        // Takes the first world listed and accepts either spelling of the property.
        var worldId = (string)(worlds[0]!["worldId"] ?? worlds[0]!["WorldId"])!;
        var token = (string)Post("login", $$"""{"username":"{{Player}}","password":"{{Json.Escape(password)}}"}""")["sessionToken"]!;
        Post("nations", $$"""{"worldId":"{{worldId}}","nationName":"{{Realm}}","colorR":0.85,"colorG":0.7,"colorB":0.2}""", token);
        return (token, worldId);
    }

    static void PrintTable(JsonObject figures)
    {
        Console.WriteLine();
        Console.WriteLine($"{"key",-26} {"value",10}  {"goal",-13} {"",-4} what");
        Console.WriteLine(new string('-', 110));
        foreach (var (key, what, goal, meets) in Table)
        {
            var node = figures[key];
            // NaN stands for a figure that is missing or not a number, which keeps it from being
            // judged as if it were zero.
            var value = node?.GetValueKind() == JsonValueKind.Number ? node.GetValue<double>() : double.NaN;
            // The verdict uses the full value while the table shows a rounded one. A value of
            // 100.4 draw calls prints as 100 and is still OVER, because 100.4 is above the goal of
            // 100.
            var verdict = meets is null || double.IsNaN(value) ? "" : meets(value) ? "ok" : "OVER";
            var shown = double.IsNaN(value) ? "-" : value.ToString(value >= 100 ? "0" : "0.###", CultureInfo.InvariantCulture);
            Console.WriteLine($"{key,-26} {shown,10}  {goal,-13} {verdict,-4} {what}");
        }
        Console.WriteLine();
        // A figure that was not measured prints as nothing in these lines, as after a run with one
        // world, which has no few_ figures.
        Console.WriteLine($"pan: median {figures["pan_median_ms"]} ms, floor {figures["floor_ms"]} ms; widest zoom: median {figures["wide_median_ms"]} ms, floor {figures["wide_floor_ms"]} ms");
        Console.WriteLine($"main thread without drawing: {figures["pan_update_median_ms"]} ms with {figures["nations_known"]} nations, {figures["few_pan_update_median_ms"]} ms with {figures["few_nations_known"]}");
        Console.WriteLine($"where the pan's main-thread time goes: {figures["pan_profile"]}");
        if (figures["memory"] is { } memory)
            Console.WriteLine($"memory at the end: {memory}");
        if (figures["peak_rss_stage"] is { } peak)
            Console.WriteLine($"highest resident size: {peak} (once a second over the run in results/memory.txt)");
        Console.WriteLine($"machine: {figures["machine"]}");
    }

    static string Machine()
    {
        // The CPU name is read from Linux's /proc; without that file or a "model name" line it
        // stays null. The split stops at two parts, so a colon inside the name survives.
        var cpu = File.Exists("/proc/cpuinfo")
            ? File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim()
            : null;
        return $"{Environment.ProcessorCount} processors, {cpu ?? "unknown CPU"}";
    }

    /// <summary>
    /// Climbs from the program's own folder to the one holding the solution file, so the benchmark
    /// can be started from elsewhere. Without such a folder the current directory is used.
    /// </summary>
    internal static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln")))
                return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped before returning so
        // that the server can bind the number itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    static void WaitForPort(int port, TypedProcess owner)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until)
        {
            // Checked on each turn, so a server that dies at start is reported at once and not
            // after the full minute.
            if (owner.HasExited)
                throw new InvalidOperationException("The local world stopped at start.");
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(200);
            }
        }
        throw new TimeoutException("The local world did not start listening.");
    }

    /// <summary>
    /// Returns the program's exit code, or -1 if it passed the limit and was killed with its
    /// children. Variables given in environment are added to those inherited from this process.
    /// </summary>
    static int RunToEnd(string file, IEnumerable<string> args, string log, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            start.Environment[k] = v;
        using var process = Process.Start(start)!;
        using var writer = new StreamWriter(log) { AutoFlush = true };
        // Output and error lines arrive on different threads and share one StreamWriter, which is
        // not made for concurrent use.
        var gate = new Lock();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) writer.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) writer.WriteLine(e.Data); };
        // Both streams must be drained while the program runs, or it would block once a pipe's
        // buffer is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            return -1;
        }
        // The wait with a limit can return before the last redirected lines are handled. This one
        // waits for the end of both streams, so the log is complete before the writer closes.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>A program whose standard input is a console we type at, with its answers kept in a log.</summary>
    sealed class TypedProcess : IDisposable
    {
        readonly Process process;
        readonly StreamWriter log;
        /// <summary>
        /// Lines are added and not removed, because Ask holds on to a position in this list while
        /// it waits.
        /// </summary>
        readonly List<string> lines = [];
        /// <summary>
        /// Guards both lines and log, which the output handlers and the thread calling Ask reach at
        /// the same time.
        /// </summary>
        readonly Lock gate = new();

        public TypedProcess(string logFile, string file, IEnumerable<string> args)
        {
            var start = new ProcessStartInfo(file) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
                start.ArgumentList.Add(a);
            process = Process.Start(start)!;
            log = new StreamWriter(logFile) { AutoFlush = true };
            process.OutputDataReceived += (_, e) => Note(e.Data);
            process.ErrorDataReceived += (_, e) => Note(e.Data);
            // Reading starts after log has been set, since Note writes to it as soon as a line
            // arrives.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public bool HasExited => process.HasExited;

        void Note(string? line)
        {
            // A null line marks the end of the stream, not an empty line.
            if (line is null)
                return;
            lock (gate)
            {
                lines.Add(line);
                log.WriteLine(line);
            }
        }

        /// <summary>Types a command and waits for the first later line that holds <paramref name="answer"/>.</summary>
        public string Ask(string command, string answer, TimeSpan limit)
        {
            // The position is taken before the command is typed. With 40 lines so far the search
            // starts at index 40, so an older line with the same word does not match, and a very
            // quick answer is not missed.
            int from;
            lock (gate)
                from = lines.Count;
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
            var until = DateTime.UtcNow + limit;
            // The wait also ends when the process exits, so a stop command need not use up its
            // whole limit.
            while (DateTime.UtcNow < until && !process.HasExited)
            {
                lock (gate)
                    for (var i = from; i < lines.Count; i++)
                        if (lines[i].Contains(answer, StringComparison.OrdinalIgnoreCase))
                            return lines[i];
                Thread.Sleep(50);
            }
            return "";
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
            log.Dispose();
        }
    }

    /// <summary>An X server of its own at 1920 x 1080 for the client's window, or SDL's offscreen driver without one.</summary>
    sealed class VirtualDisplay : IDisposable
    {
        /// <summary>
        /// Null when drawing offscreen; Dispose then has nothing to stop.
        /// </summary>
        Process? server;

        public IReadOnlyDictionary<string, string> Environment { get; private init; } = new Dictionary<string, string>();

        public static VirtualDisplay Start(string work)
        {
            var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
            // The dummy sound driver is set in both cases, so the client needs no sound device.
            var sound = new Dictionary<string, string> { ["SDL_AUDIODRIVER"] = "dummy" };
            if (xvfb is null)
            {
                Console.WriteLine("  no Xvfb here: drawing offscreen instead");
                return new VirtualDisplay { Environment = new Dictionary<string, string>(sound) { ["SDL_VIDEODRIVER"] = "offscreen" } };
            }
            // Tries display numbers 90 to 139, passing over those in use and those where the new
            // server exits while starting.
            for (var number = 90; number < 140; number++)
            {
                if (Taken(number))
                    continue;
                var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { $":{number}", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
                    start.ArgumentList.Add(a);
                var process = Process.Start(start)!;
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                // A dead server's socket may still lie there: the display is ours once its lock names this server.
                while (DateTime.UtcNow < until && !process.HasExited && !(ServedBy(number, process.Id) && File.Exists($"/tmp/.X11-unix/X{number}")))
                    Thread.Sleep(100);
                if (process.HasExited)
                    continue;
                return new VirtualDisplay
                {
                    server = process,
                    Environment = new Dictionary<string, string>(sound) { ["DISPLAY"] = $":{number}", ["SDL_VIDEODRIVER"] = "x11" },
                };
            }
            throw new InvalidOperationException("No free X display number for Xvfb.");
        }

        /// <summary>
        /// A display is taken while the server named in its lock lives. A server that was killed leaves its lock and
        /// socket behind; the next server on that number clears them itself.
        /// </summary>
        static bool Taken(int number)
        {
            var lockFile = $"/tmp/.X{number}-lock";
            // Without a lock file a socket alone still marks the number as taken.
            if (!File.Exists(lockFile))
                return File.Exists($"/tmp/.X11-unix/X{number}");
            try
            {
                // A lock holding 4321 counts as taken while /proc/4321 exists. Text that is not a
                // number counts as taken too, as its owner cannot be checked.
                return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}");
            }
            catch (IOException)
            {
                // A lock that cannot be read is treated as in use, which costs no more than moving
                // on to the next number.
                return true;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
        }

        static bool ServedBy(int number, int pid)
        {
            try
            {
                return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var owner) && owner == pid;
            }
            catch (IOException)
            {
                // The lock may not exist yet while the server starts; a false answer keeps the
                // caller polling.
                return false;
            }
        }

        /// <summary>
        /// Process.Kill ends a process by force on Linux, so a polite request to stop has to go
        /// through libc. It returns 0 when the signal was sent.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
        static extern int SendSignal(int pid, int signal);

        public void Dispose()
        {
            if (server is { HasExited: false })
            {
                // Asked to stop, the server takes its lock and socket away with it; killed, it leaves them behind.
                const int terminate = 15;
                // Falls back to force if the signal could not be sent or the server is still there
                // after five seconds.
                if (SendSignal(server.Id, terminate) != 0 || !server.WaitForExit(TimeSpan.FromSeconds(5)))
                    server.Kill();
                server.WaitForExit();
            }
            server?.Dispose();
        }
    }
}
