using Engine.Backends.Headless;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Gui;

/// <summary>
/// Immediate-mode GUI for tools and diagnostics, called from OnGUI: every call draws its control
/// at once and answers what the pointer did to it this frame. Rectangles are in GUI space:
/// pixels from the top-left corner of the screen (or of the window, group or scroll view being
/// drawn), y down. Input is the frame's pointer from the engine's input; a control reacts to a
/// press and release inside it. One GUI pass runs per frame: the loop's "gui begin" stage starts it
/// (or the first call of the frame, when that comes earlier).
/// </summary>
public static class Gui
{
    private static readonly Stack<(Vector2 Origin, Rect? Clip)> Frames = new();
    private static readonly Stack<ScrollState> Scrolls = new();
    private static int _pass = -1;
    private static EngineLoop? _passLoop;
    private static int _nextId;
    private static int _hot;
    private static int _dragWindow;
    private static Vector2 _dragGrab;
    private static float _scrollGrab;
    private static Vector2 _origin;
    private static Rect? _clip;
    private static (int Id, Rect Rect)? _window;

    public static GuiSkin Skin { get; set; } = new();

    /// <summary>Tints everything drawn (background and text).</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Tints text only (e.g. a log line's colour).</summary>
    public static Color ContentColor { get; set; } = Color.White;

    public static Color BackgroundColor { get; set; } = Color.White;

    /// <summary>The tooltip of the control under the pointer in this pass (empty when none).</summary>
    public static string Tooltip { get; set; } = string.Empty;

    /// <summary>False turns controls off (they draw but do not react).</summary>
    public static bool Enabled { get; set; } = true;

    internal static Vector2 Mouse { get; private set; }

    internal static bool MouseDown { get; private set; }

    internal static bool MouseUp { get; private set; }

    internal static bool MouseHeld { get; private set; }

    internal static Vector2 Wheel { get; private set; }

    internal static Vector2 LocalMouse => Mouse - _origin;

    public static void Label(Rect position, GuiContent content, GuiStyle? style = null)
    {
        BeginPass();
        style ??= Skin.Label;
        DrawBackground(position, style);
        DrawText(position, content.Text, style, style.WordWrap);
        TooltipIfOver(position, content);
    }

    public static void Label(Rect position, string text, GuiStyle? style = null) => Label(position, new GuiContent(text ?? string.Empty), style);

    public static void Box(Rect position, GuiContent content, GuiStyle? style = null)
    {
        BeginPass();
        style ??= Skin.Box;
        DrawBackground(position, style);
        DrawText(position, content.Text, style, false);
    }

    /// <summary>Draws a button; true in the frame it is clicked (pressed and released inside).</summary>
    public static bool Button(Rect position, GuiContent content, GuiStyle? style = null)
    {
        BeginPass();
        style ??= Skin.Button;
        var id = ++_nextId;
        var clicked = Press(id, position);
        var over = Contains(position);
        var back = style.Background;
        if (Enabled && _hot == id && MouseHeld)
        {
            back = back * 0.7f;
            back.a = style.Background.a;
        }
        else if (Enabled && over)
        {
            back = Color.Lerp(back, Color.White, 0.15f);
        }

        FillGui(position, back * BackgroundColor * Color);
        DrawText(position, content.Text, style, false);
        TooltipIfOver(position, content);
        return clicked;
    }

    public static bool Button(Rect position, string text, GuiStyle? style = null) => Button(position, new GuiContent(text ?? string.Empty), style);

