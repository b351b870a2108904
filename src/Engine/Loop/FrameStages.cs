/*
 * Ties each stage name to a loop method, a hook or a static system call, in frame order. Position
 * carries the data flow: the clock fills Time before input replay reads the frame count and fixed
 * update spends the frame's delta. Pending starts run again after the fixed steps, so those queued
 * during a step come before update.
 */
using Engine.Assets.Loader;
using Engine.Core;
using Engine.Rendering;
using Engine.Tasks;
using Engine.Tween;
using Engine.UI;

namespace Engine.Loop;

/// <summary>The one order of a frame's stages (the list <see cref="EngineLoop"/> documents).</summary>
internal static class FrameStages
{
    /// <summary>
    /// Hook delegates bind here to the loop's hook objects, so those must already exist; handlers
    /// added later still run. The guard is only a log label: a throw in tweens is logged under
    /// "frame stage frame start" and the asset pump still runs.
    /// </summary>
    internal static FrameStage[] For(EngineLoop loop) =>
    [
        new("clock", loop.BeginClock),
        new("input", loop.PollInput),
        new("focus", loop.NotifyFocusAndPause),
        new("ui events", UISystem.ProcessEvents, guard: "frame start"),
        new("frame start", loop.FrameStartedHook.Invoke),
        new("tweens", TweenRunner.Step, guard: "frame start"),
        new("asset pump", AssetLoaderService.Pump, guard: "frame start"),
        new("starts", Lifecycle.RunPendingStarts),
        new("fixed update", loop.RunFixedSteps),
        new("starts after fixed", Lifecycle.RunPendingStarts),
        new("update", static () => Lifecycle.Run<BehaviourCalls.Update>(LifecycleKind.Update)),
        new("frame tasks", FrameTaskScheduler.ResumeFrame),
        new("late update", static () => Lifecycle.Run<BehaviourCalls.LateUpdate>(LifecycleKind.LateUpdate)),
        new("render", Renderer.BeginScene, guard: "render"),
        new("render hooks", loop.RenderingHook.Invoke),
        new("post render", PostRenderPass.Run),
        new("ui draw", UISystem.Draw, guard: "before GUI"),
        new("before gui", loop.BeforeGuiHook.Invoke),
        new("gui begin", Engine.Gui.Gui.BeginFrame),
        new("on gui", static () => Lifecycle.Run<BehaviourCalls.OnGUI>(LifecycleKind.OnGUI)),
        new("after gui", loop.AfterGuiHook.Invoke),
        new("end of frame tasks", FrameTaskScheduler.ResumeEndOfFrame),
        new("present", loop.Present),
        new("main thread queue", MainThreadDispatcher.Drain),
        new("destroy queue", World.FlushDestroyQueue),
    ];
}
