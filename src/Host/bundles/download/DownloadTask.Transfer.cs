/*
 * Takes a download from the cache check to its final state. TransferAsync accepts a cached file
 * whose CRC matches; otherwise it opens the partial file, lets ReceiveAsync and CopyBodyAsync
 * append the missing bytes, and has Settle check the outcome into place. Errors go through Fail to
 * Finish. Since the main thread may end the task at any moment, each ending must first win
 * TryClaim, and the steps in between test IsClaimed and stop quietly once it is lost. The open
 * stream is shared with the main thread under streamLock.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Kavrogame.Addresssables.Utils;

namespace Kavrogame.Addresssables.ModuleImpl;

// The worker side of a task: everything here runs on thread-pool threads.
public sealed partial class DownloadTask
{
    /// <summary>
    /// Execute discards the returned task, so failures are caught here and turned into a task
    /// state; otherwise nobody would see them.
    /// </summary>
    private async Task TransferAsync()
    {
        // Either the caller's source or Cancel and Destroy, through _abort, can interrupt a
        // pending request, read or write.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_sourceToken, _abort.Token);
        var token = linked.Token;
        try
        {
            var folder = Path.GetDirectoryName(cachePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            if (File.Exists(cachePath))
            {
                bool good;
                // The inner block closes this handle before the delete below, which an open handle
                // without delete sharing would block on Windows.
                using (var existing = new FileStream(cachePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0))
                {
                    good = KavroUtils.CheckCrc2(existing, crc);
                }

                if (good)
                {
                    if (TryClaim()) Publish(DownloadTaskState.Success, null);
                    return;
                }

                File.Delete(cachePath);
            }

            if (IsClaimed) return;
            var stream = OpenTempFile();
            if (stream is null) return;
            fileLength = stream.Length;
            SetProgress(Ratio(fileLength));

            // A partial file that already has the full length skips the request and goes straight
            // to the CRC check; so does a totalLength of 0.
            if (fileLength < totalLength)
            {
                await ReceiveAsync(stream, token).ConfigureAwait(false);
                // ReceiveAsync also returns normally when the task was ended during the copy, so a
                // normal return alone does not mean the file is complete.
                if (IsClaimed) return;
            }

            SetProgress(1f);
            if (KavroUtils.CheckCrc2(stream, crc)) Settle(DownloadTaskState.Success);
            else Settle(DownloadTaskState.CrcFail);
        }
        catch (Exception e)
        {
            Fail(e);
        }
        finally
        {
            BufferRead = null;
            try
            {
                CloseStream();
            }
            catch (Exception e)
            {
                global::Engine.Diagnostics.Log.Exception(e);
            }
        }
    }

    private FileStream? OpenTempFile()
    {
        // Unbuffered: every write is a whole block already.
        var stream = new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        // The claim is tested under the same lock CloseStream takes. If the main thread claims
        // before the test, the stream is disposed here; if after, its CloseStream finds _stream
        // set and closes it.
        lock (streamLock)
        {
            if (IsClaimed)
            {
                // Cancelled or destroyed while the file was being opened: the main thread has closed what it saw.
                stream.Dispose();
                return null;
            }

            _stream = stream;
        }

        return stream;
    }

    /// <summary>Requests the rest of the file and appends it; after a reply that does not fit the partial file, once more from byte 0.</summary>
    private async Task ReceiveAsync(FileStream stream, CancellationToken token)
    {
        for (var attempt = 0; ; attempt++)
        {
            stream.Position = fileLength;
            var message = new HttpRequestMessage(HttpMethod.Get, url) { Version = HttpVersion.Version11 };
            // Open-ended range: with 65536 bytes on disk it asks for byte 65536 onwards, and an
            // empty file asks from byte 0.
            message.Headers.Range = new RangeHeaderValue(fileLength, null);
            request = message;
            var reply = await DownloadHttpClient.Instance
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            response = reply;
            try
            {
                // The main thread may have ended the task before the reply was stored, when it had
                // nothing to dispose; the finally block then does it.
                if (IsClaimed) return;

                var status = reply.StatusCode;
                if (status == HttpStatusCode.OK)
                {
                    // The server ignored the range and sends the whole file.
                    stream.SetLength(0);
                    // Truncating also pulls the stream position back to 0, so the full body is
                    // written from the start.
                    fileLength = 0;
                    SetProgress(0f);
                }
                else if (status == HttpStatusCode.PartialContent && reply.Content.Headers.ContentRange?.From == fileLength)
                {
                    // Appended after the bytes already there.
                }
                else if (attempt == 0 && status is HttpStatusCode.RequestedRangeNotSatisfiable or HttpStatusCode.PartialContent)
                {
                    // The partial file does not fit what the server has: drop it and ask for the whole file.
                    stream.SetLength(0);
                    fileLength = 0;
                    SetProgress(0f);
                    continue;
                }
                else
                {
                    // The status code carried here is what makes NetworkStatus report
                    // ProtocolError.
                    throw new HttpRequestException(HttpRequestError.Unknown,
                        $"Response status code does not indicate success: {(int)status} ({reply.ReasonPhrase}).",
                        statusCode: status);
                }

                await CopyBodyAsync(reply, stream, token).ConfigureAwait(false);
                return;
            }
            finally
            {
                request = null;
                response = null;
                reply.Dispose();
                message.Dispose();
            }
        }
    }

    private async Task CopyBodyAsync(HttpResponseMessage reply, FileStream stream, CancellationToken token)
    {
        await using var body = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = (BufferRead ??= new byte[BufferSize]).AsMemory(0, BufferSize);
        while (true)
        {
            var read = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0) return;
            if (_sourceToken.IsCancellationRequested)
            {
                // Finish keeps the partial file, so a later task can resume from the blocks
                // already written; the block just read is dropped.
                Finish(DownloadTaskState.Canceled, CancelText());
                return;
            }

            if (IsClaimed) return;
            // Reaching totalLength exactly is allowed. With totalLength 100000 and fileLength
            // 98304, a read of 1696 bytes passes and one of 1697 ends the task.
            if (fileLength + read > totalLength)
            {
                // More than the catalog's length: the file cannot match, so stop before it fills the disk.
                Settle(DownloadTaskState.CrcFail);
                return;
            }

            await stream.WriteAsync(buffer[..read], token).ConfigureAwait(false);
            fileLength += read;
            SetProgress(Ratio(fileLength));
        }
    }

    /// <summary>Ends the task by the outcome of its CRC check, doing the file work before the state is published.</summary>
    private void Settle(DownloadTaskState outcome)
    {
        if (!TryClaim()) return;
        try
        {
            if (outcome == DownloadTaskState.Success)
            {
                // Flushed to disk and closed before the move, so the final name never refers to
                // content still waiting to be written.
                CloseStream(flushToDisk: true);
                File.Move(TempPath, cachePath, overwrite: true);
            }
            else
            {
                CloseStream();
                KavroUtils.SafeDeleteFile(TempPath);
            }

            Publish(outcome, null);
        }
        catch (Exception e)
        {
            // The claim is already taken, so Fail would return without effect; publishing here is
            // the only way the task still reaches a final state.
            Publish(DownloadTaskState.Exceptional, ExceptionText(e));
        }
    }

    private void Fail(Exception e)
    {
        // A task already ended by the main thread keeps its state and text.
        if (IsClaimed) return;
        // Checked before the exception type, because a cancelled exchange can surface as various
        // exceptions.
        if (_sourceToken.IsCancellationRequested) Finish(DownloadTaskState.Canceled, CancelText());
        else if (NetworkStatus(e) is { } status) Finish(DownloadTaskState.Exceptional, WebExceptionText(status, e));
        else Finish(DownloadTaskState.Exceptional, ExceptionText(e));
    }

    private void Finish(DownloadTaskState state, string error)
    {
        if (!TryClaim()) return;
        try
        {
            CloseStream();
        }
        catch (Exception e)
        {
            global::Engine.Diagnostics.Log.Exception(e);
        }

        Publish(state, error);
    }

    /// <summary>
    /// An expected length of 0 counts as complete, which avoids dividing by zero; 32768 of 131072
    /// bytes gives 0.25.
    /// </summary>
    private float Ratio(long length) => totalLength == 0 ? 1f : (float)((double)length / totalLength);

    private string WebExceptionText(WebExceptionStatus status, Exception e) =>
        string.Format("下载失败 url: {0} type: WebException  webEx.Status:{1}], message:{2}, \nstack trace:{3}",
            url, status, e.Message, e.StackTrace);

    private string ExceptionText(Exception e) =>
        "下载失败 url: " + url + " type: Exception  message:" + e.Message + ", \nstack trace:" + e.StackTrace;

    /// <summary>The kind of network failure, or null when the error is not one of the exchange.</summary>
    private static WebExceptionStatus? NetworkStatus(Exception e) => e switch
    {
        HttpRequestException { StatusCode: not null } => WebExceptionStatus.ProtocolError,
        HttpRequestException r => Status(r.HttpRequestError),
        HttpIOException io => Status(io.HttpRequestError),
        IOException { InnerException: SocketException } => WebExceptionStatus.ReceiveFailure,
        SocketException => WebExceptionStatus.ConnectFailure,
        _ => null,
    };

    private static WebExceptionStatus Status(HttpRequestError error) => error switch
    {
        HttpRequestError.NameResolutionError => WebExceptionStatus.NameResolutionFailure,
        HttpRequestError.ConnectionError => WebExceptionStatus.ConnectFailure,
        HttpRequestError.SecureConnectionError => WebExceptionStatus.SecureChannelFailure,
        HttpRequestError.ResponseEnded => WebExceptionStatus.ConnectionClosed,
        HttpRequestError.HttpProtocolError or HttpRequestError.InvalidResponse => WebExceptionStatus.ServerProtocolViolation,
        HttpRequestError.ProxyTunnelError => WebExceptionStatus.ProxyNameResolutionFailure,
        _ => WebExceptionStatus.UnknownError,
    };
}
