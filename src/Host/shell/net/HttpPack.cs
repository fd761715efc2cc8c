using System.Globalization;

namespace Kavrogame;

/// <summary>One queued game-server request. <see cref="ErrorCode"/> and <see cref="Data"/> are not filled by the queue.</summary>
public record struct HttpPack(string Url, int MsgId, byte[] Body, int Pid, string Token)
{
    public int ErrorCode { get; set; }

    public byte[] Data { get; set; } = [];

    // The token stays out of the text form: this is what ends up in logs.
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "HttpPack  Url: {0}  MsgId: {1}  ErrorCode: {2}", Url, MsgId, ErrorCode);
}
