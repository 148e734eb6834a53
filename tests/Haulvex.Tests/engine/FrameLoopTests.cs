/*
 * Pins down the order and timing of the engine's frame: component callbacks, physics steps, tasks,
 * delayed calls, destruction and copying. Tests reset the scene, build objects and call
 * Scene.Frame with a chosen time, so the clock moves by known amounts. Recorder lists the
 * callbacks it receives and Runner lists how far its tasks have come, and the assertions compare
 * those lists. The order of the entries matters as much as their number.
 */
using System.Collections;
using Haulvex.Engine;

namespace Haulvex.Tests.Engine;

public sealed class FrameLoopTests
{
    /// <summary>
    /// Writes down the lifecycle callbacks in the order they arrive, so one list shows order,
    /// repeats and omissions.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = [];

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");

        protected internal override void Update() => Calls.Add("Update");

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Steps = [];

        /// <summary>
        /// Goes through a plain frame wait, a timed wait, a nested task and an end-of-frame wait. A
        /// step is added right after a yield, so the list shows when the task resumed, and two
        /// entries include the frame number or the time.
        /// </summary>
        public IEnumerator Waits()
        {
            Steps.Add("start");
            yield return null;
            Steps.Add($"frame {GameClock.FrameCount}");
            yield return Wait.Seconds(0.5f);
            Steps.Add($"seconds at {GameClock.Time:0.00}");
            yield return Nested();
            Steps.Add("after nested");
            yield return Wait.EndOfFrame;
            Steps.Add("end of frame");
        }

