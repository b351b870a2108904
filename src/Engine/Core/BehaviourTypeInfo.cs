using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Which lifecycle methods a behaviour type overrides, found by reflection once per type. The
/// loop then only visits behaviours that have something to do in a phase.
/// </summary>
internal sealed class BehaviourTypeInfo
{
    // Kinds whose lists a behaviour joins only after Start has run.
    internal const int FrameKinds = (1 << (int)LifecycleKind.Update) | (1 << (int)LifecycleKind.LateUpdate)
        | (1 << (int)LifecycleKind.FixedUpdate) | (1 << (int)LifecycleKind.OnGUI) | (1 << (int)LifecycleKind.OnPostRender);

    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(int mask) => Mask = mask;

    public int Mask { get; }

    public static BehaviourTypeInfo Get(Type type) => Cache.GetOrAdd(type, Discover);

    private static BehaviourTypeInfo Discover(Type type)
    {
        var mask = 0;
        for (var k = 0; k < (int)LifecycleKind.Count; k++)
        {
            var kind = (LifecycleKind)k;
            var parameters = kind is LifecycleKind.OnApplicationFocus or LifecycleKind.OnApplicationPause
                ? new[] { typeof(bool) }
                : Type.EmptyTypes;
            var method = type.GetMethod(kind.ToString(), BindingFlags.Public | BindingFlags.Instance, null, parameters, null);
            if (method is not null && method.DeclaringType != typeof(Behaviour))
            {
                mask |= 1 << k;
            }
        }

        return new BehaviourTypeInfo(mask);
    }
}
