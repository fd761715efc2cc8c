/*
 * Runs the queue and the channel against servers whose certificate chains to a test root, once
 * with that root installed and once without. The root is installed through the static
 * TrustRoots.ExtraRoot, which Dispose clears so that later tests in the process do not inherit it.
 */
using System.Text;
using DevServer;
using Engine.Networking;
using Host.Tests.shell.boot;
using Kavrogame;

namespace Host.Tests.shell.net;

/// <summary>The game server and the talk server over HTTPS and WSS with a certificate a development authority signed.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NetTrustRootTests : IDisposable
{
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _root = TestCertificates.CreateRoot();
    private readonly NetBed _bed;

    /// <summary>
    /// The _root field initializer runs before this body, so the authority exists by the time it
    /// signs the server certificate.
    /// </summary>
    public NetTrustRootTests() => _bed = new NetBed(new DevServerOptions { Certificate = TestCertificates.CreateServer(_root) });

    public void Dispose()
    {
        // The static reference is dropped before _root is disposed, so nothing can pick up a
        // disposed certificate through it.
        TrustRoots.ExtraRoot = null;
        _bed.Dispose();
        _root.Dispose();
    }

    [Fact]
    public void With_the_development_root_the_queue_and_the_channel_work_over_https_and_wss()
    {
        TrustRoots.ExtraRoot = _root;
        Assert.StartsWith("https://", _bed.GameUrl);
        HttpManager.CreateHttpRequest(_bed.GameUrl, 5, Encoding.UTF8.GetBytes("secure"), false, 1, "t");
        Assert.True(_bed.StartSocket());
        KavroWebSocketManager.SendMsg("secure talk", false);

        _bed.WaitForReplies(1);
        _bed.WaitForEvents(e => e.Type == 20, 1, "the echo");
        Assert.Equal((0, "secure"), (_bed.Replies[0].Code, Encoding.UTF8.GetString(_bed.Replies[0].Data)));
        Assert.Equal((20, 0, "secure talk"), _bed.Events.Single(e => e.Type == 20));
    }

    [Fact]
    public void Without_it_the_channel_reports_10_1_then_2_0_and_nothing_reaches_the_server()
    {
        // Starting returns true even though the handshake will fail, because the failure arrives
        // later as events: first type 10 with code 1, then the close of type 2.
        Assert.True(_bed.StartSocket());
        _bed.WaitForEvents(e => e.Type == 2, 1, "the close");
        Assert.Equal((10, 1), (_bed.Events[0].Type, _bed.Events[0].Code));
        Assert.Equal(0, _bed.Talk.Accepted);
    }
}
