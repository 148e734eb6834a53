namespace Haulvex.Engine;

/// <summary>The world of one game run: scene, clocks, input, preferences, log, outputs and every piece of game state that is reached through a static.</summary>
/// <remarks>
/// The game's statics read <see cref="Current"/>, so each host has a world of its own: several hosts run side by side in one
/// process, and ending one leaves nothing behind for the next. The current context follows the flow of work that made or last
/// drove its host (an async-local value): the host's thread and the background work it starts.
/// </remarks>
public sealed class HostContext : IDisposable
{
    private static readonly AsyncLocal<HostContext?> FlowContext = new();
    private static int slotCount;

    // Where the flow goes back to when this context ends.
    private readonly HostContext? previous;
    private readonly Lock slotGate = new();
    private object?[] slots;
    private Scene? scene;

    private HostContext(HostContext? parent)
    {
        previous = parent;
        slots = new object?[Volatile.Read(ref slotCount)];
        // Whoever listened where the host was made hears the host too: the desktop's echo, a test's error check.
        Log = new LogState(parent?.Log);
    }

    /// <summary>The context of the flow running now; a flow with none gets a fresh one, kept for the rest of it.</summary>
    public static HostContext Current => FlowContext.Value ?? Begin();

    /// <summary>The host that owns this context, or null for a world without one (a test of a few components).</summary>
    public GameHost? Host { get; internal set; }

    /// <summary>The live scene; a new, empty one on first use.</summary>
    public Scene Scene
    {
        get => scene ??= new Scene();
        internal set => scene = value;
    }

    internal GameClock.State Clock { get; } = new();

    internal Input.State Input { get; } = new();

    internal LogState Log { get; }

    internal StorageNotices.State Notices { get; } = new();

    internal Dictionary<string, Func<object>> AssetBuilders { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, object> BuiltAssets { get; } = new(StringComparer.Ordinal);

    internal Func<DateTime>? WallClockSource { get; set; }

    internal Random Random { get; set; } = new();

    internal PreferenceStore Prefs { get; set; } = PreferenceStore.InMemory();

    internal IAudioOutput Audio { get; set; } = new RecordingAudioOutput();

    internal IBrowser Browser { get; set; } = new RecordingBrowser();

    internal IGameServices GameServices { get; set; } = new LocalGameServices(null, GameServicesCatalogue.Empty);

    /// <summary>Makes a fresh context current for this flow, its log heard by whoever listened to the world it was begun in.</summary>
    /// <remarks>Begun while a host's world is current, it belongs to the world that host was made in, not to that host: two hosts made one after the other are siblings.</remarks>
    public static HostContext Begin()
    {
        var outer = FlowContext.Value;
        while (outer?.Host != null)
            outer = outer.previous;
        var context = new HostContext(outer);
        FlowContext.Value = context;
        return context;
    }

    /// <summary>Makes this context current for the calling flow; a no-op when it already is, so a steady frame costs nothing.</summary>
    public void Enter()
    {
        if (!ReferenceEquals(FlowContext.Value, this))
            FlowContext.Value = this;
    }

    /// <summary>Runs <paramref name="read"/> inside this context and returns to the caller's afterwards.</summary>
    public T Read<T>(Func<T> read)
    {
        var caller = FlowContext.Value;
        Enter();
        try
        {
            return read();
        }
        finally
        {
            FlowContext.Value = caller;
        }
    }

    /// <summary>Ends this context: its log file closes and its state is dropped; the flow goes back to the context it was begun in.</summary>
    public void Dispose()
    {
        Log.CloseFile();
        Prefs = PreferenceStore.InMemory();
        lock (slotGate)
            slots = [];
        scene = null;
        if (ReferenceEquals(FlowContext.Value, this))
            FlowContext.Value = previous;
    }

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    internal T Slot<T>(int slot, Func<T> create)
        where T : class
    {
        var held = slots;
        if (slot < held.Length && held[slot] is T value)
            return value;
        // Background work may ask at the same time as the frame; the first one made is the one kept.
        lock (slotGate)
        {
            if (slot >= slots.Length)
                Array.Resize(ref slots, Math.Max(slot + 1, Volatile.Read(ref slotCount)));
            if (slots[slot] is T made)
                return made;
            made = create();
            slots[slot] = made;
            return made;
        }
    }

    internal void SetSlot(int slot, object? value)
    {
        lock (slotGate)
        {
            if (slot >= slots.Length)
                Array.Resize(ref slots, Math.Max(slot + 1, Volatile.Read(ref slotCount)));
            slots[slot] = value;
        }
    }

    internal object? PeekSlot(int slot)
    {
        var held = slots;
        return slot < held.Length ? held[slot] : null;
    }
}

/// <summary>A piece of state each game host has its own of, made on first use in that host: what a static field would be if there were one game per process.</summary>
/// <typeparam name="T">The state's holder, a class with a constructor that sets the state of a fresh start.</typeparam>
public sealed class HostState<T>
    where T : class, new()
{
    private static readonly Func<T> Make = static () => new T();
    private readonly int slot = HostContext.NewSlot();

    /// <summary>The current host's state.</summary>
    public T Value => HostContext.Current.Slot(slot, Make);

    /// <summary>Gives the current host this state as at a fresh start.</summary>
    public void Reset() => HostContext.Current.SetSlot(slot, new T());
}

/// <summary>The one component of a kind that registered in the current host, such as the race controller or the screen controller.</summary>
public static class SingleInstance<T>
    where T : Component
{
    private static readonly int Slot = HostContext.NewSlot();

    /// <summary>The registered instance, or null before one registers and after it is destroyed.</summary>
    public static T? Current
    {
        get => HostContext.Current.PeekSlot(Slot) as T;
        set => HostContext.Current.SetSlot(Slot, value);
    }

    public static void Register(T instance) => Current = instance;

    /// <summary>Forgets <paramref name="instance"/> if it is the registered one; a newer one stays.</summary>
    public static void Unregister(T instance)
    {
        if (ReferenceEquals(Current, instance))
            HostContext.Current.SetSlot(Slot, null);
    }
}
