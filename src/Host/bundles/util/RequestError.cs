/*
 * Keeps a failed request's details in getter-only properties, filled once when
 * KavroUtils.RequestHasErrors finds an error result, without holding on to the request itself.
 */
using Engine.Networking;

namespace Kavrogame.Addresssables.Utils;

/// <summary>What a failed web request reported, copied when the request finished.</summary>
public sealed class RequestError
{
    public RequestError(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Error = request.Error;
        ResponseCode = request.ResponseCode;
        Result = request.Result;
        Method = request.Method;
        Url = request.Url;
    }

    public string? Error { get; }
    public long ResponseCode { get; }
    public WebRequestResult Result { get; }
    public string Method { get; }
    public string Url { get; }

    /// <summary>
    /// A null Error is interpolated as empty text, so the line then ends right after "error ".
    /// </summary>
    public override string ToString() =>
        $"{Method} {Url}: {Result}, response code {ResponseCode}, error {Error}";
}
