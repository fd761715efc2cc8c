/*
 * Checks the JSON that a gateway module returns from a real server, and that the host refuses a
 * certificate lacking its private key. StartAsync hands back the server together with the module,
 * because tests steer replies and read the kept bodies on the module itself. Each gateway test
 * takes ownership of the server and disposes it. PostAsync asserts status and content type before
 * parsing, so tests look at members alone.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using DevServer;

namespace DevServer.Tests;

public sealed class GatewayModuleTests
{
    private static async Task<(TestServer Server, GatewayModule Gateway)> StartAsync()
    {
        // The content root is known only inside the configure callback, so the module is created
        // there and captured. The callback runs before StartAsync returns, which is why the
        // null-forgiving return holds.
        GatewayModule? gateway = null;
        var server = await TestServer.StartAsync(options =>
        {
            gateway = new GatewayModule("http://127.0.0.1:1/Android/", options.ContentRoot);
            options.Modules.Add(gateway);
        });
        return (server, gateway!);
    }

    private static async Task<JsonElement> PostAsync(TestServer server, string body = """{"platform":"Android"}""")
    {
        using var response = await server.Client.PostAsync(GatewayModule.Path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed on return; handing out the root
        // element itself would make later reads throw.
        return json.RootElement.Clone();
    }

    [Fact]
    public async Task The_reply_holds_every_member_with_the_current_catalog_hash_and_the_bodies_are_kept()
    {
        var (server, gateway) = await StartAsync();
        await using var owned = server;
        // Written after the server has started and rewritten between the two posts, so the hash
        // must be read per request; a value cached at start or at the first post would fail.
        File.WriteAllText(Path.Combine(server.Folder.Path, "MainCatalog.hash"), "hash-1");

        var reply = await PostAsync(server, """{"deviceId":"d"}""");
        var result = reply.GetProperty("result");
        Assert.Equal(0, result.GetProperty("errorCode").GetInt32());
        var data = result.GetProperty("data");
        // Names are compared in document order, so an added, missing or moved member fails the
        // test.
        Assert.Equal(["domain", "talkServerDomain", "hotHash", "hotVersion", "hotUpdateAddr", "updateType"], data.EnumerateObject().Select(p => p.Name));
        Assert.Equal("hash-1", data.GetProperty("hotHash").GetString());
        Assert.Equal("http://127.0.0.1:1/Android/", data.GetProperty("hotUpdateAddr").GetString());
        Assert.Equal(["maintain", "tips"], result.GetProperty("maintain").EnumerateObject().Select(p => p.Name));

        File.WriteAllText(Path.Combine(server.Folder.Path, "MainCatalog.hash"), "hash-2");
        Assert.Equal("hash-2", (await PostAsync(server)).GetProperty("result").GetProperty("data").GetProperty("hotHash").GetString());
        // Bodies are kept word for word in order of arrival; the second is PostAsync's default.
        Assert.Equal(["""{"deviceId":"d"}""", """{"platform":"Android"}"""], gateway.Bodies);
    }

    [Fact]
    public async Task Queued_replies_come_first_then_the_standing_one_and_omitted_members_are_left_out()
    {
        var (server, gateway) = await StartAsync();
        await using var owned = server;
        var broken = new GatewayReply { ErrorCode = 3 };
        // A dotted path leaves out one nested member, so "maintain" remains without its "tips",
        // while the plain name "data" drops the whole object.
        broken.Omitted.Add("maintain.tips");
        broken.Omitted.Add("data");
        gateway.Enqueue(broken);
        // Set after the queueing, yet the first post still gets the queued reply. The second finds
        // the queue empty and falls back to this one, whose fixed hash needs no catalog file.
        gateway.Reply = new GatewayReply { UpdateType = "2", HotHash = "fixed" };

        var first = (await PostAsync(server)).GetProperty("result");
        Assert.Equal(3, first.GetProperty("errorCode").GetInt32());
        Assert.False(first.TryGetProperty("data", out _));
        Assert.Equal(["maintain"], first.GetProperty("maintain").EnumerateObject().Select(p => p.Name));

        var second = (await PostAsync(server)).GetProperty("result").GetProperty("data");
        Assert.Equal("2", second.GetProperty("updateType").GetString());
        Assert.Equal("fixed", second.GetProperty("hotHash").GetString());
    }

    [Fact]
    public async Task Only_post_is_answered()
    {
        var (server, _) = await StartAsync();
        await using var owned = server;
        using var response = await server.Client.GetAsync(GatewayModule.Path);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task A_certificate_without_its_key_is_refused()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Valid from yesterday until tomorrow, so the refusal cannot come from an expired or not
        // yet valid date.
        using var withKey = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // RawData holds the encoded certificate without the private key, so the loaded copy has
        // the same subject but no key.
        using var publicOnly = X509CertificateLoader.LoadCertificate(withKey.RawData);
        await Assert.ThrowsAsync<ArgumentException>(() => DevServerHost.StartAsync(new DevServerOptions { Certificate = publicOnly }));
    }
}
