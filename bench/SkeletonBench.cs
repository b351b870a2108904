using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Animation;
using Engine.Animation.Skeletal;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Bench;

/// <summary>
/// 200 skeletons of 30 chained bones, each keyed on rotation, translation and scale, animated by
/// their tracks in one headless frame (setup pose, three timelines per bone, world transforms).
/// The peer is the same frame with the skeletons' objects present but no animation set, so the
/// difference is the animation work; the goal is under 4 ms for the whole frame.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBench
{
    public const int Skeletons = 200;
    public const int Bones = 30;

    private EngineLoop? _loop;

    [GlobalSetup(Target = nameof(Animate200Skeletons))]
    public void SetupAnimated() => Build(animate: true);

    [GlobalSetup(Target = nameof(StillSkeletonsFrame))]
    public void SetupStill() => Build(animate: false);

    [GlobalCleanup]
    public void Cleanup() => _loop?.Dispose();

    [Benchmark]
    public void Animate200Skeletons() => _loop!.RunFrame();

    [Benchmark]
    public void StillSkeletonsFrame() => _loop!.RunFrame();

    private void Build(bool animate)
    {
        _loop = new EngineLoop(new HeadlessBackend(1.0 / 60.0, 1280, 720), new EngineSettings { Headless = true, FixedFrameTime = 1.0 / 60.0, TargetFrameRate = 0 });
        var data = SkeletonData.FromJson(ChainJson());
        for (var i = 0; i < Skeletons; i++)
        {
            var skeleton = new GameObject("Skeleton " + i).AddComponent<SkeletonAnimation>();
            skeleton.SkeletonData = data;
            if (animate)
            {
                skeleton.AnimationState.SetAnimation(0, "sway", true).TimeScale = 0.5f + (i % 10 * 0.1f);
            }
        }

        _loop.RunFrame();
    }

    private static string ChainJson()
    {
        var json = new StringBuilder("{ \"bones\": [ { \"name\": \"b0\" }");
        for (var i = 1; i < Bones; i++)
        {
            json.Append($", {{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"x\": 10, \"length\": 10 }}");
        }

        json.Append(" ], \"slots\": [ ");
        json.AppendJoin(", ", Enumerable.Range(0, Bones).Select(i =>
            $"{{ \"name\": \"s{i}\", \"bone\": \"b{i}\", \"attachment\": \"a\", \"attachments\": {{ \"a\": {{ \"width\": 4, \"height\": 4 }} }} }}"));
        json.Append(" ], \"animations\": { \"sway\": { \"bones\": { ");
        json.AppendJoin(", ", Enumerable.Range(0, Bones).Select(i =>
            $"\"b{i}\": {{ \"rotate\": [ {{ \"time\": 0, \"angle\": 0 }}, {{ \"time\": 1, \"angle\": 15 }}, {{ \"time\": 2, \"angle\": 0 }} ], " +
            "\"translate\": [ { \"time\": 0, \"x\": 0, \"y\": 0 }, { \"time\": 2, \"x\": 2, \"y\": 1 } ], " +
            "\"scale\": [ { \"time\": 0, \"x\": 1, \"y\": 1 }, { \"time\": 2, \"x\": 1.1, \"y\": 0.9 } ] }"));
        json.Append(" } } } }");
        return json.ToString();
    }
}
