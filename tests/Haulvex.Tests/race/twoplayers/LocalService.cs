using Haulvex.Service;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>Our online service, the real one, on 127.0.0.1 with a free port.</summary>
public sealed class LocalService : IAsyncDisposable
{
    private readonly WebApplication app;

    private LocalService(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The address with its trailing separator, as the game's address file holds it.</summary>
    public string Address { get; }

    public static async Task<LocalService> StartAsync()
    {
        var app = ServiceApp.Create(["--urls", "http://127.0.0.1:0"], builder => builder.Logging.ClearProviders());
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LocalService(app, address.TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
