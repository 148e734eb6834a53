using System.Numerics;

namespace Haulvex.Engine;

/// <summary>Settings of one run of the game.</summary>
public sealed record GameHostOptions
{
    /// <summary>The profile folder; null keeps preferences in memory and writes no files.</summary>
    public string? ProfileDir { get; init; }

    /// <summary>Folder of the shipped files (cardata.json, serverip.txt).</summary>
    public string StreamingAssets { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The online service's address, overriding the shipped one.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Seed of the game's random numbers; null for a different game each run.</summary>
    public int? Seed { get; init; }

    /// <summary>A wall clock that tests move by hand; null for the system clock.</summary>
    public ManualWallClock? WallClock { get; init; }

    /// <summary>Builds the scene; null leaves it empty.</summary>
    public Action<GameHost>? BuildScene { get; init; }

    /// <summary>True when a window draws the frames; the headless host records what the desktop would do instead.</summary>
    public bool Windowed { get; init; }

    /// <summary>Where the window plays sounds; null for the headless host's recorder (<see cref="GameHost.Audio"/>).</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>How the window opens web addresses; null for the headless host's record (<see cref="GameHost.OpenedUrls"/>).</summary>
    public IBrowser? Browser { get; init; }

    /// <summary>Seconds of game time in every frame, whatever the real clock says; null lets the window's clock time its frames.</summary>
    /// <remarks>A headless host always runs fixed frames, 1/60 s unless set. With fixed frames each frame also waits for the file
    /// reads and answers asked for before it, so a run plays the same on any machine and under any load.</remarks>
    public float? FixedFrameTime { get; init; }
}

/// <summary>Runs the game's frames: headless for tests, or driven by the window on the desktop.</summary>
public sealed class GameHost : IDisposable
{
    /// <summary>Longest a fixed frame waits for background work; a request's own time-out ends it sooner.</summary>
    private static readonly TimeSpan BackgroundLimit = TimeSpan.FromSeconds(30);

    private readonly List<Action> pendingInput = [];
    private readonly List<string> logLines = [];
    private readonly RecordingBrowser browser = new();

    private GameHost(GameHostOptions options)
    {
        Options = options;
        FrameTime = options.Windowed ? options.FixedFrameTime : options.FixedFrameTime ?? 1f / 60f;
        Context = HostContext.Begin();
        Context.Host = this;
        Scene = Scene.Reset();
        if (options.WallClock != null)
            WallClock.SetSource(() => options.WallClock.Now);
        GameRandom.Seed(options.Seed ?? Random.Shared.Next());
        Log.MessageReceived += OnLog;
        if (options.ProfileDir != null)
        {
            Log.OpenFile(Path.Combine(options.ProfileDir, "haulvex.log"));
            Prefs.Store = PreferenceStore.Open(options.ProfileDir);
        }

        Clock = options.WallClock;
        Platform.Browser = options.Browser ?? browser;
        AudioOutput.Current = options.Audio ?? Audio;

        options.BuildScene?.Invoke(this);
    }

    /// <summary>The host of the current flow: the one it made or drove last.</summary>
    public static GameHost? Current => HostContext.Current.Host;

    /// <summary>This host's world: its scene, clocks, input, preferences, log and game state.</summary>
    public HostContext Context { get; }

    public GameHostOptions Options { get; }

    public Scene Scene { get; }

    public ManualWallClock? Clock { get; }

    /// <summary>The fixed game time of a frame, or null when the window's clock times the frames.</summary>
    public float? FrameTime { get; }

    /// <summary>Whether a fixed frame waits for the answers asked for before it; a test turns it off to keep an answer back while frames go on, as a slow service would.</summary>
    public bool AwaitAnswers { get; set; } = true;

    /// <summary>Every log line of this run, oldest first.</summary>
    public IReadOnlyList<string> LogLines => logLines;

    /// <summary>Web addresses the game asked the desktop to open; the window opens them instead.</summary>
    public IReadOnlyList<string> OpenedUrls => browser.Opened;

    /// <summary>Every clip the headless host was asked to play.</summary>
    public RecordingAudioOutput Audio { get; } = new();