    /// <summary>Draws a check box with its text; returns the value after this frame's click.</summary>
    public static bool Toggle(Rect position, bool value, GuiContent content, GuiStyle? style = null)
    {
        BeginPass();
        style ??= Skin.Toggle;
        var id = ++_nextId;
        if (Press(id, position))
        {
            value = !value;
        }

        var box = MathF.Min(position.height, 16f);
        var boxRect = new Rect(position.x + 2f, position.y + ((position.height - box) / 2f), box, box);
        FillGui(boxRect, new Color(0.3f, 0.3f, 0.33f, 1f) * Color);
        if (value)
        {
            FillGui(new Rect(boxRect.x + 3f, boxRect.y + 3f, box - 6f, box - 6f), new Color(0.85f, 0.85f, 0.9f, 1f) * Color);
        }

        DrawText(new Rect(position.x + box + 6f, position.y, position.width - box - 6f, position.height), content.Text, style, false);
        TooltipIfOver(position, content);
        return value;
    }

    public static bool Toggle(Rect position, bool value, string text, GuiStyle? style = null) => Toggle(position, value, new GuiContent(text ?? string.Empty), style);

    /// <summary>
    /// A window: background, title strip, then <paramref name="func"/> draws the contents in the
    /// window's own space (layout calls start below the title). Returns the rectangle moved by
    /// any drag that <see cref="DragWindow(Rect)"/> started: keep it and pass it back next frame.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, GuiContent title, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(func);
        BeginPass();
        style ??= Skin.Window;
        if (_dragWindow == id)
        {
            if (MouseHeld || MouseDown)
            {
                var p = Mouse - _dragGrab;
                clientRect = new Rect(p.x, p.y, clientRect.width, clientRect.height);
            }
            else
            {
                _dragWindow = 0;
            }
        }

