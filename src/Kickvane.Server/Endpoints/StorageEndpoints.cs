/*
 * Stores profile pictures on the server's own disk and keeps their upload state in the uploads
 * table. ImageUploadPath records a fresh object key with received = 0 and returns a signed URL for
 * it; Upload checks that signature, reads and inspects the bytes, writes the file and sets
 * received = 1 together with the user's picture URL. Download then serves the file by path.
 * ObjectKey ties the parts together: the same string is the table key, part of the signed data and
 * the tail of the public URL, so changing its form affects all of them and OwnPicture too.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Dapper;
using Kickvane.Server.Auth;
using Kickvane.Server.Data;
using Kickvane.Server.Wire;

namespace Kickvane.Server.Endpoints;

/// <summary>
/// The server's own picture storage: users/imageUploadPath hands out a signed, expiring upload URL for one
/// new object; that URL takes one PUT of a JPEG; the picture is then served at its plain URL.
/// </summary>
internal static partial class StorageEndpoints
{
    /// <summary>
    /// The name becomes part of a file path, so a dot or slash is not allowed in it and it cannot
    /// lead out of the player's folder. Names made here are 18 random bytes in base64url, which
    /// gives 24 characters and fits the 16 to 64 allowed.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{16,64}$")]
    private static partial Regex ObjectName();

    private static string ObjectKey(int userId, string name) => string.Create(CultureInfo.InvariantCulture, $"pictures/{userId}/{name}.jpg");

    /// <summary>
    /// Neither route uses the caller filter: an upload is admitted by the signature in its query,
    /// and a download needs just the URL. The token is asked for earlier, when the upload URL is
    /// handed out.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPut("/storage/pictures/{userId:int}/{name}.jpg", Upload);
        app.MapGet("/storage/pictures/{userId:int}/{name}.jpg", Download);
    }

    /// <summary>
    /// Called through the signed-in users/ group, which Caller.Id relies on. The row is inserted
    /// before the URL is returned, because Upload refuses a key it cannot find in the table. The
    /// same expiry, in Unix seconds, goes into the row, the signature and the query.
    /// </summary>
    public static async Task<IResult> ImageUploadPath(HttpContext context, ServerOptions options, UploadSigner signer, IConnectionFactory db, ServerAddress address)
    {
        var me = Caller.Id(context);
        var name = Tokens.Base64Url(System.Security.Cryptography.RandomNumberGenerator.GetBytes(18));
        var key = ObjectKey(me, name);
        var expires = (options.Clock.GetUtcNow() + options.UploadUrlLifetime).ToUnixTimeSeconds();
        await using (var c = await db.OpenAsync())
        {
            await c.ExecuteAsync("INSERT INTO uploads (object_key, user_id, expires_at, received) VALUES (@key, @me, @expires, 0)", new { key, me, expires });
        }
        // PublicUrl has to end with a slash, as "storage/" is appended directly.
        var url = address.PublicUrl + "storage/" + key;
        var signature = signer.Sign(me, key, expires);
        return Http.Ok(new ImageUploadResponse
        {
            signedRequest = string.Create(CultureInfo.InvariantCulture, $"{url}?user={me}&expires={expires}&signature={signature}"),
            url = url,
        });
    }

    /// <summary>
    /// The refusals are ordered so that the name, the signature and the headers are settled before
    /// the body is read, and the bytes are inspected before the database or disk is touched.
    /// </summary>
    private static async Task<IResult> Upload(int userId, string name, HttpContext context, ServerOptions options, UploadSigner signer, IConnectionFactory db, UserStore users, ServerAddress address)
    {
        if (!ObjectName().IsMatch(name))
        {
            return Http.Fail(404, "upload.notfound");
        }
        var key = ObjectKey(userId, name);
        var query = context.Request.Query;
        // The user in the query must equal the one in the path, written as plain digits.
        // NumberStyles.None likewise takes digits alone for the expiry, so a sign or a space is
        // refused. The key is rebuilt from the path, which binds the signature to this one object.
        if (query["user"].ToString() != userId.ToString(CultureInfo.InvariantCulture)
            || !long.TryParse(query["expires"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var expires)
            || !signer.IsValid(userId, key, expires, query["signature"].ToString(), options.Clock.GetUtcNow()))
        {
            return Http.Fail(403, "upload.signatureinvalid");
        }
        // Parameters after a semicolon are ignored, so "image/jpeg; q=1" passes; a missing content
        // type does not.
        if (!string.Equals(context.Request.ContentType?.Split(';')[0].Trim(), "image/jpeg", StringComparison.OrdinalIgnoreCase))
        {
            return Http.Bad("upload.notjpeg");
        }
        // A declared length that is too large is refused without reading. A chunked body declares
        // none, the comparison with null is then false, and ReadLimitedAsync enforces the limit
        // instead.
        if (context.Request.ContentLength > options.MaxPictureBytes)
        {
            return Http.Bad("upload.toolarge");
        }

        byte[] picture;
        try
        {
            picture = await Http.ReadLimitedAsync(context.Request.Body, options.MaxPictureBytes, context.RequestAborted);
        }
        catch (Exception e) when (e is Http.BodyTooLargeException or BadHttpRequestException)
        {
            return Http.Bad("upload.toolarge");
        }
        if (!Jpeg.LooksValid(picture))
        {
            return Http.Bad("upload.notjpeg");
        }

        OwnerOnly.Folder(options.PictureFolder);
        var folder = Path.Combine(options.PictureFolder, userId.ToString(CultureInfo.InvariantCulture));
        OwnerOnly.Folder(folder);
        var path = Path.Combine(folder, name + ".jpg");
        var temp = path + ".part";

        // The write turn is taken after the body has arrived, so a slow upload does not hold up
        // other writers. Turn, transaction and row lock together make a second PUT to the same URL
        // wait and then find received = 1. An early return disposes the transaction without a
        // commit.
        using var turn = await db.EnterWriteAsync();
        await using var c = await db.OpenAsync();
        await using var tx = db.Dialect.BeginWrite(c);
        var upload = await c.QuerySingleOrDefaultAsync<UploadRow>(
            "SELECT object_key, user_id, expires_at, received FROM uploads WHERE object_key = @key" + db.Dialect.ForUpdate, new { key }, tx);
        if (upload is null || upload.user_id != userId)
        {
            return Http.Fail(404, "upload.notfound");
        }
        if (upload.received != 0)
        {
            return Http.Fail(403, "upload.alreadyused");
        }
        // The bytes go to a ".part" file in the same folder and are then renamed, so Download does
        // not meet a half-written picture. This comes before the commit: if writing fails, the row
        // keeps received = 0 and the URL can be tried again, with overwrite replacing whatever an
        // earlier try left.
        await OwnerOnly.WriteAllBytesAsync(temp, picture);
        File.Move(temp, path, overwrite: true);
        // Read before SetProfileImageAsync replaces it. The old file is deleted after the commit,
        // since a rollback would leave the record pointing at it.
        var previous = await c.ExecuteScalarAsync<string?>("SELECT profile_image FROM users WHERE id = @userId", new { userId }, tx);
        await c.ExecuteAsync("UPDATE uploads SET received = 1 WHERE object_key = @key", new { key }, tx);
        await users.SetProfileImageAsync(userId, address.PublicUrl + "storage/" + key, c, tx);
        await tx.CommitAsync();
        // The new picture replaces the old one on disk as well as in the record.
        if (OwnPicture(previous, userId) is { } old && old != name)
        {
            File.Delete(Path.Combine(folder, old + ".jpg"));
        }
        return Http.Ok();
    }

    /// <summary>The object name of a picture URL that this server stored for the player, or null for any other URL.</summary>
    private static string? OwnPicture(string? url, int userId)
    {
        // For player 7 the marker is "/storage/pictures/7/", so a URL ending in
        // "/storage/pictures/7/NAME.jpg" yields NAME once the last four characters are cut. The
        // marker ends in a slash and ".jpg" has none, so the two cannot overlap and the range
        // stays valid. The name is matched again because the result is used to delete a file.
        var marker = string.Create(CultureInfo.InvariantCulture, $"/storage/pictures/{userId}/");
        var at = url?.LastIndexOf(marker, StringComparison.Ordinal) ?? -1;
        if (at < 0 || !url!.EndsWith(".jpg", StringComparison.Ordinal))
        {
            return null;
        }
        var name = url[(at + marker.Length)..^4];
        return ObjectName().IsMatch(name) ? name : null;
    }

    private static IResult Download(int userId, string name, ServerOptions options)
    {
        if (!ObjectName().IsMatch(name))
        {
            return Http.Fail(404, "upload.notfound");
        }
        var path = Path.Combine(options.PictureFolder, userId.ToString(CultureInfo.InvariantCulture), name + ".jpg");
        if (!File.Exists(path))
        {
            return Http.Fail(404, "upload.notfound");
        }
        return Results.File(path, "image/jpeg");
    }
}

/// <summary>A cheap structural check that bytes are a baseline or progressive JPEG, not just a renamed file.</summary>
internal static class Jpeg
{
    /// <summary>
    /// Looks at structure alone and decodes no pixels: start and end markers, well-formed segments,
    /// and a frame header with a non-zero size before the scan.
    /// </summary>
    public static bool LooksValid(ReadOnlySpan<byte> data)
    {
        if (data.Length < 128 || data[0] != 0xFF || data[1] != 0xD8 || data[^2] != 0xFF || data[^1] != 0xD9)
        {
            return false;
        }
        // Walk the marker segments up to the start of the scan; a frame header must come before it.
        var i = 2;
        var sawFrame = false;
        // Each round needs four readable bytes: 0xFF, the marker and a two-byte length. Running
        // out of them before a scan starts means the picture is refused.
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
            {
                return false;
            }
            var marker = data[i + 1];
            // A marker may be preceded by extra 0xFF fill bytes, so the walk moves on by one byte
            // and looks again.
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            // The big-endian length counts its own two bytes but not the marker. FF E0 00 10 at
            // position 2 has length 16, so the next segment starts at 2 + 2 + 16 = 20. Less than 2
            // is impossible, and a segment may not run past the end.
            var length = (data[i + 2] << 8) | data[i + 3];
            if (length < 2 || i + 2 + length > data.Length)
            {
                return false;
            }
            if (marker is 0xC0 or 0xC1 or 0xC2)
            {
                // Height and width lie in the bytes up to i + 8; a length of at least 8, already
                // checked against the end of the data, guarantees that they can be read.
                if (length < 8)
                {
                    return false;
                }
                var height = (data[i + 5] << 8) | data[i + 6];
                var width = (data[i + 7] << 8) | data[i + 8];
                if (width == 0 || height == 0)
                {
                    return false;
                }
                sawFrame = true;
            }
            if (marker == 0xDA)
            {
                return sawFrame;
            }
            i += 2 + length;
        }
        return false;
    }
}
