using Velmora.Server.Core;

namespace Velmora.Server.Accounts;

/// <summary>What makes a user name, an address and a password acceptable.</summary>
public static class AccountRules
{
    public const int MinUsername = 3;
    public const int MaxUsername = 16;
    public const int MinPassword = 6;
    public const int MaxPassword = 128;
    public const int MaxEmail = 254;

    /// <summary>The terms of use the game presents now.</summary>
    public const int CurrentTermsVersion = 1;

    public static readonly TimeSpan ResetCodeLife = TimeSpan.FromMinutes(15);

    /// <summary>Wrong codes an account may be tried with in one reset window, however many codes it was sent.</summary>
    public const int ResetCodeAttempts = 5;

    /// <summary>Reset codes an account may be sent in one window.</summary>
    public const int ResetRequests = 3;

    public static readonly TimeSpan ResetWindow = TimeSpan.FromHours(1);

    public const string TooManyResets = "Too many reset codes were asked for. Try again in an hour.";

    public static string Username(string? raw)
    {
        var name = raw?.Trim() ?? "";
        if (name.Length < MinUsername)
            throw new Refusal($"Username must be at least {MinUsername} characters.");
        if (name.Length > MaxUsername)
            throw new Refusal($"Username must be at most {MaxUsername} characters.");
        if (name.Any(char.IsControl))
            throw new Refusal("Usernames cannot contain control characters.");
        // Invisible characters would let one name pass for another, and direction marks turn the text about.
        if (Names.HasInvisibleCharacter(name))
            throw new Refusal("Usernames cannot contain invisible or text-direction characters.");
        // Robots' names begin with a bracketed tag; players may not look like one.
        if (name.StartsWith('['))
            throw new Refusal("Usernames cannot begin with \"[\".");
        return name;
    }

    public static string Email(string? raw, string? confirmation)
    {
        var email = raw?.Trim() ?? "";
        if (email.Length == 0 || email.Length > MaxEmail || !email.Contains('@') || email.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            throw new Refusal("Please enter a valid email address.");
        if (!string.Equals(email, confirmation?.Trim(), StringComparison.OrdinalIgnoreCase))
            throw new Refusal("Email addresses do not match.");
        return email;
    }

    public static string NewPassword(string? password)
    {
        if (string.IsNullOrEmpty(password) || password.Length < MinPassword)
            throw new Refusal($"Password must be at least {MinPassword} characters.");
        if (password.Length > MaxPassword)
            throw new Refusal($"Password must be at most {MaxPassword} characters.");
        return password;
    }

    /// <summary>
    /// True when a client's version is below the minimum. Versions are two to four whole numbers
    /// separated by dots; a client that sends none or something else is not judged.
    /// </summary>
    public static bool IsOutdated(string? clientVersion, string minimum)
    {
        if (Parse(clientVersion) is not { } client || Parse(minimum) is not { } floor)
            return false;
        return client < floor;
    }

    static Version? Parse(string? text)
    {
        var parts = text?.Split('.') ?? [];
        if (parts.Length is < 2 or > 4 || !parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit)))
            return null;
        return Version.TryParse(text, out var version) ? version : null;
    }
}
