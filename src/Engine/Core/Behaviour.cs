using System.Collections;
using Engine.Tasks;

namespace Engine.Core;

/// <summary>
/// A component with a lifecycle. Override the methods you need; the engine finds out once per
/// type which ones are overridden and calls only those. Awake runs when the object is (or
/// becomes) active, OnEnable after it, Start once before the first Update (from the next
/// frame's update phase when added during a frame).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool _awoken;
    internal bool _started;

    // True between OnEnable and OnDisable: enabled, on an active object, not being destroyed.
    internal bool _live;
    internal bool _inPendingStart;
    internal int _lifecycleMask;

    // Slot in each lifecycle list (-1 when not on it); allocated only for types that override something.
    internal int[]? _slots;
    internal int _runningTasks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_gameObject is not null)
            {
                Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _live;

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    public virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    public virtual void OnApplicationPause(bool paused)
    {
    }

    public virtual void OnApplicationQuit()
    {
    }

    public virtual void OnGUI()
    {
    }

    public virtual void OnPostRender()
    {
    }

    /// <summary>
    /// Starts a frame-stepped task on this behaviour: it runs now up to its first yield, then is
    /// resumed by the loop. It stops when this behaviour is destroyed or its object deactivated.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return FrameTaskScheduler.Start(this, routine);
    }

    public void StopTask(FrameTask? task)
    {
        if (task is not null && ReferenceEquals(task.Runner, this))
        {
            task.Stop();
        }
    }

    public void StopAllTasks() => FrameTaskScheduler.StopAll(this);
}
