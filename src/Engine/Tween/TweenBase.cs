namespace Engine.Tween;

/// <summary>
/// What tweens and sequences share: playing and pausing, killing, completion, and the clock they
/// run on (scaled game time unless told otherwise). A new one plays from the next frame unless
/// paused first; one inside a sequence is run by the sequence.
/// </summary>
public abstract class TweenBase
{
    // Frame times add up in floats: five frames of 0.02 s come to a hair under 0.1 s. Times this
    // close to the end count as the end, so a tween ends on the frame its duration says.
    private const float EndTolerance = 1e-5f;

    private Action? _onComplete;

    internal TweenBase()
    {
    }

    /// <summary>Seconds from start to end (a sequence: of all its parts).</summary>
    public abstract float Duration { get; }

    /// <summary>Seconds played so far.</summary>
    public float Elapsed { get; internal set; }

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsPlaying => !IsPaused && !IsComplete && !IsKilled;

    /// <summary>Runs on unscaled time (menus that move while the game is paused).</summary>
    public bool IgnoreTimeScale { get; set; }

    internal Sequence? Owner { get; set; }

    public TweenBase OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public void Play()
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        IsPaused = false;
        if (Owner is null)
        {
            TweenRunner.Add(this);
        }
    }

    public void Pause() => IsPaused = true;

    /// <summary>Stops for good; with <paramref name="complete"/> the end values are set and the completion runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }

        if (complete && !IsComplete)
        {
            Seek(Duration);
        }

        IsKilled = true;
        OnKilled();
    }

    /// <summary>Plays on by <paramref name="seconds"/> of its clock (the runner or the owning sequence calls this).</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying)
        {
            return;
        }

        Seek(Elapsed + seconds);
    }

    /// <summary>Puts the tween at <paramref name="time"/> from its start; reaching the end completes it.</summary>
    internal void Seek(float time)
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        Elapsed = Math.Max(0f, time);
        if (Elapsed >= Duration - EndTolerance)
        {
            Elapsed = Math.Max(Elapsed, Duration);
        }

        if (!Apply(Elapsed))
        {
            // The target is gone: nothing left to move.
            IsKilled = true;
            OnKilled();
            return;
        }

        if (Elapsed >= Duration)
        {
            IsComplete = true;
            try
            {
                _onComplete?.Invoke();
            }
            catch (Exception e)
            {
                // A failing completion must not stop the other tweens of the frame.
                Engine.Platform.Log.Exception(e);
            }
        }
    }

    internal void StartPaused() => IsPaused = true;

    /// <summary>Sets the values for <paramref name="time"/>; false when the target no longer exists.</summary>
    internal abstract bool Apply(float time);

    internal virtual void OnKilled()
    {
    }
}
