using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Velmora.Client.Diagnostics;

/// <summary>
/// For a described take: the processor time each thread of the client (the main thread under the process's name) and of
/// the local world on the same machine ran since the last look, summed by thread name, from the kernel's account.
/// </summary>
static class ThreadTimes
{
    // Read after every frame of a described take, for some hundred threads: a file read through a reader cost a
    // buffer of characters and a stream each, megabytes a second of garbage whose collections fell in the frames
    // measured. Each file is read into a small buffer on the stack, and a thread's name is read once.
    static readonly Dictionary<string, (long Ran, string Name)> last = [];
    static readonly Dictionary<string, long> groups = [];
    static readonly StringBuilder text = new();
    static int serverPid = -2;

    static int Read(string path, Span<byte> into)
    {
        try
        {
            using var handle = File.OpenHandle(path);
            return RandomAccess.Read(handle, into, 0);
        }
        catch (Exception)
        {
            return -1;
        }
    }

    static long Runtime(string path)
    {
        Span<byte> bytes = stackalloc byte[96];
        var read = Read(path, bytes);
        if (read <= 0)
            return -1;
        var space = bytes[..read].IndexOf((byte)' ');
        return space > 0 && Utf8Parser.TryParse(bytes[..space], out long ns, out _) ? ns : -1;
    }

    static string Name(string dir)
    {
        Span<byte> bytes = stackalloc byte[64];
        var read = Read(Path.Combine(dir, "comm"), bytes);
        if (read < 0)
            return "?";
        var name = Encoding.UTF8.GetString(bytes[..read]).Trim();
        return name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '-', '_', ' ');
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
        groups.Clear();
        void Walk(string tasks, string tag)
        {
            if (!Directory.Exists(tasks))
                return;
            foreach (var dir in Directory.EnumerateDirectories(tasks))
            {
                var run = Runtime(Path.Combine(dir, "schedstat"));
                if (run < 0)
                    continue;
                // A thread's number taken again by a new thread starts its count anew, under the new one's name.
                if (!last.TryGetValue(dir, out var seen) || run < seen.Ran)
                    seen = (run, tag + Name(dir));
                last[dir] = (run, seen.Name);
                groups[seen.Name] = groups.GetValueOrDefault(seen.Name) + (run - seen.Ran);
            }
        }
        Walk("/proc/self/task", "");
        if (serverPid > 0)
            Walk($"/proc/{serverPid}/task", "world:");
        text.Clear();
        foreach (var (name, ns) in groups.OrderByDescending(kv => kv.Value))
            if (ns >= 1_500_000)
                text.Append(CultureInfo.InvariantCulture, $"{name} {ns / 1e6:F1}, ");
        return text.ToString();
    }
}
