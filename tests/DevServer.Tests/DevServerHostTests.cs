/*
 * Covers the life and set-up of the host: which address and port it binds, which content prefixes
 * it accepts, how modules extend it, and how it stops. Most tests start a TestServer, optionally
 * adjusting its options, and then look at it from outside through an HTTP client or a bare TCP
 * connection. Tests for refused options call DevServerHost.StartAsync directly, since no running
 * host comes out of them.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using DevServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace DevServer.Tests;

public sealed class DevServerHostTests
{
    [Fact]
    public async Task PortZeroPicksAFreePortOnLoopback()
    {
        await using var server = await TestServer.StartAsync();

        // Port 0 asks the system for a free port, so the host has to report the one really bound;
        // both addresses are built from it.
        Assert.NotEqual(0, server.Host.Port);
        Assert.Equal(new Uri($"http://127.0.0.1:{server.Host.Port}/"), server.Host.BaseAddress);
        Assert.Equal(new Uri($"http://127.0.0.1:{server.Host.Port}/Android/"), server.Host.ContentAddress);
    }

    [Fact]
    public async Task OtherAddressesOfTheMachineAreNotServed()
    {
        // Picks the first IPv4 address of an active network interface that is not loopback.
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        if (address is null)
        {
            return; // No other address to try on this machine.
        }

        await using var server = await TestServer.StartAsync();
        using var client = new TcpClient();

        // A plain TCP connection is enough: the server listens on loopback only, so the attempt
        // fails before any HTTP is spoken.
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(address, server.Host.Port));
    }

    [Fact]
    public async Task TakenPortFailsToStart()
    {
        await using var first = await TestServer.StartAsync();

        // The first server still holds its port, and Kestrel reports an address in use as an
        // IOException from starting.
        await Assert.ThrowsAnyAsync<IOException>(() =>
            DevServerHost.StartAsync(new DevServerOptions { Port = first.Host.Port }));
    }

    /// <summary>
    /// A prefix has to start and end with a slash. The remaining rows have both but contain an
    /// empty segment, a dot segment, route-template braces or a space.
    /// </summary>
    [Theory]
    [InlineData("Android/")]
    [InlineData("/Android")]
    [InlineData("")]
    [InlineData("//")]
    [InlineData("/a/../")]
    [InlineData("/{x}/")]
    [InlineData("/a b/")]
    public async Task InvalidPrefixIsRefused(string prefix)
    {
        // ThrowsAsync wants exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() =>
            DevServerHost.StartAsync(new DevServerOptions { ContentPrefix = prefix }));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/cdn/v1.2/")]
    public async Task OtherPrefixesServeTheFolder(string prefix)
    {
        await using var server = await TestServer.StartAsync(options => options.ContentPrefix = prefix);
        var file = server.Folder.WriteFile("x/a.bundle", 100);

        var body = await server.Client.GetByteArrayAsync(prefix + "x/a.bundle");
        // This is a 404 for a different reason in each row. Under "/" the path means a file
        // Android/x/a.bundle inside the folder, which does not exist; under "/cdn/v1.2/" it lies
        // outside the prefix.
        using var outside = await server.Client.GetAsync("/Android/x/a.bundle");

        Assert.Equal(file, body);
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }

    [Fact]
    public async Task ModulesAddServicesMiddlewareAndEndpoints()
    {
        await using var server = await TestServer.StartAsync(options =>
        {
            // Endpoints can come from a module object or from a delegate given to MapEndpoints;
            // both ways are used together here.
            options.Modules.Add(new GreetingModule());
            options.MapEndpoints(endpoints => endpoints.MapPost("/api/echo", async context =>
            {
                var body = new MemoryStream();
                await context.Request.Body.CopyToAsync(body);
                // The endpoint reports its own byte count, and the statistics checked below show
                // it: 4 for "ping".
                context.AddBytesSent(body.Length);
                await context.Response.Body.WriteAsync(body.ToArray());
            }));
        });
        // Set on a content path to show that faults still work with modules present. The greeting
        // looks up its own path, /hello, and therefore prints False.
        server.Host.Faults.Set("/Android/a.bundle", Fault.ServerError());

        using var hello = await server.Client.GetAsync("/hello");
        using var echo = await server.Client.PostAsync("/api/echo", new StringContent("ping"));
        using var content = await server.Client.GetAsync("/Android/a.bundle");

        Assert.Equal("hello, faults set: False", await hello.Content.ReadAsStringAsync());
        Assert.Equal("yes", hello.Headers.GetValues("X-Module").Single());
        Assert.Equal("ping", await echo.Content.ReadAsStringAsync());
        Assert.Equal(4, server.Host.Statistics.Get("/api/echo").BytesSent);
        Assert.Equal(HttpStatusCode.InternalServerError, content.StatusCode);
        Assert.Equal(1, server.Host.Statistics.Get("/hello").Requests);
    }

    [Fact]
    public async Task StopCanBeCalledTwiceAndBeforeDispose()
    {
        var server = await TestServer.StartAsync();

        await server.Host.StopAsync();
        // The second stop must do nothing and not throw, and so must the dispose after it.
        await server.Host.StopAsync();
        await server.DisposeAsync();

        using var client = new TcpClient();
        // The port is still readable after the host has stopped; connecting to it fails because
        // nobody listens there any more.
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, server.Host.Port));
    }

    /// <summary>
    /// Uses each of the three extension points once: a service, a middleware and an endpoint that
    /// takes that service as a parameter.
    /// </summary>
    private sealed class GreetingModule : IDevServerModule
    {
        public void ConfigureServices(IServiceCollection services) => services.AddSingleton(new Greeting("hello"));

        public void ConfigureApplication(IApplicationBuilder app) => app.Use(async (context, next) =>
        {
            // Set before next runs, because headers can no longer be changed once an endpoint has
            // begun its response.
            context.Response.Headers["X-Module"] = "yes";
            await next(context);
        });

        /// <summary>
        /// Both parameters are resolved from the service container: Greeting from this module's
        /// registration, FaultTable from the host's own.
        /// </summary>
        public void MapEndpoints(IEndpointRouteBuilder endpoints) =>
            endpoints.MapGet("/hello", (Greeting greeting, FaultTable faults) =>
                $"{greeting.Text}, faults set: {faults.Get("/hello") is not null}");
    }

    private sealed record Greeting(string Text);
}
