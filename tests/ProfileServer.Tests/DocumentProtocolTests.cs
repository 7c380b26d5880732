/*
 * Drives a running server over real HTTP and checks its answers for one JSON document per id:
 * status codes, error texts, the stored form, ownership by token, and what reaches the log and the
 * database. xUnit builds a new instance of the class for each test case, so InitializeAsync gives
 * every case a fresh server with an empty database, and DisposeAsync takes it down again. The
 * refusal tests mostly follow one path: store the known profile Ann, send the request that must
 * fail, then read back to prove that the stored text is unchanged. The tokens are static and
 * shared, but a claim made with one lives only as long as that case's database.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace ProfileServer.Tests;

public class DocumentProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// Both ids are 32 lower-case hex digits, the shape that Guid.ToString("N") gives in the test
    /// that reads many ids.
    /// </summary>
    const string DeviceA = "0123456789abcdef0123456789abcdef";
    const string DeviceB = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// Created once for the class. The ownership tests rely on the two being different; were they
    /// equal, every expected 403 would turn into a 200.
    /// </summary>
    static readonly string TokenA = AccessToken.Create();
    static readonly string TokenB = AccessToken.Create();

    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before it calls the test method.
    /// </summary>
    RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// GetProperty throws when the body is not a JSON object with an "error" member, so every
    /// caller also checks the shape of the refusal, not just its wording.
    /// </summary>
    static async Task<string> ErrorOf(HttpResponseMessage response)
    {
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("error").GetString()!;
    }

    [Fact]
    public async Task A_device_without_a_document_reads_json_null()
    {
        var response = await server.GetAsync(DeviceA, TokenA);

        // A missing document is no error: the answer is 200 with the four characters null as its
        // JSON body, not 404.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("null", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_document_written_whole_is_read_back_in_the_games_own_form()
    {
        // Any member order and spacing is accepted; the stored form is the game's compact one.
        var spaced = """{ "charactersUnlocked": "000102", "cardsUnlocked": "170710", "wallet": 300, "missionsUnlocked": "00", "name": "Ann" }""";
        // This body has its members in another order and with spaces, yet the PUT must answer with
        // exactly the text of Ann, so the server rebuilds the document instead of echoing the
        // bytes it received.
        var put = await server.PutAsync(DeviceA, TokenA, spaced);
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal(RunningServer.Ann, await put.Content.ReadAsStringAsync());

        var replaced = RunningServer.Ann.Replace("300", "120").Replace("\"Ann\"", "\"Zoë \\\"Z\\\"\"");
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(DeviceA, TokenA, replaced)).StatusCode);

        var get = await server.GetAsync(DeviceA, TokenA);
        Assert.Equal(replaced, await get.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row pairs a body with a fragment of the reason it must give. The wallet rows mark the
    /// edges of "whole number": 2147483648 is one more than an int can hold, and 3e2 equals 300 but
    /// is refused for its notation. The last row differs from a valid profile only by its trailing
    /// comma.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("null", "not null")]
    [InlineData("[1,2]", "not an array")]
    [InlineData("\"Ann\"", "not a string")]
    [InlineData("""{"name":"Ann","wallet":300,"missionsUnlocked":"00","cardsUnlocked":"170710"}""", "\"charactersUnlocked\" is missing")]
    [InlineData("""{"name":"Ann","wallet":300,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102","admin":true}""", "unknown member \"admin\"")]
    [InlineData("""{"name":"Ann","name":"Bob","wallet":300,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""", "\"name\" appears twice")]
    [InlineData("""{"name":7,"wallet":300,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""", "\"name\" must be a string, not a number")]
    [InlineData("""{"name":"Ann","wallet":"300","missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""", "\"wallet\" must be a whole number")]
    [InlineData("""{"name":"Ann","wallet":300.5,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""", "not 300.5")]
    [InlineData("""{"name":"Ann","wallet":3e2,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""", "not 3e2")]
    [InlineData("""{"name":"Ann","wallet":2147483648,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""", "\"wallet\" must be a whole number")]
    [InlineData("""{"name":"Ann","wallet":300,"missionsUnlocked":null,"cardsUnlocked":"170710","charactersUnlocked":"000102"}""", "\"missionsUnlocked\" must be a string, not null")]
    [InlineData("""{"name":"Ann","wallet":300,"missionsUnlocked":["00"],"cardsUnlocked":"170710","charactersUnlocked":"000102"}""", "must be a string, not an array")]
    [InlineData("""{"name":"Ann","wallet":300,"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102",}""", "not valid JSON")]
    public async Task A_body_that_is_not_exactly_a_profile_is_refused_with_400_and_changes_nothing(string body, string reason)
    {
        // Seeds a good document first; without it, the last assertion could not tell a refused
        // write from one that wiped the profile.
        await server.PutAsync(DeviceA, TokenA, RunningServer.Ann);

        var response = await server.PutAsync(DeviceA, TokenA, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Only a fragment is compared, so the rest of the message can be reworded without touching
        // the rows.
        Assert.Contains(reason, await ErrorOf(response));
        Assert.Equal(RunningServer.Ann, await (await server.GetAsync(DeviceA, TokenA)).Content.ReadAsStringAsync());
    }

    // A name as it stands between the quotes, one character per byte: "\u0007" is the escape as text,
    // '\u0007' the raw byte, "\u00c3\u00ab" the two bytes of 'ë' in UTF-8.
    static byte[] ProfileNamed(string nameBytes)
        => Encoding.Latin1.GetBytes(RunningServer.Ann.Replace("Ann", nameBytes));

    [Theory]
    [InlineData("\u0007", "not valid JSON")]
    [InlineData("A\u000a", "not valid JSON")]
    [InlineData("\\u0007", "control character")]
    [InlineData("\\u0000", "control character")]
    [InlineData("Ann\\nFORGED LOG LINE", "control character")]
    [InlineData("\\u001b[31mred", "control character")]
    [InlineData("\u007f", "control character")]
    [InlineData("\\u007F", "control character")]
    [InlineData("\\u0085", "control character")]
    [InlineData("\u00c2\u0085", "control character")]
    [InlineData("\\ud800", "unpaired surrogate")]
    [InlineData("\\udc00", "unpaired surrogate")]
    [InlineData("\\ud800x", "unpaired surrogate")]
    [InlineData("\\udc00\\ud800", "unpaired surrogate")]
    [InlineData("\u00ff", "not valid UTF-8")]
    [InlineData("\u0080", "not valid UTF-8")]
    [InlineData("\u00c0\u0080", "not valid UTF-8")]
    [InlineData("\u00e2\u0082", "not valid UTF-8")]
    [InlineData("\u00ed\u00a0\u0080", "not valid UTF-8")]
    public async Task A_name_that_is_not_plain_text_is_refused_with_400_and_changes_nothing(string nameBytes, string reason)
    {
        await server.PutAsync(DeviceA, TokenA, RunningServer.Ann);

        // Sent as raw bytes because PutAsync encodes its string as UTF-8: the character U+00FF
        // would leave as the valid pair C3 BF, and the broken byte FF would never reach the
        // server.
        using var request = new HttpRequestMessage(HttpMethod.Put, server.Url(DeviceA)) { Content = new ByteArrayContent(ProfileNamed(nameBytes)) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", TokenA);
        var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await ErrorOf(response));
        Assert.Equal(RunningServer.Ann, await (await server.GetAsync(DeviceA, TokenA)).Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("Zo\u00c3\u00ab", "Zoë")]
    [InlineData("\u00ce\u0096\u00cf\u0089\u00ce\u00ae", "Ζωή")]
    [InlineData("\\u0416\\u0430\\u043d\\u043d\\u0430", "Жанна")]
    [InlineData("\\ud83d\\ude00 \u00f0\u009f\u0098\u0080", "\U0001F600 \U0001F600")]
    [InlineData("\\\"Ann\\\"\\u0020", "\"Ann\" ")]
    public async Task A_name_in_any_script_is_kept_as_written(string nameBytes, string name)
    {
        // No Content-Type is set on this body and the write must still succeed, so the server may
        // not insist on one.
        using var request = new HttpRequestMessage(HttpMethod.Put, server.Url(DeviceA)) { Content = new ByteArrayContent(ProfileNamed(nameBytes)) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", TokenA);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.SendAsync(request)).StatusCode);

        using var stored = JsonDocument.Parse(await (await server.GetAsync(DeviceA, TokenA)).Content.ReadAsStringAsync());
        // Compares the decoded value, not the JSON text, so this test leaves open whether a
        // character is stored raw or escaped.
        Assert.Equal(name, stored.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_body_over_the_size_limit_is_refused_with_413()
    {
        // The name alone is as long as the limit, and the other 103 characters of the profile push
        // the body over it whatever the limit is set to.
        var longName = new string('x', ProfileServerOptions.DefaultMaxDocumentBytes);
        var response = await server.PutAsync(DeviceA, TokenA, RunningServer.Ann.Replace("Ann", longName));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains($"at most {ProfileServerOptions.DefaultMaxDocumentBytes} bytes", await ErrorOf(response));
        // Nothing was stored before, so null shows that the refused body left no document behind,
        // not even a shortened one.
        Assert.Equal("null", await (await server.GetAsync(DeviceA, TokenA)).Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Another_devices_token_can_neither_read_nor_write_the_document()
    {
        await server.PutAsync(DeviceA, TokenA, RunningServer.Ann);

        var read = await server.GetAsync(DeviceA, TokenB);
        var write = await server.PutAsync(DeviceA, TokenB, RunningServer.Ann.Replace("300", "99999"));
        // The same foreign token as a query parameter, without a header: the ownership check must
        // hold for both ways of passing it.
        var viaQuery = await server.GetAsync(DeviceA, null, $"auth={TokenB}");

        Assert.Equal(HttpStatusCode.Forbidden, read.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, write.StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, viaQuery.StatusCode);
        // A refusal must not give away the content it protects.
        Assert.DoesNotContain("Ann", await read.Content.ReadAsStringAsync());
        Assert.Contains("another device", await ErrorOf(write));
        Assert.Equal(RunningServer.Ann, await (await server.GetAsync(DeviceA, TokenA)).Content.ReadAsStringAsync());
        // B's own document is B's.
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(DeviceB, TokenB, RunningServer.Ann)).StatusCode);
    }

    [Fact]
    public async Task A_read_binds_nothing_and_the_first_write_claims_the_id()
    {
        // B reads the unclaimed id first. If reading bound the id, A's write below would get 403
        // instead of 200.
        Assert.Equal("null", await (await server.GetAsync(DeviceA, TokenB)).Content.ReadAsStringAsync());

        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(DeviceA, TokenA, RunningServer.Ann)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.GetAsync(DeviceA, TokenB)).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(DeviceA, TokenB, RunningServer.Ann)).StatusCode);
    }

    [Fact]
    public async Task Reading_ids_no_device_has_written_adds_nothing_to_the_database()
    {
        var ids = Enumerable.Range(0, 40).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        // WhenAll starts all 40 reads before it waits for them, each with its own id and a new
        // token, so a row added by any one of them would show in the count.
        var answers = await Task.WhenAll(ids.Select(async id => await (await server.GetAsync(id, AccessToken.Create())).Content.ReadAsStringAsync()));

        Assert.All(answers, answer => Assert.Equal("null", answer));
        Assert.Equal(0, server.StoredIds());
        // The counter-check: one write must raise the count to 1, which proves that the 0 above
        // was a real count and that the query can see new rows.
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(ids[0], TokenA, RunningServer.Ann)).StatusCode);
        Assert.Equal(1, server.StoredIds());
    }

    [Fact]
    public async Task Of_two_devices_racing_for_a_new_id_exactly_one_wins()
    {
        var tokens = Enumerable.Range(0, 8).Select(_ => AccessToken.Create()).ToArray();
        // Each contender writes the first six characters of its token as the name, so the stored
        // document tells who wrote it. WhenAll returns the answers in the order of the tokens,
        // which lets an index into one serve for the other.
        var answers = await Task.WhenAll(tokens.Select(t => server.PutAsync(DeviceA, t, RunningServer.Ann.Replace("Ann", t[..6]))));

        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        // One 200 and seven 403 account for all eight answers, so no contender may get a server
        // error or any other status from the collision.
        Assert.Equal(tokens.Length - 1, answers.Count(a => a.StatusCode == HttpStatusCode.Forbidden));
        var winner = tokens[Array.FindIndex(answers, a => a.StatusCode == HttpStatusCode.OK)];
        // The stored name must belong to the device that was told 200; a loser overwriting the
        // document after the claim would show here.
        Assert.Contains(winner[..6], await (await server.GetAsync(DeviceA, winner)).Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The token with spaces is 25 characters long, so it is refused for its characters, under the
    /// same text as a short one. The a and b tokens are each of valid length; their rows fail only
    /// because a token is repeated or because header and query disagree.
    /// </summary>
    [Theory]
    [InlineData(null, null, "no access token")]
    [InlineData("Basic dXNlcjpwdw==", null, "must be \"Bearer <token>\"")]
    [InlineData("Bearer short", null, "16 to 512 characters")]
    [InlineData("Bearer has spaces in the token!!", null, "16 to 512 characters")]
    [InlineData(null, "auth=short", "16 to 512 characters")]
    [InlineData(null, "auth=aaaaaaaaaaaaaaaaaaaa&auth=bbbbbbbbbbbbbbbbbbbb", "more than once")]
    [InlineData("Bearer aaaaaaaaaaaaaaaaaaaa", "auth=bbbbbbbbbbbbbbbbbbbb", "different tokens")]
    public async Task A_request_without_a_usable_token_is_refused_with_401(string? authorization, string? query, string reason)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url(DeviceA, query));
        // Added without validation so that a malformed value goes out as written.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        // The 401 must name the expected scheme in WWW-Authenticate.
        Assert.Equal("Bearer", response.Headers.WwwAuthenticate.ToString());
        Assert.Contains(reason, await ErrorOf(response));
    }

    [Fact]
    public async Task The_token_can_come_as_the_auth_parameter_as_hosted_document_databases_take_it()
    {
        // Written with the token in the query and read with it in the header: the read succeeds
        // only if both forms count as the same owner.
        var put = await server.PutAsync(DeviceA, null, RunningServer.Ann, $"auth={TokenA}");
        var get = await server.GetAsync(DeviceA, TokenA);

        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal(RunningServer.Ann, await get.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// %2F is an encoded slash and travels encoded, so these rows check that the server does not
    /// take it as part of an id or as a way up the folders.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/abc")]
    [InlineData("/abc.txt")]
    [InlineData("/a/b.json")]
    [InlineData("/a%2Fb.json")]
    [InlineData("/..%2Fprofiles.json")]
    [InlineData("/has%20space.json")]
    public async Task Paths_that_are_not_a_document_answer_404(string path)
    {
        // Built by hand because Url would add ".json" to whatever it is given. The base address
        // ends in a slash and each path begins with one, hence the trim.
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Host.BaseAddress.ToString().TrimEnd('/') + path);
        // The token is well formed, so the 404 can only come from the path.
        request.Headers.Add("Authorization", "Bearer " + TokenA);
        var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("DELETE")]
    [InlineData("POST")]
    [InlineData("PATCH")]
    public async Task Other_methods_answer_405(string method)
    {
        var response = await server.SendAsync(new HttpMethod(method), DeviceA, TokenA, RunningServer.Ann);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // HttpClient files Allow under the content headers. Sorting makes the comparison
        // independent of the order in which the server lists the methods.
        Assert.Equal(["GET", "PUT"], response.Content.Headers.Allow.Order());
    }

    [Fact]
    public async Task Tokens_are_kept_only_as_their_hash_and_never_logged()
    {
        await server.PutAsync(DeviceA, null, RunningServer.Ann, $"auth={TokenA}");
        // B's token comes twice but is the same in header and query, so it is not refused as
        // conflicting; it reaches the ownership check and gives the 403 looked for in the log
        // below.
        await server.GetAsync(DeviceA, TokenB, $"auth={TokenB}");
        // Stopped first, so that the server is no longer writing while the files are read.
        // Disposing the fixture later therefore has to cope with a host that is already stopped.
        await server.Host.StopAsync();

        // Takes every file in the folder, not only profiles.db, so side files that SQLite may
        // leave there are searched as well.
        var files = Directory.GetFiles(server.Folder).Select(File.ReadAllBytes).ToArray();
        foreach (var bytes in files)
        {
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(TokenA)));
            Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(TokenB)));
        }
        // Without pooling, disposing the connection really closes the file; a pooled handle could
        // keep the folder from being deleted on Windows.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(server.Folder, "profiles.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT token_hash FROM profiles WHERE id = $id";
            command.Parameters.AddWithValue("$id", DeviceA);
            // The column holds the 32 raw bytes of SHA-256 over the token's UTF-8 text, with no
            // salt and no hex. Changing that form would lock out every device already bound.
            Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(TokenA)), (byte[])command.ExecuteScalar()!);
        }

        var lines = server.Log.ToArray();
        // The expected line has the path without its query string, although this PUT carried the
        // token there.
        Assert.Contains($"PUT /{DeviceA}.json 200", string.Join("\n", lines));
        Assert.Contains($"GET /{DeviceA}.json 403", string.Join("\n", lines));
        Assert.All(lines, line =>
        {
            Assert.DoesNotContain(TokenA, line);
            Assert.DoesNotContain(TokenB, line);
            Assert.DoesNotContain("auth=", line);
        });
    }

    [Fact]
    public async Task A_path_cannot_add_lines_to_the_log()
    {
        // %0a and %0d decode to a line feed and a carriage return, so a log that wrote the decoded
        // path as it is would show a forged second line. No token is sent, and the answer is still
        // 404, not 401: the path is judged before the token.
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Host.BaseAddress + "%0a2099-01-01T00:00:00Z%20PUT%20/x.json%20200%0d.json");
        var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var line = Assert.Single(server.Log, l => l.Contains("2099", StringComparison.Ordinal));
        // One log entry could still contain a real line break, so the text is checked too: the
        // breaks must appear as the two characters \n and \r.
        Assert.StartsWith("GET /\\n2099-01-01T00:00:00Z PUT /x.json 200\\r.json 404", line);
    }

    [Fact]
    public async Task An_unbound_id_keeps_its_document_for_the_next_device_that_comes_with_it()
    {
        await server.PutAsync(DeviceA, TokenA, RunningServer.Ann);
        // A second store opened on the same file while the server runs, so the server must notice
        // a binding that was changed behind its back.
        var store = ProfileStore.Open(server.Host.DatabasePath);

        Assert.True(store.Unbind(DeviceA));
        // DeviceB was never written, so there is nothing to unbind and the result is false.
        Assert.False(store.Unbind(DeviceB));
        store.Close();

        // Reading it claims nothing; the first write does.
        Assert.Equal(RunningServer.Ann, await (await server.GetAsync(DeviceA, TokenB)).Content.ReadAsStringAsync());
        // While the id is unbound, both tokens can read it, the former owner's included.
        Assert.Equal(RunningServer.Ann, await (await server.GetAsync(DeviceA, TokenA)).Content.ReadAsStringAsync());
        // B's write claims the id again, and from then on A is refused like any other device.
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(DeviceA, TokenB, RunningServer.Ann.Replace("300", "301"))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.GetAsync(DeviceA, TokenA)).StatusCode);
    }

    [Fact]
    public async Task A_database_file_that_is_not_a_database_stops_the_start_with_a_clear_message()
    {
        // Placed in the server's own folder so that the fixture deletes it together with the rest.
        var path = Path.Combine(server.Folder, "broken.db");
        await File.WriteAllTextAsync(path, "this is not an SQLite database, just some text that is long enough to be looked at");

        // Port 0 lets the system pick a free port, so the database is the only thing here that can
        // stop the start.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ProfileServerHost.StartAsync(new ProfileServerOptions { Port = 0, DatabasePath = path, Log = _ => { } }));
        Assert.Contains("broken.db cannot be used", error.Message);
    }

    [Fact]
    public async Task A_port_in_use_stops_the_start_with_a_clear_message()
    {
        // The port is taken by this test's own server. The second one gets another database file,
        // so the two conflict over nothing but the port.
        var port = server.Host.BaseAddress.Port;
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ProfileServerHost.StartAsync(new ProfileServerOptions { Port = port, DatabasePath = Path.Combine(server.Folder, "other.db"), Log = _ => { } }));
        Assert.Contains($"cannot listen on 127.0.0.1:{port}", error.Message);
    }
}
