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
}
