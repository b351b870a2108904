using System.Collections;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tasks;

/// <summary>All running tasks, resumed by the loop after Update and again at the end of the frame.</summary>
internal static class FrameTaskScheduler
{
    private static TaskList S => Engine.Loop.EngineContext.Current.Tasks;

    private static List<FrameTask> Tasks => S.Tasks;

    internal static bool InEndOfFramePhase
    {
        get => S.InEndOfFramePhase;
        private set => S.InEndOfFramePhase = value;
    }

    internal static int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in Tasks)
            {
                n += t.IsDone ? 0 : 1;
            }

            return n;
        }
    }

    internal static FrameTask Start(Behaviour runner, IEnumerator routine)
    {
        if (runner._destroyed || runner._destroying || runner._gameObject is not { ActiveInHierarchy: true })
        {
            Log.Error($"Task of {runner.GetType().Name} on \"{runner._gameObject?.HierarchyPath}\" not started: the object is inactive or destroyed.");
            return new FrameTask(runner, null);
        }

        var task = new FrameTask(runner, routine);
        runner._runningTasks++;
        Tasks.Add(task);
        task.Step();
        return task;
    }

    internal static void StopAll(Behaviour runner)
    {
        if (runner._runningTasks <= 0)
        {
            return;
        }

        var tasks = Tasks;
        for (var i = 0; i < tasks.Count; i++)
        {
            if (ReferenceEquals(tasks[i].Runner, runner))
            {
                tasks[i].Stop();
            }
        }
    }

    /// <summary>Resumes every task whose wait is over (the phase after Update).</summary>
    internal static void ResumeFrame() => Resume(false);

    /// <summary>Resumes the tasks waiting for the end of the frame.</summary>
    internal static void ResumeEndOfFrame()
    {
        InEndOfFramePhase = true;
        try
        {
            Resume(true);
        }
        finally
        {
            InEndOfFramePhase = false;
        }
    }

    internal static void NoteFinished() => S.FinishedSinceCompact = true;

    private static void Resume(bool endOfFrame)
    {
        var s = S;
        var tasks = s.Tasks;
        if (s.FinishedSinceCompact)
        {
            tasks.RemoveAll(static t => t.IsDone);
            s.FinishedSinceCompact = false;
        }

        // Tasks started while resuming have already run their first step; they wait for the next pass.
        var n = tasks.Count;
        for (var i = 0; i < n; i++)
        {
            var task = tasks[i];
            if (task.IsDone)
            {
                continue;
            }

            var runner = task.Runner;
            if (runner._destroyed || runner._gameObject is not { ActiveInHierarchy: true })
            {
                task.Stop();
                continue;
            }

            if (task.IsReady(endOfFrame))
            {
                task.Step();
            }
        }
    }
}

/// <summary>The running tasks of one world.</summary>
internal sealed class TaskList
{
    internal readonly List<FrameTask> Tasks = new();
    internal bool FinishedSinceCompact;
    internal bool InEndOfFramePhase;
}
