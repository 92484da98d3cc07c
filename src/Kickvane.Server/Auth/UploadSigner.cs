using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kickvane.Server.Auth;

/// <summary>Signs picture upload URLs: an HMAC over the player, the object key and the expiry time.</summary>
public sealed class UploadSigner(byte[] key)
{
    public string Sign(int userId, string objectKey, long expiresUnixSeconds)
    {
        var message = string.Create(CultureInfo.InvariantCulture, $"{userId}\n{objectKey}\n{expiresUnixSeconds}");
        return Tokens.Base64Url(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(message)));
    }

    public bool IsValid(int userId, string objectKey, long expiresUnixSeconds, string? signature, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(signature) || now.ToUnixTimeSeconds() > expiresUnixSeconds)
        {
            return false;
        }
        var expected = Encoding.ASCII.GetBytes(Sign(userId, objectKey, expiresUnixSeconds));
        var given = Encoding.ASCII.GetBytes(signature);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    /// <summary>The configured key, or the one kept in the data folder, made on first start.</summary>
    public static byte[] LoadOrCreateKey(string? configured, string dataFolder)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            return Encoding.UTF8.GetBytes(configured);
        }
        var path = Path.Combine(dataFolder, "upload-signing.key");
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length > 0)
            {
                return Convert.FromBase64String(text);
            }
        }
        var key = KernelRandom.GetBytes(32);
        // A temporary name of its own: servers sharing the data folder may start at the same moment.
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Convert.ToBase64String(key));
        }
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException)
        {
            // Another server sharing this data folder wrote its key first; use that one.
            File.Delete(temp);
            return Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        return key;
    }
}
