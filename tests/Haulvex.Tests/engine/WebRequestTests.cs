/*
 * Checks that WebRequest delivers its outcome through the scene's frames, and that failures arrive
 * as a result on the request instead of an exception. Each test resets the scene, sends a request
 * and lets RunUntil pump frames until it is done.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Engine;

public sealed class WebRequestTests
{
    [Fact]
    public void AFileAddressIsReadAndHandedBackInALaterFrame()
    {
        var scene = Scene.Reset();
        var path = Path.Combine(Path.GetTempPath(), $"haulvex-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "http://127.0.0.1:5080/");
        try
        {
            var request = WebRequest.Get(new Uri(path).AbsoluteUri).Send();
            Assert.False(request.IsDone);

            Assert.True(RunUntil(scene, () => request.IsDone));
            Assert.True(request.Succeeded);
            Assert.Equal("http://127.0.0.1:5080/", request.Text);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// None of these addresses yields an HTTP response, so IsHttpError stays false although the
    /// request failed.
    /// </summary>
    [Theory]
    [InlineData("file:///no/such/haulvex/file.json", false)]
    [InlineData("http://127.0.0.1:9/refused", false)]
    [InlineData("not a url", false)]
    public void FailuresComeBackAsResults(string url, bool httpError)
    {
        var scene = Scene.Reset();
        var request = WebRequest.Get(url);
        // Shorter than the ten seconds RunUntil allows, so a stalled connection can end as a
        // result first.
        request.Timeout = TimeSpan.FromSeconds(5);
        request.Send();

        Assert.True(RunUntil(scene, () => request.IsDone));
        Assert.False(request.Succeeded);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(httpError, request.IsHttpError);
    }

    /// <summary>
    /// Alternates a short real sleep, which gives background work time, with a scene frame, in
    /// which completion is handed over. The condition is read once more at the end, so running out
    /// of time returns false.
    /// </summary>
    private static bool RunUntil(Scene scene, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            scene.Frame(0.02f);
        }

        return condition();
    }
}
