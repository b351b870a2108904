/*
 * Checks how objects in a parent tree are found, ordered, re-parented and placed, by building
 * small trees and asserting on the state that follows. The Child helper attaches new objects in
 * call order, and that order gives the sibling indices the tests rely on. No frame is run here, so
 * each change must show as soon as the call returns. Callback order is read from Trace and
 * reported errors from Logged, both supplied by the EngineTest base.
 */
using Engine.Core;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Core;

public sealed class HierarchyTests : EngineTest
{
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // False keeps the child's local values rather than its world place, so a position set on
        // it is measured in the parent's space.
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void FindResolvesNamesAndPathsOfActiveObjectsOnly()
    {
        var canvas = new GameObject("HotFixCanvas");
        var ui = Child(canvas, "HotFixUI");
        var bar = Child(ui, "Bar");
        var hidden = Child(canvas, "Hidden");
        hidden.SetActive(false);
        var other = new GameObject("Other");
        var otherBar = Child(other, "Bar");

        Assert.Same(ui, GameObject.Find("HotFixUI"));
        Assert.Same(bar, GameObject.Find("HotFixCanvas/HotFixUI/Bar"));
        Assert.Same(bar, GameObject.Find("HotFixUI/Bar"));
        Assert.Same(bar, GameObject.Find("/HotFixCanvas/HotFixUI/Bar"));
        // A leading slash ties the first name to a root. HotFixUI sits under HotFixCanvas, so this
        // gives null although the same path without the slash matches above.
        Assert.Null(GameObject.Find("/HotFixUI/Bar"));
        Assert.Same(otherBar, GameObject.Find("Other/Bar"));
        Assert.Null(GameObject.Find("Hidden"));
        // The parent is active and the full path is right, so it is the object's own inactive
        // state that hides it.
        Assert.Null(GameObject.Find("HotFixCanvas/Hidden"));
        Assert.Null(GameObject.Find("Missing"));

        // Relative look-up by transform finds inactive children too.
        Assert.Same(hidden.Transform, canvas.Transform.Find("Hidden"));
        Assert.Same(bar.Transform, canvas.Transform.Find("HotFixUI/Bar"));
        Assert.Null(canvas.Transform.Find("HotFixUI/Nope"));
    }

