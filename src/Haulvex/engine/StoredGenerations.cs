using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tarvo;

namespace Haulvex.Engine;

/// <summary>A field of a stored document that did not read: where it is (names and list positions) and why, as the log says it.</summary>
public sealed record StoredIssue(IReadOnlyList<object> Path, string Description)
{
    /// <summary>The issue of a mapped document, its path taken apart ("CarList[0].Items[3]").</summary>
    public static StoredIssue Of(JsonFieldIssue issue)
    {
        var path = new List<object>();
        foreach (Match m in PathPart.Matches(issue.Field))
            path.Add(m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : m.Groups[1].Value);
        return new StoredIssue(path, issue.ToString());
    }

    public override string ToString() => Description;

    private static readonly Regex PathPart = new(@"([^.\[\]]+)|\[(\d+)\]", RegexOptions.CultureInvariant);
}

/// <summary>How a stored file loaded.</summary>
public sealed class StoredLoad<T>(T document)
    where T : class
{
    public T Document { get; init; } = document;

    /// <summary>Why nothing may be saved over the file in this run, or null.</summary>
    public string? ReadOnly { get; init; }

    /// <summary>The file on disk is a good generation, which the next save keeps as the previous one.</summary>
    public bool OnDiskGood { get; init; }

    /// <summary>What loaded came from the previous generation: save it at once, so the file itself is whole again.</summary>
    public bool Restored { get; init; }

    /// <summary>The file as it was found, moved or copied aside; null when it read well or could not be kept.</summary>
    public string? KeptAside { get; init; }

    /// <summary>The file was there but did not load as it was.</summary>
    public bool Damaged { get; init; }

    /// <summary>The previous generation as it read (whole or in part), or null.</summary>
    public T? Previous { get; init; }

    /// <summary>When the previous generation was saved.</summary>
    public DateTime PreviousWritten { get; init; }

    /// <summary>The text of the damaged file as it was found, when it was a file that read.</summary>
    public string? DamagedText { get; init; }

    /// <summary>The texts of the damaged file and of the previous generation, for a caller that can still pick something out of them.</summary>
    public IReadOnlyList<string> Remains { get; init; } = [];
}

/// <summary>
/// Reads a stored file together with its last good generation (<see cref="AtomicFile.PreviousPath"/>) and decides what loads:
/// the file when it reads well; else the generation, whole or field by field where only some fields of the file fail; and a
/// new document only when both are gone. The damaged file is kept aside, and one log line and one notice say what happened.
/// </summary>
public static class StoredGenerations
{
    /// <summary>Reads a document from text; null when the text is no such document at all (not JSON, another kind, another shape).</summary>
    public delegate T? Parser<T>(string text, out IReadOnlyList<StoredIssue> issues);

    private static readonly JsonDocumentOptions DeepDocuments = new() { MaxDepth = JsonMapper.MaxStoredNesting };

    /// <param name="alwaysReadPrevious">Read the previous generation even when the file reads well, for a caller that restores parts of values from it later.</param>
    public static StoredLoad<T> Load<T>(string path, string what, Parser<T> parse, Func<T> fresh, bool alwaysReadPrevious = false)
        where T : class
    {
        var main = AtomicFile.Read(path);
        T? read = null;
        IReadOnlyList<StoredIssue> issues = [];
        if (main.Kind == StoredKind.Text)
            read = parse(main.Text!, out issues);
        bool good = read != null && issues.Count == 0;

        // The previous generation is read only when it may be needed: the file did not read well, or the caller asked.
        var previousPath = AtomicFile.PreviousPath(path);
        var previousRead = good && !alwaysReadPrevious ? default : AtomicFile.Read(previousPath);
        T? previous = null;
        IReadOnlyList<StoredIssue> previousIssues = [];
        if (previousRead.Kind == StoredKind.Text)
            previous = parse(previousRead.Text!, out previousIssues);
        string when = previousRead.Written.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        string player = what.ToLowerInvariant();

        if (main.Kind == StoredKind.Text)
        {
            if (good)
            {
                AtomicFile.RemoveLeftover(path, what);
                if (!main.ReadOnly)
                    return new StoredLoad<T>(read!) { OnDiskGood = true, Previous = previous, PreviousWritten = previousRead.Written };
                Log.Warning($"{what}: {path} is read-only; everything in it is loaded, but nothing is saved over it in this run");
                StorageNotices.Report($"Your {player} file {path} is read-only. Everything in it is loaded, but this run's progress is not saved to it until it can be written.");
                return new StoredLoad<T>(read!) { OnDiskGood = true, ReadOnly = "the file is read-only", Previous = previous, PreviousWritten = previousRead.Written };
            }
        }

        if (main.Absent)
        {
            if (previous == null)
                return new StoredLoad<T>(fresh());
            Log.Warning($"{what}: {path} is missing; restored from the last good save of {when} ({previousPath})");
            StorageNotices.Report($"Your {player} file was missing and is restored from the last good save, of {when}.");
            return new StoredLoad<T>(previous!) { Restored = true, Previous = previous, PreviousWritten = previousRead.Written };
        }

        var remains = new List<string>();
        if (main.Kind == StoredKind.Text)
            remains.Add(main.Text!);
        if (previousRead.Kind == StoredKind.Text)
            remains.Add(previousRead.Text!);

        // Where the damaged file goes: a folder or a file that cannot be read stays and is not saved over; anything else is kept aside.
        string reason = main.Error ?? (read == null ? $"it is no {player} file" : "fields that did not read: " + string.Join(", ", issues));
        string? aside = null;
        string? readOnly = null;
        string keptSentence;
        if (main.Kind is StoredKind.Folder or StoredKind.Unreadable)
        {
            readOnly = main.Error;
            keptSentence = "It stays as it is, and this run's progress is not saved over it.";
        }
        else
        {
            string? error = null;
            aside = read == null ? AtomicFile.KeepAside(path, out error) : AtomicFile.CopyAside(path, what);
            if (aside == null)
                readOnly = "no copy of the damaged file could be kept" + (error == null ? "" : $" ({error})");
            else if (read != null && main.ReadOnly)
                readOnly = "the file is read-only";
            keptSentence = aside == null
                ? "No copy of it could be kept, so nothing is saved over it in this run."
                : $"The file as it was is kept as {Path.GetFileName(aside)}."
                    + (readOnly != null ? " It is read-only, so this run's progress is not saved to it." : "");
        }

        var (document, restored, outcome, told) = Resolve(main.Text, read, issues, previousRead.Text, previous, previousIssues, parse, fresh, when);
        outcome += previous == null ? "" : $" ({previousPath})";

        string verb = main.Kind is StoredKind.Folder or StoredKind.Unreadable ? "cannot" : "could not";
        string line = $"{what}: {path} {verb} be read ({reason}); {outcome}; "
            + (aside != null ? $"the original is kept as {aside}" : readOnly != null ? "nothing is saved over it in this run" : "");
        if (aside == null)
            Log.Error(line);
        else
            Log.Warning(line);
        string where = aside == null ? $" from {path}" : "";
        StorageNotices.Report(read == null
            ? $"Your {player} could not be read{where} ({reason}): {told}. {keptSentence}"
            : $"Part of your {player} could not be read{where}: {told}. {keptSentence}");
        return new StoredLoad<T>(document)
        {
            ReadOnly = readOnly,
            Restored = restored && readOnly == null,
            KeptAside = aside,
            Damaged = true,
            Remains = remains,
            DamagedText = main.Text,
            Previous = previous,
            PreviousWritten = previousRead.Written,
        };
    }

