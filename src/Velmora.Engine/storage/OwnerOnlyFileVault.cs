/*
 * Stores each secret as plain UTF-8 text, protected by Unix permission bits; SecureStore picks it
 * off Windows when no keyring answers. Write prepares the folder, fills a temporary file and
 * renames it over the old one, while Read checks the mode before returning the text. Keys become
 * file names, so SecureStore checks them first.
 */
using System.Runtime.Versioning;
using System.Text;

namespace Velmora.Engine.Storage;

/// <summary>Each secret in its own file, readable and writable by the owner alone, in a folder only the owner may enter.</summary>
[UnsupportedOSPlatform("windows")]
internal sealed class OwnerOnlyFileVault(string folder) : ISecretVault
{
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string Kind => "owner-only file";

    string PathOf(string key) => Path.Combine(folder, key + ".secret");

    public string? Read(string key)
    {
        var path = PathOf(key);
        if (!File.Exists(path)) return null;
        // Tighten a file someone loosened before trusting it again.
        if ((File.GetUnixFileMode(path) & ~FileMode) != 0) File.SetUnixFileMode(path, FileMode);
        return File.ReadAllText(path, Encoding.UTF8);
    }

    public void Write(string key, string secret)
    {
        Directory.CreateDirectory(folder, FolderMode);
        // CreateDirectory leaves the mode of an existing folder alone: 0755 has 0055 beyond 0700,
        // so it is reset here.
        if ((File.GetUnixFileMode(folder) & ~FolderMode) != 0) File.SetUnixFileMode(folder, FolderMode);
        var path = PathOf(key);
        var temp = path + ".tmp";
        var options = new FileStreamOptions
        {
            Mode = System.IO.FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
            UnixCreateMode = FileMode,
        };
        // UnixCreateMode counts only when the file is created, so a leftover temporary file must
        // go first.
        File.Delete(temp);
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(Encoding.UTF8.GetBytes(secret));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public void Delete(string key) => File.Delete(PathOf(key));
}
