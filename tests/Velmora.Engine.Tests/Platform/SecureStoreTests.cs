/*
 * Checks that SecureStore keeps secrets across a reopen, limits file access to the owner and
 * rejects keys that are not plain names. The store is static, so the constructor opens it on a
 * fresh folder for each test.
 */
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Platform;

public sealed class SecureStoreTests : IDisposable
{
    /// <summary>
    /// This last folder does not exist yet, so the store has to create it, and the access mode
    /// checked below is the store's own doing.
    /// </summary>
    readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("secure").FullName, "protected");

    public SecureStoreTests() => SecureStore.Open(folder);

    public void Dispose()
    {
        SecureStore.Open(Path.Combine(folder, "closed"));
        Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
    }

    [Fact]
    public void A_secret_is_kept_apart_from_the_settings_and_readable_by_the_owner_only()
    {
        Assert.True(SecureStore.Set("remembered_session_token", "tok-123"));
        SecureStore.Open(folder);
        Assert.Equal("tok-123", SecureStore.Get("remembered_session_token"));
        Assert.True(SecureStore.Has("remembered_session_token"));

        // Unix modes mean nothing on Windows or for another kind of store, so the file checks run
        // only for the file-based one.
        if (!OperatingSystem.IsWindows() && SecureStore.Kind == "owner-only file")
        {
            var file = Assert.Single(Directory.GetFiles(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }

        SecureStore.Delete("remembered_session_token");
        SecureStore.Open(folder);
        Assert.Null(SecureStore.Get("remembered_session_token"));
    }

    /// <summary>
    /// Covers climbing out of the folder, a nested path, an empty name and a leading dot. Each must
    /// throw before a secret is stored.
    /// </summary>
    [Theory]
    [InlineData("../settings")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData(".hidden")]
    public void A_key_that_could_reach_another_path_is_refused(string key) =>
        Assert.Throws<ArgumentException>(() => SecureStore.Set(key, "x"));
}
