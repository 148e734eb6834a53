using System.Diagnostics;
using System.Globalization;

namespace Haulvex.Bench.ServiceLoad;

/// <summary>A program started on a set of cores through taskset, its output kept short and its CPU time readable.</summary>
public sealed class PinnedProcess : IAsyncDisposable
{
    // Linux reports process times in clock ticks of 1/100 s (USER_HZ) on every architecture it runs here.
    private const double TicksPerSecond = 100;
    private const int TailLines = 20;

    private readonly Process process;
    private readonly Queue<string> tail = new();
    private long lines;

    private PinnedProcess(Process process)
    {
        this.process = process;
    }

    /// <summary>The process id; taskset replaces itself with the program, so it is the program's.</summary>
    public int Id => process.Id;

    /// <summary>True once the program has ended.</summary>
    public bool HasExited => process.HasExited;

    /// <summary>Lines the program has written to its output and error streams.</summary>
    public long Lines => Interlocked.Read(ref lines);

    /// <summary>Starts <paramref name="program"/> with <paramref name="args"/> on <paramref name="cores"/>.</summary>
    public static PinnedProcess Start(CoreList cores, string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(cores.Text);
        start.ArgumentList.Add(program);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var pinned = new PinnedProcess(new Process { StartInfo = start });
        pinned.process.OutputDataReceived += (_, line) => pinned.Keep(line.Data);
        pinned.process.ErrorDataReceived += (_, line) => pinned.Keep(line.Data);
        pinned.process.Start();
        pinned.process.BeginOutputReadLine();
        pinned.process.BeginErrorReadLine();
        return pinned;
    }

    /// <summary>The CPU time of <paramref name="pid"/>, every thread, user and system, from /proc.</summary>
    public static TimeSpan CpuTime(int pid)
    {
        // The command name may hold spaces and parentheses; the fields after its closing one are fixed.
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / TicksPerSecond);
    }

    /// <summary>The last lines the program wrote, for a report on why it failed.</summary>
    public string Tail()
    {
        lock (tail)
        {
            return string.Join(Environment.NewLine, tail);
        }
    }

    /// <summary>Stops the program: a polite signal first, then a kill.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // SIGTERM lets the host shut down as it would under a supervisor.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                await term.WaitForExitAsync();
            }

            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }

        process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }

        Interlocked.Increment(ref lines);
        lock (tail)
        {
            tail.Enqueue(line);
            if (tail.Count > TailLines)
            {
                tail.Dequeue();
            }
        }
    }
}
