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

    /// <summary>The highest upgrade count a truck can have: every part at its top level.</summary>
    public static readonly int MostUpgrades = TruckTraits.Upgrades([PassRules.MaxPartLevel, PassRules.MaxPartLevel, PassRules.MaxPartLevel, PassRules.MaxPartLevel, PassRules.MaxPartLevel, PassRules.MaxPartLevel]);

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
            (LeaderboardBoard Board, LeaderboardRow Row, string Pass, int Off)? best = null;
            foreach (var board in tier.OrderBy(b => Index(b.ChallengeTruck!)))
            {
                for (int place = 1; place <= Depth; place++)
                {
                    if (await boards.AtPlaceAsync(board, place, cancel) is not { } holder)
                        break;
                    if (holder.Player == asker || await passes.BestPassAsync(board, holder.Player, cancel) is not { } kept)
                        continue;
                    // A pass of an older simulation stays kept, but no game of this one can race it.
                    if (!Pass.TryFromJson(kept, out var pass, out _) || pass!.Kind != PassKind.Race)
                        continue;
                    int off = Math.Abs(pass.Upgrades - upgrades);
                    if (best is not { } so || off < so.Off)
                        best = (board, holder.Row, kept, off);
                }
            }

            if (best is { } found)
                return (found.Board, found.Row, found.Pass);
        }

        return null;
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
