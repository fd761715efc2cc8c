/*
 * Wraps the rest of the pipeline for each request. Before calling next it adds the request to its
 * path's counters and stores a RequestTracker in the context's features, through which later code
 * reports bytes sent. When next ends, even by an exception, one RequestRecord goes to the
 * statistics and then to the optional callback.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// First middleware of the pipeline: collapses runs of '/' in the path (so routing, statistics and faults all see
/// "/Android/a.bundle" for "/Android//a.bundle"), counts the request and records it when it ends.
/// </summary>
internal sealed class RequestTracking
{
    private readonly RequestStatistics _statistics;
    private readonly Action<RequestRecord>? _completed;

    public RequestTracking(RequestStatistics statistics, Action<RequestRecord>? completed)
    {
        _statistics = statistics;
        _completed = completed;
    }

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        var request = context.Request;
        var rawPath = request.Path.Value ?? "/";
        var path = RequestPaths.Normalize(rawPath);
        // Normalize returns the same string when nothing changes, so a reference check is enough
        // to skip the assignment.
        if (!ReferenceEquals(path, rawPath))
        {
            request.Path = new PathString(path);
        }

        var rangeHeader = request.Headers.Range;
        var range = rangeHeader.Count == 0 ? null : rangeHeader.ToString();

        // Held for the whole request: after a Reset halfway through, the bytes and the record
        // still join the count in the old generation.
        var generation = _statistics.BeginGeneration();
        var counters = generation.GetOrAdd(path);
        counters.AddRequest(range);
        var tracker = new RequestTracker(counters);
        context.Features.Set(tracker);

        var failed = false;
        try
        {
            await next(context);
        }
        catch
        {
            failed = true;
            throw;
        }
        finally
        {
            var response = context.Response;
            // A failure before the headers went out may leave StatusCode at 200, so 500 is
            // recorded; once started, the status already sent stands.
            var status = failed && !response.HasStarted ? StatusCodes.Status500InternalServerError : response.StatusCode;
            var record = new RequestRecord(
                request.Method,
                path,
                range,
                status,
                tracker.BytesSent,
                tracker.Aborted || context.RequestAborted.IsCancellationRequested,
                Stopwatch.GetElapsedTime(started));
            generation.AddRecord(record);
            _completed?.Invoke(record);
        }
    }
}