    [Fact]
    public void FindWithTagSkipsInactiveObjects()
    {
        // The inactive object is created first with the same tag, so a search that ignored the
        // active state could return it instead of Cam2.
        var inactive = new GameObject("Cam1") { Tag = "UICamera" };
        inactive.SetActive(false);
        var active = new GameObject("Cam2") { Tag = "UICamera" };

        Assert.Same(active, GameObject.FindWithTag("UICamera"));
        Assert.Equal([active], GameObject.FindGameObjectsWithTag("UICamera"));
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Equal("Untagged", new GameObject("X").Tag);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var p = new GameObject("P");
        var a = Child(p, "A");
        var b = Child(p, "B");
        var c = Child(p, "C");

        a.Transform.SetAsLastSibling();
        Assert.Equal(["B", "C", "A"], Names(p));
        a.Transform.SetAsFirstSibling();
        Assert.Equal(["A", "B", "C"], Names(p));
        // The index is the place after the move: taking C out of A, B, C leaves A, B, and
        // inserting at 1 gives A, C, B, which pushes B to index 2.
        c.Transform.SetSiblingIndex(1);
        Assert.Equal(["A", "C", "B"], Names(p));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        Assert.Same(c.Transform, p.Transform.GetChild(1));
        Assert.Equal(3, p.Transform.ChildCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Transform.GetChild(3));

        static string[] Names(GameObject parent) =>
            Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).Name).ToArray();
    }

    [Fact]
    public void ReparentingKeepsTheWorldPositionWhenAsked()
    {
        var p = new GameObject("P");
        p.Transform.LocalPosition = new Vector3(100, 50, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 1);
        var c = new GameObject("C");
        c.Transform.LocalPosition = new Vector3(10, 10, 0);

        c.Transform.SetParent(p.Transform, true);
        Assert.Equal(new Vector3(10, 10, 0), c.Transform.Position);
        // The local position is solved from the world one through the parent's offset and scale:
        // (10 - 100) / 2 = -45 and (10 - 50) / 2 = -20.
        Assert.Equal(new Vector3(-45, -20, 0), c.Transform.LocalPosition);

        var d = new GameObject("D");
        d.Transform.LocalPosition = new Vector3(10, 10, 0);
        d.Transform.SetParent(p.Transform, false);
        // With false the local (10, 10) stays and the world place moves instead: 100 + 2 * 10 =
        // 120 and 50 + 2 * 10 = 70.
        Assert.Equal(new Vector3(120, 70, 0), d.Transform.Position);
    }

    [Fact]
    public void ParentCannotBecomeItsOwnDescendant()
    {
        var p = new GameObject("P");
        var c = Child(p, "C");

        // P is already C's parent, so this would close a loop. The call is refused with a logged
        // error rather than an exception, and P stays a root.
        p.Transform.SetParent(c.Transform);

        Assert.Null(p.Transform.Parent);
        Assert.Contains(Logged, l => l.Type == Engine.Platform.LogType.Error);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesTheObject()
    {
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        var go = new GameObject("A");
        Recorder.On(go, "a");

        go.Transform.SetParent(hidden.Transform);
        Assert.False(go.ActiveInHierarchy);
        go.Transform.SetParent(null);
        Assert.True(go.ActiveInHierarchy);
        // Moving under an inactive parent and back out gives a disable and an enable, but Awake is
        // not repeated.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable"], Trace);
    }

    [Fact]
    public void TransformPointAppliesScaleRotationAndTranslation()
    {
        var p = new GameObject("P");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = Child(p, "C");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale comes first, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), the
        // quarter turn makes it (0, 2, 0), and the offset gives (10, 2, 0).
        var world = c.Transform.Position;
        Assert.Equal(10f, world.x, 3);
        Assert.Equal(2f, world.y, 3);
        Assert.Equal(90f, c.Transform.EulerAngles.z, 3);
        var back = p.Transform.InverseTransformPoint(world);
        Assert.Equal(1f, back.x, 3);
        Assert.Equal(0f, back.y, 3);

        c.Transform.EulerAngles = new Vector3(0, 0, 30);
        // The world angle is divided by the parent's turn: 30 - 90 = -60, which is reported as
        // 300.
        Assert.Equal(300f, c.Transform.LocalEulerAngles.z, 3);
    }

    /// <summary>
    /// Angles pass through the stored rotation and are compared to two decimals. The last case must
    /// come back as 270, not as the equivalent -90.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 270f)]
    public void WorldEulerAnglesRoundTrip(float x, float y, float z)
    {
        var go = new GameObject("A");
        go.Transform.EulerAngles = new Vector3(x, y, z);
        var e = go.Transform.EulerAngles;
        Assert.Equal(x, e.x, 2);
        Assert.Equal(y, e.y, 2);
        Assert.Equal(z, e.z, 2);
    }

    [Fact]
    public void ComponentsAreFoundOnTheObjectItsChildrenAndItsParents()
    {
        var p = new GameObject("P");
        var c = Child(p, "C");
        var runner = c.AddComponent<Runner>();
        var hidden = Child(p, "H");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);

        Assert.Same(runner, p.GetComponentInChildren<Runner>());
        // H is inactive, so its Recorder is skipped unless includeInactive is passed.
        Assert.Null(p.GetComponentInChildren<Recorder>());
        Assert.NotNull(p.GetComponentInChildren<Recorder>(includeInactive: true));
        var top = p.AddComponent<MessagesTests.Receiver>();
        Assert.Same(top, c.GetComponentInParent<MessagesTests.Receiver>());
        // The upward search begins at the object itself, so C's own Runner is found.
        Assert.Same(runner, c.GetComponentInParent<Runner>());
        Assert.Same(runner, c.GetComponent(typeof(Behaviour)));
        Assert.Same(c.Transform, runner.Transform);
        // The two components are the Transform and the Runner.
        Assert.Equal(2, c.GetComponents<Component>().Length);
        // An object holds one Transform, so asking for another returns the existing one.
        Assert.Same(c.Transform, c.AddComponent<Transform>());
        Assert.Throws<ArgumentException>(() => c.AddComponent(typeof(string)));
    }

    [Fact]
    public void AddingARectTransformReplacesThePlainTransformInPlace()
    {
        var p = new GameObject("P");
        var a = Child(p, "A");
        var b = Child(p, "B");
        var grandChild = Child(a, "G");
        a.Transform.LocalPosition = new Vector3(5, 6, 0);

        // The new component takes over the old transform's parent, sibling index, children and
        // local position; G's parent link must point to it too, or the tree would hold a stale
        // transform.
        var rt = a.AddComponent<RectTransform>();

        Assert.Same(rt, a.Transform);
        Assert.Same(p.Transform, rt.Parent);
        Assert.Equal(0, rt.GetSiblingIndex());
        Assert.Same(rt, grandChild.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 0), rt.LocalPosition);
        Assert.Same(b.Transform, p.Transform.GetChild(1));
    }
}