        /// <summary>
        /// Has no end of its own, so when its ticks stop it is the engine that stopped it.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Steps.Add("tick");
                yield return null;
            }
        }

        private IEnumerator Nested()
        {
            Steps.Add("nested");
            yield return Wait.FixedStep;
            Steps.Add("fixed step");
        }
    }

    [Fact]
    public void CallsRunInFrameOrderAndStartComesBeforeTheFirstStep()
    {
        var scene = Scene.Reset();
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        // Awake and OnEnable have run by the time AddComponent returns, while Start waits for the
        // next frame.
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        scene.Frame(0.02f);

        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);
    }

    /// <summary>
    /// The counts fit a step of 0.02 s: 0.05 s holds two whole steps with 0.01 s left over, and
    /// 0.01 s holds none. A 5 s frame would need 250 steps, so it shows the cap.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(5f, Scene.MaxPhysicsSteps)]
    public void PhysicsStepsFollowTheFrameTime(float dt, int expectedSteps)
    {
        var scene = Scene.Reset();
        var r = new SceneObject("o").AddComponent<Recorder>();

        scene.Frame(dt);

        Assert.Equal(expectedSteps, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void ComponentConfiguredBeforeItWakesAndInactiveObjectsWakeOnActivation()
    {
        var scene = Scene.Reset();
        // The child is active itself but sits under an inactive parent, so it gets no callback at
        // all, not even Awake, until the parent is switched on.
        var parent = new SceneObject("parent", active: false);
        var child = new SceneObject("child", parent);
        var r = child.AddComponent<Recorder>();
        scene.Frame(0.02f);
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        scene.Frame(0.02f);

        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);
    }

    [Fact]
    public void TaskSurvivesDisabledComponentAndEndsWhenObjectDeactivated()
    {
        var scene = Scene.Reset();
        var o = new SceneObject("o");
        var runner = o.AddComponent<Runner>();
        // StartTask runs the body up to its first yield at once, hence one tick before any frame.
        var task = runner.StartTask(runner.Forever());
        Assert.Equal(["tick"], runner.Steps);

        // Disabling the component leaves the task running, so this frame adds the second tick.
        runner.Enabled = false;
        scene.Frame(0.02f);
        Assert.Equal(2, runner.Steps.Count);
        Assert.True(task.IsRunning);

        // Deactivating the object ends the task for good: switching it on again does not revive
        // it, and the count stays at two.
        o.SetActive(false);
        Assert.False(task.IsRunning);
        o.SetActive(true);
        scene.Frame(0.02f);
        Assert.Equal(2, runner.Steps.Count);
    }

    [Fact]
    public void WaitsCountGameTimeAndNestedTasksFinishBeforeTheParentResumes()
    {
        var scene = Scene.Reset();
        var runner = new SceneObject("o").AddComponent<Runner>();
        runner.StartTask(runner.Waits());
        Assert.Equal(["start"], runner.Steps);

        // The first frame ends the null wait at 0.1 s, so the half-second wait that follows is due
        // at 0.6 s.
        scene.Frame(0.1f);
        Assert.Equal("frame 1", runner.Steps[^1]);

        // The clock reaches 0.4 s and then 0.59 s, both short of 0.6 s. The last 0.01 s completes
        // the wait, and the nested task starts within that same frame.
        scene.Frame(0.3f);
        Assert.Equal(2, runner.Steps.Count);
        scene.Frame(0.19f);
        Assert.Equal(2, runner.Steps.Count);
        scene.Frame(0.01f);
        Assert.Equal(["start", "frame 1", "seconds at 0.60", "nested"], runner.Steps);

        // One frame of 0.02 s holds a physics step, which frees the nested task. The parent then
        // resumes and reaches its end-of-frame wait in time for the end of this same frame.
        scene.Frame(0.02f);
        Assert.Equal(["start", "frame 1", "seconds at 0.60", "nested", "fixed step", "after nested", "end of frame"], runner.Steps);
    }

    [Fact]
    public void WaitUntilResumesInTheFirstFrameItHolds()
    {
        var scene = Scene.Reset();
        var runner = new SceneObject("o").AddComponent<Runner>();
        bool gate = false;
        runner.StartTask(Gate());
        scene.Frame(0.02f);
        Assert.Empty(runner.Steps);
        // The condition reads the captured variable afresh, so changing it here is enough for the
        // next frame to let the task through.
        gate = true;
        scene.Frame(0.02f);
        Assert.Equal(["open"], runner.Steps);

        IEnumerator Gate()
        {
            yield return Wait.Until(() => gate);
            runner.Steps.Add("open");
        }
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var scene = Scene.Reset();
        var root = new SceneObject("root");
        var victim = new SceneObject("victim", root);
        var r = victim.AddComponent<Recorder>();
        bool seenDuringFrame = false;
        var watcher = root.AddComponent<Runner>();
        watcher.StartTask(Watch());

        // Destroy just marks the object: it can still be found right after the call and at the
        // watcher's end-of-frame wait, and is gone once Frame returns.
        Component.Destroy(victim);
        Assert.NotNull(root.Transform.Find("victim"));
        scene.Frame(0.02f);

        Assert.True(seenDuringFrame);
        Assert.True(victim.IsDestroyed);
        Assert.Null(root.Transform.Find("victim"));
        // Takes the last two entries, since the frame's ordinary callbacks may come before them.
        Assert.Equal(["OnDisable", "OnDestroy"], r.Calls[^2..]);

        IEnumerator Watch()
        {
            yield return Wait.EndOfFrame;
            seenDuringFrame = root.Transform.Find("victim") != null;
        }
    }

    [Fact]
    public void DelayedAndRepeatingCallsFollowTheGameClock()
    {
        var scene = Scene.Reset();
        var c = new SceneObject("o").AddComponent<Runner>();
        int once = 0, repeat = 0;
        c.Invoke(() => once++, 0.5f);
        c.InvokeRepeating(() => repeat++, 0.2f, 0.25f);

        // Five frames reach 0.5 s. The single call is due then, and the repeating one at 0.2 s and
        // 0.45 s, its third being due at 0.7 s.
        for (int i = 0; i < 5; i++)
            scene.Frame(0.1f);
        Assert.Equal(1, once);
        Assert.Equal(2, repeat);

        c.CancelInvoke();
        // A whole second would cover several more due times, so an unchanged count shows that the
        // repeat was cancelled.
        scene.Frame(1f);
        Assert.Equal(2, repeat);
    }

    [Fact]
    public void InstantiateCopiesTheSubtreeAndPointsInnerReferencesAtTheCopies()
    {
        var scene = Scene.Reset();
        // The template is inactive, so its parts can be set up without waking, and the copy has to
        // be switched on by itself.
        var template = new SceneObject("row", active: false);
        var label = new SceneObject("Text", template).AddComponent<Text>(t => t.text = "row 0");
        var button = template.AddComponent<Button>(b => b.TargetGraphic = label);
        int clicks = 0;
        // The listener is added to the template's button and must also fire from the copy, exactly
        // once.
        button.OnClick.AddListener(() => clicks++);
        var list = new SceneObject("list");

        var copy = Component.Instantiate(template, list.Transform);
        copy.SetActive(true);
        var copiedButton = copy.GetComponent<Button>()!;
        var copiedLabel = copy.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;

        // The reference led to a label inside the copied subtree, so it must lead to the copied
        // label. Otherwise a change through the copy would alter the template.
        Assert.Same(copiedLabel, copiedButton.TargetGraphic);
        Assert.Equal("row 0", copiedLabel.text);
        copiedLabel.text = "row 1";
        Assert.Equal("row 0", label.text);
        copiedButton.Press();
        Assert.Equal(1, clicks);
        Assert.Same(list, copy.Parent);
        Assert.False(template.ActiveSelf);
        scene.Frame(0.02f);
    }

    [Fact]
    public void CopiesGetTheirOwnMaterialsWhilePartsThatSharedOneStillDo()
    {
        Scene.Reset();
        // One material is shared by two renderers. Copying must make one new material for both,
        // not one each, so that recolouring the body also recolours the panels.
        var paint = new Material("paint");
        var template = new SceneObject("truck", active: false);
        var body = new SceneObject("body", template).AddComponent<MeshRenderer>(r => r.Material = paint);
        var panels = new SceneObject("panels", body.SceneObject).AddComponent<MeshRenderer>(r => r.Material = paint);

        var copy = Component.Instantiate(template);
        var copyBody = copy.Transform.Find("body")!.SceneObject.GetComponent<MeshRenderer>()!;
        var copyPanels = copy.Transform.Find("body/panels")!.SceneObject.GetComponent<MeshRenderer>()!;
        copyBody.Material.SetColor("_Color", Color.Red);

        Assert.NotSame(paint, copyBody.Material);
        Assert.Same(copyBody.Material, copyPanels.Material);
        // The template's paint keeps its white, so the red set on the copy did not reach it.
        Assert.Equal(Color.White, paint.GetColor("_Color"));
        Assert.Same(body.Material, panels.Material);
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheFrameGoesOn()
    {
        var scene = Scene.Reset();
        var lines = new List<string>();
        // A named local function, so the same handler can be removed again in the finally block
        // even when an assertion fails.
        void Listen(string m, string s, LogType t) => lines.Add($"{t}: {m}");
        Log.MessageReceived += Listen;
        try
        {
            new SceneObject("bad").AddComponent<Throwing>();
            // Announced before the frame runs, as the exception is thrown from Update and not
            // while the component is being added.
            LoggedErrors.Expect("InvalidOperationException: boom");
            var good = new SceneObject("good").AddComponent<Recorder>();
            scene.Frame(0.02f);
            Assert.Contains("Update", good.Calls);
            Assert.Contains(lines, l => l.StartsWith("Exception: InvalidOperationException", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceived -= Listen;
        }
    }

    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
