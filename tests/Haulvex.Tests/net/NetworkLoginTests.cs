/*
 * Logs in against a scripted HTTP service on the loopback address and checks what the client
 * sends, logs, raises as events and keeps as state. A test scripts the replies first, then calls
 * Network.Login, which only starts the exchange, and then bed.Settle, which steps frames until no
 * request is in flight; results may be read only after that. Network is static, so the tests share
 * its state, and the bed resets it when it is built and when it is disposed.
 */
using System.Net;
using System.Net.Sockets;
using Tarvo;

namespace Haulvex.Tests.Net;

/// <summary>The login: the question, its answer in the login request, the token it brings and every way it fails.</summary>
public sealed class NetworkLoginTests : IDisposable
{
    /// <summary>
    /// Thirteen digits, while the expected signature below is computed from the first ten,
    /// 4815162342. The last three therefore must not change what is sent.
    /// </summary>
    private const string Question = "{\"error\":{\"message\":\"\"},\"question\":\"4815162342977\"}";
    private readonly NetworkTestBed bed = new();

    [Fact]
    public void TheAnsweredQuestionBringsATokenAndTheNameTheServiceGives()
    {
        // Replies are scripted before the login because an unscripted path is answered with 404.
        // The service returns Driver2 for a login as Driver, so the name check can tell which of
        // the two was kept.
        bed.Service.Answer("Question", Question);
        bed.Service.Answer("Login", "{\"error\":{\"message\":\"\"},\"token\":\"9f3c2a7be41d4c0e\",\"expire\":60,\"username\":\"Driver2\"}");

        Network.Login("Driver");
        bed.Settle();

        // The expected value comes from the client's own Signature.TryAnswer, so this test covers
        // how the answer is carried in the request, not how it is calculated.
        Assert.True(Signature.TryAnswer("4815162342", out var answer));
        var requests = bed.Service.Requests;
        Assert.Equal(["GET Question", "POST Login"], requests.Select(r => r.Method + " " + r.Path));
        Assert.Equal($"{{\"username\":\"Driver\",\"signature\":{answer}}}", requests[1].Body);
        Assert.Equal(["LoginSuccess"], bed.Events);
        Assert.Equal("Driver2", Network.Username);
        Assert.Equal("9f3c2a7be41d4c0e", Network.CurrentToken);
        // Still the full 60, because Settle steps the clock by zero and does not call
        // Network.Update, where the bed runs the per-frame poll.
        Assert.Equal(60f, Network.TokenExpireTime);
        Assert.True(Network.IsConnected);
        Assert.False(Network.IsInLobby);
        Assert.Equal("Getting the signature.", bed.Logs.Lines[0]);
    }

    [Fact]
    public void TheLoggedLoginAnswerShowsOnlyTheStartOfTheToken()
    {
        bed.Service.Answer("Question", Question);
        bed.Service.Answer("Login", "{\"error\":{\"message\":\"\"},\"token\":\"9f3c2a7be41d4c0e\",\"expire\":60,\"username\":\"Driver\"}");

        Network.Login("Driver");
        bed.Settle();

        // The logged answer keeps four characters of the token and an ellipsis. The next check
        // looks for eight characters across the whole log, so the full token on another line would
        // fail the test.
        Assert.Contains("{\"error\":{\"message\":\"\"},\"token\":\"9f3c…\",\"expire\":60,\"username\":\"Driver\"}", bed.Logs.Lines);
        Assert.DoesNotContain(bed.Logs.Lines, line => line.Contains("9f3c2a7b"));
    }

    /// <summary>
    /// The first row sends an empty name, the second leaves the field out. The comma belongs to the
    /// row's text, which keeps the JSON valid in both cases.
    /// </summary>
    [Theory]
    [InlineData("\"username\":\"\",")]
    [InlineData("")]
    public void AnAnswerWithoutANameKeepsTheNameGiven(string username)
    {
        bed.Service.Answer("Question", Question);
        bed.Service.Answer("Login", $"{{\"error\":{{\"message\":\"\"}},{username}\"token\":\"9f3c2a7be41d4c0e\",\"expire\":60}}");

        Network.Login("Driver");
        bed.Settle();

        Assert.Equal(["LoginSuccess"], bed.Events);
        Assert.Equal("Driver", Network.Username);
    }

