using System.Security.Cryptography;
using System.Text;

namespace Velmora.Baker;

/// <summary>
/// Bakes the game's content into artifacts/content, one step after another: the world map
/// ("Velmora.Baker [--content DIR] [--out DIR] [--seed N] [--size N] [--force]", which skips when nothing it
/// depends on has changed), then the files that go as they are. Each further step (pictures, sounds) is one line
/// in <see cref="Run"/>.
/// </summary>
public static class Program
{
    public const string BuildStampFile = "MapBake.build";

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
        }
        catch (MapCheckFailure failure)
        {
            Console.Error.WriteLine("[Baker] " + failure.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("[Baker] " + e.Message);
            return 1;
        }
    }

    static int Run(string[] args)
    {
        var root = FindRoot();
        var world = WorldOptions.Parse(root, args);
        DrawPictures(root, world.OutDir);
        // After all the structures: the moving art of walls, stores and the Devourer starts from their pictures.
        Art.DefenceFx.FxArt.WriteTo(Path.Combine(root, "artifacts", "content"), Console.WriteLine);
        int result = BakeWorld(world);
        if (result != 0)
            return result;
        result = Sound.SoundBaker.Bake(Path.Combine(root, "content", "sound"), Path.Combine(root, "artifacts", "content"), Console.WriteLine,
            force: world.Force);
        if (result != 0)
            return result;
        return PlainContent.Copy(Path.Combine(root, "content"), Path.Combine(root, "artifacts", "content"));
    }

    // The pictures are quick to draw, so they are drawn on every run.
    static void DrawPictures(string root, string worldOutDir)
    {
        Art.ArtBaker.Bake(Path.Combine(root, "content", "ui"), Path.Combine(Path.GetDirectoryName(worldOutDir)!, "ui"), Console.WriteLine);
        Art.Terrain.TerrainArt.WriteTo(Path.Combine(root, "artifacts", "content"), Console.WriteLine);
        Art.Emblems.EmblemArt.WriteTo(Path.Combine(root, "artifacts", "content"), Console.WriteLine);
        Art.Actions.ActionArt.WriteTo(Path.Combine(root, "artifacts", "content"), Console.WriteLine);
        Art.Crests.CrestArt.WriteTo(Path.Combine(root, "artifacts", "content"), Console.WriteLine);
        Art.Techs.TechIconArt.WriteTo(Path.Combine(root, "artifacts", "content"), Rules.Stats.StatData.Techs, Console.WriteLine);
        Art.Techs.StatIconArt.WriteTo(Path.Combine(root, "artifacts", "content"), Console.WriteLine);
        Art.Structures.StructureArt.WriteTo(Path.Combine(root, "artifacts", "content"), Console.WriteLine);
        Art.Objects.MapObjectArt.WriteTo(Path.Combine(root, "artifacts", "content"), Console.WriteLine);
        Art.Structures.TurretArt.WriteTo(Path.Combine(root, "artifacts", "content"), Console.WriteLine);
        Art.Structures.IdleArt.WriteTo(Path.Combine(root, "artifacts", "content"), Console.WriteLine);
    }

    /// <summary>Where the world comes from and goes, and how it is baked: the command line's world options.</summary>
    internal sealed record WorldOptions(string ContentDir, string OutDir, int? Seed, int? Size, bool Force)
    {
        public static WorldOptions Parse(string root, string[] args)
        {
            var contentDir = Path.Combine(root, "content", "world");
            var outDir = Path.Combine(root, "artifacts", "content", "world");
            int? seed = null, size = null;
            var force = false;
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--content": contentDir = Path.GetFullPath(Next(args, ref i)); break;
                    case "--out": outDir = Path.GetFullPath(Next(args, ref i)); break;
                    case "--seed": seed = int.Parse(Next(args, ref i), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--size": size = int.Parse(Next(args, ref i), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--force": force = true; break;
                    default: throw new ArgumentException($"Unknown argument \"{args[i]}\".");
                }
            }
            return new(contentDir, outDir, seed, size, force);
        }
    }

    /// <summary>Bakes the world unless the stamp in its output folder shows the same inputs were baked already.</summary>
    internal static int BakeWorld(WorldOptions options)
    {
        var (contentDir, outDir, seed, size, force) = (options.ContentDir, options.OutDir, options.Seed, options.Size, options.Force);
        var content = BakeContent.Load(contentDir);
        if (seed is int s)
            content.Settings.Seed = s;
        if (size is int n)
            content.Settings.Width = content.Settings.Height = n;

        var buildId = BuildId(contentDir, content.Settings);
        var stamp = Path.Combine(outDir, BuildStampFile);
        if (!force && File.Exists(stamp) && File.ReadAllText(stamp).Trim() == buildId && OutputsPresent(outDir))
        {
            Console.WriteLine($"[Baker] World {buildId} is up to date in {outDir}.");
            return 0;
        }

        Console.WriteLine($"[Baker] Baking world {buildId}: seed {content.Settings.Seed}, {content.Settings.Width}x{content.Settings.Height}.");
        var result = new WorldBaker(content, Console.WriteLine).Bake();
        Directory.CreateDirectory(outDir);
        File.Delete(stamp);
        foreach (var (name, bytes) in result.Files)
            File.WriteAllBytes(Path.Combine(outDir, name), bytes);
        // The stamp goes last, so an interrupted bake is never taken for a finished one.
        File.WriteAllText(stamp, buildId + "\n");
        foreach (var line in result.Summary)
            Console.WriteLine("[Baker] " + line);
        Console.WriteLine($"[Baker] Wrote {result.Files.Count} files to {outDir}.");
        return 0;
    }

    static string Next(string[] args, ref int i) =>
        ++i < args.Length ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value.");

    static readonly string[] ExpectedOutputs =
    [
        Rules.Map.MapBakeFile.FileName, Rules.Map.MapBakeAsset.FileName, WorldBaker.MapImageFile, WorldBaker.BiomeImageFile,
        WorldBaker.RegionFile, Rules.Map.LocalWorldMap.FileName, World.OverviewPictures.WorldFile,
    ];

    static bool OutputsPresent(string outDir) => ExpectedOutputs.All(f => File.Exists(Path.Combine(outDir, f)));

    /// <summary>
    /// The hash of everything a bake depends on: the settings as used, every content file and the baker's own
    /// code. The client keys its cached copy of the map file by it.
    /// </summary>
    public static string BuildId(string contentDir, BakeSettings settings)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"seed={settings.Seed};size={settings.Width}x{settings.Height};"));
        foreach (var file in BakeContent.Files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(file + "\n"));
            hash.AppendData(File.ReadAllBytes(Path.Combine(contentDir, file)));
        }
        foreach (var assembly in new[] { typeof(Program).Assembly, typeof(Rules.Map.MapBakeFile).Assembly })
            hash.AppendData(File.ReadAllBytes(assembly.Location));
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln")))
                return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
