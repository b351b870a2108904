/*
 * Checks what Instantiate copies, remaps, shares and drops when it clones an object tree. Widget
 * carries one member of each kind, so a test fills a template, clones it and compares the two
 * widgets. Its Awakes counter also shows when the clone wakes.
 */
using Engine.Core;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Core;

public sealed class InstantiateTests : EngineTest
{
    [Fact]
    public void CopyHasItsOwnHierarchyComponentsAndInternalReferences()
    {
        var outside = new GameObject("Outside");
        var template = new GameObject("Item", typeof(RectTransform));
        var icon = new GameObject("Icon", typeof(RectTransform));
        icon.Transform.SetParent(template.Transform, false);
        ((RectTransform)icon.Transform).SizeDelta = new Vector2(32, 16);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(template.Transform, false);
        hidden.SetActive(false);
        var widget = template.AddComponent<Widget>();
        widget.Icon = icon.Transform;
        widget.Outside = outside;
        widget.Names.Add("a");
        widget.Clicked = () => { };
        widget.Count = 3;

        var copy = EngineObject.Instantiate(template);

        Assert.Equal("Item(Clone)", copy.Name);
        Assert.NotSame(template, copy);
        var copiedWidget = copy.GetComponent<Widget>()!;
        var copiedIcon = copy.Transform.Find("Icon")!;
        // A reference into the copied tree is redirected to the matching copy, while one to an
        // object outside the tree, asserted next, still points to the same object.
        Assert.Same(copiedIcon, copiedWidget.Icon);
        Assert.Same(outside, copiedWidget.Outside);
        // The list is a new instance with equal content, so adding to one does not change the
        // other.
        Assert.NotSame(widget.Names, copiedWidget.Names);
        Assert.Equal(["a"], copiedWidget.Names);
        Assert.Null(copiedWidget.Clicked);
        Assert.Equal(3, copiedWidget.Count);
        // The counter's value is carried over and the clone's own Awake adds one: 1 on the
        // template gives 2 here.
        Assert.Equal(widget.Awakes + 1, copiedWidget.Awakes);
        Assert.True(copiedWidget.ClonedFromOriginal);
        Assert.Equal(new Vector2(32, 16), ((RectTransform)copiedIcon).SizeDelta);
        Assert.False(copy.Transform.Find("Hidden")!.GameObject.ActiveSelf);
        Assert.NotEqual(widget.InstanceId, copiedWidget.InstanceId);

        // Were any part of the template still shared as a child of the copy, destroying the copy
        // would take it along.
        EngineObject.DestroyImmediate(copy);
        Assert.False(template == null);
        Assert.False(icon == null);
    }

    [Fact]
    public void InstantiatingAComponentCopiesItsObjectUnderTheGivenParent()
    {
        var parent = new GameObject("List");
        var template = new GameObject("Row");
        template.SetActive(false);
        var runner = template.AddComponent<Widget>();

        var copy = EngineObject.Instantiate(runner, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.False(copy.GameObject.ActiveSelf);
        // The clone inherits the inactive state, so Awake waits for the first activation.
        Assert.Equal(0, copy.Awakes);
        copy.GameObject.SetActive(true);
        Assert.Equal(1, copy.Awakes);
    }

    public sealed class Widget : Behaviour
    {
        public Transform? Icon;
        public GameObject? Outside;
        public List<string> Names = new();
        public Action? Clicked;
        public int Count;

        public int Awakes { get; private set; }

        public bool ClonedFromOriginal { get; private set; }

        public override void Awake() => Awakes++;

        protected internal override void OnCloned(Component original) => ClonedFromOriginal = original is Widget;
    }
}
