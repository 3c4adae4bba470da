/*
 * Keeps secrets on disk as bytes encrypted by Windows data protection. Write encodes the text as
 * UTF-8, seals it through Transform and renames a temporary file into place; Read runs the same
 * steps backwards. Transform returns null when the system refuses, which Write turns into an
 * IOException and Read into null, the same answer as for a missing file.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Velmora.Engine.Storage;

/// <summary>Windows: each secret sealed to the signed-in user by the system's data protection, in its own file.</summary>
[SupportedOSPlatform("windows")]
internal sealed partial class SealedFileVault(string folder) : ISecretVault
{
    /// <summary>
    /// Makes the system call fail instead of showing a prompt.
    /// </summary>
    const int UiForbidden = 0x1;
    /// <summary>
    /// Mixed into both sealing and unsealing, so changing these bytes makes files already written
    /// unreadable.
    /// </summary>
    static readonly byte[] entropy = "Velmora protected storage"u8.ToArray();

    public string Kind => "sealed file";

    string PathOf(string key) => Path.Combine(folder, key + ".sealed");

    public string? Read(string key)
    {
        var path = PathOf(key);
        if (!File.Exists(path)) return null;
        var plain = Transform(File.ReadAllBytes(path), protect: false);
        return plain is null ? null : Encoding.UTF8.GetString(plain);
    }

    public void Write(string key, string secret)
    {
        Directory.CreateDirectory(folder);
        var sealedBytes = Transform(Encoding.UTF8.GetBytes(secret), protect: true) ?? throw new IOException("The system refused to seal the secret.");
        var path = PathOf(key);
        // The old sealed file stays untouched until the rename, so a failure while writing does
        // not damage it.
        File.WriteAllBytes(path + ".tmp", sealedBytes);
        File.Move(path + ".tmp", path, overwrite: true);
    }

    public void Delete(string key) => File.Delete(PathOf(key));

    /// <summary>
    /// Passed straight to the native calls, so the field order must stay: a 32-bit size, then the
    /// pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Blob
    {
        public int Size;
        public IntPtr Data;
    }

    [LibraryImport("crypt32.dll", EntryPoint = "CryptProtectData", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool Protect(ref Blob input, IntPtr description, ref Blob entropy, IntPtr reserved, IntPtr prompt, int flags, out Blob output);

    [LibraryImport("crypt32.dll", EntryPoint = "CryptUnprotectData", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool Unprotect(ref Blob input, IntPtr description, ref Blob entropy, IntPtr reserved, IntPtr prompt, int flags, out Blob output);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr LocalFree(IntPtr memory);

    /// <summary>
    /// Both arrays stay pinned during the native call, because the blobs hold raw pointers that the
    /// collector would not update if it moved them.
    /// </summary>
    static unsafe byte[]? Transform(byte[] data, bool protect)
    {
        fixed (byte* dataPtr = data, entropyPtr = entropy)
        {
            var input = new Blob { Size = data.Length, Data = (IntPtr)dataPtr };
            var salt = new Blob { Size = entropy.Length, Data = (IntPtr)entropyPtr };
            var ok = protect
                ? Protect(ref input, IntPtr.Zero, ref salt, IntPtr.Zero, IntPtr.Zero, UiForbidden, out var output)
                : Unprotect(ref input, IntPtr.Zero, ref salt, IntPtr.Zero, IntPtr.Zero, UiForbidden, out output);
            if (!ok) return null;
            try
            {
                var result = new byte[output.Size];
                Marshal.Copy(output.Data, result, 0, output.Size);
                return result;
            }
            finally
            {
                // The system allocates the output buffer and leaves freeing it to the caller; the
                // finally does so even if the copy throws.
                LocalFree(output.Data);
            }
        }
    }
}
