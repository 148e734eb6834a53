using System.Reflection;
using System.Runtime.Loader;

namespace Haulvex.Tests.Race.TwoPlayers;

/// <summary>A <see cref="PlayerGame"/> in a load context of its own: two of these are two games that share nothing but the network.</summary>
/// <remarks>
/// The game keeps its state in statics, as a game on one device may; loading the game's assemblies once more per
/// player gives each player a separate copy of them, as if the two ran on two machines, while the test steps both
/// frame by frame on one thread. Only the framework is shared.
/// </remarks>
public sealed class IsolatedPlayer : IDisposable
{
    private readonly dynamic game;

    public IsolatedPlayer(string name, string profileDir, string server, int seed)
    {
        Name = name;
        var context = new PlayerContext(name);
        var assembly = context.LoadFromAssemblyName(typeof(PlayerGame).Assembly.GetName());
        var type = assembly.GetType(typeof(PlayerGame).FullName!, throwOnError: true)!;
        // The game's log lives in the context's copy of the game, so its errors are handed to this context's check.
        Action<string> reportError = line => LoggedErrors.Report(name + ": " + line);
        game = Activator.CreateInstance(type, profileDir, server, seed, reportError)!;
    }

    public string Name { get; }

    /// <summary>The player's game, read and driven through the members of <see cref="PlayerGame"/>.</summary>
    public dynamic Game => game;

    public void Dispose() => game.Dispose();

    /// <summary>Resolves the game's own assemblies (and this test assembly, which drives it) from the test's folder into the context.</summary>
    private sealed class PlayerContext(string name) : AssemblyLoadContext(name)
    {
        private static readonly HashSet<string> Own =
        [
            typeof(Manager).Assembly.GetName().Name!,
            typeof(Tarvo.Messages).Assembly.GetName().Name!,
            typeof(PlayerGame).Assembly.GetName().Name!,
        ];

        protected override Assembly? Load(AssemblyName assemblyName) =>
            assemblyName.Name is { } n && Own.Contains(n) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, n + ".dll")) : null;
    }
}
