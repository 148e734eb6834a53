// The yardstick for the service's load figures: Kestrel and minimal APIs with nothing of ours behind
// them, one GET and one JSON POST shaped like a relay poll and a relay send. Built and hosted the way
// the service is (the default builder, the framework's request logs off), so the difference the load
// harness measures is the service's own work.
var builder = WebApplication.CreateBuilder(args);
builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

var app = builder.Build();
app.MapGet("/health", () => new Health("ok"));
app.MapGet("/bare/{token}", (string token) => new Reply(new Err(""), []));
app.MapPost("/bare", (Send send) => new Reply(new Err(""), []));
app.Run();

/// <summary>The liveness answer the harness waits for.</summary>
internal sealed record Health(string Status);

/// <summary>An error holder as the game's answers carry it.</summary>
internal sealed record Err(string Message);

/// <summary>An answer shaped like the relay poll's.</summary>
internal sealed record Reply(Err Error, IReadOnlyList<Relayed> Messages);

/// <summary>One relayed message.</summary>
internal sealed record Relayed(string Sender, string Message);

/// <summary>A body shaped like the relay send's.</summary>
internal sealed record Send(string? Sender, string? Message, string? Token, string? Receiver);
