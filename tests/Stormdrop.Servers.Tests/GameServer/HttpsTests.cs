using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Stormdrop.GameServer;

namespace Stormdrop.Servers.Tests.GameServer;

public sealed class HttpsTests
{
    [Fact]
    public async Task With_a_certificate_the_protocol_is_served_over_tls_only()
    {
        var directory = Path.Combine(Path.GetTempPath(), "stormdrop-gameserver-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=stormdrop-lan", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        var pfx = Path.Combine(directory, "server.pfx");
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pfx password"));
        try
        {
            await using var host = await GameServerHost.StartAsync(new GameServerOptions
            {
                Urls = "http://127.0.0.1:0",
                Database = Path.Combine(directory, "game.db"),
                HttpsCertificate = pfx,
                HttpsCertificatePassword = "pfx password",
            });
            var thumbprint = certificate.Thumbprint;
            using var trusting = new HttpClient(new SocketsHttpHandler
            {
                SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => cert is X509Certificate2 c && c.Thumbprint == thumbprint },
            })
            { BaseAddress = host.RootUrl };

            var signUp = await trusting.PostAsync("signup.php", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["username"] = "ALICE",
                ["password"] = "pass-phrase-0",
                ["email"] = "",
                ["body_items"] = "0,",
                ["misc_items"] = "0,",
            }));

            Assert.Equal("https", host.RootUrl.Scheme);
            Assert.Equal("0", await signUp.Content.ReadAsStringAsync());
            using var plain = new HttpClient { BaseAddress = new UriBuilder(host.RootUrl) { Scheme = "http" }.Uri };
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => plain.PostAsync("ping", null));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }
}
