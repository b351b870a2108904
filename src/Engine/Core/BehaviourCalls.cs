/*
 * Wraps each lifecycle call in a small struct, so that one generic loop can make any of them. The
 * struct type passed as TCall selects the method, and because it is a value type the runtime
 * specialises the loop for it, with no delegate needed. Name carries the method's name as text
 * beside the call.
 */
namespace Engine.Core;

/// <summary>The lifecycle calls the loop runs through <see cref="Lifecycle.Run{TCall}"/>.</summary>
internal static class BehaviourCalls
{
    internal readonly struct Update : IBehaviourCall
    {
        public string Name => "Update";

        public void Call(Behaviour b) => b.Update();
    }

    internal readonly struct LateUpdate : IBehaviourCall
    {
        public string Name => "LateUpdate";

        public void Call(Behaviour b) => b.LateUpdate();
    }

    internal readonly struct FixedUpdate : IBehaviourCall
    {
        public string Name => "FixedUpdate";

        public void Call(Behaviour b) => b.FixedUpdate();
    }

    internal readonly struct OnGUI : IBehaviourCall
    {
        public string Name => "OnGUI";

        public void Call(Behaviour b) => b.OnGUI();
    }

    internal readonly struct OnPostRender : IBehaviourCall
    {
        public string Name => "OnPostRender";

        public void Call(Behaviour b) => b.OnPostRender();
    }

    internal readonly struct OnApplicationQuit : IBehaviourCall
    {
        public string Name => "OnApplicationQuit";

        public void Call(Behaviour b) => b.OnApplicationQuit();
    }

    /// <summary>OnApplicationFocus or OnApplicationPause, with the new state.</summary>
    internal readonly struct ApplicationFlag(LifecycleKind kind, bool value) : IBehaviourCall
    {
        /// <summary>
        /// The enum member names match the method names, which BehaviourTypeInfo also relies on to
        /// find overrides.
        /// </summary>
        public string Name => kind.ToString();

        public void Call(Behaviour b)
        {
            // Any kind other than OnApplicationFocus ends up in OnApplicationPause, so construct
            // this only with one of those two.
            if (kind == LifecycleKind.OnApplicationFocus)
            {
                b.OnApplicationFocus(value);
            }
            else
            {
                b.OnApplicationPause(value);
            }
        }
    }
}
