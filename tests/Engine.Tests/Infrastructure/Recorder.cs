using Engine.Core;
using Engine.Loop;

namespace Engine.Tests.Infrastructure;

/// <summary>Writes every lifecycle call as "Label.Method" into <see cref="Trace"/>; hooks let a test act inside a call.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Trace = new();

    public string Label { get; } = Pending;

    public Action<Recorder>? OnUpdate { get; set; }

    public int Updates { get; private set; }

    public override void Awake() => Trace.Add(Label + ".Awake");

    public override void OnEnable() => Trace.Add(Label + ".OnEnable");

    public override void Start() => Trace.Add(Label + ".Start");

    public override void FixedUpdate() => Trace.Add(Label + ".FixedUpdate");

    public override void Update()
    {
        Updates++;
        Trace.Add(Label + ".Update@" + Time.FrameCount);
        OnUpdate?.Invoke(this);
    }

    public override void LateUpdate() => Trace.Add(Label + ".LateUpdate");

    public override void OnPostRender() => Trace.Add(Label + ".OnPostRender");

    public override void OnGUI() => Trace.Add(Label + ".OnGUI");

    public override void OnDisable() => Trace.Add(Label + ".OnDisable");

    public override void OnDestroy() => Trace.Add(Label + ".OnDestroy");

    public override void OnApplicationFocus(bool hasFocus) => Trace.Add(Label + ".Focus:" + hasFocus);

    public override void OnApplicationPause(bool paused) => Trace.Add(Label + ".Pause:" + paused);

    public override void OnApplicationQuit() => Trace.Add(Label + ".Quit");

    // Awake runs inside AddComponent, before a label could be set afterwards: the constructor takes it from here.
    private static string Pending { get; set; } = "?";

    public static Recorder On(GameObject go, string label)
    {
        Pending = label;
        return go.AddComponent<Recorder>();
    }
}
