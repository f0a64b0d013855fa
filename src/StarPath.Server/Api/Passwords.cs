using System.Security.Cryptography;
using System.Text;

namespace StarPath.Server.Api;

/// <summary>Salted PBKDF2-SHA256 password hashes: "pbkdf2-sha256$iterations$salt$hash" (base64 parts).</summary>
public static class Passwords
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static string Hash(string password, int iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out int iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>
    /// The password rule of the application's forms: at least one ASCII digit, one capital and one
    /// small letter. The server applies it to every password it sets.
    /// </summary>
    public static bool IsAcceptable(string password) =>
        password.Any(c => c is >= '0' and <= '9') &&
        password.Any(c => c is >= 'A' and <= 'Z') &&
        password.Any(c => c is >= 'a' and <= 'z');

    /// <summary>Hash of a reset code as stored; the code itself is kept only in the mail.</summary>
    public static string HashResetCode(string code) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

    public static string NewResetCode() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    /// <summary>
    /// A new sign-in credential: 122 random bits from the system's cryptographic generator, written
    /// as a version-4 uuid so that it keeps the shape of the userUuid field it travels in.
    /// </summary>
    public static string NewSignInCredential()
    {
        Span<byte> b = stackalloc byte[16];
        System.Security.Cryptography.RandomNumberGenerator.Fill(b);
        b[6] = (byte)((b[6] & 0x0F) | 0x40);
        b[8] = (byte)((b[8] & 0x3F) | 0x80);
        return Convert.ToHexStringLower(b[..4]) + "-" + Convert.ToHexStringLower(b[4..6]) + "-" + Convert.ToHexStringLower(b[6..8])
            + "-" + Convert.ToHexStringLower(b[8..10]) + "-" + Convert.ToHexStringLower(b[10..]);
    }

    /// <summary>The stored form of a sign-in credential (SHA-256; the credential is random, so no salt is needed).</summary>
    public static string HashSignInCredential(string credential) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(credential.Trim().ToLowerInvariant())));
}
