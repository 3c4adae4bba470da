using System.Globalization;
using System.Text;
using Velmora.Server.Core;

namespace Velmora.Server.Outbox;

/// <summary>
/// The world's mail: instead of sending e-mail it writes each message as a file in a folder
/// that only its owner may read, because the messages carry passwords and reset codes.
/// </summary>
public sealed class Outbox
{
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly TimeProvider _clock;
    long _sequence;

    public Outbox(string folder, TimeProvider clock)
    {
        Folder = Path.GetFullPath(folder);
        _clock = clock;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
        }
        else
        {
            Directory.CreateDirectory(Folder, FolderMode);
            File.SetUnixFileMode(Folder, FolderMode);
        }
    }

    public string Folder { get; }

    /// <summary>Writes one message and returns its file; the address must already be checked.</summary>
    public string Write(string to, string subject, string body)
    {
        var now = _clock.GetUtcNow();
        var text = new StringBuilder()
            .Append("To: ").Append(to).Append('\n')
            .Append("From: Velmora <no-reply@velmora.local>\n")
            .Append("Date: ").Append(now.ToString("R", CultureInfo.InvariantCulture)).Append('\n')
            .Append("Subject: ").Append(subject).Append("\n\n")
            .Append(body).Append('\n')
            .ToString();
        while (true)
        {
            var name = $"{now:yyyyMMdd-HHmmss}-{Interlocked.Increment(ref _sequence):D5}.txt";
            var path = Path.Combine(Folder, name);
            try
            {
                var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                    options.UnixCreateMode = FileMode;
                using var file = new FileStream(path, options);
                file.Write(Encoding.UTF8.GetBytes(text));
                ServerLog.Info($"[Outbox] Mail \"{subject}\" written to {name}.");
                return path;
            }
            catch (IOException) when (File.Exists(path))
            {
                // A file of that name is left from an earlier run: take the next number.
            }
        }
    }
}
