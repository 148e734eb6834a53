/*
 * Runs two service processes on one Redis store and stops one of them while a request to it is
 * half sent. The test goes through the stop in order: readiness turns to 503, new requests are
 * refused, the held request is completed and answered, and the process exits with code 0. The
 * player then continues on the other process with her old token. SlowBody makes the timing certain
 * by holding back the rest of the request until the test releases it.
 */
using System.Net;
using System.Text;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

/// <summary>An instance stopped with SIGTERM takes no new logins, answers what is in flight, and its players carry on through another instance.</summary>
public sealed class GracefulStopTests(RedisServer redis) : IClassFixture<RedisServer>
{
    [SkippableFact]
    public async Task OnSigtermAnInstanceRefusesNewLoginsAnswersInFlightAndItsPlayerCarriesOnThroughTheOther()
    {
        redis.Require();
        // Built once and used for both processes, so they share one prefix and thus one set of
        // data; a second NewPrefix call would separate them.
        string[] settings = ["--Service:Store=redis", "--Service:Redis=" + redis.EndPoint, "--Service:RedisPrefix=" + RedisServer.NewPrefix()];
        await using var stopping = await ServiceProcess.StartAsync([.. settings, "--Service:DrainMilliseconds=3000"]);
        await using var staying = await ServiceProcess.StartAsync(settings);
        using var annaOnStopping = new TestClient(stopping.Host, "127.0.2.2");
        using var annaOnStaying = new TestClient(staying.Host, "127.0.2.2");
        using var benOnStaying = new TestClient(staying.Host, "127.0.3.2");
        var anna = await annaOnStopping.LoginAsync("anna");
        var ben = await benOnStaying.LoginAsync("ben");
        await anna.CreateAsync();
        // Ben plays only after anna has created her lobby, so he joins hers.
        Assert.Equal(["anna", "ben"], (await ben.PlayAsync()).lobby!.connections!);

        // A message whose body is still on its way when the signal comes.
        var body = new SlowBody(JsonMapper.ToJson(new Messages.SendMessage("ben", "in flight", anna.Token)));
        // Not awaited here, because the answer cannot come before body.Finish is called.
        var inFlight = annaOnStopping.Http.PostAsync(stopping.Host + "Relay/SendMessage", body);
        // Without this wait the signal could arrive before the request does, and the message would
        // count as new work.
        await body.Started;
        await stopping.TerminateAsync();
        // Polls up to 50 times with 50 ms pauses, about 2.5 s and so under the 3000 ms drain
        // setting. Running out of tries is no failure in itself; the assertions below decide.
        for (var wait = 0; wait < 50 && (await annaOnStopping.GetAsync("ready")).Status == HttpStatusCode.OK; wait++)
        {
            await Task.Delay(50);
        }

        var (readyStatus, readyBody) = await annaOnStopping.GetAsync("ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, readyStatus);
        Assert.Contains("drain: the instance is stopping", readyBody);
        foreach (var answer in new[] { await annaOnStopping.GetAsync("Question"), await annaOnStopping.PostAsync("Login", """{"username":"late","signature":1}""") })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.Status);
            Assert.Equal("This server is stopping; try again in 1 s.", JsonMapper.FromJson<Messages.Base>(answer.Body)!.error!.message);
        }

        // Released only after the refusals are checked, so the request stays open across the whole
        // refusing phase.
        body.Finish();
        using (var answered = await inFlight)
        {
            Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
            Assert.Equal("", JsonMapper.FromJson<Messages.Base>(await answered.Content.ReadAsStringAsync())!.error!.message);
        }

        // The process's output lines become the failure message if it does not exit within 20 s.
        Assert.True(await stopping.WaitForExitAsync(TimeSpan.FromSeconds(20)), string.Join(Environment.NewLine, stopping.Lines));
        Assert.Equal(0, stopping.ExitCode);
        // Nothing listens at the address any more, so the connection itself fails instead of
        // giving a status.
        await Assert.ThrowsAsync<HttpRequestException>(() => annaOnStopping.GetAsync("health"));

        // Anna's login, lobby and message live on in Redis: the other instance serves her with the same token.
        var annaMoved = new TestPlayer(annaOnStaying, "anna", anna.Token);
        Assert.Equal(["anna", "ben"], (await annaMoved.UpdateAsync()).lobby!.connections!);
        Assert.Equal("", (await annaMoved.SendAsync("ben", "moved")).error!.message);
        // One message was accepted by each process; ben gets both, in sending order, from the one
        // that stayed.
        Assert.Equal(["in flight", "moved"], (await ben.PollAsync()).messages.Select(message => message.message));
        Assert.Equal("", (await annaMoved.RefreshAsync()).error!.message);
    }

    /// <summary>A request body that sends its first byte, then waits to be told to send the rest.</summary>
    private sealed class SlowBody(string json) : HttpContent
    {
        private readonly byte[] bytes = Encoding.UTF8.GetBytes(json);
        /// <summary>
        /// Asynchronous continuations keep the waiting test from running inside TrySetResult, and
        /// so inside the sending of the body.
        /// </summary>
        private readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource finish = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Started => started.Task;

        public void Finish() => finish.TrySetResult();

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(bytes.AsMemory(0, 1));
            // The flush pushes the single byte out; left in a buffer, it would not show the server
            // that a body has begun.
            await stream.FlushAsync();
            started.TrySetResult();
            await finish.Task;
            await stream.WriteAsync(bytes.AsMemory(1));
        }

        /// <summary>
        /// Declaring the full length up front tells the server that more is due after the first
        /// byte. The two writes, 1 byte and then length − 1, must add up to it.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}
