/*
 * Runs the server on HTTPS with a self-signed certificate made for the test, and checks that the
 * certificate presented to the client is the one from the configured file.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kickvane.Server.Tests;

public sealed class HttpsTests
{
    [Fact]
    public async Task The_server_speaks_https_with_the_configured_certificate()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kickvane-https-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The key must outlive the export below, which writes certificate and private key
        // together; a server needs both to answer a TLS handshake.
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.Combine(folder, "server.pfx");
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pfx-password"));

        // Port 0 makes the system pick a free port, so the requests must use server.BaseUrl, not
        // this address.
        var server = await KickvaneServer.StartAsync(new ServerOptions
        {
            Urls = "https://127.0.0.1:0",
            CertificatePath = pfx,
            CertificatePassword = "pfx-password",
            DataFolder = folder,
            LogToConsole = false,
        });
        try
        {
            Assert.StartsWith("https://127.0.0.1:", server.BaseUrl);
            var seen = "";
            // Normal validation would reject a self-signed certificate. The callback lets it
            // through but notes its thumbprint, and comparing that later is the real check.
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, cert, _, _) =>
                {
                    seen = cert?.Thumbprint ?? "";
                    return true;
                },
            };
            using var client = new HttpClient(handler);
            using var reply = await client.GetAsync(server.BaseUrl + "users/newAccount");
            Assert.Equal(200, (int)reply.StatusCode);
            Assert.Equal(certificate.Thumbprint, seen);
            // Once a browser has reached the server over HTTPS, it is told never to fall back to plain HTTP.
            Assert.StartsWith("max-age=", reply.Headers.GetValues("Strict-Transport-Security").Single());
        }
        finally
        {
            // Stopping comes first because the server's data and certificate live in the folder
            // about to be deleted.
            await server.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