    /// <summary>What loads of a damaged document: the previous generation in its place, or the damaged one with each failed field taken from it, or a new one.</summary>
    /// <param name="damagedText">The damaged document's text; with <paramref name="read"/> null it did not read at all.</param>
    /// <param name="when">When the previous generation was saved, as the player is told.</param>
    /// <returns>The document, whether anything came from the previous generation, the outcome for the log line and for the notice.</returns>
    public static (T Document, bool Restored, string Outcome, string Told) Resolve<T>(
        string? damagedText, T? read, IReadOnlyList<StoredIssue> issues,
        string? previousText, T? previous, IReadOnlyList<StoredIssue> previousIssues,
        Parser<T> parse, Func<T> fresh, string when)
        where T : class
    {
        if (read == null)
        {
            // Even a generation that reads only in part is better than nothing.
            return previous != null
                ? (previous, true, $"restored from the last good save of {when}"
                    + (previousIssues.Count > 0 ? "; of it these take their defaults: " + string.Join(", ", previousIssues) : ""),
                    $"restored from the last good save, of {when}")
                : (fresh(), false, "starting fresh: there is no good earlier save", "started afresh, as there is no earlier save to restore it from");
        }

        var merged = previousText == null ? null : Merge(damagedText!, previousText, issues);
        IReadOnlyList<StoredIssue> lost = issues;
        T? mended = merged == null ? null : parse(merged, out lost);
        if (mended == null)
            lost = issues;
        var back = issues.Where(i => !lost.Any(l => l.Path.SequenceEqual(i.Path))).ToList();
        bool restored = back.Count > 0;
        string outcome = (restored ? $"restored {string.Join(", ", back.Select(b => Field(b.Path)))} from the last good save of {when}" : "")
            + (restored && lost.Count > 0 ? "; " : "")
            + (lost.Count > 0 ? "the rest is loaded and these take their defaults: " + string.Join(", ", lost) : "");
        string told = restored
            ? $"restored from the last good save, of {when}" + (lost.Count > 0 ? ", except " + string.Join(", ", lost.Select(l => Field(l.Path))) + ", which start afresh" : "")
            : "the rest is loaded";
        return (mended ?? read, restored, outcome, told);
    }

    /// <summary>The text of <paramref name="damaged"/> with each field of <paramref name="issues"/> taken from <paramref name="previous"/>; null when the two cannot be merged.</summary>
    public static string? Merge(string damaged, string previous, IEnumerable<StoredIssue> issues)
    {
        try
        {
            if (JsonNode.Parse(damaged, null, DeepDocuments) is not JsonObject into || JsonNode.Parse(previous, null, DeepDocuments) is not JsonObject from)
                return null;
            foreach (var issue in issues)
            {
                if (issue.Path.Count == 0 || Find(from, issue.Path) is not { } good)
                    continue;
                var parent = Find(into, issue.Path.Take(issue.Path.Count - 1));
                switch (parent, issue.Path[^1])
                {
                    case (JsonObject o, string name):
                        o[name] = good.DeepClone();
                        break;
                    case (JsonArray a, int index) when index < a.Count:
                        a[index] = good.DeepClone();
                        break;
                }
            }

            return into.ToJsonString();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Repeated keys, or a value no node can hold: the fields keep their defaults instead.
            return null;
        }
    }

    private static JsonNode? Find(JsonNode? node, IEnumerable<object> path)
    {
        foreach (var part in path)
        {
            node = (node, part) switch
            {
                (JsonObject o, string name) => o[name],
                (JsonArray a, int index) when index < a.Count => a[index],
                _ => null,
            };
            if (node == null)
                return null;
        }

        return node;
    }

    private static string Field(IReadOnlyList<object> path) =>
        string.Concat(path.Select((p, i) => p is int n ? $"[{n}]" : i == 0 ? (string)p : "." + p));
}
