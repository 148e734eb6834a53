using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Haulvex.Simulation;

/// <summary>What the driver did, as a pass records it.</summary>
public enum PassInput : byte
{
    Off = 0,
    Gas = 1,
    Brake = 2,
    ShiftUp = 3,
    Nitro = 4,

    /// <summary>The start signal: the truck leaves the line.</summary>
    Launch = 5,
}

/// <summary>A drag race lane or a sled pull.</summary>
public enum PassKind
{
    Race = 0,
    Pull = 1,
}

/// <summary>An input that takes effect before step <see cref="Frame"/> + 1, that is once <see cref="Frame"/> steps have been taken.</summary>
public readonly record struct PassEvent(int Frame, PassInput Input);

/// <summary>One pass as data: the truck, the mode, the seed and the driver's inputs; simulating it again gives its trace exactly.</summary>
/// <remarks>
/// The computer's driving comes from the seed (<see cref="ComputerLevel"/> ≥ 0), so its lane has no pedal events. The JSON form
/// is small (events as one string) and carries <see cref="Version"/>: a pass of another simulation version is refused with a
/// message instead of being replayed wrongly.
/// </remarks>
public sealed class Pass
{
    /// <summary>The version of the model this library steps; a change to any formula or figure raises it.</summary>
    public const int CurrentVersion = 3;

    /// <summary>The first version whose race passes step as this one's: version 3 changed only the pull.</summary>
    public const int RacesSince = 2;

    /// <summary>A pass longer than this many steps (two minutes) is cut off.</summary>
    public const int MaxFrames = 120 * TruckSimulation.StepsPerSecond;

    private const string EventCodes = "ogbunL";

    public int Version { get; init; } = CurrentVersion;

    /// <summary>Whether this library steps a pass of <paramref name="kind"/> made by simulation <paramref name="version"/> as that version did.</summary>
    public static bool Replays(int version, PassKind kind) =>
        version == CurrentVersion || (kind == PassKind.Race && version >= RacesSince && version < CurrentVersion);

    public PassKind Kind { get; init; }

    public string TruckId { get; init; } = string.Empty;

    /// <summary>Part levels in the profile's order (intake, engine, exhaust, turbo, tyres, ignition).</summary>
    public int[] PartLevels { get; init; } = [1, 1, 1, 1, 1, 1];

    public string Wheels { get; init; } = string.Empty;

    /// <summary>The truck's tune in its text form (<see cref="TruckTune.ToText"/>), or null for the catalogue's gearing; a pull ignores it.</summary>
    public string? Tune { get; init; }

    public PassMode Mode { get; init; }

    public ulong Seed { get; init; }

    /// <summary>The player's level the computer drove at, or −1 for a player's pass.</summary>
    public int ComputerLevel { get; init; } = -1;

    /// <summary>The drag strip's finish line, in the strip's units from its start line.</summary>
    public const float StripFinish = 402f;

    /// <summary>Where a truck's origin stands on the pull track's start line.</summary>
    public const float PullStart = 40f;

    /// <summary>The finish line's distance from the start line, in the strip's units.</summary>
    public float Finish { get; init; } = StripFinish;

    /// <summary>Where the truck's origin stood at the start of a pull.</summary>
    public float PullStartX { get; init; }

    /// <summary>The lane's start tree, its green on the pass's steps; null for a pass started by a signal alone.</summary>
    public TreeTiming? Tree { get; init; }

    /// <summary>The ET the driver dialled in for a bracket race, in seconds; −1 outside brackets.</summary>
    public double DialIn { get; init; } = -1;

    /// <summary>The inputs in frame order.</summary>
    public List<PassEvent> Events { get; init; } = [];

    /// <summary>The upgrade count of <see cref="PartLevels"/>.</summary>
    public int Upgrades => TruckTraits.Upgrades(PartLevels);

