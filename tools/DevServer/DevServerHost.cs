using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The development server, run in-process on Kestrel and bound to 127.0.0.1 only: the content folder under its
/// prefix (GET and HEAD with byte ranges), per-path faults, statistics, and any further endpoint modules.
/// All members are thread-safe.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly ContentFolder _content;
    private WebApplication _app = null!;
    private Task? _stopping;
    private readonly Lock _stopGate = new();

    private DevServerHost(ContentFolder content)
    {
        _content = content;
    }

    /// <summary>"http://127.0.0.1:{port}/", or "https://..." with a certificate.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The address of the content folder: <see cref="BaseAddress"/> with the content prefix.</summary>
    public Uri ContentAddress => new(BaseAddress, _content.Prefix);

    /// <summary>The port actually bound (the picked one when the options asked for 0).</summary>
    public int Port { get; private set; }

    public string ContentPrefix => _content.Prefix;

    /// <summary>
    /// The folder served under <see cref="ContentPrefix"/>. May be replaced while the server runs: requests that
    /// start afterwards read the new folder, running replies finish from the files they opened. Null serves nothing.
    /// </summary>
    public string? ContentRoot
    {
        get => _content.Root;
        set => _content.Root = value;
    }

    public FaultTable Faults { get; } = new();

    public RequestStatistics Statistics { get; } = new();

    /// <summary>
    /// Starts a server. Fails with <see cref="ArgumentException"/> for invalid options and with
    /// <see cref="IOException"/> when the port is taken.
    /// </summary>
    public static Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, IPEndPoint.MaxPort);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ShutdownTimeout, TimeSpan.Zero);
        ArgumentNullException.ThrowIfNull(options.ContentPrefix);
        if (options.Certificate is { HasPrivateKey: false })
            throw new ArgumentException("The HTTPS certificate has no private key.", nameof(options));
        if (!RequestPaths.IsValidPrefix(options.ContentPrefix))
        {
            throw new ArgumentException(
                $"Content prefix \"{options.ContentPrefix}\" must be \"/\" or \"/name/\" with letters, digits, '-', '_' or '.'.",
                nameof(options));
        }

        return StartCoreAsync(options, [.. options.Modules], cancellationToken);
    }

    private static async Task<DevServerHost> StartCoreAsync(
        DevServerOptions options,
        IDevServerModule[] modules,
        CancellationToken cancellationToken)
    {
        var host = new DevServerHost(new ContentFolder(options.ContentPrefix, options.ContentRoot));
        host._app = host.Build(options, modules);
        try
        {
            await host._app.StartAsync(cancellationToken);
        }
        catch
        {
            await host._app.DisposeAsync();
            throw;
        }

        var address = host._app.Services.GetRequiredService<IServer>().Features
            .Get<IServerAddressesFeature>()!.Addresses.First();
        host.Port = new Uri(address).Port;
        var scheme = options.Certificate is null ? "http" : "https";
        host.BaseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"{scheme}://127.0.0.1:{host.Port}/"));
        return host;
    }

    private WebApplication Build(DevServerOptions options, IDevServerModule[] modules)
    {
        // The empty builder reads no configuration files or environment variables, so nothing outside the options
        // can move the server off loopback.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        if (options.Certificate is not null) builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port, listen =>
            {
                if (options.Certificate is { } certificate) listen.UseHttps(certificate);
            });
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxResponseBufferSize = 4L * ContentEndpoint.BlockSize;

            // Slow or paused peers are what the tests arrange on purpose; only the fault modes decide when a
            // connection ends.
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Limits.MinRequestBodyDataRate = null;
        });
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);

        var services = builder.Services;
        services.AddRouting();
        services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        services.AddSingleton(this);
        services.AddSingleton(Faults);
        services.AddSingleton(Statistics);
        services.AddSingleton(_content);
        services.AddSingleton<ContentEndpoint>();
        foreach (var module in modules)
        {
            module.ConfigureServices(services);
        }

        var app = builder.Build();
        var tracking = new RequestTracking(Statistics, options.RequestCompleted);
        app.Use(tracking.InvokeAsync);
        app.UseRouting();
        foreach (var module in modules)
        {
            module.ConfigureApplication(app);
        }

        var content = app.Services.GetRequiredService<ContentEndpoint>();
        app.MapMethods(_content.Prefix + "{**path}", [HttpMethods.Get, HttpMethods.Head], content.HandleAsync);
        foreach (var module in modules)
        {
            module.MapEndpoints(app);
        }

        return app;
    }

    /// <summary>
    /// Stops listening and ends running replies: content replies (also stalled and slow ones) are aborted at once,
    /// module replies get <see cref="DevServerOptions.ShutdownTimeout"/>. Calling it again returns the same stop.
    /// </summary>
    public Task StopAsync(CancellationToken cancellationToken = default)
    {
        lock (_stopGate)
        {
            return _stopping ??= _app.StopAsync(cancellationToken);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }
}
