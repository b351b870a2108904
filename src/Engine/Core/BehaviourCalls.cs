namespace Engine.Core;

/// <summary>The per-frame lifecycle calls the loop runs through <see cref="Lifecycle.Run{TCall}"/>.</summary>
internal static class BehaviourCalls
{
    internal struct Update : IBehaviourCall
    {
        public static string Name => "Update";

        public static void Call(Behaviour b) => b.Update();
    }

    internal struct LateUpdate : IBehaviourCall
    {
        public static string Name => "LateUpdate";

        public static void Call(Behaviour b) => b.LateUpdate();
    }

    internal struct FixedUpdate : IBehaviourCall
    {
        public static string Name => "FixedUpdate";

        public static void Call(Behaviour b) => b.FixedUpdate();
    }

    internal struct OnGUI : IBehaviourCall
    {
        public static string Name => "OnGUI";

        public static void Call(Behaviour b) => b.OnGUI();
    }

    internal struct OnPostRender : IBehaviourCall
    {
        public static string Name => "OnPostRender";

        public static void Call(Behaviour b) => b.OnPostRender();
    }

    internal struct OnApplicationQuit : IBehaviourCall
    {
        public static string Name => "OnApplicationQuit";

        public static void Call(Behaviour b) => b.OnApplicationQuit();
    }
}
