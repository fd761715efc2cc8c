/*
 * Checks that TrustRoots.ExtraRoot decides whether a release build accepts HTTPS servers signed by
 * a test authority. Each test creates its roots, starts a gateway through StartHttpsGateway, sets
 * ExtraRoot and only then boots. Success is seen in the downloaded content and the server's
 * request counts, refusal in a HotFixRetry event with reason 1.
 */
using DevServer;
using Engine.Networking;
using Kavrogame;

namespace Host.Tests.shell.boot;

/// <summary>
/// A release build over HTTPS against servers whose certificates a development authority signed. Every test starts
/// servers this process has not contacted before, so no pooled connection carries an earlier verdict.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TrustRootTests(SampleContent content) : IClassFixture<SampleContent>
{
    /// <summary>
    /// Call this before the bed is activated, since it switches the entry to a release build and
    /// redirects its gateway settings.
    /// </summary>
    private static DevServerHost StartHttpsGateway(BootBed bed, System.Security.Cryptography.X509Certificates.X509Certificate2 certificate)
    {
        var options = new DevServerOptions { Certificate = certificate };
        options.Modules.Add(bed.Gateway);
        var host = bed.Start(options);
        Assert.Equal("https", host.BaseAddress.Scheme);
        var endpoints = bed.Entry.gatewayEndpoints;
        // Both gateways point at the one server, because a release build asks content delivery
        // first and the release gateway only on later retries.
        endpoints.ReleaseHost = endpoints.ContentDeliveryHost = "127.0.0.1";
        endpoints.ReleasePort = endpoints.ContentDeliveryPort = host.Port;
        bed.Entry.BuildMode = BuildMode.Release;
        bed.Entry.gateWayMode = GateWayMode.Release;
        return host;
    }

    [Fact]
    public void With_the_development_root_the_gateway_and_the_bundle_downloads_work_over_https()
    {
        // The served content differs from the installed package, so the boot has to download the
        // lua bundle and print the changed line.
        using var bed = new BootBed(content, serverSource: content.ChangedServer);
        using var root = TestCertificates.CreateRoot();
        StartHttpsGateway(bed, TestCertificates.CreateServer(root));
        var bundles = bed.Start(new DevServerOptions { Certificate = TestCertificates.CreateServer(root), ContentRoot = bed.ServerDir });
        bed.Gateway.Reply = new GatewayReply { HotUpdateAddr = bundles.ContentAddress.ToString() };
        TrustRoots.ExtraRoot = root;

        bed.Boot();

        Assert.Contains("changed content started", bed.Lines);
        Assert.Equal(1, bundles.Statistics.Get("/Android/lua").Requests); // downloaded over HTTPS by the download client
        Assert.Equal(1, bundles.Statistics.Get("/Android/MainCatalog.data").Requests); // fetched by the engine web request
        Assert.DoesNotContain("HotFixRetry", bed.EventNames);
    }

    public enum Trust { None, Own, Other }

    public static TheoryData<string, Trust, string?> Refused => new()
    {
        { "no development root", Trust.None, null },
        { "the root does not excuse another host name", Trust.Own, "other.example" },
        { "a root of another authority", Trust.Other, null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Without_a_chain_to_a_trusted_root_for_this_host_the_gateway_fails_with_reason_1(string name, Trust trust, string? dnsName)
    {
        using var bed = new BootBed(content);
        using var root = TestCertificates.CreateRoot();
        using var other = TestCertificates.CreateRoot("CN=Another Root");
        StartHttpsGateway(bed, TestCertificates.CreateServer(root, dnsName));
        // None leaves ExtraRoot null, so the signing authority is unknown to the client.
        TrustRoots.ExtraRoot = trust switch { Trust.Own => root, Trust.Other => other, _ => null };

        bed.Activate();
        bed.StepUntil(() => bed.Events("HotFixRetry").Count > 0, "the retry");

        Assert.True(1.Equals(bed.Events("HotFixRetry")[0]["reason"]), name);
        Assert.Empty(bed.Gateway.Bodies); // the exchange never reached the gateway
    }
}
