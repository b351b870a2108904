using BenchmarkDotNet.Attributes;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Bench;

/// <summary>
/// One whole frame of the loop with N behaviours that override Update (and N plain ones that
/// override nothing, which the loop must not visit). Mean is per frame: divide by N for the cost
/// per updating component. Allocated should read 0 B: the loop allocates nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class EngineLoopBench
{
    private EngineLoop _loop = null!;

    [Params(1_000, 10_000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Hook = null;
        _loop = EngineLoop.CreateHeadless(new HeadlessBackend(0.02), new EngineSettings
        {
            DataRoot = Path.Combine(Path.GetTempPath(), "orvane-bench"),
            FixedFrameTime = 0.02,
        });
        for (var i = 0; i < Components; i++)
        {
            var go = new GameObject("Item" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Idle>();
        }

        // The first frame runs the Starts; measure steady frames.
        _loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void Frame() => _loop.RunFrame();

    public sealed class Spinner : Behaviour
    {
        private float _angle;

        public override void Update() => _angle += Time.DeltaTime;
    }

    public sealed class Idle : Behaviour
    {
    }
}
