/*
 * Hands out control rectangles from a stack of groups, each holding a cursor that marks where its
 * next child goes. Label, Button and Toggle measure their text, take a rectangle from the top
 * group and pass it to the matching Gui call. Each Begin call needs its own End call, innermost
 * first, because an End call acts on whatever is on top. The stacks and the scroll counter are
 * static, so all callers share them until Reset clears them.
 */
using Engine.Core;

namespace Engine.Gui;

/// <summary>
/// Automatic placement for <see cref="Gui"/> controls: inside an area (or a window) controls stack
/// top to bottom, inside a horizontal group left to right. A control is as tall as its style's
/// fixed height or its text, and as wide as the area (vertical groups) or its text (horizontal
/// groups, or <see cref="ExpandWidth"/>(false)). One pass per frame: a scroll view learns its
/// content height at <see cref="EndScrollView"/> and uses it from the next frame on.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// Added after each child, so a cursor includes one trailing gap: two controls 20 high start at
    /// 0 and 22 and leave the cursor at 44.
    /// </summary>
    private const float Spacing = 2f;
    private static readonly Stack<Group> Groups = new();
    /// <summary>
    /// Measured heights by scroll view key. Reset leaves them alone, which is what carries a height
    /// over to the next pass.
    /// </summary>
    private static readonly Dictionary<int, float> ContentHeights = new();
    private static readonly Stack<(int Key, Group Inner, Rect Outer)> ScrollViews = new();
    /// <summary>
    /// Numbers scroll views in call order since Reset, starting at 1. A scroll view that appears
    /// ahead of others shifts their keys, so they start from another view's stored height.
    /// </summary>
    private static int _scrollKey;

    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.Kind.Width, width);

    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.Kind.Height, height);

    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1f : 0f);

    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1f : 0f);

    public static void BeginArea(Rect screenRect)
    {
        Gui.BeginPass();
        Gui.BeginGroup(screenRect);
        // The position goes to Gui.BeginGroup alone; the layout group starts at (0, 0), so
        // rectangles inside are relative to the area. It has no Parent, so closing it advances no
        // other group.
        Groups.Push(new Group(new Rect(0f, 0f, screenRect.width, screenRect.height), false, true));
    }

    public static void EndArea()
    {
        // The pattern fails for null and for groups not opened by BeginArea, so Gui.EndGroup runs
        // only to match a Gui.BeginGroup.
        if (Pop() is { IsArea: true })
        {
            Gui.EndGroup();
        }
    }

    public static void BeginVertical(params GuiLayoutOption[] options) => BeginGroup(false, options);

    public static void EndVertical() => EndGroup();

    public static void BeginHorizontal(params GuiLayoutOption[] options) => BeginGroup(true, options);

    public static void EndHorizontal() => EndGroup();

    public static void Space(float pixels)
    {
        Gui.BeginPass();
        var g = Current;
        // Moves along the group's own direction, without adding Spacing.
        g.Cursor += pixels;
    }

    public static void Label(GuiContent content, GuiStyle? style = null, params GuiLayoutOption[] options)
    {
        style ??= Gui.Skin.Label;
        Gui.Label(GetRect(content.Text, style, options), content, style);
    }

    public static void Label(string text, params GuiLayoutOption[] options) => Label(new GuiContent(text ?? string.Empty), null, options);

    public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options) => Label(new GuiContent(text ?? string.Empty), style, options);

    public static bool Button(GuiContent content, GuiStyle? style = null, params GuiLayoutOption[] options)
    {
        style ??= Gui.Skin.Button;
        return Gui.Button(GetRect(content.Text, style, options), content, style);
    }

    public static bool Button(GuiContent content, params GuiLayoutOption[] options) => Button(content, null, options);

    public static bool Button(string text, params GuiLayoutOption[] options) => Button(new GuiContent(text ?? string.Empty), null, options);

    public static bool Toggle(bool value, GuiContent content, GuiStyle? style = null, params GuiLayoutOption[] options)
    {
        style ??= Gui.Skin.Toggle;

        // The check box takes room before the text.
        var rect = GetRect(content.Text + "    ", style, options);
        return Gui.Toggle(rect, value, content, style);
    }

    public static bool Toggle(bool value, GuiContent content, params GuiLayoutOption[] options) => Toggle(value, content, null, options);

    public static bool Toggle(bool value, string text, params GuiLayoutOption[] options) => Toggle(value, new GuiContent(text ?? string.Empty), null, options);

    /// <summary>A scroll view filling the rest of the current group (or the given height); controls inside stack from its top.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiLayoutOption[] options)
    {
        Gui.BeginPass();
        var g = Current;
        var key = ++_scrollKey;
        // An explicit height wins. Otherwise a vertical group 300 high with its cursor at 44 gives
        // 256, never less than 20, and a group of unbounded height gives 200.
        var height = Option(options, GuiLayoutOption.Kind.Height) ?? (float.IsFinite(g.Rect.height) ? MathF.Max(20f, g.Rect.height - g.Cursor) : 200f);
        var outer = Take(g, g.Horizontal ? 200f : g.Rect.width, height);
        var barWidth = Gui.Skin.VerticalScrollbar.FixedWidth > 0f ? Gui.Skin.VerticalScrollbar.FixedWidth : 15f;
        // An unknown key yields 0, so the first pass reserves no room for the bar.
        var content = ContentHeights.TryGetValue(key, out var h) ? h : 0f;
        // With an outer rectangle 200 wide and 100 high, a stored height of 150 and a 15 wide bar,
        // the content gets 185.
        var viewWidth = content > outer.height ? outer.width - barWidth : outer.width;
        scrollPosition = Gui.BeginScrollView(outer, scrollPosition, new Rect(0f, 0f, viewWidth, content));
        // Unbounded height lets the cursor measure the whole content. No Parent is set because
        // Take has already advanced the enclosing group by the outer height.
        var inner = new Group(new Rect(0f, 0f, viewWidth, float.PositiveInfinity), false, false);
        Groups.Push(inner);
        ScrollViews.Push((key, inner, outer));
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (ScrollViews.Count == 0)
        {
            Engine.Platform.Log.Error("GuiLayout.EndScrollView without BeginScrollView.");
            return;
        }

        var (key, inner, _) = ScrollViews.Pop();
        // Drops groups left open inside the scroll view, so that the matching inner group is the
        // one removed next.
        while (Groups.Count > 0 && !ReferenceEquals(Groups.Peek(), inner))
        {
            Groups.Pop();
        }

        if (Groups.Count > 0)
        {
            Groups.Pop();
        }

        // The cursor includes the trailing gap: three controls 20 high store 66.
        ContentHeights[key] = inner.Cursor;
        Gui.EndScrollView();
    }

    /// <summary>The next rectangle of the current group for content of the given size.</summary>
    public static Rect GetRect(float width, float height, params GuiLayoutOption[] options)
    {
        Gui.BeginPass();
        var g = Current;
        var h = Option(options, GuiLayoutOption.Kind.Height) ?? height;
        var expand = Option(options, GuiLayoutOption.Kind.ExpandWidth) is { } e ? e > 0f : !g.Horizontal;
        // Width beats stretching, which beats the given width. In a horizontal group 300 wide with
        // the cursor at 102, stretching gives the remaining 198; a group of infinite width cannot
        // be filled and uses the given width.
        var w = Option(options, GuiLayoutOption.Kind.Width) ?? (expand && float.IsFinite(g.Rect.width) ? g.Rect.width - (g.Horizontal ? g.Cursor : 0f) : width);
        return Take(g, w, h);
    }

    internal static void PushWindowArea(Rect area) => Groups.Push(new Group(area, false, false) { IsWindow = true });

    /// <summary>
    /// Unwinds through the nearest window group, so groups left open in a window do not receive
    /// later controls.
    /// </summary>
    internal static void PopWindowArea()
    {
        while (Groups.Count > 0)
        {
            if (Groups.Pop().IsWindow)
            {
                return;
            }
        }
    }

    internal static void Reset()
    {
        Groups.Clear();
        ScrollViews.Clear();
        // Restarting the count gives the nth scroll view the same key in each pass, so it finds
        // its stored height.
        _scrollKey = 0;
    }

    private static Group Current
    {
        get
        {
            if (Groups.Count == 0)
            {
                // Outside any area the whole screen is one.
                Groups.Push(new Group(new Rect(0f, 0f, Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height), false, false));
            }

            return Groups.Peek();
        }
    }

    private static Rect GetRect(string text, GuiStyle style, GuiLayoutOption[] options)
    {
        Gui.BeginPass();
        var g = Current;
        var size = Gui.CalcSize(text, style);
        var expand = Option(options, GuiLayoutOption.Kind.ExpandWidth) is { } e ? e > 0f : !g.Horizontal;
        var w = Option(options, GuiLayoutOption.Kind.Width) ?? (expand && float.IsFinite(g.Rect.width) ? g.Rect.width - (g.Horizontal ? g.Cursor : 0f) : size.x);
        // Needs the final width first, since wrapped text grows taller as its width shrinks.
        var h = Option(options, GuiLayoutOption.Kind.Height) ?? (style.WordWrap ? Gui.CalcHeight(text, style, w) : size.y);
        return Take(g, w, h);
    }

    private static Rect Take(Group g, float width, float height)
    {
        Rect r;
        if (g.Horizontal)
        {
            r = new Rect(g.Rect.x + g.Cursor, g.Rect.y, width, height);
            g.Cursor += width + Spacing;
        }
        else
        {
            r = new Rect(g.Rect.x, g.Rect.y + g.Cursor, width, height);
            g.Cursor += height + Spacing;
        }

        // Tracks the largest child across the direction of flow; EndGroup uses it to size the
        // group within its parent.
        g.Cross = MathF.Max(g.Cross, g.Horizontal ? height : width);
        return r;
    }

    private static void BeginGroup(bool horizontal, GuiLayoutOption[] options)
    {
        Gui.BeginPass();
        var parent = Current;
        // The child starts at the parent's cursor, which stays put until EndGroup knows the
        // child's size.
        var x = parent.Horizontal ? parent.Rect.x + parent.Cursor : parent.Rect.x;
        var y = parent.Horizontal ? parent.Rect.y : parent.Rect.y + parent.Cursor;
        // Inside a horizontal parent the width is infinite unless given, so children keep their
        // natural widths instead of stretching.
        var width = Option(options, GuiLayoutOption.Kind.Width) ?? (parent.Horizontal ? float.PositiveInfinity : parent.Rect.width);
        var height = Option(options, GuiLayoutOption.Kind.Height) ?? (parent.Horizontal ? parent.Rect.height : float.PositiveInfinity);
        Groups.Push(new Group(new Rect(x, y, width, height), horizontal, false) { Parent = parent });
    }

    private static void EndGroup()
    {
        var g = Pop();
        if (g?.Parent is not { } parent)
        {
            return;
        }

        // The group's extent along the parent's direction: its cursor (same direction) or its widest/tallest child.
        var extent = g.Horizontal == parent.Horizontal ? g.Cursor - Spacing : g.Cross;
        // An empty group in a parent of the same direction has an extent of 0 - 2, clamped to 0,
        // yet still adds one gap.
        parent.Cursor += MathF.Max(0f, extent) + Spacing;
        parent.Cross = MathF.Max(parent.Cross, g.Horizontal == parent.Horizontal ? g.Cross : g.Cursor);
    }

    private static Group? Pop()
    {
        // A window group is a floor that only PopWindowArea may remove, so a surplus End call
        // cannot close the window's layout.
        if (Groups.Count == 0 || Groups.Peek().IsWindow)
        {
            Engine.Platform.Log.Error("A GUI layout group was ended that was not begun.");
            return null;
        }

        return Groups.Pop();
    }

    private static float? Option(GuiLayoutOption[] options, GuiLayoutOption.Kind kind)
    {
        // The first option of a kind wins. Null means not given, which keeps an explicit 0
        // distinct from a missing option.
        foreach (var o in options ?? Array.Empty<GuiLayoutOption>())
        {
            if (o.Type == kind)
            {
                return o.Value;
            }
        }

        return null;
    }

    /// <summary>
    /// A reference type on purpose of use: callers advance the cursor on the instance still on the
    /// stack, and EndScrollView finds its group by identity.
    /// </summary>
    private sealed class Group(Rect rect, bool horizontal, bool isArea)
    {
        public Rect Rect { get; } = rect;

        public bool Horizontal { get; } = horizontal;

        public bool IsArea { get; } = isArea;

        public bool IsWindow { get; init; }

        public Group? Parent { get; init; }

        public float Cursor { get; set; }

        public float Cross { get; set; }
    }
}
