using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>Lets endpoint modules count the body bytes they send in the server's statistics.</summary>
public static class HttpContextStatisticsExtensions
{
    public static void AddBytesSent(this HttpContext context, long bytes)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        context.Features.Get<RequestTracker>()?.AddBytes(bytes);
    }
}
