using System.Runtime.ExceptionServices;
using Engine.Core;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Core;

/// <summary>
/// Parent chains far deeper than any real scene: every walk over the hierarchy must be bounded by
/// the heap, not by the thread's stack. Each test runs on a thread with a small stack, so a walk that
/// recursed once per level fails here instead of passing thanks to a big main stack.
/// </summary>
public sealed class DeepHierarchyTests : EngineTest
{
    private const int SmallStack = 256 * 1024;

    [Fact]
    public void TwelveThousandDeepChainRebuildsMovesActivatesFindsAndCopies()
    {
        const int depth = 12_000;
        OnSmallStack(() =>
        {
            var (root, leaf) = Chain(depth);
            var probe = Recorder.On(leaf, "Leaf");
            leaf.Tag = "Deep";

            // The world matrix rebuild walks the whole dirty chain above the leaf.
            Assert.Equal(depth - 1, leaf.Transform.Position.x);

            // Moving the root marks the whole chain dirty; the next read rebuilds it.
            root.Transform.LocalPosition = new Vector3(5, 0, 0);
            root.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            Assert.Equal(5f, leaf.Transform.Position.x, 0.05f);
            Assert.Equal(depth - 1, leaf.Transform.Position.y, 0.05f);
            Assert.Equal(90f, leaf.Transform.EulerAngles.z, 0.01f);

            // Keeping the world place while moving the leaf to the root reads the chain's rotation and scale.
            leaf.Transform.SetParent(root.Transform, true);
            Assert.Equal(depth - 1, leaf.Transform.Position.y, 0.05f);
            leaf.Transform.SetParent(Deepest(root).Transform, true);
            Assert.Equal(depth - 1, leaf.Transform.Position.y, 0.05f);

            Trace.Clear();
            root.SetActive(false);
            Assert.False(leaf.ActiveInHierarchy);
            root.SetActive(true);
            Assert.True(leaf.ActiveInHierarchy);
            Assert.Equal(["Leaf.OnDisable", "Leaf.OnEnable"], Trace);

            Assert.Same(leaf, GameObject.Find("Leaf"));
            Assert.Same(leaf, GameObject.Find("N1/Leaf"));
            Assert.Same(leaf, GameObject.FindWithTag("Deep"));
            Assert.Equal([leaf], GameObject.FindGameObjectsWithTag("Deep"));
            Assert.Same(probe, root.GetComponentInChildren<Recorder>());
            Assert.Equal([probe], root.GetComponentsInChildren<Recorder>());

            var copy = EngineObject.Instantiate(root);
            var copiedProbe = copy.GetComponentInChildren<Recorder>()!;
            Assert.NotSame(probe, copiedProbe);
            Assert.Equal(depth - 1, Depth(copiedProbe.Transform));
            Assert.Equal("Leaf", copiedProbe.Name);
            Assert.Equal(depth - 1, copiedProbe.Transform.Position.y, 0.05f);
        });
    }

    [Fact]
    public void DestroyingAHundredThousandDeepChainDestroysEveryObjectWithItsCallbacks()
    {
        OnSmallStack(() =>
        {
            var (root, leaf) = Chain(100_000);
            Recorder.On(root, "Root");
            Recorder.On(leaf, "Leaf");
            var middle = leaf.Transform;
            for (var i = 0; i < 50_000; i++)
            {
                middle = middle.Parent!;
            }

            Trace.Clear();
            EngineObject.Destroy(root);
            Loop.RunFrame();

            Assert.False(EngineObject.IsAlive(root));
            Assert.False(EngineObject.IsAlive(middle.GameObject));
            Assert.False(EngineObject.IsAlive(leaf));
            Assert.Equal(["Root.OnDisable", "Leaf.OnDisable", "Root.OnDestroy", "Leaf.OnDestroy"], Trace.Where(t => t.EndsWith("OnDisable", StringComparison.Ordinal) || t.EndsWith("OnDestroy", StringComparison.Ordinal)));
            Assert.Null(GameObject.Find("Leaf"));
        });
    }

    [Fact]
    public void AChainLeftInTheWorldIsDestroyedWhenTheWorldEnds()
    {
        OnSmallStack(() =>
        {
            var (_, leaf) = Chain(100_000);
            Recorder.On(leaf, "Leaf");
            Trace.Clear();
            Loop.Dispose();
            Assert.False(EngineObject.IsAlive(leaf));
            Assert.Contains("Leaf.OnDestroy", Trace);
        });
    }

    // Built from the leaf up: each new object becomes the parent of the chain so far, so building
    // stays linear (re-parenting a root under a fresh object checks a one-object chain for cycles).
    // Every object sits one unit right of its parent; the leaf is "Leaf", its ancestors "N1", "N2"...
    private static (GameObject Root, GameObject Leaf) Chain(int depth)
    {
        var leaf = new GameObject("Leaf");
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        var top = leaf;
        for (var i = 1; i < depth; i++)
        {
            var next = new GameObject("N" + i);
            next.Transform.LocalPosition = new Vector3(i == depth - 1 ? 0 : 1, 0, 0);
            top.Transform.SetParent(next.Transform, false);
            top = next;
        }

        return (top, leaf);
    }

    private static GameObject Deepest(GameObject root)
    {
        var t = root.Transform;
        while (t.ChildCount > 0)
        {
            t = t.GetChild(0);
        }

        return t.GameObject;
    }

    private static int Depth(Transform t)
    {
        var n = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            n++;
        }

        return n;
    }

    private static void OnSmallStack(Action action)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(
            () =>
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
            },
            SmallStack);
        thread.Start();
        thread.Join();
        failure?.Throw();
    }
}
