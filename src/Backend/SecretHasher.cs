using System.Security.Cryptography;
using System.Text;

namespace Hexlords.Backend;

/// <summary>
/// Issues gamer secrets and checks them against what the store keeps. Gamer secrets are 256 random bits, so a
/// salted SHA-256 suffices for them; network secrets may be chosen by people, so they go through PBKDF2.
/// Comparisons take constant time.
/// </summary>
internal static class SecretHasher
{
    public const int SECRET_BYTES = 32;
    public const int SALT_BYTES = 16;
    private const int PBKDF2_ITERATIONS = 100_000;

    /// <summary>A new random secret, URL-safe base64 without padding.</summary>
    public static string NewSecret() => ToBase64Url(RandomNumberGenerator.GetBytes(SECRET_BYTES));

    /// <summary>A new random gamer id: 128 bits in lower-case hex.</summary>
    public static string NewGamerId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SALT_BYTES);

    public static byte[] HashRandomSecret(byte[] salt, string secret)
    {
        byte[] secretBytes = Encoding.UTF8.GetBytes(secret);
        byte[] input = new byte[salt.Length + secretBytes.Length];
        salt.CopyTo(input, 0);
        secretBytes.CopyTo(input, salt.Length);
        return SHA256.HashData(input);
    }

    public static bool VerifyRandomSecret(byte[] salt, byte[] hash, string secret) =>
        CryptographicOperations.FixedTimeEquals(HashRandomSecret(salt, secret), hash);

    public static byte[] HashChosenSecret(byte[] salt, string secret) =>
        Rfc2898DeriveBytes.Pbkdf2(secret, salt, PBKDF2_ITERATIONS, HashAlgorithmName.SHA256, 32);

    public static bool VerifyChosenSecret(byte[] salt, byte[] hash, string secret) =>
        CryptographicOperations.FixedTimeEquals(HashChosenSecret(salt, secret), hash);

    private static string ToBase64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
