using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Hexlords.Backend;

/// <summary>
/// Accounts of the "email" network: the account id is the player's e-mail address (trimmed, lower case) and the
/// secret a password the player chose. A new account, or an anonymous account linked to an address, needs a
/// password that is not easily guessed: at least 8 characters (at most 128), 5 different ones or more, not one
/// of the passwords people choose most, and not the address or its name part. Signing in to an existing
/// account checks only the password itself.
/// </summary>
internal static partial class EmailAccounts
{
    public const string NETWORK = "email";
    public const int MIN_PASSWORD = 8;
    public const int MAX_PASSWORD = 128;
    public const int MIN_DISTINCT = 5;

    // The passwords at the top of every published list of leaked ones (those of 8 characters or more).
    private static readonly HashSet<string> COMMON = new(StringComparer.OrdinalIgnoreCase)
    {
        "password", "password1", "password123", "12345678", "123456789", "1234567890", "qwertyuiop", "qwerty123",
        "iloveyou", "11111111", "00000000", "abcd1234", "1q2w3e4r", "1qaz2wsx", "sunshine", "princess", "football",
        "baseball", "welcome1", "letmein1", "trustno1", "superman", "starwars", "passw0rd", "zaq12wsx", "qazwsxedc",
        "asdfghjkl", "87654321", "11223344", "aaaaaaaa", "hexlords", "hexlords1", "hexlords123",
    };

    [GeneratedRegex(@"^[a-z0-9._%+\-]{1,64}@[a-z0-9\-]{1,63}(\.[a-z0-9\-]{1,63})+\z")]
    private static partial Regex AddressRegex();

    /// <summary>A 400 "BadAddress" unless the id is an e-mail address as the game sends it (trimmed, lower case).</summary>
    public static void CheckAddress(string accountId)
    {
        if (accountId.Length > 254 || !AddressRegex().IsMatch(accountId))
        {
            throw new ApiError(400, "BadAddress", "The account id is not an e-mail address", new JsonObject { ["field"] = "id" });
        }
    }

    /// <summary>A 400 "WeakPassword" naming why ("TooShort", "TooLong", "TooFewCharacters", "TooCommon", "ContainsAddress").</summary>
    public static void CheckNewPassword(string accountId, string password)
    {
        string? reason = WeakReason(accountId, password);
        if (reason != null)
        {
            throw new ApiError(400, "WeakPassword", "The password is too easy to guess", new JsonObject { ["reason"] = reason, ["field"] = "secret" });
        }
    }

    public static string? WeakReason(string accountId, string password)
    {
        if (password.Length < MIN_PASSWORD)
        {
            return "TooShort";
        }

        if (password.Length > MAX_PASSWORD)
        {
            return "TooLong";
        }

        if (password.Distinct().Count() < MIN_DISTINCT)
        {
            return "TooFewCharacters";
        }

        if (COMMON.Contains(password))
        {
            return "TooCommon";
        }

        int at = accountId.IndexOf('@');
        string name = at > 0 ? accountId[..at] : accountId;
        if (password.Contains(accountId, StringComparison.OrdinalIgnoreCase)
            || (name.Length >= 4 && password.Contains(name, StringComparison.OrdinalIgnoreCase)))
        {
            return "ContainsAddress";
        }

        return null;
    }
}
