using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace DevServer;

/// <summary>
/// A group of endpoints added to the development server (gateway, game server, talk server, ...). The host calls
/// <see cref="ConfigureServices"/> while building, then <see cref="ConfigureApplication"/> for middleware (for
/// example WebSockets) after the request tracking and routing, then <see cref="MapEndpoints"/>; modules are called
/// in the order of <see cref="DevServerOptions.Modules"/>. The host's <see cref="FaultTable"/>,
/// <see cref="RequestStatistics"/> and <see cref="DevServerHost"/> are registered as services.
/// </summary>
public interface IDevServerModule
{
    void ConfigureServices(IServiceCollection services)
    {
    }

    void ConfigureApplication(IApplicationBuilder app)
    {
    }

    void MapEndpoints(IEndpointRouteBuilder endpoints);
}
