namespace Engine.Core;

/// <summary>Something attached to a <see cref="Engine.Core.GameObject"/>; created only through <see cref="GameObject.AddComponent{T}()"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;

    protected Component()
        : base(string.Empty)
    {
    }

    public GameObject GameObject => _gameObject
        ?? throw new InvalidOperationException("This component is not attached to a game object; create components with GameObject.AddComponent.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The name of the game object the component belongs to.</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? string.Empty;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public T[] GetComponents<T>()
        where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public bool SendMessage(string methodName, object? argument = null, bool requireReceiver = true) =>
        Messages.Send(GameObject, methodName, argument, requireReceiver);

    /// <summary>
    /// Called on a fresh copy made by <see cref="EngineObject.Instantiate{T}(T)"/>, before its Awake.
    /// The copy's fields were copied from <paramref name="original"/>: references to objects and
    /// components inside the copied hierarchy point at their copies, lists and arrays are new
    /// collections, delegates are cleared, UI events are the copy's own (with the prefab-bound
    /// listeners re-pointed at the copy), other objects are shared. Override to give the copy its
    /// own instances of such shared objects (buffers, caches).
    /// </summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    internal Component CloneRaw() => (Component)MemberwiseClone();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
