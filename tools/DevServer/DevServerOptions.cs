using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>Settings of a <see cref="DevServerHost"/>. The server always listens on 127.0.0.1 only.</summary>
public sealed class DevServerOptions
{
    public const string DefaultContentPrefix = "/Android/";

    /// <summary>TCP port on 127.0.0.1; 0 lets the system pick a free one (see <see cref="DevServerHost.Port"/>).</summary>
    public int Port { get; set; }

    /// <summary>Serves HTTPS with this certificate (it must hold its private key) instead of plain HTTP.</summary>
    public X509Certificate2? Certificate { get; set; }

    /// <summary>Folder served under <see cref="ContentPrefix"/>; null serves nothing until one is set on the host.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Path prefix of the content: "/" or "/segments/" (letters, digits, '-', '_', '.').</summary>
    public string ContentPrefix { get; set; } = DefaultContentPrefix;

    /// <summary>Further endpoint groups, set up in list order.</summary>
    public IList<IDevServerModule> Modules { get; } = [];

    /// <summary>
    /// Called on a server thread when each request has been handled (also when it was aborted). Must be quick and
    /// must not throw.
    /// </summary>
    public Action<RequestRecord>? RequestCompleted { get; set; }

    /// <summary>Logging of the server itself (none by default).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>How long stopping waits for replies of modules to finish before connections are closed.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Shorthand for adding an <see cref="EndpointModule"/>.</summary>
    public DevServerOptions MapEndpoints(Action<IEndpointRouteBuilder> map)
    {
        Modules.Add(new EndpointModule(map));
        return this;
    }
}
