/*
 * Checks that a bad request header is refused by SetRequestHeader itself, without anything being
 * sent, and that a request takes no more headers once it has been sent.
 */
using Engine.Networking;

namespace Engine.Tests.Networking;

public sealed class WebRequestHeaderTests
{
    public static TheoryData<string, string, string> Refused => new()
    {
        { "a content header belongs to the body", "Content-Type", "text/plain" },
        { "a line break would start another header", "auth", "{\"a\":1}\r\nX-Other: 2" },
        { "a bare line feed too", "auth", "one\ntwo" },
        { "a name with a blank", "my header", "v" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_header_that_is_not_one_request_header_line_is_refused_at_the_call(string name, string header, string value)
    {
        // The request is never sent here, so the exception can only come from SetRequestHeader.
        var request = WebRequest.Post("http://127.0.0.1:1/x", [], "application/octet-stream");
        var error = Assert.Throws<ArgumentException>(() => request.SetRequestHeader(header, value));
        Assert.False(string.IsNullOrEmpty(error.Message), name);
    }

    [Fact]
    public async Task Headers_are_set_before_the_request_is_sent()
    {
        var request = WebRequest.Post("http://127.0.0.1:1/x", [], "application/octet-stream");
        request.SetRequestHeader("auth", "{\"pid\":1}");
        request.Timeout = TimeSpan.FromSeconds(5);
        // The outcome is not checked: the test needs only a completed send, after which the call
        // that worked above must throw.
        await request.SendAsync();
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("auth", "late"));
    }
}
