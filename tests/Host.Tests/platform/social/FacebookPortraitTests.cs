/*
 * Exercises portrait download, refusal and caching in the Facebook manager. A test asks the
 * manager for a picture, then either completes the waiting Graph query itself with an image or an
 * error, or lets a small local HTTP server answer. Answers land in a shared list through one
 * handler, so a test can check both what was answered and how often. The picture on disk is named
 * after the user id inside the world's data folder, and its presence or absence is checked beside
 * the answer.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Sdk.Facebook;

namespace Host.Tests.platform.social;

[Collection(ProcessStateCollection.Name)]
public sealed class FacebookPortraitTests : IDisposable
{
    /// <summary>
    /// The eight bytes that open a PNG file. A saved portrait must start with them, so the cache
    /// holds PNG data although its name ends in .jpg.
    /// </summary>
    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private readonly FacebookBed _bed = new();
    /// <summary>
    /// Holds the answers in order of arrival. Assert.Single on this list fails both when the
    /// handler stayed silent and when it ran twice.
    /// </summary>
    private readonly List<(bool Ok, Sprite? Sprite)> _answers = [];

    public FacebookPortraitTests() => _bed.World.World.BindMainThread();

    public void Dispose() => _bed.Dispose();

    private string CachedFile(string id) => Path.Combine(_bed.World.DataDir, id + ".jpg");

    private void Handler(bool ok, Sprite? sprite) => _answers.Add((ok, sprite));

    /// <summary>
    /// The rows sit on the boundary: one side of 8 is enough for a refusal even when the other is
    /// 50, while 9x9 passes.
    /// </summary>
    public static TheoryData<string, int, int, bool> Sizes => new()
    {
        { "8 wide is the no-picture image", 8, 50, false },
        { "8 high is the no-picture image", 50, 8, false },
        { "9x9 is a picture", 9, 9, true },
    };

    /// <summary>
    /// Completes the query with a texture of the row's size and compares the answer with what is on
    /// disk. A refused size must give false, a null sprite and no file.
    /// </summary>
    [Theory, MemberData(nameof(Sizes))]
    public void A_graph_portrait_is_accepted_unless_8_pixels_wide_or_high(string row, int width, int height, bool accepted)
    {
        _ = row;
        // Starts as true so that the later Assert.False passes only if the handler really ran and
        // found no file at that moment.
        var fileSeenByHandler = true;
        _bed.Manager.DownloadFBPortrait("tok", "77", 3, (ok, sprite) => { fileSeenByHandler = File.Exists(CachedFile("77")); Handler(ok, sprite); });
        // The query stays pending until Complete is called, which lets the test look at its form
        // data first. The token travels there and not in the query path.
        var call = _bed.Graph("77/picture?type=large");
        Assert.Equal("tok", ((IReadOnlyDictionary<string, string>)call["formData"]!)["access_token"]);
        call.Complete(FacebookGraphResult.Picture(new Texture2D(width, height)));

        var (ok, sprite) = Assert.Single(_answers);
        Assert.Equal(accepted, ok);
        Assert.Equal(accepted, File.Exists(CachedFile("77")));
        if (!accepted)
        {
            Assert.Null(sprite);
            return;
        }
        Assert.False(fileSeenByHandler); // the handler runs first, the picture is saved after it
        Assert.Equal(new Rect(0, 0, 9, 9), sprite!.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(s_pngSignature, File.ReadAllBytes(CachedFile("77"))[..8]);
    }

    /// <summary>
    /// The id becomes a file name, so ids with a slash, a backslash or ".." are refused along with
    /// empty arguments. The C# literal "a\\b" is the three characters a, \ and b.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "empty token", "", "77" },
        { "empty id", "tok", "" },
        { "parent folder", "tok", "../x" },
        { "sub folder", "tok", "a/b" },
        { "back slash", "tok", "a\\b" },
        { "dot dot", "tok", ".." },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Bad_arguments_answer_false_at_once_without_a_query(string row, string token, string id)
    {
        _ = row;
        _bed.Manager.DownloadFBPortrait(token, id, 0, Handler);
        // A download by address takes no token, so the empty-token row would pass a valid id here.
        // That row therefore sends an empty id instead: ("", "77") becomes "", while "../x" is
        // passed as it is. Both calls are then refused in all rows.
        _bed.Manager.DownloadFBPortraitByUrl("http://127.0.0.1:1/p.png", id.Length == 0 || token.Length == 0 ? "" : id, 0, Handler);
        // No step was run, so both answers must have come from inside the calls themselves.
        Assert.Equal([(false, null), (false, null)], _answers);
        Assert.Equal(0, _bed.Sdk.Pending.Count("GraphGet"));
        // Reading with a refused id gives a blank texture of the asked 4x3 size instead of
        // raising. In the empty-token row the id "77" is valid, but nothing was saved for it.
        Assert.Equal(new Vector2(4, 3), Size(_bed.Manager.GetTextureFromFile(id, 4, 3)));
    }

    /// <summary>
    /// The save comes after the handler, so an exception that escaped the handler call would lose
    /// the picture. The test wants the exception logged once, with no second call to the handler.
    /// </summary>
    [Fact]
    public void A_raising_handler_runs_once_is_logged_and_the_picture_is_still_saved()
    {
        var calls = 0;
        _bed.Manager.DownloadFBPortrait("tok", "78", 0, (_, _) => { calls++; throw new InvalidOperationException("handler broke"); });
        _bed.Graph("78/picture?type=large").Complete(FacebookGraphResult.Picture(new Texture2D(9, 9)));
        Assert.Equal(1, calls);
        Assert.Contains("handler broke", Assert.Single(_bed.Logs.Errors));
        Assert.True(File.Exists(CachedFile("78")));
    }

    [Fact]
    public void A_failed_query_answers_false_and_saves_nothing()
    {
        _bed.Manager.DownloadFBPortrait("tok", "79", 0, Handler);
        _bed.Graph("79/picture?type=large").Complete(FacebookGraphResult.Failed("gone"));
        Assert.Equal([(false, null)], _answers);
        Assert.False(File.Exists(CachedFile("79")));
    }

    [Fact]
    public void The_cached_picture_is_read_back_and_a_missing_one_gives_a_blank_texture_of_the_asked_size()
    {
        var blank = _bed.Manager.GetTextureFromFile("80", 30, 20);
        Assert.Equal(new Vector2(30, 20), Size(blank));
        Assert.Equal(new Vector2(0.5f, 0.5f), blank.Pivot);
        // A default Color32 has all four channels at 0, so the blank texture is fully transparent
        // and not white.
        Assert.All(blank.Texture.GetPixels32(), p => Assert.Equal(default, p));

        var picture = new Texture2D(5, 6);
        // Marks one pixel at the far end of the 6-pixel height. If saving and reading flipped the
        // image, the colour would come back at y = 0 and the last assertion would fail.
        picture.SetPixel(0, 5, new Color32(1, 2, 3, 255));
        // Saving takes the whole file name, while reading takes the bare id and finds "80.jpg"
        // from it.
        _bed.Manager.SaveTextureToFile(picture, "80.jpg");
        var read = _bed.Manager.GetTextureFromFile("80", 30, 20);
        // The asked 30x20 applies to the blank texture; a cached picture keeps its own 5x6.
        Assert.Equal(new Vector2(5, 6), Size(read));
        Assert.Equal(new Color32(1, 2, 3, 255), read.Texture.GetPixel(0, 5));
    }

    [Fact]
    public void Saving_outside_the_persistent_folder_raises_to_the_script()
    {
        _bed.Lua.SetGlobal("tex", new Texture2D(2, 2));
        // The pcall catches the exception as a Lua error, and tostring turns it into text that C#
        // can search.
        var error = (string)_bed.Run("local ok, e = pcall(function() fb:SaveTextureToFile(tex, '../escape.png') end) return tostring(e)")!;
        Assert.Contains("escape.png", error);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_bed.World.DataDir)!, "escape.png")));
    }

    private static Vector2 Size(Sprite sprite) => new(sprite.Texture.Width, sprite.Texture.Height);

    /// <summary>
    /// The path doubles as the server route. "missing" returns real PNG bytes with status 404, so
    /// that row fails on the status alone, and "text" returns 200 with bytes that don't decode.
    /// </summary>
    public static TheoryData<string, string, bool> UrlRows => new()
    {
        { "png", "png", true },
        { "404 with an image body", "missing", false },
        { "bytes that are no image", "text", false },
        { "file address", "file:", false },
    };

    [Theory, MemberData(nameof(UrlRows))]
    public void A_portrait_by_url_needs_a_successful_http_reply_holding_an_image(string row, string path, bool accepted)
    {
        _ = row;
        using var server = new PictureServer();
        // "file:" is a marker and not a route; it is swapped for a local file address to show that
        // the scheme is refused.
        var url = path == "file:" ? "file:///etc/hostname" : server.Base + path;
        _bed.Manager.DownloadFBPortraitByUrl(url, "81", 0, Handler);
        _bed.World.StepUntil(() => _answers.Count > 0);
        var (ok, _) = Assert.Single(_answers);
        Assert.Equal(accepted, ok);
        Assert.Equal(accepted, File.Exists(CachedFile("81")));
    }

    /// <summary>Serves a 12×12 PNG at "png", the same bytes with 404 at "missing", and plain text at "text".</summary>
    private sealed class PictureServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Task _serving;
        /// <summary>
        /// A field initializer runs before the constructor body, so the bytes are ready when
        /// serving begins. At 12x12 the picture is above the 8-pixel limit.
        /// </summary>
        private readonly byte[] _png = new Texture2D(12, 12).EncodeToPNG();

        public PictureServer()
        {
            // HttpListener needs a definite port in its prefix. Binding a probe to port 0 makes
            // the system pick a free one, and the probe must stop before the listener can take
            // that port.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Base = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Base);
            _listener.Start();
            _serving = Task.Run(ServeAsync);
        }

        public string Base { get; }

        private async Task ServeAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // Stopping the listener makes the waiting call throw. These exceptions are the
                // normal way out of the loop.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                var path = context.Request.Url!.AbsolutePath;
                var body = path == "/text" ? "no picture here"u8.ToArray() : _png;
                context.Response.StatusCode = path == "/missing" ? 404 : 200;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }

        public void Dispose()
        {
            // Stopping first releases the pending wait, so the serving task can end within the
            // five seconds. An exception left in that task is dropped and doesn't fail the test.
            _listener.Stop();
            _listener.Close();
            try { _serving.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        }
    }
}
