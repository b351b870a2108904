using System.Diagnostics.CodeAnalysis;
using Engine.Loop;

namespace Engine.Core;

/// <summary>
/// Base of everything that lives in the scene. A destroyed object stays a valid reference but
/// compares equal to null through <c>==</c>, which is how game code tests "is it still there".
/// Inside the engine use <c>is null</c> or <see cref="IsAlive"/> so the intent is plain.
/// </summary>
public abstract class EngineObject
{
    private string _name;

    internal bool _destroyed;

    // Set while OnDisable/OnDestroy run, so the object is still usable but no longer counts as live.
    internal bool _destroying;
    internal bool _destroyQueued;
    internal int _instanceId;

    protected EngineObject(string name)
    {
        _name = name ?? string.Empty;
        _instanceId = World.NextInstanceId();
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Unique for the life of the process.</summary>
    public int InstanceId => _instanceId;

    /// <summary>True once the object has been destroyed (at the end of the frame of <see cref="Destroy(EngineObject?)"/>).</summary>
    public bool IsDestroyed => _destroyed;

    public int GetInstanceID() => InstanceId;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj._destroyed;

    /// <summary>Destroys the object at the end of the current frame (a game object with its children and components).</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys the object at the end of the first frame at least <paramref name="delay"/> scaled seconds from now.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (!IsAlive(obj))
        {
            return;
        }

        if (delay > 0f)
        {
            World.DelayedDestroys.Add((obj, Time.ScaledTime + delay));
            return;
        }

        World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now: OnDisable and OnDestroy run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            World.DestroyNow(obj);
        }
    }

    /// <summary>
    /// A copy of the object with its whole hierarchy and components, as a new scene root (its name
    /// gets "(Clone)"). For a component, the copy of its object is made and the matching component
    /// returned. See <see cref="Component.OnCloned"/> for how component fields are copied.
    /// </summary>
    public static T Instantiate<T>(T original)
        where T : EngineObject => Instantiate(original, null, false);

    /// <summary>As <see cref="Instantiate{T}(T)"/>, placed under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed)
        {
            throw new ArgumentException($"Cannot instantiate the destroyed object \"{original.Name}\".", nameof(original));
        }

        return Cloner.Instantiate(original, parent, worldPositionStays);
    }

    /// <summary>Keeps the object's root (and so the object) alive across <see cref="Scene.Load"/>.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?._gameObject;
        if (go is null || go._destroyed)
        {
            return;
        }

        go.Transform.Root.GameObject.IsPersistent = true;
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a._destroyed;
        var bNull = b is null || b._destroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Runs once when an object that is neither a scene object nor a component is destroyed (assets drop their data here).</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Identity, so collections keep destroyed objects apart; use == for the "destroyed is null" test.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
