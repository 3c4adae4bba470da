using System.Diagnostics;

namespace Velmora.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log as subscribers receive it. <see cref="Exception"/> is set when an exception was logged.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, string StackTrace, Exception? Exception);

/// <summary>
/// The engine log: three levels, written from any thread. Callers write "[Tag] message". Subscribers of
/// <see cref="Lines"/> are called on the writing thread, so they must take their own lock.
/// </summary>
public static class Log
{
    static readonly Lock consoleLock = new();
    static readonly bool[] stackTraces = [true, true, true];

    /// <summary>Every line written, with its level and (if switched on for the level) its stack trace.</summary>
    public static event Action<LogLine>? Lines;

    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text, null);
    public static void Warning(string text) => Write(LogLevel.Warning, text, null);
    public static void Error(string text) => Write(LogLevel.Error, text, null);

    /// <summary>Logs an exception as an error, with its own stack trace; <paramref name="context"/> says where it struck.</summary>
    public static void Exception(Exception exception, object? context = null)
    {
        var text = $"{exception.GetType().Name}: {exception.Message}";
        if (context is not null) text += $" (in {context})";
        Emit(new LogLine(LogLevel.Error, text, exception.StackTrace ?? "", exception));
    }

    /// <summary>Switches stack traces on or off for one level (release builds drop them for info and warnings).</summary>
    public static void SetStackTraces(LogLevel level, bool include) => stackTraces[(int)level] = include;

    static void Write(LogLevel level, string text, Exception? exception)
    {
        // Speed: a stack trace costs tens of microseconds, so it is only taken when someone will keep it.
        var trace = stackTraces[(int)level] ? new StackTrace(2, fNeedFileInfo: false).ToString() : "";
        Emit(new LogLine(level, text ?? "", trace, exception));
    }

    static void Emit(LogLine line)
    {
        if (WriteToConsole)
        {
            lock (consoleLock)
            {
                var writer = line.Level == LogLevel.Info ? Console.Out : Console.Error;
                writer.WriteLine(line.Level switch
                {
                    LogLevel.Info => line.Text,
                    LogLevel.Warning => "Warning: " + line.Text,
                    _ => "Error: " + line.Text,
                });
                if (line.Exception is not null && line.StackTrace.Length > 0) writer.WriteLine(line.StackTrace);
            }
        }
        var handlers = Lines;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogLine>)handler)(line);
            }
            catch
            {
                // A broken subscriber must not take logging down with it, nor recurse into it.
            }
        }
    }
}
