using System.Security.Cryptography;
using System.Text;

namespace Kickvane.Server.Auth;

/// <summary>Access tokens and one-time link tokens: 256 random bits handed out once, kept only as a SHA-256 hash.</summary>
public static class Tokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
