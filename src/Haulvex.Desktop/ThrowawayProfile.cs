using System.Runtime.InteropServices;

namespace Haulvex.Desktop;

/// <summary>A profile folder for a run that must leave the player's own alone: made in the temporary folder, removed again when disposed.</summary>
/// <remarks>A run stopped by a signal (Ctrl+C, a kill, the terminal closing) removes it too, on its way out.</remarks>
public sealed class ThrowawayProfile : IDisposable
{
    /// <summary>How the folders' names begin.</summary>
    public const string Prefix = "haulvex-demo-";

    private readonly PosixSignalRegistration[] signals;
    private bool removed;

    public ThrowawayProfile()
    {
        Folder = Directory.CreateTempSubdirectory(Prefix).FullName;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        // The signal still ends the run as it would have; the folder goes first.
        signals = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, _ => Dispose()))];
    }

    public string Folder { get; }

    public void Dispose()
    {
        lock (signals)
        {
            if (removed)
                return;
            removed = true;
        }

        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        foreach (var signal in signals)
            signal.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Haulvex: the demo's profile {Folder} could not be removed: {e.Message}");
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();
}
