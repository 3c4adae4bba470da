using Velmora.Engine.Platform;

namespace Velmora.Engine.Storage;

/// <summary>
/// Protected storage for credentials such as the remembered session token, never the settings file. Windows seals
/// each secret to the user account; Linux uses the desktop keyring when one answers, else a file only the owner
/// can read. Secrets are never logged.
/// </summary>
public static class SecureStore
{
    static readonly Lock gate = new();
    static readonly Dictionary<string, string?> cache = new(StringComparer.Ordinal);
    static ISecretVault? vault;
    static string? folder;

    /// <summary>Where sealed files go; by default a folder inside <see cref="EngineInfo.PersistentDataPath"/>.</summary>
    public static string Folder
    {
        get
        {
            lock (gate) return folder ??= Path.Combine(EngineInfo.PersistentDataPath, "protected");
        }
    }

    /// <summary>Uses another folder from now on (the profile folder) and forgets what was read.</summary>
    public static void Open(string secretsFolder)
    {
        lock (gate)
        {
            folder = secretsFolder;
            vault = null;
            cache.Clear();
        }
    }

    /// <summary>The kind of storage in use, for the log: "sealed file", "keyring" or "owner-only file".</summary>
    public static string Kind
    {
        get
        {
            lock (gate) return Vault().Kind;
        }
    }

    public static string? Get(string key)
    {
        CheckKey(key);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var known)) return known;
            string? value;
            try
            {
                value = Vault().Read(key);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warning($"[SecureStore] Could not read '{key}': {e.GetType().Name}");
                value = null;
            }
            cache[key] = value;
            return value;
        }
    }

    public static bool Has(string key) => !string.IsNullOrEmpty(Get(key));

    /// <summary>Stores a secret; false when the storage refused (the secret is then kept for this run only).</summary>
    public static bool Set(string key, string secret)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(secret);
        lock (gate)
        {
            cache[key] = secret;
            try
            {
                Vault().Write(key, secret);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warning($"[SecureStore] Could not store '{key}': {e.GetType().Name}");
                return false;
            }
        }
    }

    public static void Delete(string key)
    {
        CheckKey(key);
        lock (gate)
        {
            cache[key] = null;
            try
            {
                Vault().Delete(key);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Warning($"[SecureStore] Could not delete '{key}': {e.GetType().Name}");
            }
        }
    }

    /// <summary>Keys become file names and keyring attributes, so only plain names are allowed.</summary>
    static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 100 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') || key[0] == '.')
            throw new ArgumentException("A protected storage key is a plain name of letters, digits, '_', '-' and '.'.", nameof(key));
    }

    static ISecretVault Vault()
    {
        if (vault is not null) return vault;
        var where = folder ??= Path.Combine(EngineInfo.PersistentDataPath, "protected");
        if (OperatingSystem.IsWindows()) vault = new SealedFileVault(where);
        else if (KeyringVault.TryOpen() is { } keyring) vault = keyring;
        else vault = new OwnerOnlyFileVault(where);
        return vault;
    }
}

internal interface ISecretVault
{
    string Kind { get; }
    string? Read(string key);
    void Write(string key, string secret);
    void Delete(string key);
}
