/*
 * Checks the server from outside in two ways. One test starts it as a child process, reads the
 * addresses from its ready line, calls it there, kills it and then reads the rest of its output.
 * The other starts it inside the test process with a certificate made on the spot and calls it
 * over HTTPS. Both let the system choose the ports, so addresses are taken from what the server
 * reports.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Varnelle.App.Accounts;
using Varnelle.Server.Hosting;

namespace Varnelle.Server.Tests;

/// <summary>The server as a parent process sees it, and over HTTPS.</summary>
public sealed class ServerProcessTests
{
    [Fact]
    public async Task The_server_process_prints_only_its_ready_line_on_standard_output()
    {
        var dataDir = Directory.CreateTempSubdirectory("varnelle-server-process-").FullName;
        // Disposed by hand at the end, because the output streams are still read after the kill.
        var server = ServerChildProcess.Start(dataDir);
        try
        {
            var parts = (await server.ReadyLineAsync()).Split(' ');
            Assert.Equal(ServerReadyLine.Prefix, parts[0]);
            Assert.StartsWith("http://127.0.0.1:", parts[1]);
            Assert.StartsWith("uploads=http://127.0.0.1:", parts[2]);

            // The range cuts off the 8 characters of "uploads=" and leaves the bare address.
            var address = BackendAddress.FromUrls(parts[1], parts[2]["uploads=".Length..]);
            using var http = new HttpClient();
            var body = await http.GetStringAsync(new VarnelleWebservices(address).MODEL_LIST_API);
            Assert.True(BackendJson.TryRead<ModelListObject>(body, out var list));
            Assert.NotEmpty(list.data);
        }
        finally
        {
            // The process must be gone before its folder is deleted, and its end is also what lets
            // the reads below finish.
            await server.KillAsync();
            Directory.Delete(dataDir, recursive: true);
        }
        // ReadyLineAsync has taken the first line, so any text left here is output a parent would
        // not expect.
        Assert.Equal("", await server.Process.StandardOutput.ReadToEndAsync());
        Assert.Contains("outbox", await server.Errors);
        await server.DisposeAsync();
    }

    [Fact]
    public async Task With_a_certificate_setting_the_account_endpoints_speak_https()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // A client that connects by IP address looks for it among the alternative names. Without
        // this entry a name mismatch would be reported, which the callback below refuses.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Valid from five minutes ago, so a small clock difference does not make it not yet valid.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.GetTempFileName();
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pkcs12, "pfx password"));
        try
        {
            await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string>
            {
                ["urls"] = "https://127.0.0.1:0",
                ["Https:CertificatePath"] = pfx,
                ["Https:CertificatePassword"] = "pfx password",
            });
            Assert.StartsWith("https://127.0.0.1:", server.Started.ServerUrl);
            // The certificate covers the account address; uploads stay on plain HTTP.
            Assert.StartsWith("http://127.0.0.1:", server.Started.UploadsUrl);

            // A self-signed certificate has no trusted chain, so chain errors are accepted, but
            // just for this very thumbprint. A wrong name or a missing certificate still fails.
            using var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, presented, _, errors) =>
                    presented?.Thumbprint == certificate.Thumbprint && errors is SslPolicyErrors.None or SslPolicyErrors.RemoteCertificateChainErrors,
            };
            using var https = new HttpClient(handler);
            using var answer = await https.GetAsync(server.Endpoints.MODEL_LIST_API);
            // 31536000 seconds are 365 days. Single also fails if the header is sent twice.
            Assert.Equal("max-age=31536000", answer.Headers.GetValues("Strict-Transport-Security").Single());
            Assert.True(BackendJson.TryRead<ModelListObject>(await answer.Content.ReadAsStringAsync(), out var list));
            // The links must carry the HTTPS address; the added slash keeps port 5000 from
            // matching 50001.
            Assert.All(list.data, m => Assert.StartsWith(server.Started.ServerUrl + "/", m.android_model));
        }
        finally
        {
            File.Delete(pfx);
        }
    }
}