    public string ToJson()
    {
        var events = new StringBuilder(Events.Count * 5);
        foreach (var e in Events)
        {
            if (events.Length > 0)
                events.Append(' ');
            events.Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(EventCodes[(int)e.Input]);
        }

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("v", Version);
            json.WriteString("kind", Kind == PassKind.Pull ? "pull" : "race");
            json.WriteString("truck", TruckId);
            json.WriteStartArray("parts");
            foreach (int level in PartLevels)
                json.WriteNumberValue(level);
            json.WriteEndArray();
            json.WriteString("wheels", Wheels);
            if (Tune != null)
                json.WriteString("tune", Tune);
            json.WriteString("mode", Mode == PassMode.Manual ? "manual" : "auto");
            json.WriteString("seed", Seed.ToString(CultureInfo.InvariantCulture));
            if (ComputerLevel >= 0)
                json.WriteNumber("cpu", ComputerLevel);
            json.WriteNumber("finish", Finish);
            if (Tree is { } tree)
            {
                json.WriteString("tree", tree.Kind == TreeKind.Pro ? "pro" : "sportsman");
                json.WriteNumber("green", tree.Green);
            }

            if (DialIn >= 0)
                json.WriteNumber("dial", DialIn);
            if (Kind == PassKind.Pull)
                json.WriteNumber("pullX", PullStartX);
            json.WriteString("events", events.ToString());
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a pass; false with the reason when the text is no pass or one of another simulation version.</summary>
    public static bool TryFromJson(string text, out Pass? pass, out string problem)
    {
        pass = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("v", out var v) || !v.TryGetInt32(out int version))
            {
                problem = "not a recorded pass";
                return false;
            }

            // The version is judged before the rest is read, so a pass of another version says so rather than that it is unreadable.
            var kind = root.TryGetProperty("kind", out var kindText) && kindText.GetString() == "pull" ? PassKind.Pull : PassKind.Race;
            if (!Replays(version, kind))
            {
                problem = $"this pass was made by simulation version {version}; this one replays version {CurrentVersion}";
                return false;
            }

            var levels = new List<int>();
            foreach (var level in root.GetProperty("parts").EnumerateArray())
                levels.Add(level.GetInt32());
            if (levels.Count != TruckTraits.PartCount)
            {
                problem = $"a pass has {TruckTraits.PartCount} part levels, not {levels.Count}";
                return false;
            }

            if (!TryEvents(root.GetProperty("events").GetString() ?? string.Empty, out var events, out problem))
                return false;

            string? tuneText = root.TryGetProperty("tune", out var tune) ? tune.GetString() : null;
            if (tuneText != null && TruckTune.Parse(tuneText) == null)
            {
                problem = "the pass's tune is unreadable";
                return false;
            }

            pass = new Pass
            {
                Version = version,
                Kind = root.GetProperty("kind").GetString() == "pull" ? PassKind.Pull : PassKind.Race,
                TruckId = root.GetProperty("truck").GetString() ?? string.Empty,
                PartLevels = [.. levels],
                Wheels = root.GetProperty("wheels").GetString() ?? string.Empty,
                Tune = tuneText,
                Mode = root.GetProperty("mode").GetString() == "manual" ? PassMode.Manual : PassMode.Auto,
                Seed = ulong.Parse(root.GetProperty("seed").GetString() ?? "0", CultureInfo.InvariantCulture),
                ComputerLevel = root.TryGetProperty("cpu", out var cpu) ? cpu.GetInt32() : -1,
                Finish = root.GetProperty("finish").GetSingle(),
                Tree = root.TryGetProperty("green", out var green)
                    ? new TreeTiming(root.TryGetProperty("tree", out var treeKind) && treeKind.GetString() == "pro" ? TreeKind.Pro : TreeKind.Sportsman, green.GetDouble())
                    : null,
                DialIn = root.TryGetProperty("dial", out var dial) ? dial.GetDouble() : -1,
                PullStartX = root.TryGetProperty("pullX", out var pullX) ? pullX.GetSingle() : 0f,
                Events = events,
            };
            problem = string.Empty;
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
        {
            problem = "not a recorded pass: " + e.Message;
            return false;
        }
    }

    private static bool TryEvents(string text, out List<PassEvent> events, out string problem)
    {
        events = [];
        int last = 0;
        foreach (var item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int code = EventCodes.IndexOf(item[^1]);
            if (code < 0 || !int.TryParse(item.AsSpan(0, item.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            {
                problem = "the pass's inputs are unreadable";
                return false;
            }

            if (frame < last)
            {
                problem = "the pass's inputs are out of order";
                return false;
            }

            if (frame > MaxFrames)
            {
                problem = "the pass's inputs run past the longest pass";
                return false;
            }

            last = frame;
            events.Add(new PassEvent(frame, (PassInput)code));
        }

        problem = string.Empty;
        return true;
    }
}
