namespace Velmora.Journeys.Harness;

/// <summary>The world and players of one journey, made on demand in the journey's own folder.</summary>
sealed class JourneyCast(string journeyName, string? scene, string screen, string sound = "dummy", bool tutorial = false) : IAsyncDisposable
{
    /// <summary>
    /// Each client draws on the CPU and holds a map's worth of memory, so a few journeys at a time keep the machine
    /// responsive: one for each three processors, and no more than the memory free when the run starts can hold.
    /// </summary>
    public static readonly SemaphoreSlim Gate = new(AtOnce());

    const long BytesPerJourney = 3L << 30;

    static int AtOnce()
    {
        var byProcessors = Math.Max(1, Environment.ProcessorCount / 3);
        return FreeMemory() is long free ? Math.Clamp((int)(free / BytesPerJourney), 1, byProcessors) : byProcessors;
    }

    /// <summary>The memory the system can still give, where it says (Linux); none elsewhere.</summary>
    static long? FreeMemory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemAvailable:", StringComparison.Ordinal)
                    && long.TryParse(line["MemAvailable:".Length..].Trim().Split(' ')[0], out var kib))
                    return kib * 1024;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }

    readonly string folder = MakeFolder(journeyName);
    readonly List<Player> players = [];
    World? world;
    LinkProxy? proxy;

    public async Task<object> Provide(Type type)
    {
        if (type == typeof(World))
            return await TheWorld();
        if (type == typeof(Player))
        {
            var name = "Player" + (char)('A' + players.Count);
            var player = await Player.StartAsync(name, Directory.CreateDirectory(Path.Combine(folder, name)).FullName, await TheWorld(), scene, screen, sound, tutorial,
                proxy?.Port);
            players.Add(player);
            return player;
        }
        // Asked for before the players, so that they connect through it.
        if (type == typeof(LinkProxy))
            return proxy ??= LinkProxy.For(await TheWorld());
        throw new NotSupportedException($"A journey cannot be given a {type.Name}.");
    }

    async Task<World> TheWorld() => world ??= await World.StartAsync(folder);

    /// <summary>Fails the journey on anything a player's client logged that no journey expects.</summary>
    public async Task CheckClean()
    {
        foreach (var player in players)
        {
            var problems = await player.Problems();
            if (problems.Count > 0)
                Assert.Fail($"{player.Name}'s client reported:\n" + string.Join("\n", problems));
        }
    }

    /// <summary>Keeps why the journey failed beside its logs, for a run whose console shows only the name.</summary>
    public void NoteFailure(Exception failure) => File.WriteAllText(Path.Combine(folder, "failure.txt"), failure.ToString());

    static string MakeFolder(string name)
    {
        var safe = new string(name.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        var path = Path.Combine(Paths.Runs, safe.Length > 80 ? safe[^80..] : safe);
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
        return Directory.CreateDirectory(path).FullName;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var player in players)
            await player.DisposeAsync();
        if (proxy is not null)
            await proxy.DisposeAsync();
        if (world is not null)
            await world.DisposeAsync();
    }
}
