using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Win32.SafeHandles;

namespace DevServer;

/// <summary>
/// GET and HEAD of files in the content folder, with single byte ranges and the per-path faults. Bodies are read
/// from the file in large blocks straight into the response; nothing is held beyond one pooled buffer.
/// </summary>
internal sealed class ContentEndpoint
{
    // Large blocks keep the per-block overhead negligible at loopback speeds; the response buffer limit of the
    // server is set above this so a file read overlaps the socket draining the previous block.
    internal const int BlockSize = 256 * 1024;

    private const string OctetStream = "application/octet-stream";

    private readonly ContentFolder _folder;
    private readonly FaultTable _faults;
    private readonly CancellationToken _stopping;

    public ContentEndpoint(ContentFolder folder, FaultTable faults, IHostApplicationLifetime lifetime)
    {
        _folder = folder;
        _faults = faults;
        _stopping = lifetime.ApplicationStopping;
    }

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var path = request.Path.Value ?? "/";

        // Routing matches literal segments case-insensitively; the folder is served case-sensitively.
        if (!path.StartsWith(_folder.Prefix, StringComparison.Ordinal))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var fault = _faults.Find(path);
        switch (fault?.Fault.Kind)
        {
            case FaultKind.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case FaultKind.ServerError:
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
        }

        var file = _folder.Resolve(path[_folder.Prefix.Length..]);
        using var handle = file is null ? null : TryOpen(file);
        if (handle is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var length = RandomAccess.GetLength(handle);
        var rangeHeader = request.Headers.Range.Count == 1 ? request.Headers.Range[0] : null;
        var range = default(ByteRange);
        var outcome = fault?.Fault.Kind switch
        {
            FaultKind.IgnoreRange => RangeOutcome.WholeFile,
            FaultKind.RangeNotSatisfiable => RangeOutcome.NotSatisfiable,
            _ => ByteRange.Parse(rangeHeader, length, out range),
        };

        response.Headers.AcceptRanges = "bytes";
        if (outcome == RangeOutcome.NotSatisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes */{length}");
            response.ContentLength = 0;
            return;
        }

        if (outcome == RangeOutcome.WholeFile)
        {
            range = new ByteRange(0, length - 1);
            response.StatusCode = StatusCodes.Status200OK;
        }
        else
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange =
                string.Create(CultureInfo.InvariantCulture, $"bytes {range.Start}-{range.End}/{length}");
        }

        response.ContentType = OctetStream;
        response.ContentLength = range.Length;
        if (HttpMethods.IsHead(request.Method) || range.Length == 0)
        {
            return;
        }

        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping);
        var tracker = context.Features.Get<RequestTracker>()!;
        try
        {
            await SendAsync(context, handle, range, fault, tracker, cancel.Token);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            if (_stopping.IsCancellationRequested && !context.RequestAborted.IsCancellationRequested)
            {
                // Stopping: end stalled and slow replies at once instead of waiting out the shutdown time.
                tracker.Aborted = true;
                context.Abort();
            }
        }
        catch (IOException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away mid-body; nothing left to do.
        }
    }

    private static SafeFileHandle? TryOpen(string file)
    {
        if (Directory.Exists(file))
        {
            return null;
        }

        try
        {
            // Delete and write sharing: a test may replace files while replies from them are running.
            return File.OpenHandle(
                file,
                FileMode.Open,
                FileAccess.Read,
                FileShare.ReadWrite | FileShare.Delete,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static async Task SendAsync(
        HttpContext context,
        SafeFileHandle handle,
        ByteRange range,
        ActiveFault? fault,
        RequestTracker tracker,
        CancellationToken cancel)
    {
        var body = context.Response.Body;
        var kind = fault?.Fault.Kind;
        var count = range.Length;

        // Where the body pauses for a stall or a reset; -1 for none.
        var pauseAt = kind is FaultKind.StallAfter or FaultKind.ResetAfter or FaultKind.CloseAfter
            && fault!.Fault.Bytes < count
            ? fault.Fault.Bytes
            : -1;
        var bytesPerSecond = kind == FaultKind.Slow ? fault!.Fault.Bytes : 0;

        // Throttled bodies go out in about twenty blocks a second so the rate stays even.
        var blockLimit = bytesPerSecond > 0 ? (int)Math.Clamp(bytesPerSecond / 20, 1, BlockSize) : BlockSize;
        var buffer = ArrayPool<byte>.Shared.Rent(blockLimit);
        try
        {
            var started = Stopwatch.GetTimestamp();
            long sent = 0;
            while (sent < count)
            {
                if (sent == pauseAt)
                {
                    await body.FlushAsync(cancel);
                    if (kind == FaultKind.ResetAfter)
                    {
                        tracker.Aborted = true;
                        context.Abort();
                        return;
                    }

                    if (kind == FaultKind.CloseAfter)
                    {
                        // A body shorter than its Content-Length makes the server close the connection once the
                        // bytes written so far are out, so the client receives exactly these bytes.
                        tracker.Aborted = true;
                        return;
                    }

                    await WaitForReleaseAsync(fault!.Released, cancel);
                    pauseAt = -1;
                    continue;
                }

                var limit = Math.Min(blockLimit, count - sent);
                if (pauseAt > sent)
                {
                    limit = Math.Min(limit, pauseAt - sent);
                }

                var read = await RandomAccess.ReadAsync(handle, buffer.AsMemory(0, (int)limit), range.Start + sent, cancel);
                if (read == 0)
                {
                    // The file shrank under the reply: the promised length can no longer be sent.
                    tracker.Aborted = true;
                    context.Abort();
                    return;
                }

                var block = buffer.AsMemory(0, read);
                if (kind == FaultKind.WrongBytes)
                {
                    Invert(block.Span);
                }

                // Counted before the write so a client that has received the bytes always finds them counted.
                tracker.AddBytes(read);
                await body.WriteAsync(block, cancel);
                sent += read;

                if (bytesPerSecond > 0)
                {
                    var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - Stopwatch.GetElapsedTime(started);
                    if (due > TimeSpan.Zero)
                    {
                        await Task.Delay(due, cancel);
                    }
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task WaitForReleaseAsync(CancellationToken released, CancellationToken cancel)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(released, cancel);
        try
        {
            await Task.Delay(Timeout.Infinite, wait.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Released: the rest of the body follows.
        }
    }

    private static void Invert(Span<byte> block)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(block);
        for (var i = 0; i < words.Length; i++)
        {
            words[i] = ~words[i];
        }

        for (var i = words.Length * sizeof(ulong); i < block.Length; i++)
        {
            block[i] = (byte)~block[i];
        }
    }
}
