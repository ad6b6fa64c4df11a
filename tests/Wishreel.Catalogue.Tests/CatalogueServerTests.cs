/*
 * Checks the catalogue's answers over HTTP: feeds, files, refusals, caching, ranges, compression
 * and logging. The tests share one running server, its fixture content and its log, so they must
 * leave the content as it is and cannot expect an empty log. Requests go through the fixture's
 * client, which neither unpacks answers nor throws on an error status, so a test sees the status
 * and bytes as sent. The traversal test writes to a socket itself, to keep its paths unaltered.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Wishreel.Catalogue.Tests;

/// <summary>The catalogue server through real HTTP on loopback, serving a fixture content folder.</summary>
public sealed class CatalogueServerTests : IClassFixture<CatalogueServerTests.Served>
{
    /// <summary>
    /// Xunit builds one Served for the class and disposes it after the last test, so the server
    /// starts once and not for each case.
    /// </summary>
    public sealed class Served : IDisposable
    {
        public RunningCatalogue Catalogue { get; } = new();
        public void Dispose() => Catalogue.Dispose();
    }

    readonly RunningCatalogue c;
    public CatalogueServerTests(Served served) => c = served.Catalogue;

    /// <summary>
    /// The address ends in a slash, so paths are appended to it directly.
    /// </summary>
    string Root => c.Server.Address;
    /// <summary>
    /// The status is not checked: a JSON error answer is parsed too, and shows up as a failure in
    /// the assertions that follow.
    /// </summary>
    JsonNode Json(string path) => JsonNode.Parse(c.Text(path))!;

    [Fact]
    public void The_remote_settings_and_the_category_feed_come_from_the_themes_categories()
    {
        var settings = Json("settings.json");
        Assert.Equal(Root + "categories.json", (string?)settings["Category"]);
        Assert.Equal(Root, (string?)settings["Home"]);
        Assert.Equal(Root + "themes/", (string?)settings["Preview"]);
        Assert.Equal(Root + "bundles/", (string?)settings["Theme"]);

        // In the order their first theme is listed; the themes that cannot be served still bring "love".
        var data = Json("categories.json")["data"]!.AsArray();
        Assert.Equal(new[] { "birthday", "love", "thank-you" }, data.Select(d => (string)d!["id"]!));
        // The display name follows from the id: "thank-you" loses its hyphen and gains capitals to
        // become "Thank You".
        Assert.Equal(new[] { "Birthday", "Love", "Thank You" }, data.Select(d => (string)d!["category_name"]!));
        Assert.All(data, d => Assert.Equal("99", (string?)d!["application_id"]));
    }

    [Fact]
    public void A_category_of_eight_themes_has_a_page_of_six_a_page_of_two_and_then_an_empty_page()
    {
        var first = Json("themes/birthday/1.json").AsArray();
        var second = Json("themes/birthday/2.json").AsArray();
        // Joining the pages in order must give the fixture's own order, with no theme lost or
        // repeated at the page break.
        Assert.Equal(FixtureContent.Birthday, first.Concat(second).Select(t => (string)t!["theme_id"]!));
        Assert.Equal(6, first.Count);
        // Page 3 is a successful answer with an empty array, which tells a client to stop. Only
        // the page after it is not found.
        Assert.Empty(Json("themes/birthday/3.json").AsArray());
        Assert.Equal(HttpStatusCode.NotFound, c.Get("themes/birthday/4.json").StatusCode);

        // Six themes are on the first page, so index 1 of the second is the eighth theme, Pinata.
        var cell = second[1]!;
        Assert.Equal(Root + "thumbnails/Pinata.png", (string?)cell["theme_image"]);
        Assert.Equal(Root + "previews/", (string?)cell["animation_preview_file"]);
        Assert.Equal("Pinata.bundle", (string?)cell["animation_preview_file_name"]);
        // Every address a cell names is served, and is the theme's own file.
        Assert.Equal("png of Pinata", c.Text(Relative((string)cell["theme_image"]!)));
        Assert.Equal("preview bundle of Pinata", c.Text(Relative((string)cell["animation_preview_file"]! + (string)cell["animation_preview_file_name"]!)));
        // A theme whose thumbnail is missing, or a link out of the content, is left out of its category.
        Assert.Equal(new[] { "Heartbeat" }, Json("themes/love/1.json").AsArray().Select(t => (string)t!["theme_id"]!));
        Assert.Contains(c.Log.Recent, l => l.Text.Contains("'Unfinished' is left out") && l.Text.Contains("is missing"));
        Assert.Contains(c.Log.Recent, l => l.Text.Contains("'Escaper' is left out") && l.Text.Contains("link"));
        // Heartbeat uses Audio/SlowDance and Echo uses Audio/Old/SlowDance. Both would need the
        // address songs/SlowDance.ogg, so Heartbeat, listed first, keeps it and Echo is dropped.
        Assert.Contains(c.Log.Recent, l => l.Text.Contains("'Echo' is left out") && l.Text.Contains("file name of another theme's song"));
    }

    /// <summary>
    /// Fails unless the address lies under Root, then cuts Root off, so that Root +
    /// "songs/SlowDance.ogg" becomes "songs/SlowDance.ogg" for the client to resolve against its
    /// own base address.
    /// </summary>
    string Relative(string address) { Assert.StartsWith(Root, address); return address[Root.Length..]; }

    [Fact]
    public void The_theme_detail_feed_holds_the_eight_members_as_text_and_its_addresses_serve_the_themes_files()
    {
        // The feed is an array even though it describes a single theme.
        var detail = Assert.Single(Json("theme/Heartbeat.json").AsArray())!;
        Assert.Equal(Root + "bundles/Heartbeat.bundle", (string?)detail["animation_file"]);
        Assert.Equal("Heartbeat", (string?)detail["animation_file_name"]);
        Assert.Equal("3D", (string?)detail["video_type"]);
        Assert.Equal(Root + "songs/SlowDance.ogg", (string?)detail["animation_sound_file"]);
        Assert.Equal("SlowDance.ogg", (string?)detail["animation_sound_file_name"]);
        // The fixture stores these three as numbers. The cast to string throws on a JSON number,
        // so the feed has to send "3" and not 3.
        Assert.Equal("3", (string?)detail["number_of_image"]);
        Assert.Equal("600", (string?)detail["image_width"]);
        Assert.Equal("800", (string?)detail["image_height"]);
        Assert.Equal("theme bundle of Heartbeat", c.Text(Relative((string)detail["animation_file"]!)));
        // The song in Audio/Old begins with "an older SlowDance 0;", so this start proves which of
        // the two files was served.
        Assert.StartsWith("SlowDance 0;", c.Text(Relative((string)detail["animation_sound_file"]!)));
    }

    /// <summary>
    /// An address of the wrong form gets 400, and a well-formed one that leads to nothing gets 404.
    /// So page "01" is 400 for its leading zero and 2147483648, one more than an int holds, is 400
    /// as well, while the unknown category "wedding" is 404. builtin/Themes.json exists in the
    /// content folder but has no address of its own. The last case is a served feed with an
    /// overlong query.
    /// </summary>
    [Theory]
    [InlineData("themes/birthday/0.json", 400)]
    [InlineData("themes/birthday/-1.json", 400)]
    [InlineData("themes/birthday/01.json", 400)]
    [InlineData("themes/birthday/10000.json", 400)]
    [InlineData("themes/birthday/2147483648.json", 400)]
    [InlineData("themes/birthday/two.json", 400)]
    [InlineData("themes/birthday/1.5.json", 400)]
    [InlineData("themes/birth_day/1.json", 400)]
    [InlineData("themes/wedding/1.json", 404)]
    [InlineData("theme/Nobody.json", 404)]
    [InlineData("theme/birthday_Pinata.json", 400)]
    [InlineData("theme/Unfinished.json", 404)]
    [InlineData("thumbnails/Unfinished.png", 404)]
    [InlineData("thumbnails/Escaper.png", 404)]
    [InlineData("thumbnails/Pinata.jpg", 400)]
    [InlineData("songs/PartyTime.exe", 400)]
    [InlineData("songs/Missing.ogg", 404)]
    [InlineData("bundles/..%2F..%2Fbuiltin%2FThemes.bundle", 400)]
    [InlineData("previews/%2E%2E%2Fbundles%2FPinata.bundle", 400)]
    [InlineData("builtin/Themes.json", 404)]
    [InlineData("catalogue/thumbnails/Pinata.png", 404)]
    [InlineData("categories.json?page=" + "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", 400)]
    public void A_bad_or_unknown_address_is_refused_with_a_json_error_naming_it(string path, int status)
    {
        using var response = c.Get(path);
        Assert.Equal(status, (int)response.StatusCode);
        // Only the start is compared, because a charset may follow the media type.
        Assert.StartsWith("application/json", response.Content.Headers.ContentType?.ToString());
        var body = JsonNode.Parse(RunningCatalogue.Text(response))!;
        Assert.Equal(status, (int)body["status"]!);
        Assert.False(string.IsNullOrWhiteSpace((string?)body["error"]));
    }

    [Fact]
    public void Head_answers_a_feeds_headers_without_its_body_and_other_methods_are_refused()
    {
        var body = RunningCatalogue.Bytes(c.Get("categories.json"));
        using var head = c.Http.Send(new HttpRequestMessage(HttpMethod.Head, "categories.json"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // The length announced is that of the body a GET would bring, although none is sent. The
        // two can be compared because neither request asks for compression.
        Assert.Equal(body.Length, head.Content.Headers.ContentLength);
        Assert.Empty(RunningCatalogue.Bytes(head));
        using var post = c.Http.Send(new HttpRequestMessage(HttpMethod.Post, "categories.json") { Content = new StringContent("{}") });
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        Assert.Contains("GET or HEAD", RunningCatalogue.Text(post));
    }

    /// <summary>Paths sent byte for byte, as no HTTP client library would send them.</summary>
    [Theory]
    [InlineData("/thumbnails/../../builtin/Themes.json")]
    [InlineData("/thumbnails/../../../outside.txt")]
    [InlineData("/songs/..%2f..%2fbuiltin%2fThemes.json")]
    [InlineData("/thumbnails/%2e%2e/%2e%2e/builtin/Themes.json")]
    [InlineData("/bundles/..\\..\\builtin\\Themes.json")]
    [InlineData("//etc/passwd")]
    public void Path_traversal_never_reaches_a_file_outside_the_catalogue(string rawPath)
    {
        using var tcp = new TcpClient("127.0.0.1", c.Server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer. Without it
        // ReadToEnd would wait for more.
        stream.Write(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = new StreamReader(stream, Encoding.UTF8).ReadToEnd();
        // The status line reads like "HTTP/1.1 404 Not Found", so the second word is the status.
        var status = int.Parse(answer.Split(' ')[1]);
        Assert.True(status is 400 or 404, $"{rawPath} answered {status}");
        // Each text marks a file that must not leak: ImageHight is a key in builtin/Themes.json,
        // spelled as the fixture writes it, the next is part of outside.txt, and "root:" is found
        // in a passwd file. Changing the fixture's wording means changing it here too.
        Assert.DoesNotContain("ImageHight", answer);
        Assert.DoesNotContain("outside the content", answer);
        Assert.DoesNotContain("root:", answer);
    }

    [Theory]
    [InlineData("categories.json")]
    [InlineData("thumbnails/Confetti.png")]
    public void A_client_holding_the_entity_tag_is_answered_not_modified(string path)
    {
        using var first = c.Get(path);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        Assert.Contains("max-age", first.Headers.CacheControl?.ToString());
        // Sending the tag back says that the client already holds this version, so the answer
        // carries no body.
        using var again = c.Get(path, r => r.Headers.IfNoneMatch.Add(tag!));
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        Assert.Empty(RunningCatalogue.Bytes(again));
        // A tag that does not match must bring the full answer again. The inner quotes are part of
        // an entity tag, and the constructor rejects a value without them.
        using var stale = c.Get(path, r => r.Headers.IfNoneMatch.Add(new System.Net.Http.Headers.EntityTagHeaderValue("\"stale\"")));
        Assert.Equal(HttpStatusCode.OK, stale.StatusCode);
    }

    [Theory]
    [InlineData("songs/PartyTime.ogg", "builtin/Audio/PartyTime.ogg")]
    [InlineData("bundles/Confetti.bundle", "catalogue/bundles/Confetti.bundle")]
    public void A_range_request_gets_exactly_those_bytes(string path, string file)
    {
        var whole = File.ReadAllBytes(c.Content.PathOf(file));
        // Both ends of an HTTP range are inclusive, so 10 to 19 is ten bytes, while the C# range
        // 10..20 leaves its end out. In the 24 bytes of "theme bundle of Confetti" that is "le of
        // Conf".
        using var response = c.Get(path, r => r.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, 19));
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(whole[10..20], RunningCatalogue.Bytes(response));
        // Content-Range gives the size of the whole file, not of the part sent.
        Assert.Equal(whole.Length, response.Content.Headers.ContentRange?.Length);
        // An open range that starts past the last byte, here at 29 for the 24-byte bundle, has
        // nothing to send.
        using var past = c.Get(path, r => r.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(whole.Length + 5, null));
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, past.StatusCode);
    }

    [Fact]
    public void A_feed_is_gzipped_for_a_client_that_accepts_it_and_is_the_same_feed_unpacked()
    {
        var plain = RunningCatalogue.Bytes(c.Get("themes/birthday/1.json"));
        using var zipped = c.Get("themes/birthday/1.json", r => r.Headers.AcceptEncoding.ParseAdd("gzip, br"));
        Assert.Equal("gzip", Assert.Single(zipped.Content.Headers.ContentEncoding));
        // Vary tells caches to keep the packed and the plain form apart.
        Assert.Contains("Accept-Encoding", zipped.Headers.Vary);
        var packed = RunningCatalogue.Bytes(zipped);
        Assert.True(packed.Length < plain.Length);
        using var gunzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        var unpacked = new MemoryStream();
        gunzip.CopyTo(unpacked);
        Assert.Equal(plain, unpacked.ToArray());
        // A quality of 0 means that gzip is not acceptable, so naming it in the header must not be
        // enough to get it.
        using var refused = c.Get("themes/birthday/1.json", r => r.Headers.AcceptEncoding.ParseAdd("gzip;q=0"));
        Assert.Empty(refused.Content.Headers.ContentEncoding);
    }

    [Fact]
    public void Every_request_is_written_to_the_log_with_its_answer()
    {
        // The test makes its own requests, so it does not depend on what other tests left in the
        // shared log.
        c.Get("themes/love/1.json").Dispose();
        c.Get("theme/Nobody.json").Dispose();
        // The space after the status is part of the match, so the number has to end there.
        Assert.Contains(c.Log.Recent, l => l.Text.StartsWith("Catalogue: GET /themes/love/1.json 200 "));
        Assert.Contains(c.Log.Recent, l => l.Text.StartsWith("Catalogue: GET /theme/Nobody.json 404 "));
    }
}