        FillGui(clientRect, style.Background * BackgroundColor * Color);
        var titleHeight = Skin.WindowTitleHeight;
        DrawText(new Rect(clientRect.x, clientRect.y, clientRect.width, titleHeight), title.Text, style, false);
        var outer = _window;
        PushFrame(clientRect.Position, new Rect(0f, 0f, clientRect.width, clientRect.height));
        _window = (id, clientRect);
        GuiLayout.PushWindowArea(new Rect(4f, titleHeight, clientRect.width - 8f, clientRect.height - titleHeight - 4f));
        try
        {
            func(id);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"the GUI window {id}");
        }
        finally
        {
            GuiLayout.PopWindowArea();
            PopFrame();
            _window = outer;
        }

        return clientRect;
    }

    public static Rect Window(int id, Rect clientRect, Action<int> func, string title, GuiStyle? style = null) =>
        Window(id, clientRect, func, new GuiContent(title ?? string.Empty), style);

    /// <summary>Inside a window: a press in <paramref name="position"/> (window space) starts dragging the window.</summary>
    public static void DragWindow(Rect position)
    {
        BeginPass();
        if (_window is not { } w || !Enabled)
        {
            return;
        }

        if (MouseDown && Contains(position))
        {
            _dragWindow = w.Id;
            _dragGrab = Mouse - w.Rect.Position;
        }
    }

    /// <summary>The whole window is the drag strip.</summary>
    public static void DragWindow() => DragWindow(new Rect(0f, 0f, 100000f, 100000f));

    /// <summary>Moves the origin to <paramref name="position"/> and clips to it until <see cref="EndGroup"/>.</summary>
    public static void BeginGroup(Rect position)
    {
        BeginPass();
        PushFrame(_origin + position.Position, new Rect(0f, 0f, position.width, position.height));
    }

    public static void EndGroup() => PopFrame();

    /// <summary>
    /// A scrolled view of <paramref name="viewRect"/> (content space) shown in <paramref name="position"/>,
    /// with a vertical scroll bar when the content is taller (width <see cref="GuiSkin.VerticalScrollbar"/>'s
    /// fixed width). The wheel and the bar scroll it; returns the new (clamped) scroll position.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        BeginPass();
        var id = ++_nextId;
        var barWidth = Skin.VerticalScrollbar.FixedWidth > 0f ? Skin.VerticalScrollbar.FixedWidth : 15f;
        var maxScroll = MathF.Max(0f, viewRect.height - position.height);
        var maxScrollX = MathF.Max(0f, viewRect.width - position.width);
        var hasBar = maxScroll > 0f;
        var over = Contains(position);
        if (over && Enabled && Wheel.y != 0f)
        {
            scrollPosition.y -= Wheel.y * 30f;
        }

        if (hasBar)
        {
            var track = new Rect(position.XMax - barWidth, position.y, barWidth, position.height);
            var thumbHeight = MathF.Max(20f, position.height * position.height / viewRect.height);
            var span = MathF.Max(1f, position.height - thumbHeight);
            var thumbY = track.y + (Math.Clamp(scrollPosition.y, 0f, maxScroll) / maxScroll * span);
            var thumb = new Rect(track.x, thumbY, barWidth, thumbHeight);
            if (Enabled && MouseDown && Contains(track))
            {
                _hot = id;
                _scrollGrab = Contains(thumb) ? LocalMouse.y - thumbY : thumbHeight / 2f;
            }

            if (_hot == id && (MouseHeld || MouseDown))
            {
                scrollPosition.y = (LocalMouse.y - _scrollGrab - track.y) / span * maxScroll;
            }

            scrollPosition.y = Math.Clamp(scrollPosition.y, 0f, maxScroll);
            thumb.y = track.y + (scrollPosition.y / maxScroll * span);
            FillGui(track, Skin.VerticalScrollbar.Background * Color);
            FillGui(thumb, Skin.VerticalScrollbarThumb.Background * Color);
        }
        else
        {
            scrollPosition.y = 0f;
        }

        scrollPosition.x = Math.Clamp(scrollPosition.x, 0f, maxScrollX);
        var visible = new Rect(position.x, position.y, position.width - (hasBar ? barWidth : 0f), position.height);
        Scrolls.Push(new ScrollState(id));
        PushFrame(_origin + visible.Position - scrollPosition - viewRect.Position, new Rect(scrollPosition.x + viewRect.x, scrollPosition.y + viewRect.y, visible.width, visible.height));
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (Scrolls.Count == 0)
        {
            Log.Error("Gui.EndScrollView without BeginScrollView.");
            return;
        }

        Scrolls.Pop();
        PopFrame();
    }

    /// <summary>The content width of <paramref name="text"/> in <paramref name="style"/>, padding included.</summary>
    public static Vector2 CalcSize(string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var font = Font;
        var size = TextLayout.Measure(text ?? string.Empty, font, style.EffectiveFontSize);
        return new Vector2(
            style.FixedWidth > 0f ? style.FixedWidth : size.x + (2f * style.Padding),
            style.FixedHeight > 0f ? style.FixedHeight : size.y + (2f * style.Padding));
    }

    /// <summary>Height of <paramref name="text"/> wrapped at <paramref name="width"/>.</summary>
    public static float CalcHeight(string text, GuiStyle style, float width)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (style.FixedHeight > 0f)
        {
            return style.FixedHeight;
        }

        var size = TextLayout.Measure(text ?? string.Empty, Font, style.EffectiveFontSize, style.WordWrap ? MathF.Max(1f, width - (2f * style.Padding)) : null);
        return size.y + (2f * style.Padding);
    }

    internal static IFontMetrics Font => Renderer.Graphics?.Font ?? FixedAdvanceFont.Instance;

    /// <summary>The loop's "gui begin" stage: the pass starts here when some behaviour has OnGUI (else at a first use).</summary>
    internal static void BeginFrame()
    {
        if (World.Lists[(int)LifecycleKind.OnGUI].LiveCount > 0)
        {
            BeginPass();
        }
    }

    /// <summary>Starts this frame's pass the first time the GUI is used in a frame: input is read once, ids restart.</summary>
    internal static void BeginPass()
    {
        var frame = Time.FrameCount;
        var loop = EngineLoop.Current;
        if (frame == _pass && ReferenceEquals(loop, _passLoop))
        {
            return;
        }

        if (!ReferenceEquals(loop, _passLoop))
        {
            _hot = 0;
            _dragWindow = 0;
        }

        _pass = frame;
        _passLoop = loop;
        _nextId = 0;
        Frames.Clear();
        Scrolls.Clear();
        _origin = Vector2.Zero;
        _clip = null;
        _window = null;
        Tooltip = string.Empty;
        GuiLayout.Reset();
        var height = Screen.Height;
        var m = Engine.Input.Input.MousePosition;
        Mouse = new Vector2(m.x, height - m.y);
        MouseDown = Engine.Input.Input.GetMouseButtonDown(0);
        MouseUp = Engine.Input.Input.GetMouseButtonUp(0);
        MouseHeld = Engine.Input.Input.GetMouseButton(0);
        Wheel = Engine.Input.Input.MouseScrollDelta;
        if (!MouseHeld && !MouseUp && !MouseDown)
        {
            _hot = 0;
            _dragWindow = 0;
        }
    }

    internal static bool Contains(Rect local)
    {
        var p = LocalMouse;
        if (!local.Contains(p))
        {
            return false;
        }

        return _clip is not { } c || c.Contains(p);
    }

    private static bool Press(int id, Rect position)
    {
        if (!Enabled)
        {
            return false;
        }

        var inside = Contains(position);
        if (MouseDown && inside)
        {
            _hot = id;
        }

        if (MouseUp && _hot == id)
        {
            _hot = 0;
            return inside;
        }

        return false;
    }

    private static void TooltipIfOver(Rect position, GuiContent content)
    {
        if (content.Tooltip.Length > 0 && Contains(position))
        {
            Tooltip = content.Tooltip;
        }
    }

    private static void PushFrame(Vector2 origin, Rect? localClip)
    {
        Frames.Push((_origin, _clip));

        // The clip is kept in the new frame's local space.
        Rect? clip = null;
        if (_clip is { } outer)
        {
            var shifted = new Rect(outer.x + _origin.x - origin.x, outer.y + _origin.y - origin.y, outer.width, outer.height);
            clip = localClip is { } inner ? Intersect(shifted, inner) : shifted;
        }
        else
        {
            clip = localClip;
        }

        _origin = origin;
        _clip = clip;
        ApplyClip();
    }

    private static void PopFrame()
    {
        if (Frames.Count == 0)
        {
            return;
        }

        (_origin, _clip) = Frames.Pop();
        ApplyClip();
    }

    private static void ApplyClip() => Renderer.Graphics?.SetClip(_clip is { } c ? ToScreen(c) : null);

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, MathF.Min(a.XMax, b.XMax)), MathF.Max(y0, MathF.Min(a.YMax, b.YMax)));
    }

    private static Rect ToScreen(Rect local)
    {
        var h = Screen.Height;
        return new Rect(_origin.x + local.x, h - (_origin.y + local.y + local.height), local.width, local.height);
    }

    private static void DrawBackground(Rect position, GuiStyle style)
    {
        if (style.Background.a > 0f)
        {
            FillGui(position, style.Background * BackgroundColor * Color);
        }
    }

    private static void FillGui(Rect local, Color color)
    {
        if (Renderer.Graphics is { } g && color.a > 0f)
        {
            g.FillRect(ToScreen(local), color);
        }
    }

    private static void DrawText(Rect local, string text, GuiStyle style, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || Renderer.Graphics is not { } g)
        {
            return;
        }

        var color = (style.TextColor * ContentColor * Color).Clamped;
        if (color.a <= 0f)
        {
            return;
        }

        var pad = style.Padding;
        var inner = new Rect(local.x + pad, local.y + pad, MathF.Max(0f, local.width - (2f * pad)), MathF.Max(0f, local.height - (2f * pad)));
        var size = style.EffectiveFontSize;
        foreach (var glyph in TextLayout.Layout(text, g.Font, size, ToScreen(inner), style.Alignment, wrap))
        {
            g.DrawGlyph(glyph.Codepoint, glyph.Cell, size, color);
        }
    }

    private readonly record struct ScrollState(int Id);
}
