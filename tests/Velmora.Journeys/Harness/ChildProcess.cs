using System.Diagnostics;
using System.Text;

namespace Velmora.Journeys.Harness;

/// <summary>A program of ours run for a journey, its output kept in a log file beside its folder.</summary>
sealed class ChildProcess : IAsyncDisposable
{
    readonly Process process;
    readonly StreamWriter log;
    readonly StringBuilder recent = new();

    public ChildProcess(string dll, IEnumerable<string> arguments, string logPath, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            start.Environment[key] = value;

        log = new StreamWriter(logPath) { AutoFlush = true };
        process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool HasExited => exited || process.HasExited;

    /// <summary>The last lines the program printed, for a failure message.</summary>
    public string Recent
    {
        get
        {
            lock (recent) return recent.ToString();
        }
    }

    /// <summary>Completes when the program prints a line holding the words (or has printed one already).</summary>
    public Task Said(string words)
    {
        lock (recent)
        {
            if (recent.ToString().Contains(words, StringComparison.Ordinal))
                return Task.CompletedTask;
            var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            awaited.Add((words, heard));
            return heard.Task;
        }
    }

    /// <summary>
    /// Sends a line and completes when the program next prints a line holding the words: its answer to that line,
    /// not one it printed before.
    /// </summary>
    public Task SendAndHear(string line, string words)
    {
        var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (recent)
            awaited.Add((words, heard));
        Send(line);
        return heard.Task;
    }

    /// <summary>Completes when the program has ended.</summary>
    public Task Ended => process.WaitForExitAsync();

    readonly List<(string Words, TaskCompletionSource Heard)> awaited = [];

    public void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    void Keep(string? line)
    {
        if (line is null)
            return;
        lock (recent)
        {
            // The last lines of a stopped program can arrive after its log is closed.
            if (disposed)
                return;
            log.WriteLine(line);
            recent.AppendLine(line);
            foreach (var waiter in awaited.Where(w => line.Contains(w.Words, StringComparison.Ordinal)).ToList())
            {
                waiter.Heard.TrySetResult();
                awaited.Remove(waiter);
            }
            if (recent.Length > 8000)
                recent.Remove(0, recent.Length - 8000);
        }
    }

    // Set first when disposal starts; the log closes at its end, after which late lines are dropped.
    bool exited, disposed;

    /// <summary>Ends the program at once, as a power cut or a task manager would: it gets no word and no time to tidy up.</summary>
    public async ValueTask KillAsync()
    {
        if (!exited && !process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        await DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // A world stopped by its journey is disposed again when the journey ends.
        if (exited)
            return;
        exited = true;
        if (!process.HasExited)
        {
            try
            {
                process.StandardInput.Close();
            }
            catch (IOException)
            {
            }
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try
            {
                await process.WaitForExitAsync(grace.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        process.Dispose();
        lock (recent)
        {
            disposed = true;
            log.Dispose();
        }
    }
}
