using System.Security.Cryptography;

namespace Velmora.Server.Core;

/// <summary>New identifiers and secrets.</summary>
public static class Ids
{
    const string CodeDigits = "0123456789";

    // No 0/O or 1/l/I: generated passwords are read from mail and typed by hand.
    const string PasswordAlphabet = "abcdefghjkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>A fresh id in the standard 8-4-4-4-12 form.</summary>
    public static string New() => Guid.NewGuid().ToString("D");

    /// <summary>A session token: 32 random bytes, URL-safe base64.</summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string NewPassword(int length = 10) => RandomNumberGenerator.GetString(PasswordAlphabet, length);

    public static string NewResetCode() => RandomNumberGenerator.GetString(CodeDigits, 6);

    /// <summary>The stored form of a token or code: its SHA-256, in hexadecimal.</summary>
    public static string Hash(string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));
}
