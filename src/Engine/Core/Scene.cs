namespace Engine.Core;

/// <summary>
/// The active scene: its root objects, and scene changes. Loading a scene destroys, at the end
/// of the frame, every root that is not kept with <see cref="EngineObject.DontDestroyOnLoad"/>;
/// the handlers of <see cref="Loaded"/> (those of the current world) then build the new scene.
/// </summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    /// <summary>Raised right after a scene change, before its first frame; builders of the new scene subscribe.</summary>
    public static event Action<Scene>? Loaded
    {
        add => Engine.Loop.EngineContext.Current.World.Loaded += value;
        remove => Engine.Loop.EngineContext.Current.World.Loaded -= value;
    }

    public static Scene Active => World.ActiveScene;

    /// <summary>Increases on every change of parent, sibling order or activity anywhere in the world.</summary>
    public static int HierarchyVersion => World.HierarchyVersion;

    /// <summary>Every root object, kept ones included, in sibling order (a live view: do not change the hierarchy while iterating it).</summary>
    public static IReadOnlyList<Transform> AllRoots => World.Roots;

    public string Name { get; }

    public int RootCount => World.Roots.Count;

    /// <summary>The root objects that belong to this scene (kept objects excluded).</summary>
    public GameObject[] GetRootGameObjects()
    {
        var result = new List<GameObject>(World.Roots.Count);
        foreach (var root in World.Roots)
        {
            if (!root.GameObject.IsPersistent)
            {
                result.Add(root.GameObject);
            }
        }

        return result.ToArray();
    }

    /// <summary>Switches to a new scene: the current non-kept roots are destroyed at the end of this frame.</summary>
    public static void Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (var root in World.Roots)
        {
            if (!root.GameObject.IsPersistent)
            {
                EngineObject.Destroy(root.GameObject);
            }
        }

        var scene = new Scene(name);
        World.ActiveScene = scene;
        Engine.Loop.EngineContext.Current.World.Loaded?.Invoke(scene);
    }

    public override string ToString() => Name;
}
