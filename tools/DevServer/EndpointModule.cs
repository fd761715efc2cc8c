using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>A module that only maps endpoints, from a delegate.</summary>
public sealed class EndpointModule : IDevServerModule
{
    private readonly Action<IEndpointRouteBuilder> _map;

    public EndpointModule(Action<IEndpointRouteBuilder> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        _map = map;
    }

    public void MapEndpoints(IEndpointRouteBuilder endpoints) => _map(endpoints);
}
