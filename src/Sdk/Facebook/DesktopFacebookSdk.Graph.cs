using System.Text.Json;
using Engine.Assets;
using Sdk.Platform;

namespace Sdk.Facebook;

public sealed partial class DesktopFacebookSdk
{
    /// <summary>Where the stand-in's picture addresses point: a reserved name, so nothing leaves the machine.</summary>
    public const string PictureHost = "https://desktop.invalid/";

    public const int PictureSize = 64;
    public const int NoPictureSize = 8;

    public void GraphGet(string query, Action<FacebookGraphResult> callback, IReadOnlyDictionary<string, string>? formData = null)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        var form = formData?.ToDictionary() ?? [];
        // Only the journal gets the masked copies; a pending call keeps the real query and form
        // for the test to inspect.
        var masked = form.ToDictionary(p => p.Key, p => p.Key == "access_token" ? SdkJournal.Masked : p.Value);
        var maskedQuery = SdkJournal.MaskQuery(query);
        Journal.Write(JournalName, "GraphGet", new("query", maskedQuery), new("formData", masked));
        if (Mode == SdkMode.Manual)
        {
            Pending.Add(new SdkCall<FacebookGraphResult>("GraphGet", [new("query", query), new("formData", form)], callback));
            return;
        }
        // The answer is fixed now, so a login or logout before the callback runs does not change
        // it.
        var answer = Answer(query, form);
        Delivery.OnMainThread(() => callback(answer));
    }

    /// <summary>The stand-in's picture of a user: 8×8 for the ids without one, else 64×64 coloured after the id.</summary>
    public Texture2D PictureOf(string userId)
    {
        var none = Options.NoPictureIds.Contains(userId);
        var size = none ? NoPictureSize : PictureSize;
        var texture = new Texture2D(size, size, userId);
        // Stable across runs (string hash codes are randomised per process).
        var hash = (uint)userId.Aggregate(17, (h, c) => unchecked(h * 31 + c));
        // The low 24 bits of the hash become red, green and blue. The id "a" hashes to 17 * 31 +
        // 97 = 624, which gives (0, 2, 112).
        var colour = none ? new Color32(200, 200, 200, 255) : new Color32((byte)(hash >> 16), (byte)(hash >> 8), (byte)hash, 255);
        for (var y = 0; y < size; y++)
        {
            // Draws a checkerboard of 8-pixel cells alternating with white. The 8×8 picture is a
            // single cell, so it comes out plain grey.
            for (var x = 0; x < size; x++) texture.SetPixel(x, y, (x / 8 + y / 8) % 2 == 0 ? colour : new Color32(255, 255, 255, 255));
        }
        return texture;
    }

    private FacebookGraphResult Answer(string query, Dictionary<string, string> form)
    {
        var q = query.IndexOf('?');
        // "/me?fields=name" becomes "me", so a leading slash makes no difference.
        var path = (q < 0 ? query : query[..q]).TrimStart('/');
        var fields = Parameter(query, "fields");
        var loggedIn = IsLoggedIn;
        // Paths under "me" need an open session, and this check must come before the branches that
        // answer them.
        if ((path == "me" || path.StartsWith("me/", StringComparison.Ordinal)) && !loggedIn)
            return FacebookGraphResult.Failed("An active access token must be used to query information about the current user.");
        if (path == "me")
        {
            var me = new Dictionary<string, object?> { ["name"] = Options.Name, ["id"] = Options.Id };
            if (Options.Email is { } email) me["email"] = email;
            if (fields is not null && fields.Split(',').Contains("picture")) me["picture"] = PictureMember(Options.Id);
            return FacebookGraphResult.Json(JsonSerializer.Serialize(me));
        }
        if (path == "me/picture") return FacebookGraphResult.Picture(PictureOf(Options.Id));
        // The field list must match exactly, order included; any other list ends as an unsupported
        // query.
        if (path == "me/friends" && fields == "id,name,picture")
        {
            var data = Options.Friends.Select(f => new Dictionary<string, object?> { ["id"] = f.Id, ["name"] = f.Name, ["picture"] = PictureMember(f.Id) });
            return FacebookGraphResult.Json(JsonSerializer.Serialize(new { data }));
        }
        // Exactly one slash is allowed: "123/picture" yields the id "123", while "123/a/picture"
        // is unsupported. "me/picture" was answered above.
        if (path.EndsWith("/picture", StringComparison.Ordinal) && path.Count(c => c == '/') == 1)
        {
            // The token is looked for in the form data only, not in the query string.
            if (!form.TryGetValue("access_token", out var token) || token.Length == 0)
                return FacebookGraphResult.Failed("An access token is required to request this resource.");
            return FacebookGraphResult.Picture(PictureOf(path[..^"/picture".Length]));
        }
        return FacebookGraphResult.Failed("unsupported query");
    }

    /// <summary>
    /// Nests the address as data.url; the id is escaped, so "a b" ends in "a%20b.png".
    /// </summary>
    private static Dictionary<string, object?> PictureMember(string id) =>
        new() { ["data"] = new Dictionary<string, object?> { ["url"] = PictureHost + "picture/" + Uri.EscapeDataString(id) + ".png" } };

    /// <summary>
    /// Returns the first match as written, without URL decoding: null when the name is absent,
    /// empty for "fields=", and "b=c" for the value in "a=b=c".
    /// </summary>
    private static string? Parameter(string query, string name)
    {
        var q = query.IndexOf('?');
        if (q < 0) return null;
        foreach (var part in query[(q + 1)..].Split('&'))
        {
            var eq = part.IndexOf('=');
            if (eq > 0 && part[..eq] == name) return part[(eq + 1)..];
        }
        return null;
    }
}