    /// <summary>True once the game has asked to close: the window leaves its loop and closes, the headless host only records it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Starts a headless run; pass a profile folder to keep files, else everything stays in memory.</summary>
    public static GameHost CreateHeadless(string? profileDir = null, int seed = 7, DateTime? now = null, Action<GameHost>? buildScene = null) =>
        new(new GameHostOptions
        {
            ProfileDir = profileDir,
            Seed = seed,
            WallClock = new ManualWallClock(now ?? new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Local)),
            BuildScene = buildScene,
        });

    public static GameHost Create(GameHostOptions options) => new(options);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (the fixed frame time when not given) with the input given since the last frame.</summary>
    /// <param name="pollInput">The window's input reads, run after the last frame's presses are cleared.</param>
    public void Step(float? dt = null, Action? pollInput = null) => Frame(dt ?? FrameTime ?? 1f / 60f, pollInput);

    private void Frame(float dt, Action? pollInput)
    {
        Context.Enter();
        if (FrameTime != null && AwaitAnswers)
            Scene.WaitForBackground(BackgroundLimit);
        Input.BeginFrame();
        foreach (var change in pendingInput)
            change();
        pendingInput.Clear();
        pollInput?.Invoke();
        // A hand-set wall clock still moves with the frames, so race times measured on it are real.
        Clock?.Advance(TimeSpan.FromSeconds(Math.Max(0f, dt)));
        Scene.Frame(dt);
    }

    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        Context.Enter();
        for (float t = 0; t < seconds - 1e-6f; t += dt)
            Step(dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when it still fails after <paramref name="seconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> condition, float seconds, float dt = 1f / 60f)
    {
        Context.Enter();
        for (float t = 0; t < seconds; t += dt)
        {
            if (condition())
                return true;
            Step(dt);
        }

        return condition();
    }

    /// <summary>Asks the host to end the run after this frame; the game saves what it keeps before asking.</summary>
    public void RequestQuit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        Log.Info("Quit requested");
    }

    public void Hold(Key key) => pendingInput.Add(() => Input.SetKey(key, true));

    public void Release(Key key) => pendingInput.Add(() => Input.SetKey(key, false));

    /// <summary>Types <paramref name="text"/> in the next frame, as the keyboard would.</summary>
    public void Type(string text) => pendingInput.Add(() =>
    {
        foreach (var c in text)
            Input.AddTyped(c);
    });

    public void Hold(PadButton button) => pendingInput.Add(() => Input.SetPadButton(button, true));

    public void Release(PadButton button) => pendingInput.Add(() => Input.SetPadButton(button, false));

    /// <summary>Presses <paramref name="key"/> for one frame and lets it go in the next.</summary>
    public void Tap(Key key)
    {
        Hold(key);
        Step();
        Release(key);
        Step();
    }

    /// <summary>Presses the gamepad's <paramref name="button"/> for one frame and lets it go in the next.</summary>
    public void Tap(PadButton button)
    {
        Hold(button);
        Step();
        Release(button);
        Step();
    }

    /// <summary>Moves the pointer to <paramref name="position"/> (canvas units) with the button down or up, from the next frame.</summary>
    public void Pointer(Vector2 position, bool down) => pendingInput.Add(() => Input.SetMouse(position, down));

    /// <summary>Presses the active button or switch on the object named <paramref name="name"/>; fails loudly when there is none.</summary>
    public void Press(string name)
    {
        Context.Enter();
        var target = Scene.Find(name) ?? throw new InvalidOperationException($"No active object named {name}");
        bool pressed = target.GetComponent<Button>() is { } button ? button.Press()
            : target.GetComponent<Toggle>() is { } toggle ? toggle.Press()
            : throw new InvalidOperationException($"{name} has no button or switch");
        if (!pressed)
            throw new InvalidOperationException($"{name} does not take input now");
    }

    /// <summary>The text of the label on the active object named <paramref name="name"/>.</summary>
    public string Label(string name) => Context.Read(() =>
        (Scene.Find(name) ?? throw new InvalidOperationException($"No active object named {name}")).GetComponent<Text>()?.text
        ?? throw new InvalidOperationException($"{name} has no label"));

    /// <summary>Ends the run: its log file closes, its store and state are dropped, and the flow goes back to the world it was made in.</summary>
    public void Dispose()
    {
        Context.Enter();
        Log.MessageReceived -= OnLog;
        Context.Dispose();
    }

    private void OnLog(string message, string stackTrace, LogType type) => logLines.Add(message);
}
