using Engine.Backends;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;
using Host;
using LuaBinding;

namespace EndToEnd.Tests.Restart;

/// <summary>
/// The editor run of the sample game in-process on a headless engine, with the title's restart buttons pressed
/// through the backend's scripted pointer. It notes every Lua state it sees and, for each, the title screens its
/// "_G.Start" made: the sample's start opens exactly one (the object "UIRoot"), so two would mean two starts.
/// </summary>
public sealed class SwitchRun : IDisposable
{
    public const string SwitchAccountButton = "SwitchAccountButton";

    public const string RestartHotfixButton = "RestartHotfixButton";

    private readonly string _dataRoot = Path.Combine(Path.GetTempPath(), "switch-run-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLoop _loop;

    public SwitchRun()
        : this(null, 1280, 720)
    {
    }

    /// <summary>With a backend of its own (a real window) or, without one, the headless backend at that size.</summary>
    public SwitchRun(IBackend? backend, int width, int height)
    {
        Backend = new HeadlessBackend(0.02, width, height);
        var settings = new EngineSettings { DataRoot = _dataRoot, FixedFrameTime = 0.02, Headless = backend == null, IsEditor = true, ScreenWidth = width, ScreenHeight = height };
        _loop = backend == null ? EngineLoop.CreateHeadless(Backend, settings) : new EngineLoop(backend, settings);
        Main.ResetForTests();
        LuaComponent.ResetForTests();
        ShellStart.Build(_loop, new HostOptions { Editor = true, Headless = true, DataDir = _dataRoot });
        Log.MessageReceived += Record;
    }

    /// <summary>The headless backend, whose pointer the tests script (unused with a backend of one's own).</summary>
    public HeadlessBackend Backend { get; }

    public EngineLoop Loop => _loop;

    /// <summary>Every Lua state seen, in order.</summary>
    public List<LuaState> States { get; } = new();

    /// <summary>The title roots ("UIRoot") each state's "_G.Start" made.</summary>
    public Dictionary<LuaState, HashSet<GameObject>> Titles { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>How often the sample's "_G.Start" ran in each state, counted by the titles it opened.</summary>
    public int StartsOf(LuaState state) => Titles.TryGetValue(state, out var titles) ? titles.Count : 0;

    /// <summary>The update screen's labels, in order.</summary>
    public List<string> Labels { get; } = new();

    public List<string> Errors { get; } = new();

    /// <summary>How many update runs have started.</summary>
    public int UpdateRuns { get; private set; }

    public AccountSwitchManager Manager => GameObject.Find("AccountSwitchManager")!.GetComponent<AccountSwitchManager>()!;

    public SwitchAccUIBehavior Screen => Manager.ui!;

    /// <summary>The live state once its "_G.Start" has run, else none.</summary>
    public LuaState? Started => LuaComponent.State is { IsDisposed: false } s && StartsOf(s) > 0 ? s : null;

    public void Dispose()
    {
        Log.MessageReceived -= Record;
        LuaComponent.ResetForTests();
        _loop.Dispose();
        Main.ResetForTests();
        Directory.Delete(_dataRoot, true);
    }

    public void Frame()
    {
        _loop.RunFrame();
        if (LuaComponent.State is { } s && (States.Count == 0 || !ReferenceEquals(States[^1], s)))
        {
            States.Add(s);
        }

        if (LuaComponent.State is { IsDisposed: false } current)
        {
            foreach (var root in Scene.AllRoots)
            {
                if (root.GameObject.Name == "UIRoot")
                {
                    if (!Titles.TryGetValue(current, out var titles))
                    {
                        Titles[current] = titles = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
                    }

                    titles.Add(root.GameObject);
                }
            }
        }
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Drops what was noted of every state but the current one, so a long run holds on to nothing it saw.</summary>
    public void ForgetEarlierStates()
    {
        States.RemoveAll(s => !ReferenceEquals(s, LuaComponent.State));
        foreach (var state in Titles.Keys.Where(s => !ReferenceEquals(s, LuaComponent.State)).ToList())
        {
            Titles.Remove(state);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (at most <paramref name="limit"/>); true when it does.</summary>
    public bool RunUntil(Func<bool> done, int limit = 600)
    {
        for (var i = 0; i < limit && !done(); i++)
        {
            Frame();
        }

        return done();
    }

    /// <summary>Runs until the title is up in a started state; that state.</summary>
    public LuaState WaitForTitle()
    {
        Assert.True(RunUntil(() => Started != null && GameObject.Find(SwitchAccountButton) != null), "the title screen did not come up:\n" + string.Join("\n", Errors));
        return Started!;
    }

    /// <summary>Presses and releases the pointer on the middle of the named button, one frame each.</summary>
    public void Tap(string button)
    {
        var target = GameObject.Find(button) ?? throw new InvalidOperationException("no button " + button);
        var centre = ((RectTransform)target.Transform).GetWorldRect().Center;
        Backend.Input.PointerDown(centre);
        Frame();
        Backend.Input.PointerUp(centre);
        Frame();
    }

    private void Record(string message, string stackTrace, LogType type)
    {
        if (message == "00000000 ---------- 热更检查开始")
        {
            UpdateRuns++;
        }
        else if (message.StartsWith("progress text:", StringComparison.Ordinal))
        {
            Labels.Add(message["progress text:".Length..]);
        }
        else if (type is LogType.Error or LogType.Exception)
        {
            Errors.Add(message);
        }
    }
}
