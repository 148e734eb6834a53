using System.Net.Http.Headers;
using System.Text;

namespace Haulvex.Engine;

/// <summary>One HTTP GET or POST (or a file:// read); the result arrives on the main thread at the start of a later frame.</summary>
/// <remarks>Every failure, a refused connection as much as an error status, comes back as a result; nothing throws into the game.</remarks>
public sealed class WebRequest : IPendingOperation
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private WebRequest(HttpMethod method, string url, string? body)
    {
        Method = method;
        Url = url;
        Body = body;
    }

    public HttpMethod Method { get; }

    public string Url { get; }

    public string? Body { get; }

    /// <summary>The body's content type for a POST.</summary>
    public string ContentType { get; set; } = "application/json";

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The longest answer taken, in bytes; a longer one fails unread. Zero takes any length.</summary>
    public int MaxBytes { get; set; }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    public string Text { get; private set; } = string.Empty;

    /// <summary>What went wrong, or null for a success.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the service answered with an error status.</summary>
    public bool IsHttpError { get; private set; }

    public bool Succeeded => IsDone && Error == null;

    /// <summary>Raised on the main thread when the result is in.</summary>
    public event Action<WebRequest>? Completed;

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null);

    public static WebRequest Post(string url, string body) => new(HttpMethod.Post, url, body);

    /// <summary>Sends the request; yield it in a timed task to wait for the result.</summary>
    public WebRequest Send()
    {
        Scene.Current.RunInBackground(async () =>
        {
            var result = await Run();
            return () => Finish(result);
        });
        return this;
    }

    private async Task<Result> Run()
    {
        try
        {
            if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.IsFile)
                return await ReadFile(uri.LocalPath);
            using var cancel = new CancellationTokenSource(Timeout);
            using var message = new HttpRequestMessage(Method, Url);
            foreach (var (name, value) in Headers)
            {
                if (!name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                    message.Headers.TryAddWithoutValidation(name, value);
            }

            if (Body != null)
            {
                message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(Body));
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
            }

            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            var text = MaxBytes > 0 ? await ReadBounded(response.Content, MaxBytes, cancel.Token) : await response.Content.ReadAsStringAsync(cancel.Token);
            if (text == null)
                return new Result((int)response.StatusCode, string.Empty, $"The answer is larger than {MaxBytes} bytes", false);
            int status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new Result(status, text, null, false)
                : new Result(status, text, $"HTTP/1.1 {status} {response.ReasonPhrase}", true);
        }
        catch (OperationCanceledException)
        {
            return new Result(0, string.Empty, "Request timeout", false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or ArgumentException)
        {
            return new Result(0, string.Empty, e.Message, false);
        }
    }

    // Reads at most one byte past the limit, so an endless or oversized answer is cut off rather than held.
    private static async Task<string?> ReadBounded(HttpContent content, int limit, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > limit)
            return null;
        await using var stream = await content.ReadAsStreamAsync(cancel);
        var buffer = new byte[limit + 1];
        int read = 0, got;
        while (read < buffer.Length && (got = await stream.ReadAsync(buffer.AsMemory(read), cancel)) > 0)
            read += got;
        return read > limit ? null : Encoding.UTF8.GetString(buffer, 0, read);
    }

    private static async Task<Result> ReadFile(string path)
    {
        try
        {
            return new Result(200, await File.ReadAllTextAsync(path), null, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Result(0, string.Empty, $"Cannot read {path}: {e.Message}", false);
        }
    }

    private void Finish(Result result)
    {
        (StatusCode, Text, Error, IsHttpError) = result;
        IsDone = true;
        Completed?.Invoke(this);
    }

    private readonly record struct Result(int Status, string Text, string? Error, bool IsHttpError);
}
