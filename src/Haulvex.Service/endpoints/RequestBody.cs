using System.Text;

namespace Haulvex.Service;

/// <summary>Reads a request body as UTF-8 text, never more than the limit.</summary>
/// <remarks>Kestrel enforces the same limit; this check also covers a chunked body without a length.</remarks>
public static class RequestBody
{
    /// <summary>The body text, or null when it is larger than <paramref name="limit"/> bytes.</summary>
    public static async Task<string?> ReadAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        if (request.ContentLength > limit)
        {
            return null;
        }

        var buffer = new byte[Math.Min(limit, (int?)request.ContentLength ?? 1024) + 1];
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > limit)
                    {
                        return null;
                    }

                    Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
                }

                var read = await request.Body.ReadAsync(buffer.AsMemory(length), cancel);
                if (read == 0)
                {
                    break;
                }

                length += read;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }

        return length > limit ? null : Encoding.UTF8.GetString(buffer, 0, length);
    }
}
