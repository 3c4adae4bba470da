using System.Globalization;
using System.Text;

namespace Velmora.Client.Diagnostics;

/// <summary>
/// For a described take: the processor time each thread of the client (the main thread under the process's name) and of
/// the local world on the same machine ran since the last look, summed by thread name, from the kernel's account.
/// </summary>
static class ThreadTimes
{
    static readonly Dictionary<string, long> last = [];
    static int serverPid = -2;

    static long Runtime(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            var space = text.IndexOf(' ');
            return long.Parse(text.AsSpan(0, space), CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return -1;
        }
    }

    static string Name(string dir)
    {
        try
        {
            var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
            return name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '-', '_', ' ');
        }
        catch (Exception)
        {
            return "?";
        }
    }

    static int FindServer()
    {
        var root = BenchRun.Folder;
        var at = root.IndexOf("/artifacts/", StringComparison.Ordinal);
        var prefix = at > 0 ? root[..at] : root;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
                continue;
            try
            {
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline"));
                if (cmd.Contains("Velmora.Server", StringComparison.Ordinal) && cmd.Contains(prefix, StringComparison.Ordinal))
                    return pid;
            }
            catch (Exception)
            {
            }
        }
        return -1;
    }

    public static string Since()
    {
        if (serverPid == -2)
            serverPid = FindServer();
        var groups = new Dictionary<string, long>();
        void Walk(string tasks, string tag)
        {
            if (!Directory.Exists(tasks))
                return;
            foreach (var dir in Directory.EnumerateDirectories(tasks))
            {
                var run = Runtime(Path.Combine(dir, "schedstat"));
                if (run < 0)
                    continue;
                var key = tag + dir;
                var before = last.GetValueOrDefault(key, run);
                last[key] = run;
                var name = tag + Name(dir);
                groups[name] = groups.GetValueOrDefault(name) + (run - before);
            }
        }
        Walk("/proc/self/task", "");
        if (serverPid > 0)
            Walk($"/proc/{serverPid}/task", "world:");
        var text = new StringBuilder();
        foreach (var (name, ns) in groups.OrderByDescending(kv => kv.Value))
            if (ns >= 1_500_000)
                text.Append(CultureInfo.InvariantCulture, $"{name} {ns / 1e6:F1}, ");
        return text.ToString();
    }
}
