using System.Globalization;
using Velmora.Client.Sound;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;

namespace Velmora.Client.Tests.Sound;

/// <summary>Writes small clips and a sound library into a test's content folder.</summary>
static class SoundFolder
{
    public static void Clip(string root, string name, float seconds, int rate = 8000)
    {
        var path = Path.Combine(root, name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var samples = Enumerable.Range(0, (int)(seconds * rate)).Select(i => (short)(3000 * Math.Sin(i * 0.2))).ToArray();
        File.WriteAllBytes(path, WavFile.Write(samples, 1, rate));
    }

    /// <summary>A library of (key, clip name or "" for none, cap); each named clip is written <paramref name="seconds"/> long.</summary>
    public static void Library(string root, float seconds, params (string Key, string Clip, float Cap)[] entries)
    {
        foreach (var clip in entries.Select(e => e.Clip).Where(c => c.Length > 0).Distinct()) Clip(root, clip, seconds);
        var rows = entries.Select(e => string.Create(CultureInfo.InvariantCulture, $"{{\"key\":\"{e.Key}\",\"clip\":\"{e.Clip}\",\"volumeCap\":{e.Cap}}}"));
        File.WriteAllText(Path.Combine(root, SfxLibrary.ResourceName + ".json"), "{\"entries\":[" + string.Join(",", rows) + "]}");
    }

    public static string NewRoot(string folder)
    {
        var root = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        Resources.Root = root;
        return root;
    }
}
