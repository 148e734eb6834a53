/*
 * Tests two small scene components. GameObjectActiveness turns activity changes into events, and
 * LogOnScreen gathers log messages into a queue and a display string while its object is active.
 * The console tests either log through the static Log or call HandleLog directly, and end by
 * switching the object off so that it stops listening before other tests run.
 */
using Haulvex.Engine;

namespace Haulvex.Tests.Widgets;

public sealed class SceneHelperTests
{
    private readonly Scene scene = Scene.Reset();

    [Fact]
    public void ActivenessRelaysEveryChangeOfTheObjectsActivityInTheHierarchy()
    {
        var screen = new SceneObject("Screen");
        var shown = new List<string>();
        // Listeners are attached in the configure callback, early enough to catch the first "on",
        // which is raised as the component is added.
        new SceneObject("Badge", screen).AddComponent<GameObjectActiveness>(a =>
        {
            a.OnEnabled.AddListener(() => shown.Add("on"));
            a.OnDisabled.AddListener(() => shown.Add("off"));
        });

        // Switches the parent, so the badge reacts to activity it inherits.
        screen.SetActive(false);
        screen.SetActive(true);

        Assert.Equal(["on", "off", "on"], shown);
    }

    [Fact]
    public void TheLogConsoleShowsNewestFirstAndOnlyWhileActive()
    {
        var o = new SceneObject("Console");
        var label = o.AddComponent<Text>();
        var console = o.AddComponent<LogOnScreen>(c => c.label = label);

        Log.Info("first");
        Log.Warning("careful");
        o.SetActive(false);
        // Logged while the console is off, so it is lost for good, while the entries gathered
        // earlier survive the pause.
        Log.Info("unseen");
        o.SetActive(true);
        Log.Info("second");

        Assert.Equal("\n [Log] : second\n [Warning] : careful\n [Log] : first", console.myLog);
        Assert.Equal(console.myLog, label.text);
        o.SetActive(false);
    }

    [Fact]
    public void AnExceptionAddsItsStackTraceAsTheNewestEntry()
    {
        var o = new SceneObject("Console");
        var console = o.AddComponent<LogOnScreen>();

        console.HandleLog("Boom", "at Garage.Upgrade()", LogType.Exception);

        // The queue runs oldest first and myLog newest first, which puts the stack trace above its
        // message in the display string.
        Assert.Equal(["\n [Exception] : Boom", "\nat Garage.Upgrade()"], console.myLogQueue);
        Assert.Equal("\nat Garage.Upgrade()\n [Exception] : Boom", console.myLog);
        o.SetActive(false);
    }

    [Fact]
    public void TheLogConsoleKeepsOnlyItsNewestEntries()
    {
        var o = new SceneObject("Console");
        var console = o.AddComponent<LogOnScreen>(c => c.MaxEntries = 3);

        for (int i = 1; i <= 5; i++)
            console.HandleLog("line " + i, "", LogType.Log);

        Assert.Equal(["\n [Log] : line 3", "\n [Log] : line 4", "\n [Log] : line 5"], console.myLogQueue);
        Assert.Equal("\n [Log] : line 5\n [Log] : line 4\n [Log] : line 3", console.myLog);
        o.SetActive(false);
    }
}
