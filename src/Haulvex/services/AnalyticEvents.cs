using Haulvex.Engine;

namespace Haulvex;

/// <summary>The one front end of the analytics service: records named events once the service's dependency check has passed.</summary>
public sealed class AnalyticEvents : Component
{
    /// <summary>The analytics service the host provides; read once when the component starts.</summary>
    public static IAnalyticsService? Service
    {
        get => PerHost.Value.Service;
        set => PerHost.Value.Service = value;
    }

    public static AnalyticEvents? instance
    {
        get => SingleInstance<AnalyticEvents>.Current;
        set => SingleInstance<AnalyticEvents>.Current = value;
    }

    /// <summary>The service's application handle, set once the service is ready.</summary>
    public AnalyticsApp? app;

    private IAnalyticsService? service;

    private bool ready;

    public bool IsReady => ready;

    protected internal override void Awake() => instance = this;

    protected internal override void Start()
    {
        var checking = Service;
        if (checking == null)
        {
            Log.Error("Analytics: no analytics service; events are only logged");
            return;
        }

        // The answer is taken in on the main thread at the start of a frame, as an HTTP answer is.
        var answer = checking.CheckDependenciesAsync();
        Scene.Current.RunInBackground(async () =>
        {
            await answer.ContinueWith(static _ => { }, TaskScheduler.Default);
            return () => OnChecked(checking, answer);
        });
    }

    protected internal override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void Log_Event(string name)
    {
        if (ready)
            service!.LogEvent(name);
        Log.Info(name);
    }

    private void OnChecked(IAnalyticsService checking, Task<string> answer)
    {
        var status = answer.IsCompletedSuccessfully ? answer.Result
            : "failed: " + (answer.Exception?.GetBaseException().Message ?? "cancelled");
        if (status != IAnalyticsService.Available)
        {
            Log.Error($"Could not resolve all analytics dependencies: {status}");
            return;
        }

        service = checking;
        app = checking.DefaultApp;
        ready = true;
    }

    private static readonly HostState<HostData> PerHost = new();

    /// <summary>One host's copy of this state.</summary>
    private sealed class HostData
    {
        public IAnalyticsService? Service = new InMemoryAnalyticsService();
    }
}
