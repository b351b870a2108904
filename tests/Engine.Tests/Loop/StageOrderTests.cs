/*
 * Pins the order of the stages in a frame. One test compares the names the loop reports with a
 * fixed list; the other prepares tween, asset, UI, input, task and destroy work, runs a single
 * frame and compares the shared Trace with the full expected sequence. The second test depends on
 * its set-up: two warm-up frames make the measured frame number 3, and Trace is cleared after the
 * set-up so that only that frame is compared.
 */
using System.Collections;
using Engine.Assets;
using Engine.Assets.Loader;
using Engine.Backends;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Tasks;
using Engine.Tests.Infrastructure;
using Engine.Tests.UI;
using Engine.Tween;
using Engine.UI;

namespace Engine.Tests.Loop;

/// <summary>
/// The one stage order of a frame, pinned twice: by the loop's own list and by a probe in each
/// subsystem, all busy in the same frame, so no subsystem can run anywhere else than its stage.
/// </summary>
public sealed class StageOrderTests : EngineTest
{
    /// <summary>
    /// The comparison covers names, order and length, so adding, renaming or moving a stage in the
    /// loop means changing this list too.
    /// </summary>
    private static readonly string[] Stages =
    [
        "clock", "input", "focus", "ui events", "frame start", "tweens", "asset pump", "starts", "fixed update",
        "starts after fixed", "update", "frame tasks", "late update", "render", "render hooks", "post render",
        "ui draw", "before gui", "gui begin", "on gui", "after gui", "end of frame tasks", "present",
        "main thread queue", "destroy queue",
    ];

    [Fact]
    public void TheLoopWalksTheDocumentedStagesInOrder()
    {
        Assert.Equal(Stages, Loop.Context.Stages.Select(s => s.Name));
    }

    [Fact]
    public void EverySubsystemRunsAtItsOwnStageWhateverWasTouchedFirst()
    {
        // Touched in the reverse of their order: tween, asset loader, then the UI.
        var bundleFolder = Path.Combine(Application.PersistentDataPath, AssetLoaderService.BundleFolder);
        Directory.CreateDirectory(bundleFolder);
        // The bundle holds the asset "note", and the table maps that name to notes.ab. Both are on
        // disk before the loader is initialised and asked for the asset.
        new AssetBundleWriter().AddText("note", "hi").WriteToFile(Path.Combine(bundleFolder, "notes.ab"));
        var table = new ResourceTable();
        table.Set("note", "notes.ab");
        var tablePath = Path.Combine(Application.PersistentDataPath, AssetLoaderService.ManifestRelativePath);
        table.Save(tablePath);
        Tweens.MoveLocalX(new GameObject("Warm-up").Transform, 1f, 0.02f).SetEase(Ease.Linear);
        AssetLoaderService.Init();
        var holder = AssetLoaderService.AllocLoader();
        Assert.NotNull(holder.Load<TextAsset>("note"));

        var canvas = UiFixture.Canvas();
        var probe = UiFixture.Add<StageProbe>(canvas, "Probe", 0, 0, 100, 100);
        var go = new GameObject("A");
        Recorder.On(go, "a");
        Frames(2);

        // One frame with every subsystem busy.
        Trace.Clear();
        // The change is delivered in the next frame's focus stage, not during this call: b is
        // created further down and still records Focus:False.
        Backend.SetFocus(false);
        // The point lies inside the 100 by 100 probe, so the press reaches it in the UI events
        // stage.
        Backend.Input.PointerDown(new Vector2(50, 50));
        // As long as one 0.02 frame, so the tween completes, and logs, within the measured frame.
        Tweens.MoveLocalX(probe.Transform, 1f, 0.02f).SetEase(Ease.Linear).OnComplete(() => Trace.Add("tween"));
        var loader = AssetLoaderService.AllocLoader();
        // The callback runs when the frame pumps the assets, which puts "asset:True" between the
        // tween and b.Start.
        loader.QueueLoad("note", typeof(TextAsset), (ok, _) => Trace.Add("asset:" + ok));
        loader.StartQueuedLoads();
        // Added after the warm-up frames so that the measured frame has a Start to run; a had its
        // own earlier.
        Recorder.On(new GameObject("B"), "b");
        Trace.Clear();
        Loop.FrameStarted += () => Trace.Add("frameStarted");
        Loop.Rendering += () => Trace.Add("render");
        Loop.BeforeGui += () => Trace.Add("beforeGui");
        Loop.AfterGui += () => Trace.Add("afterGui");
        new GameObject("Runner").AddComponent<Runner>().StartTask(Routine(go));
        // Clears whatever the set-up itself logged, so the list below starts with the frame's
        // first entry.
        Trace.Clear();
        Frames(1);

        Assert.Equal(
            [
                "a.Focus:False", "b.Focus:False", "probe:down", "frameStarted", "tween", "asset:True", "b.Start",
                "a.FixedUpdate", "b.FixedUpdate", "a.Update@3", "b.Update@3", "task", "a.LateUpdate", "b.LateUpdate",
                "render", "a.OnPostRender", "b.OnPostRender", "probe:draw", "beforeGui", "a.OnGUI", "b.OnGUI",
                "afterGui", "endOfFrame", "posted", "a.OnDisable", "a.OnDestroy",
            ],
            Trace);
    }

    private static IEnumerator Routine(GameObject doomed)
    {
        yield return null;
        Trace.Add("task");
        yield return WaitForEndOfFrame.Instance;
        Trace.Add("endOfFrame");
        MainThreadDispatcher.Post(() => Trace.Add("posted"));
        // The destroy is requested before the posted work has run, but takes effect after it, in
        // the last stage.
        EngineObject.Destroy(doomed);
    }

    /// <summary>Says when the UI's pointer events reach it and when it is drawn.</summary>
    public sealed class StageProbe : Graphic, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => Trace.Add("probe:down");

        protected internal override void OnDraw(IGraphics graphics, float groupAlpha)
        {
            // Frame 3 is the measured one; draws in other frames stay out of Trace.
            if (Time.FrameCount == 3)
            {
                Trace.Add("probe:draw");
            }
        }
    }
}
