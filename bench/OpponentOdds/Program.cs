using System.Diagnostics;
using System.Globalization;
using Haulvex;
using Haulvex.Engine;

// How often the player beats the computer opponent at each level: whole quick races through the real
// game scene, headless, the player's gas held from the countdown and no nitro, the opponent's truck,
// parts and lift-offs drawn by the game itself. Options: --races N (per cell, default 100),
// --catalogue FILE (another cardata.json, to compare catalogues), --seed S.
int races = 100;
int seed = 7;
string? catalogue = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--races": races = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--catalogue": catalogue = Path.GetFullPath(args[i + 1]); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

int[] levels = [1, 2, 3, 4, 5, 8, 12, 20];
(string Truck, int Parts)[] players = [("Beater", 1), ("Beater", 4), ("Beater", 7), ("Brute Power", 1), ("Brute Power", 7), ("Dominance", 1), ("Dominance", 7)];

var assets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
string? scratch = null;
if (catalogue != null)
{
    scratch = Directory.CreateTempSubdirectory("haulvex-odds-").FullName;
    File.Copy(Path.Combine(assets, "serverip.txt"), Path.Combine(scratch, "serverip.txt"));
    File.Copy(catalogue, Path.Combine(scratch, CarData.CatalogueFile));
    assets = scratch;
}

var clock = Stopwatch.StartNew();
using var host = GameHost.Create(new GameHostOptions
{
    Seed = seed,
    StreamingAssets = assets,
    WallClock = new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local)),
    BuildScene = GameScene.Build,
});
if (!host.RunUntil(() => UserData.IsLoaded, 30f))
{
    Console.Error.WriteLine("the start-up did not finish: " + CarData.StartupError);
    return 1;
}

host.RunFor(1f);
var manager = Manager.Instance!;
var screens = ScreenManager.Instance!;
var user = UserData.User!;
host.Hold(Key.Up);

Console.WriteLine($"Player wins out of {races} quick races against the computer, gas held from the countdown, no nitro" + (catalogue != null ? $" ({catalogue})" : string.Empty));
Console.WriteLine();
Console.WriteLine("| Level | " + string.Join(" | ", players.Select(p => $"{p.Truck} {(p.Parts == 1 ? "stock" : p.Parts == UserData.Car.Item.MaxLevel ? "full" : "parts " + p.Parts)}")) + " |");
Console.WriteLine("|---|" + string.Concat(players.Select(_ => "---|")));
foreach (int level in levels)
{
    var cells = new List<string>();
    foreach (var (truck, parts) in players)
    {
        Drive(truck, parts);
        int won = 0;
        for (int race = 0; race < races; race++)
        {
            if (Race(level))
                won++;
        }

        cells.Add((100.0 * won / races).ToString("0", CultureInfo.InvariantCulture) + " %");
    }

    Console.WriteLine($"| {level} | " + string.Join(" | ", cells) + " |");
}

Console.WriteLine();
Console.WriteLine($"{levels.Length * players.Length * races} races in {clock.Elapsed.TotalSeconds:0.0} s");
if (scratch != null)
    Directory.Delete(scratch, recursive: true);
return 0;

// The player's current truck becomes this one with every part at this level.
void Drive(string truck, int parts)
{
    int index = user.CarList.FindIndex(c => c.CarId == truck);
    if (index < 0)
    {
        user.CarList.Add(new UserData.Car(truck));
        index = user.CarList.Count - 1;
    }

    foreach (var item in user.CarList[index].Items)
        item.Level = parts;
    user.CurrentCar = index;
}

// One quick race at this level from the start to the result screen; true when the player won.
bool Race(int level)
{
    user.Currencies.Find(c => c.Type == UserData.CurrencyTypes.Level)!.Amount = level;
    user.Currencies.Find(c => c.Type == UserData.CurrencyTypes.XP)!.Amount = 0;
    int wins = user._Records.Won;
    manager.StartGame(true, null);
    if (!host.RunUntil(() => screens.PanelRaceFinished!.activeSelf, seconds: 120f))
        throw new InvalidOperationException("a race never came to its result");
    bool won = user._Records.Won > wins;
    manager.Collect();
    host.RunFor(0.1f);
    return won;
}
