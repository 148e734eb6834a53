using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Gives the web server's own refusals (a bad request line, a path or headers too long) the JSON error body every answer carries.</summary>
/// <remarks>
/// The server answers those before any of our code runs, with an empty body, and offers no hook to
/// change that. So the connection's output is watched instead: an answer of 400 or more with an
/// empty body on a connection being closed is exactly such a refusal, and it is rewritten with a
/// body. Closing the connection after it is what makes the added body safe even for a HEAD request.
/// </remarks>
public static class ServerErrorBodies
{
    /// <summary>Watches every connection of the endpoint.</summary>
    public static void UseServerErrorBodies(this ListenOptions listen) =>
        listen.Use(next => async connection =>
        {
            var transport = connection.Transport;
            await using var output = new Watcher(transport.Output);
            connection.Transport = new Pipe(transport.Input, output);
            try
            {
                await next(connection);
            }
            finally
            {
                connection.Transport = transport;
            }
        });

    /// <summary>The answer with a JSON body, or null when <paramref name="answer"/> is not a body-less refusal on a closing connection.</summary>
    public static byte[]? WithBody(ReadOnlySpan<byte> answer)
    {
        var end = answer.IndexOf("\r\n\r\n"u8);
        if (end < 0 || end + 4 != answer.Length || !IsRefusal(answer, out var status))
        {
            return null;
        }

        var head = Encoding.ASCII.GetString(answer[..(end + 2)]);
        var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        if (!lines.Any(line => line.Equals("Content-Length: 0", StringComparison.OrdinalIgnoreCase))
            || !lines.Any(line => line.Equals("Connection: close", StringComparison.OrdinalIgnoreCase)))
        {
            return null;
        }

        var body = Encoding.UTF8.GetBytes(JsonMapper.ToJson(new Messages.Base { error = new Messages.Err { message = MessageFor(status) } }));
        var rewritten = new StringBuilder();
        foreach (var line in lines)
        {
            rewritten.Append(line.Equals("Content-Length: 0", StringComparison.OrdinalIgnoreCase)
                ? $"Content-Length: {body.Length}\r\nContent-Type: application/json; charset=utf-8"
                : line).Append("\r\n");
        }

        rewritten.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(rewritten.ToString()), .. body];
    }

    /// <summary>The error text of a refusal with <paramref name="status"/>.</summary>
    public static string MessageFor(int status) => status switch
    {
        400 => "The request could not be read.",
        404 => "There is no such request.",
        405 => "The request does not take that method.",
        408 => "The request took too long to arrive.",
        411 => "The request needs a Content-Length.",
        413 => "The request body is too large.",
        414 => "The request path is too long.",
        431 => "The request headers are too large.",
        _ => $"The request failed with status {status}.",
    };

    // "HTTP/1.1 4xx" or "HTTP/1.1 5xx": all that needs holding back until the flush.
    private static bool IsRefusal(ReadOnlySpan<byte> answer, out int status)
    {
        status = 0;
        if (answer.Length < 12 || !answer.StartsWith("HTTP/1.1 "u8) || answer[9] is not ((byte)'4' or (byte)'5'))
        {
            return false;
        }

        for (var i = 9; i < 12; i++)
        {
            if (answer[i] is < (byte)'0' or > (byte)'9')
            {
                return false;
            }

            status = status * 10 + (answer[i] - '0');
        }

        return true;
    }

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    /// <summary>Passes every answer through, holding back only one that starts like a refusal until it is flushed whole.</summary>
    /// <remarks>
    /// The server keeps writing into the rest of a span after advancing part of it, so memory handed
    /// out is never handed out again before the flush: bytes are passed on from <c>passed</c> up to
    /// <c>length</c> and the buffer starts over only when flushed.
    /// </remarks>
    private sealed class Watcher(PipeWriter inner) : PipeWriter, IAsyncDisposable
    {
        private const int StatusLineStart = 12;

        private byte[] held = [];
        private int length;
        private int passed;
        private bool passing;

        public override Memory<byte> GetMemory(int sizeHint = 0)
        {
            var needed = length + Math.Max(sizeHint, 512);
            if (held.Length < needed)
            {
                var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, held.Length * 2));
                held.AsSpan(0, length).CopyTo(larger);
                Release();
                held = larger;
            }

            return held.AsMemory(length);
        }

        public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

        public override void Advance(int bytes)
        {
            length += bytes;
            if (!passing && length >= StatusLineStart)
            {
                passing = !IsRefusal(held.AsSpan(0, StatusLineStart), out _);
            }

            if (passing)
            {
                PassHeld();
            }
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            if (passed == 0 && length > 0 && WithBody(held.AsSpan(0, length)) is { } rewritten)
            {
                inner.Write(rewritten);
                passed = length;
            }

            PassHeld();
            (length, passed, passing) = (0, 0, false);
            return inner.FlushAsync(cancellationToken);
        }

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null)
        {
            PassHeld();
            inner.Complete(exception);
        }

        public override async ValueTask CompleteAsync(Exception? exception = null)
        {
            PassHeld();
            await inner.CompleteAsync(exception);
        }

        public ValueTask DisposeAsync()
        {
            Release();
            held = [];
            return ValueTask.CompletedTask;
        }

        private void PassHeld()
        {
            if (length > passed)
            {
                inner.Write(held.AsSpan(passed, length - passed));
                passed = length;
            }
        }

        private void Release()
        {
            if (held.Length > 0)
            {
                ArrayPool<byte>.Shared.Return(held);
            }
        }
    }
}
