namespace Engine.Core;

/// <summary>The per-frame and event lists a behaviour can be on; one bit each in a type's mask.</summary>
internal enum LifecycleKind
{
    Update,
    LateUpdate,
    FixedUpdate,
    OnGUI,
    OnPostRender,
    OnApplicationFocus,
    OnApplicationPause,
    OnApplicationQuit,
    Count,
}
