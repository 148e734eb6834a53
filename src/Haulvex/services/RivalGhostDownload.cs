using System.Collections;
using Haulvex.Engine;
using Tarvo;

namespace Haulvex;

/// <summary>Downloads a board entry's kept pass from our online service, bounded in size and time, and reads it as a <see cref="RivalGhost"/>.</summary>
/// <remarks>A failed download says why and hands back nothing, so whatever was on the screen before stays as it was.</remarks>
public static class RivalGhostDownload
{
    /// <summary>The longest answer taken: a pass of two minutes' inputs is a few kilobytes.</summary>
    public const int MaxBytes = 64 * 1024;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(8);

    public const string Failed = "THE GHOST COULD NOT BE DOWNLOADED";

    public static string RecordPath(string board) => $"Leaderboard/Ghost/{board}/Rank/1";

    public static string NextUpPath(string board, string publicId) => $"Leaderboard/Ghost/{board}/Above/{publicId}";

    public static string PlayerPath(string board, string publicId) => $"Leaderboard/Ghost/{board}/Player/{publicId}";

    public static string PlacePath(string board, int place) => $"Leaderboard/Ghost/{board}/Place/{place.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    /// <summary>A timed task: asks the service for <paramref name="path"/>; <paramref name="done"/> hears the ghost, or null and why there is none.</summary>
    public static IEnumerator Fetch(string path, Action<RivalGhost?, string> done)
    {
        if (Network.Host == null)
        {
            done(null, Failed + ": NO SERVICE ADDRESS");
            yield break;
        }

        var request = WebRequest.Get(Network.Host + path);
        request.Headers["Accept"] = "application/json";
        request.Timeout = Timeout;
        request.MaxBytes = MaxBytes;
        yield return request.Send();
        if (!request.Succeeded)
        {
            Log.Info("Rival ghost: " + path + " failed: " + request.Error);
            done(null, Failed + ": " + (request.Error ?? string.Empty).ToUpperInvariant());
            yield break;
        }

        var ghost = RivalGhost.Read(request.Text, out var problem);
        if (ghost == null)
            Log.Info("Rival ghost: " + path + " is not offered: " + problem);
        done(ghost, problem);
    }
}
