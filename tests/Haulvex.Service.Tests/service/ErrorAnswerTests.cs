/*
 * Sends failing requests to the service over HTTP and checks that each kind of failure comes back
 * as JSON with an error message. Each test starts its own TestService, so tokens, lobbies and logs
 * are not shared. Unreadable bodies and missing or unknown tokens are answered with status 200, so
 * a client has to look at the message; oversized bodies, unknown requests and the web server's
 * refusals have a status of their own. ErrorOf takes the message out of the answers. Two further
 * tests cover HEAD requests and tokens in the log.
 */
using System.Net;
using System.Net.Http.Headers;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

public sealed class ErrorAnswerTests
{
    /// <summary>
    /// Crosses four paths with nine bodies, 36 cases in all. Some bodies, such as [], null and 42,
    /// are valid JSON and still count as unreadable, because an object is required.
    /// </summary>
    public static TheoryData<string, string> BadBodies()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in new[] { "Login", "Lobby/JoinLobby", "Lobby/List", "Relay/SendMessage" })
        {
            foreach (var body in new[] { "", "   ", "{", "[]", "null", "\"text\"", "42", "{\"token\":", "\u00ff\u00fe" })
            {
                data.Add(path, body);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task ABodyThatIsNotAJsonObjectGetsAnErrorAnswer(string path, string body)
    {
        await using var service = await TestService.StartAsync();

        var (status, answer) = await service.PostAsync(path, body);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Answers.Unreadable, ErrorOf(answer));
    }

    [Theory]
    [InlineData("Login", false)]
    [InlineData("Lobby/JoinLobby", false)]
    [InlineData("Lobby/List", false)]
    [InlineData("Relay/SendMessage", false)]
    [InlineData("Relay/SendMessage", true)]
    [InlineData("Login", true)]
    public async Task AnOversizedBodyIsRefusedWith413AndAnError(string path, bool chunked)
    {
        await using var service = await TestService.StartAsync("--Service:MaxRequestBodyBytes=1000");
        // The text alone is 2000 characters, twice the limit. The same body serves the other paths
        // too, since it is refused for its size and not for its fields.
        var body = JsonMapper.ToJson(new Messages.SendMessage("ben", new string('x', 2000), "t"));
        using var content = new StringContent(body, new MediaTypeHeaderValue("application/json"));
        using var request = new HttpRequestMessage(HttpMethod.Post, service.Host + path) { Content = content };
        if (chunked)
        {
            // A chunked request has no Content-Length, so its size shows only while the body is
            // being read.
            request.Headers.TransferEncodingChunked = true;
        }
        else
        {
            // Buffering gives the content a known length, so the request declares its size up
            // front.
            await content.LoadIntoBufferAsync();
        }

        using var response = await service.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("The request body is larger than 1000 bytes.", ErrorOf(await response.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task ABodyJustWithinTheLimitIsRead()
    {
        await using var service = await TestService.StartAsync("--Service:MaxRequestBodyBytes=1000");
        var question = await service.GetAsync<Messages.Question>("Question");
        // A login has to answer a question the service handed out, so the question is fetched
        // first and solved here.
        Signature.TryAnswer(question.question, out var answer);
        var body = JsonMapper.ToJson(new Messages.Login { username = "anna", signature = answer });
        // Pads the body to exactly 1000 characters with spaces after the opening brace, where JSON
        // allows them. A body of 40 characters would get 960. The text is plain ASCII, so
        // characters and bytes are equal in number.
        body = body.Insert(1, new string(' ', 1000 - body.Length));

        var (status, text) = await service.PostAsync("Login", body);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("anna", JsonMapper.FromJson<Messages.LoginResponse>(text)!.username);
    }

    // What the game requests before it has a token: the path simply ends where the token would be.
    [Theory]
    [InlineData("Relay/Update/")]
    [InlineData("Logout/")]
    [InlineData("Token/Refresh/")]
    [InlineData("Lobby/Update/")]
    [InlineData("Lobby/Play//3")]
    [InlineData("Lobby/Create//3")]
    [InlineData("Lobby/Play/")]
    public async Task APathWithoutATokenGetsAnErrorAnswer(string path)
    {
        await using var service = await TestService.StartAsync();

        // In Lobby/Play//3 the token is an empty segment between two slashes; such a path must
        // still reach the token check and not end as an unknown request.
        var (status, body) = await service.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Answers.MissingToken, ErrorOf(body));
    }

    [Theory]
    [InlineData("Relay/Update/{0}")]
    [InlineData("Logout/{0}")]
    [InlineData("Token/Refresh/{0}")]
    [InlineData("Lobby/Update/{0}")]
    [InlineData("Lobby/Play/{0}/3")]
    [InlineData("Lobby/Create/{0}/3")]
    public async Task APathWithAnUnknownTokenGetsAnErrorAnswer(string path)
    {
        await using var service = await TestService.StartAsync();

        // Fills the token into the {0} of the path. No one has logged in to this new service, so
        // the token belongs to nobody.
        var (status, body) = await service.GetAsync(string.Format(path, "0123456789abcdef0123456789abcdef"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Answers.UnknownToken, ErrorOf(body));
    }

    [Fact]
    public async Task ALobbyPollRefusalCarriesAnEmptyLobbySoTheGameSeesEveryoneLeave()
    {
        await using var service = await TestService.StartAsync();

        var (_, body) = await service.GetAsync("Lobby/Update/unknown");

        // Compares the whole text, because ErrorOf would not notice a missing or filled lobby.
        Assert.Equal("""{"error":{"message":"The login token is unknown or has expired."},"lobby":{"id":0,"connections":[]}}""", body);
    }

    /// <summary>
    /// A known path with the wrong method, such as GET on Login or POST on Question, is answered
    /// with 404 like an unknown path, not with 405.
    /// </summary>
    [Theory]
    [InlineData("GET", "Nothing/Here")]
    [InlineData("GET", "Login")]
    [InlineData("POST", "Question")]
    [InlineData("GET", "Relay/SendMessage")]
    public async Task AnUnknownRequestGetsA404WithAnError(string method, string path)
    {
        await using var service = await TestService.StartAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), service.Host + path);

        using var response = await service.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("There is no such request.", ErrorOf(await response.Content.ReadAsStringAsync()));
    }

    /// <summary>
    /// Each row holds the path, the padding for an extra header, the status and the message. An
    /// empty padding means that no header is added.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> ServerRefusals() => new()
    {
        { "Relay/Update/%00", "", HttpStatusCode.BadRequest, "The request could not be read." },
        { "Lobby/Update/" + new string('a', 100_000), "", HttpStatusCode.RequestUriTooLong, "The request path is too long." },
        { "health", new string('h', 40_000), HttpStatusCode.RequestHeaderFieldsTooLarge, "The request headers are too large." },
    };

    // These the web server answers itself, before any endpoint runs.
    [Theory]
    [MemberData(nameof(ServerRefusals))]
    public async Task TheWebServersOwnRefusalsCarryAJsonError(string path, string header, HttpStatusCode expected, string message)
    {
        await using var service = await TestService.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, service.Host + path);
        if (header.Length > 0)
        {
            request.Headers.Add("X-Padding", header);
        }

        using var response = await service.Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        // The content type is compared in full, so losing the charset would fail as well.
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Equal(message, ErrorOf(await response.Content.ReadAsStringAsync()));
        // A normal request afterwards shows that the refusal did not stop the service.
        Assert.Equal((HttpStatusCode.OK, """{"status":"ok"}"""), await service.GetAsync("health"));
    }

    [Theory]
    [InlineData("health", HttpStatusCode.OK)]
    [InlineData("Time", HttpStatusCode.OK)]
    [InlineData("Avatar/anna/picture", HttpStatusCode.OK)]
    [InlineData("Lobby/Update/unknown", HttpStatusCode.OK)]
    [InlineData("Nothing/Here", HttpStatusCode.NotFound)]
    public async Task HeadIsAnsweredLikeGetWithoutTheBody(string path, HttpStatusCode expected)
    {
        await using var service = await TestService.StartAsync();
        using var get = await service.Http.GetAsync(service.Host + path);
        // GET is measured first, because HEAD must announce this length while sending no body.
        var length = (await get.Content.ReadAsByteArrayAsync()).Length;

        // Two on one connection: a body sent after a HEAD would be read as the next answer.
        for (var i = 0; i < 2; i++)
        {
            using var head = await service.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, service.Host + path));
            Assert.Equal(expected, head.StatusCode);
            Assert.Equal(length, head.Content.Headers.ContentLength);
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }

        // Ends with a normal GET, which would go wrong if bytes of an earlier HEAD answer were
        // left on the connection.
        Assert.Equal(HttpStatusCode.OK, (await service.GetAsync("health")).Status);
    }

    [Fact]
    public async Task NoLogLineHoldsAToken()
    {
        await using var service = await TestService.StartAsync();
        var (anna, ben, _) = await service.PairAsync("anna", "ben");
        // Tokens are gathered as they appear, because the refresh below overwrites anna.Token and
        // the first one must be searched for too.
        var tokens = new List<string> { anna.Token, ben.Token };
        await anna.SendAsync("ben", "hi");
        await ben.PollAsync();
        // The client has to take over the refreshed token itself.
        anna.Token = (await anna.RefreshAsync()).token!;
        tokens.Add(anna.Token);
        await ben.LogoutAsync();
        // Ben has logged out by now, so moving the clock on and sweeping leaves anna to produce
        // the timeout line expected below.
        service.Clock.AdvanceSeconds(61);
        await service.SweepAsync();

        var lines = service.Logs.Lines;
        // These two checks prove that the log was captured; with an empty log the search for
        // tokens would pass without testing anything.
        Assert.Contains(lines, line => line.Contains("logged in as anna"));
        Assert.Contains(lines, line => line.Contains("timed out"));
        // Ignores case, so a token logged in capitals is found too.
        Assert.All(tokens, token => Assert.DoesNotContain(lines, line => line.Contains(token, StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>
    /// Reads the answer as the plain Base record, which works for the different answers because
    /// their other keys are ignored. If the body is no JSON object, the assertion fails and shows
    /// the body.
    /// </summary>
    private static string? ErrorOf(string body)
    {
        var answer = JsonMapper.FromJson<Messages.Base>(body);
        Assert.True(answer is not null, body);
        return answer.error?.message;
    }
}
