using System.Globalization;

namespace Haulvex.Tests.Simulation;

/// <summary>A pass as the game's components stepped it at 60 frames a second before the simulation was taken out of them, read back from its trace file.</summary>
/// <remarks>
/// The file's header says the truck, its part level, the mode, the nitro frame and how long the gas was held in the 120-frame
/// countdown; one idle frame came before the countdown. "c" lines are countdown frames, "r" lines race frames (a "shift" on one
/// means the shift control was pressed just before it), "p" lines pull frames with the drain drawn for them.
/// </remarks>
internal sealed class RecordedTrace
{
    public const int Countdown = 120;

    public string File { get; private init; } = string.Empty;

    public string TruckId { get; private init; } = string.Empty;

    public int Level { get; private init; }

    public int Upgrades { get; private init; }

    public bool Manual { get; private init; }

    public List<Line> Lines { get; } = [];

    public Pass Pass { get; private init; } = new();

    /// <summary>The race frame the truck crossed the line in, counted from the start signal, or the pull's last frame.</summary>
    public int FinishStep { get; private init; }

    /// <summary>The finish time the wall clock gave.</summary>
    public double WallFinish { get; private init; }

    public float PullBudget { get; private init; }

    /// <summary>One frame: the simulation frame it followed, and what the truck showed after it.</summary>
    public readonly record struct Line(int Frame, int Gear, float Speed, float Rpm, float Position, bool Nitro, float Drain);

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "vehicle", "traces");

    public static IEnumerable<string> RaceFiles() =>
        Directory.GetFiles(Folder, "*.txt").Select(Path.GetFileName).Where(f => !f!.StartsWith("pull", StringComparison.Ordinal)).Order(StringComparer.Ordinal)!;

    public static RecordedTrace Read(string file)
    {
        var lines = System.IO.File.ReadAllLines(Path.Combine(Folder, file));
        var head = lines[0].Split(' ');
        return head[0] == "pull" ? ReadPull(file, lines, head) : ReadRace(file, lines, head);
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static int I(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static RecordedTrace ReadRace(string file, string[] lines, string[] head)
    {
        // "truck <id words> level L upgrades U manual M nitro N countdown 120 rev R"
        int at = Array.IndexOf(head, "level");
        string id = string.Join(' ', head[1..at]);
        int level = I(head[at + 1]);
        bool manual = head[at + 5] == "True";
        int nitro = I(head[at + 7]);
        int rev = I(head[at + 11]);
        var events = new List<PassEvent> { new(1, PassInput.Gas) };
        if (rev < Countdown)
            events.Add(new PassEvent(1 + rev, PassInput.Off));
        const int launch = 1 + Countdown;
        events.Add(new PassEvent(launch, PassInput.Gas));
        events.Add(new PassEvent(launch, PassInput.Launch));
        var trace = new RecordedTrace
        {
            File = file,
            TruckId = id,
            Level = level,
            Upgrades = I(head[at + 3]),
            Manual = manual,
            FinishStep = lines.Count(l => l.StartsWith("r ", StringComparison.Ordinal)),
            WallFinish = double.Parse(lines.Single(l => l.StartsWith("finish ", StringComparison.Ordinal)).Split(' ')[1], CultureInfo.InvariantCulture),
            Pass = new Pass
            {
                TruckId = id,
                PartLevels = Enumerable.Repeat(level, 6).ToArray(),
                Mode = manual ? PassMode.Manual : PassMode.Auto,
                Finish = Vehicle.StripScene.FinishDistance,
                Events = events,
            },
        };
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split(' ');
            if (f[0] is not ("c" or "r"))
                continue;
            int frame = (f[0] == "c" ? 2 : launch + 1) + I(f[1]);
            if (f[0] == "r" && I(f[1]) == nitro)
                events.Add(new PassEvent(frame - 1, PassInput.Nitro));
            if (f.Length > 7 && f[7] == "shift")
                events.Add(new PassEvent(frame - 1, PassInput.ShiftUp));
            trace.Lines.Add(new Line(frame, I(f[2]), F(f[3]), F(f[4]), F(f[5]), f.Length > 6 && f[6] == "1", 0f));
        }

        return trace;
    }

    private static RecordedTrace ReadPull(string file, string[] lines, string[] head)
    {
        // "pull <id> level L upgrades U budget B x0 X"
        var trace = new RecordedTrace
        {
            File = file,
            TruckId = head[1],
            Level = I(head[3]),
            Upgrades = I(head[5]),
            PullBudget = F(head[7]),
            Pass = new Pass { Kind = PassKind.Pull, TruckId = head[1], PullStartX = F(head[9]) },
            FinishStep = lines.Length - 1,
        };
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split(' ');
            // Gas state in Gear, force as Speed, budget as Rpm.
            trace.Lines.Add(new Line(I(f[1]) + 1, I(f[2]), F(f[5]), F(f[4]), F(f[6]), false, F(f[3])));
        }

        return trace;
    }
}