    /// <summary>
    /// The first four rows fail at the login step, the others at the question, so no login request
    /// may follow. A message from the service is passed on word for word, an error status gives the
    /// connection reason, and an empty or non-object login body gives the declined text. Nine
    /// digits, a letter among ten characters and a body that is not JSON all count as a question
    /// that cannot be answered.
    /// </summary>
    [Theory]
    [InlineData(200, Question, 200, "", "signature was declined.", true)]
    [InlineData(200, Question, 200, "[\"token\"]", "signature was declined.", true)]
    [InlineData(200, Question, 200, "{\"error\":{\"message\":\"The signature was declined.\"}}", "The signature was declined.", true)]
    [InlineData(200, Question, 500, "{}", "Could not connect to server.", true)]
    [InlineData(200, "{\"question\":\"123456789\"}", 200, "", "The server's question could not be answered.", false)]
    [InlineData(200, "{\"question\":\"12345x7890\"}", 200, "", "The server's question could not be answered.", false)]
    [InlineData(200, "not json", 200, "", "The server's question could not be answered.", false)]
    [InlineData(200, "{\"error\":{\"message\":\"The service is busy; try again shortly.\"}}", 200, "", "The service is busy; try again shortly.", false)]
    [InlineData(503, "{}", 200, "", "Could not connect to server.", false)]
    public void AFailedLoginGivesOneReasonAndLeavesTheClientDisconnected(
        int questionStatus, string questionBody, int loginStatus, string loginBody, string reason, bool loginSent)
    {
        bed.Service.Answer("Question", questionBody, questionStatus);
        bed.Service.Answer("Login", loginBody, loginStatus);

        Network.Login("Driver");
        bed.Settle();

        // Comparing the whole list also catches a second failure event for the same login.
        Assert.Equal(["LoginFailed: " + reason], bed.Events);
        Assert.Equal(loginSent, bed.Service.RequestsTo("Login").Count == 1);
        Assert.False(Network.IsConnected);
        Assert.Null(Network.CurrentToken);
    }

    [Fact]
    public void ALoginRequestThatFailsIsFollowedByATokenRefresh()
    {
        bed.Service.Answer("Question", Question);
        bed.Service.Answer("Login", "{}", 500);

        Network.Login("Driver");
        bed.Settle();

        // No token was obtained, so the refresh path ends at its slash. That path is unscripted
        // and gets a 404, and the count of one shows that this failure does not start another
        // refresh.
        Assert.Single(bed.Service.RequestsTo("Token/Refresh/"));
        // Skips to the first network error and takes the three lines from there, so they must
        // follow one another directly in this order.
        var lines = bed.Logs.Lines.SkipWhile(l => !l.StartsWith("Network error: ")).Take(3).ToArray();
        Assert.Equal(
            ["Network error: HTTP/1.1 500 Internal Server Error", "Login error: HTTP/1.1 500 Internal Server Error", "Token refresh..."],
            lines);
    }

    [Fact]
    public void AServiceThatCannotBeReachedEndsTheLogin()
    {
        // Replaces the address the bed set, and must come before the login. With no listener there
        // is no HTTP status at all, hence the False in the log, yet the player gets the same
        // reason as for a 500 or 503.
        Network.Host = $"http://127.0.0.1:{ClosedPort()}/";

        Network.Login("Driver");
        bed.Settle();

        Assert.Equal(["LoginFailed: Could not connect to server."], bed.Events);
        Assert.Contains("Is HTTP error: False", bed.Logs.Lines);
    }

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Port 0 lets the system choose a free port, and the real number can be read only once the
    /// listener has started. Stopping it leaves a port where a connection is refused, as long as no
    /// other process takes it meanwhile.
    /// </summary>
    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
