using Haulvex.Simulation;
using Tarvo;

namespace Haulvex.Service;

/// <summary>Picks a kept race pass for a search that found nobody: another player's verified best in the asker's truck, or the nearest truck that has one, with an upgrade count as close as there is.</summary>
/// <remarks>
/// Race passes are kept on the daily-challenge boards, one truck each. The catalogue lists the trucks from the slowest up, so
/// the nearest truck is the nearest in that list; a truck nearer always wins over a closer upgrade count, and of equals the
/// entry listed first. Only the first <see cref="Depth"/> entries of a board are looked at, so one ask reads a bounded
/// number of entries whatever the size of the boards.
/// </remarks>
public static class RecordedRuns
{
    /// <summary>The entries of each board looked at.</summary>
    public const int Depth = 25;

    /// <summary>The kept pass nearest to <paramref name="truck"/> at <paramref name="upgrades"/>, with its board and row; null when no other player has one.</summary>
    public static async Task<(LeaderboardBoard Board, LeaderboardRow Row, string Pass)?> PickAsync(
        string truck, int upgrades, string asker, ILeaderboardStore boards, IPassStore passes, CancellationToken cancel)
    {
        int from = Index(truck);
        var byDistance = LeaderboardBoard.All
            .Where(b => b.ChallengeTruck != null && Index(b.ChallengeTruck) >= 0)
            .GroupBy(b => Math.Abs(Index(b.ChallengeTruck!) - from))
            .OrderBy(tier => tier.Key);
        foreach (var tier in byDistance)
        {
            // A tier's entries are read all at once: on a shared store one ask then waits for two round trips, not fifty.
            var kept = await Task.WhenAll(tier.OrderBy(b => Index(b.ChallengeTruck!)).Select(board => KeptAsync(board, asker, boards, passes, cancel)));
            (LeaderboardBoard Board, LeaderboardRow Row, string Pass, int Off)? best = null;
            foreach (var (board, row, text) in kept.SelectMany(entries => entries))
            {
                // A pass of an older simulation stays kept, but no game of this one can race it.
                if (!Pass.TryFromJson(text, out var pass, out _) || pass!.Kind != PassKind.Race)
                    continue;
                int off = Math.Abs(pass.Upgrades - upgrades);
                if (best is not { } so || off < so.Off)
                    best = (board, row, text, off);
            }

            if (best is { } found)
                return (found.Board, found.Row, found.Pass);
        }

        return null;
    }

    // The first entries of a board other than the asker's, in the board's order, with their kept passes.
    private static async Task<IEnumerable<(LeaderboardBoard Board, LeaderboardRow Row, string Pass)>> KeptAsync(
        LeaderboardBoard board, string asker, ILeaderboardStore boards, IPassStore passes, CancellationToken cancel)
    {
        var holders = await Task.WhenAll(Enumerable.Range(1, Depth).Select(place => boards.AtPlaceAsync(board, place, cancel).AsTask()));
        var others = holders.OfType<LeaderboardHolder>().Where(holder => holder.Player != asker).ToList();
        var texts = await Task.WhenAll(others.Select(holder => passes.BestPassAsync(board, holder.Player, cancel).AsTask()));
        return others.Zip(texts).Where(pair => pair.Second != null).Select(pair => (board, pair.First.Row, pair.Second!));
    }

    /// <summary>Where <paramref name="truck"/> stands in the catalogue, −1 for none of its trucks.</summary>
    public static int Index(string truck)
    {
        for (int i = 0; i < LeaderboardIds.Trucks.Count; i++)
        {
            if (LeaderboardIds.Trucks[i] == truck)
                return i;
        }

        return -1;
    }
}
