using System.Diagnostics.Metrics;
using System.Threading.Channels;
using Haulvex.Simulation;

namespace Haulvex.Service;

/// <summary>Replays submitted passes on worker threads of their own, one per core, behind a bounded queue.</summary>
/// <remarks>A replay costs a millisecond or two of one core; requests only wait for theirs, and a full queue is refused at once rather than queued without end.</remarks>
public sealed class PassVerifier : IDisposable
{
    /// <summary>The file the game ships its trucks in, copied beside the service.</summary>
    public static readonly string CataloguePath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "cardata.json");

    private readonly Channel<Job> queue;
    private readonly Task[] workers;
    private int waiting;

    /// <summary>Loads the catalogue and starts the workers.</summary>
    public PassVerifier(IMeterFactory meters, int capacity)
    {
        Catalogue = TruckCatalogue.Parse(File.ReadAllText(CataloguePath));
        queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(capacity) { FullMode = BoundedChannelFullMode.Wait, SingleWriter = false });
        workers = [.. Enumerable.Range(0, Environment.ProcessorCount).Select(_ => Task.Factory.StartNew(Work, TaskCreationOptions.LongRunning).Unwrap())];
        var meter = meters.Create(ServiceMetrics.MeterName);
        meter.CreateObservableGauge("haulvex.verify.queued", () => Volatile.Read(ref waiting), "{pass}", "Submitted passes waiting for a replay.");
        Verified = meter.CreateCounter<long>("haulvex.verify.passes", "{pass}", "Passes replayed, by outcome: taken, or refused.");
    }

    /// <summary>The trucks the game ships.</summary>
    public TruckCatalogue Catalogue { get; }

    private Counter<long> Verified { get; }

    /// <summary>The replay's check of a submitted pass, or null when the queue is full.</summary>
    public Task<PassCheck>? TryCheck(LeaderboardBoard board, long claimed, string? pass, string? rival) => TryRun(catalogue =>
    {
        var check = PassRules.Check(catalogue, board, claimed, pass, rival);
        Verified.Add(1, new KeyValuePair<string, object?>("outcome", check.Refusal == null ? "taken" : "refused"));
        return check;
    });

    /// <summary>Runs <paramref name="work"/> (a replay) on a worker, or null when the queue is full.</summary>
    public Task<T>? TryRun<T>(Func<TruckCatalogue, T> work)
    {
        var job = new Job<T>(work);
        if (!queue.Writer.TryWrite(job))
            return null;
        Interlocked.Increment(ref waiting);
        return job.Done.Task;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        queue.Writer.TryComplete();
        Task.WaitAll(workers, TimeSpan.FromSeconds(5));
    }

    private async Task Work()
    {
        await foreach (var job in queue.Reader.ReadAllAsync())
        {
            Interlocked.Decrement(ref waiting);
            job.Run(Catalogue);
        }
    }

    private abstract class Job
    {
        public abstract void Run(TruckCatalogue catalogue);
    }

    private sealed class Job<T>(Func<TruckCatalogue, T> work) : Job
    {
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(TruckCatalogue catalogue)
        {
            try
            {
                Done.SetResult(work(catalogue));
            }
            catch (Exception e)
            {
                Done.SetException(e);
            }
        }
    }
}
