/*
 * Checks the order and timing of behaviour callbacks from waking to destruction, scene loading and
 * quitting. Recorder behaviours append entries such as "a.Awake" to the shared Trace list, while
 * Frames or Loop advances the engine, and the tests compare the list with the expected sequence.
 * Trace is cleared after setup where just the later entries matter. Destroy, Scene.Load and Start
 * take effect as frames run, so those tests need a frame between the call and its check.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void AddedBehaviourWakesAtOnceAndStartsBeforeItsFirstUpdate()
    {
        var go = new GameObject("A");
        Recorder.On(go, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Trace);

        Frames(2);

        // Awake and OnEnable come from adding the component, before any frame. Start appears in
        // the first frame, ahead of FixedUpdate, and is absent from the second.
        Assert.Equal(
            [
                "a.Awake", "a.OnEnable",
                "a.Start", "a.FixedUpdate", "a.Update@1", "a.LateUpdate", "a.OnPostRender", "a.OnGUI",
                "a.FixedUpdate", "a.Update@2", "a.LateUpdate", "a.OnPostRender", "a.OnGUI",
            ],
            Trace);
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsInTheNextFrameBeforeItsUpdate()
    {
        var go = new GameObject("Spawner");
        var spawner = Recorder.On(go, "s");
        spawner.OnUpdate = self =>
        {
            // Updates counts this behaviour's own calls, so the child is spawned once, in the
            // first frame.
            if (self.Updates == 1)
            {
                Recorder.On(new GameObject("Child"), "c");
            }
        };
        Frames(2);

        var updates = Trace.Where(e => e.StartsWith("c.") || e.StartsWith("s.Update")).ToList();
        // The child wakes inside the spawner's update but gets nothing more in frame 1. The number
        // after @ follows the frame, not the behaviour's own count, so its first update reads
        // c.Update@2.
        Assert.Equal(["s.Update@1", "c.Awake", "c.OnEnable", "c.Start", "c.FixedUpdate", "s.Update@2", "c.Update@2", "c.LateUpdate", "c.OnPostRender", "c.OnGUI"], updates);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivatedAndEnablesEachTime()
    {
        var go = new GameObject("A");
        go.SetActive(false);
        var r = Recorder.On(go, "a");
        // A frame passes while the object is inactive, and the empty trace shows that not even
        // Awake has run.
        Frames(1);
        Assert.Empty(Trace);
        Assert.False(r.IsActiveAndEnabled);

        go.SetActive(true);
        Frames(1);
        go.SetActive(false);
        go.SetActive(true);

        // The second activation adds OnEnable alone; Awake and Start are not repeated.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update@2", "a.LateUpdate", "a.OnPostRender", "a.OnGUI", "a.OnDisable", "a.OnEnable"],
            Trace);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheWholeSubtreeButKeepsChildFlags()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        Recorder.On(child, "c");
        Trace.Clear();

        parent.SetActive(false);

        // The child's own flag stays true, so reactivating the parent can bring it back; its state
        // in the hierarchy is what turns false.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["c.OnDisable"], Trace);
        Assert.Null(GameObject.Find("C"));
    }

    [Fact]
    public void BehaviourDisabledDuringUpdateMissesTheRestOfThatFrame()
    {
        var first = Recorder.On(new GameObject("A"), "a");
        var second = Recorder.On(new GameObject("B"), "b");
        Frames(1);
        // A is created first and updates first, so B is disabled before its own turn. B has
        // already had FixedUpdate, which runs for both before the updates, and loses Update and
        // all later steps.
        first.OnUpdate = _ => second.Enabled = false;
        Trace.Clear();

        Frames(1);

        Assert.Equal(["a.FixedUpdate", "b.FixedUpdate", "a.Update@2", "b.OnDisable", "a.LateUpdate", "a.OnPostRender", "a.OnGUI"], Trace);
        second.Enabled = true;
        Assert.Equal("b.OnEnable", Trace[^1]);
    }

    [Fact]
    public void DestroyedObjectLivesUntilTheEndOfTheFrameThenComparesEqualToNull()
    {
        var victimObject = new GameObject("Victim");
        var victim = Recorder.On(victimObject, "v");
        var killer = Recorder.On(new GameObject("Killer"), "k");
        Frames(1);
        // Destroy marks the object, and it still counts as alive for the rest of the frame. The
        // removal, with OnDisable then OnDestroy, comes after the frame's other callbacks.
        killer.OnUpdate = _ =>
        {
            EngineObject.Destroy(victimObject);
            Assert.False(victimObject == null);
            Assert.True(EngineObject.IsAlive(victimObject));
        };
        Trace.Clear();

        Frames(1);

        Assert.Contains("v.Update@2", Trace);
        Assert.Equal(["v.OnDisable", "v.OnDestroy"], Trace.TakeLast(2));
        // The variable still holds a C# reference; the engine's own == makes a destroyed object
        // equal to null, which is why IsDestroyed can still be read below.
        Assert.True(victimObject == null);
        Assert.True(victim == null);
        Assert.True(victimObject!.IsDestroyed);
        Assert.False(EngineObject.IsAlive(victim));
        Assert.Null(GameObject.Find("Victim"));
        // The callback works on the destroyed object, so it is removed before another frame runs.
        killer.OnUpdate = null;
        Trace.Clear();
        Frames(1);
        Assert.DoesNotContain(Trace, e => e.StartsWith("v."));
    }

    [Fact]
    public void DestroyingAParentDestroysItsChildren()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        var r = Recorder.On(child, "c");

        // Unlike Destroy, this finishes before it returns, so no frame is needed before the
        // asserts.
        EngineObject.DestroyImmediate(parent);

        Assert.True(child == null);
        Assert.True(r == null);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnDestroy"], Trace);
        Assert.Empty(Scene.AllRoots);
    }

    [Fact]
    public void DestroyingAComponentKeepsTheObject()
    {
        var go = new GameObject("A");
        var r = Recorder.On(go, "a");
        EngineObject.Destroy(r);
        Frames(1);

        Assert.True(r == null);
        Assert.False(go == null);
        Assert.Null(go.GetComponent<Recorder>());
        // Just the component is removed, and its OnDestroy arrives although the object lives on.
        Assert.Equal("a.OnDestroy", Trace[^1]);
    }

    [Fact]
    public void DelayedDestroyHappensAtTheEndOfTheFirstFrameWhenTheDelayHasPassed()
    {
        var go = new GameObject("A");
        EngineObject.Destroy(go, 0.05f);
        // Two frames fall short of the 0.05 delay and the third reaches it, so these counts depend
        // on the time step the test loop uses.
        Frames(2);
        Assert.False(go == null);
        Frames(1);
        Assert.True(go == null);
    }

    [Fact]
    public void OneFailingUpdateIsLoggedWithItsPathAndTheOthersStillRun()
    {
        var root = new GameObject("Root");
        var thrower = new GameObject("Thrower");
        thrower.Transform.SetParent(root.Transform);
        thrower.AddComponent<Thrower>();
        var after = Recorder.On(new GameObject("After"), "after");

        Frames(3);

        // The exception is caught per behaviour: After updates in each of the three frames, and
        // Thrower is not switched off, so it logs three errors.
        Assert.Equal(3, after.Updates);
        var errors = Logged.Where(l => l.Type == LogType.Exception).Select(l => l.Message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("Thrower.Update", errors[0]);
        Assert.Contains("\"Root/Thrower\"", errors[0]);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void FocusPauseAndQuitReachTheBehaviours()
    {
        Recorder.On(new GameObject("A"), "a");
        Frames(1);
        Trace.Clear();

        Backend.SetFocus(false);
        Backend.SetPaused(true);
        Frames(1);
        Backend.SetFocus(true);
        Frames(1);
        Loop.Run(1);
        Loop.Quit();

        // The filter keeps focus, pause and quit entries. Pause is not lifted in this test, so no
        // Pause:False appears, and quitting reports a single a.Quit.
        Assert.Equal(["a.Focus:False", "a.Pause:True", "a.Focus:True", "a.Quit"], Trace.Where(e => e.Contains(':') || e.EndsWith("Quit")));
        Assert.True(Loop.HasQuit);
    }

    [Fact]
    public void RunStopsAfterTheFrameThatRequestedQuit()
    {
        var r = Recorder.On(new GameObject("A"), "a");
        r.OnUpdate = self =>
        {
            if (self.Updates == 3)
            {
                Application.Quit();
            }
        };

        // The 100 is an upper limit. The quit request in the third update ends the run after that
        // frame, with Quit as the last callback.
        Loop.Run(100);

        Assert.Equal(3, r.Updates);
        Assert.Equal("a.Quit", Trace[^1]);
    }

    [Fact]
    public void LoadingASceneDestroysAllButKeptRoots()
    {
        var kept = new GameObject("Kept");
        var keptChild = new GameObject("KeptChild");
        keptChild.Transform.SetParent(kept.Transform);
        // The call is made on a child, yet its root and so the whole tree survive the load.
        EngineObject.DontDestroyOnLoad(keptChild);
        var dropped = new GameObject("Dropped");
        GameObject? built = null;
        Scene.Loaded += scene => built = new GameObject("Built in " + scene.Name);

        Scene.Load("Next");
        // The load is carried out by the frame, which also raises Loaded and runs the handler that
        // builds a new object.
        Frames(1);

        Assert.Equal("Next", Scene.Active.Name);
        Assert.True(dropped == null);
        Assert.False(kept == null);
        Assert.False(keptChild == null);
        Assert.False(built == null);
        // Kept is alive but is not listed among the new scene's roots.
        Assert.Equal(["Built in Next"], Scene.Active.GetRootGameObjects().Select(g => g.Name));
    }

    [Fact]
    public void DisposingTheLoopDestroysEveryObject()
    {
        var go = new GameObject("A");
        Recorder.On(go, "a");
        // Disposing runs the destroy callbacks itself, with no frame before it.
        Loop.Dispose();

        Assert.True(go == null);
        Assert.Equal("a.OnDestroy", Trace[^1]);
    }

    [Fact]
    public void ObjectCreatedAndDestroyedInOneFrameNeverStarts()
    {
        var spawner = Recorder.On(new GameObject("Spawner"), "s");
        spawner.OnUpdate = self =>
        {
            if (self.Updates == 1)
            {
                var temp = new GameObject("Temp");
                Recorder.On(temp, "t");
                EngineObject.Destroy(temp);
            }
        };

        Frames(2);

        // The object wakes on creation and is gone by the end of that frame, so Start, due in the
        // next one, does not come.
        Assert.Equal(["t.Awake", "t.OnEnable", "t.OnDisable", "t.OnDestroy"], Trace.Where(e => e.StartsWith("t.")));
    }

    [Fact]
    public void InactiveObjectThatIsDestroyedGetsNoCallbacks()
    {
        var go = new GameObject("A");
        go.SetActive(false);
        Recorder.On(go, "a");
        EngineObject.Destroy(go);
        Frames(1);

        // The behaviour never woke, so it gets no OnDisable or OnDestroy either.
        Assert.Empty(Trace);
        Assert.True(go == null);
    }

    [Fact]
    public void ComponentAddedInsideAwakeWakesAtOnce()
    {
        var go = new GameObject("A");
        var adder = go.AddComponent<AddsInAwake>();

        Assert.NotNull(adder.Added);
        // The nested component completes Awake and OnEnable within the outer AddComponent call,
        // before any frame.
        Assert.Equal(["added.Awake", "added.OnEnable"], Trace);
        Frames(1);
        Assert.Contains("added.Start", Trace);
    }

    private sealed class AddsInAwake : Behaviour
    {
        public Recorder? Added { get; private set; }

        public override void Awake() => Added = Recorder.On(GameObject, "added");
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Throws on each update, so the number of logged errors equals the number of frames run.
        /// </summary>
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
