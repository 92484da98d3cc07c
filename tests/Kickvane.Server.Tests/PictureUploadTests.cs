/*
 * Takes a player's picture from the signed upload URL to the profile image, and checks what the
 * server refuses on the way. Tests get a signed URL and a public URL from UploadPathAsync, put
 * bytes to the first, then read the second and sign in again to see what was kept. The tests live
 * in an abstract class, which xUnit does not run itself; the two sealed subclasses run them, each
 * with its own fixture.
 */
using Kickvane.Server.Tests.Support;

namespace Kickvane.Server.Tests;

public abstract class PictureUploadTests(ServerFixture fixture)
{
    private readonly ServerFixture server = fixture.Ready();

    private static async Task<(string Signed, string Url)> UploadPathAsync(Player player)
    {
        var (status, reply) = await player.Api.GetAsync("users/imageUploadPath");
        Assert.Equal(200, status);
        Assert.Equal(["signedRequest", "url", "errors"], reply.Keys());
        return (reply["signedRequest"]!.GetValue<string>(), reply["url"]!.GetValue<string>());
    }

    [SkippableFact]
    public async Task A_picture_put_to_the_signed_url_is_served_at_its_url_and_becomes_the_profile_image()
    {
        var player = await server.RegisteredAsync();
        var (signed, url) = await UploadPathAsync(player);
        Assert.StartsWith(server.Server.BaseUrl, url);
        // The signed URL is the public one plus a query, so the picture is later served at the
        // same address without the signature.
        Assert.StartsWith(url + "?", signed);
        Assert.Equal("", (await player.SignInAgainAsync())["profile_image"]!.GetValue<string>());

        var picture = Pictures.Jpeg();
        var (status, _) = await Api.PutBytesAsync(signed, picture, "image/jpeg");
        Assert.Equal(200, status);

        var (getStatus, bytes, type) = await Api.GetBytesAsync(url);
        Assert.Equal(200, getStatus);
        Assert.Equal("image/jpeg", type);
        Assert.Equal(picture, bytes);
        Assert.Equal(url, (await player.SignInAgainAsync())["profile_image"]!.GetValue<string>());

        // A second use is refused even with a valid JPEG. The picture is made with other
        // arguments, so the byte comparison below would show an overwrite.
        var (again, againText) = await Api.PutBytesAsync(signed, Pictures.Jpeg(8, 8), "image/jpeg");
        Assert.Equal(403, again);
        Assert.Contains("upload.alreadyused", againText);
        Assert.Equal(picture, (await Api.GetBytesAsync(url)).Bytes);
    }

    public static TheoryData<string, int, string> BadUploads => new()
    {
        { "tampered-signature", 403, "upload.signatureinvalid" },
        { "other-player", 403, "upload.signatureinvalid" },
        { "later-expiry", 403, "upload.signatureinvalid" },
        { "expired", 403, "upload.signatureinvalid" },
        { "not-jpeg", 400, "upload.notjpeg" },
        { "renamed-png", 400, "upload.notjpeg" },
        { "truncated-jpeg", 400, "upload.notjpeg" },
        { "wrong-content-type", 400, "upload.notjpeg" },
        { "too-large", 400, "upload.toolarge" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadUploads))]
    public async Task A_bad_upload_is_refused_and_leaves_the_profile_image_alone(string fault, int expected, string key)
    {
        var player = await server.RegisteredAsync();
        var (signed, url) = await UploadPathAsync(player);
        var picture = Pictures.Jpeg();
        var type = "image/jpeg";
        var target = signed;
        switch (fault)
        {
            // Looks at the second-last character so that the result is sure to differ: an ending
            // "Ax" becomes "BB", and "Qx" becomes "AA".
            case "tampered-signature": target = signed[..^2] + (signed[^2] == 'A' ? "BB" : "AA"); break;
            case "other-player": target = signed.Replace($"user={player.Id}", $"user={player.Id + 1}"); break;
            case "later-expiry": target = System.Text.RegularExpressions.Regex.Replace(signed, @"expires=(\d+)", m => $"expires={long.Parse(m.Groups[1].Value) + 3600}"); break;
            // The URL stays untouched here; the server's clock moves one second past its lifetime
            // instead.
            case "expired": server.Clock.Advance(server.Options.UploadUrlLifetime + TimeSpan.FromSeconds(1)); break;
            case "not-jpeg": picture = System.Text.Encoding.UTF8.GetBytes(new string('x', 500)); break;
            case "renamed-png": picture = [0x89, (byte)'P', (byte)'N', (byte)'G', .. new byte[300]]; break;
            // Half a JPEG keeps the right opening bytes, so a check of the header alone would
            // accept it.
            case "truncated-jpeg": picture = picture[..(picture.Length / 2)]; break;
            case "wrong-content-type": type = "text/plain"; break;
            // One byte over the limit, with the two bytes that open a JPEG, so the size is at
            // fault before the start of the data is.
            case "too-large": picture = new byte[server.Options.MaxPictureBytes + 1]; picture[0] = 0xFF; picture[1] = 0xD8; break;
        }
        var (status, text) = await Api.PutBytesAsync(target, picture, type);
        Assert.Equal(expected, status);
        Assert.Contains(key, text);
        // The player's own URL is checked even when the upload aimed at another player's: nothing
        // may be served there, and the profile image stays empty.
        Assert.Equal(404, (await Api.GetBytesAsync(url)).Status);
        Assert.Equal("", (await player.SignInAgainAsync())["profile_image"]!.GetValue<string>());
    }

    [SkippableTheory]
    [InlineData("storage/pictures/1/..%2F..%2Fgame.db.jpg")]
    [InlineData("storage/pictures/1/short.jpg")]
    [InlineData("storage/pictures/1/AAAAAAAAAAAAAAAAAAAAAAAA.jpg")]
    public async Task Storage_serves_only_uploaded_pictures(string path)
    {
        var (status, _, _) = await Api.GetBytesAsync(server.Server.BaseUrl + path);
        Assert.Equal(404, status);
    }
}

public sealed class PictureUploadTestsOnSqlite(ServerFixture fixture) : PictureUploadTests(fixture), IClassFixture<ServerFixture>;

[RequiresPostgres]
public sealed class PictureUploadTestsOnPostgres(PostgresServerFixture fixture) : PictureUploadTests(fixture), IClassFixture<PostgresServerFixture>;
