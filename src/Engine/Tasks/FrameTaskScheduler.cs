using System.Collections;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tasks;

/// <summary>All running tasks, resumed by the loop after Update and again at the end of the frame.</summary>
internal static class FrameTaskScheduler
{
    private static readonly List<FrameTask> Tasks = new();
    private static bool _finishedSinceCompact;

    internal static bool InEndOfFramePhase { get; private set; }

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

    internal static void NoteFinished() => _finishedSinceCompact = true;

    internal static void Reset()
    {
        Tasks.Clear();
        _finishedSinceCompact = false;
        InEndOfFramePhase = false;
    }

    private static void Resume(bool endOfFrame)
    {
        if (_finishedSinceCompact)
        {
            Tasks.RemoveAll(static t => t.IsDone);
            _finishedSinceCompact = false;
        }

        // Tasks started while resuming have already run their first step; they wait for the next pass.
        var n = Tasks.Count;
        for (var i = 0; i < n; i++)
        {
            var task = Tasks[i];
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
