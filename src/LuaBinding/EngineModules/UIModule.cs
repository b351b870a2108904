/*
 * Publishes the UI controls and their events to Lua, all from one Register call on the given
 * state. Event tables come first, then the pointer data, then the controls, whose event properties
 * return the C# event object for a script to subscribe to. One-argument events share the generic
 * RegisterEvent helper, while the event without arguments is bound by hand. The lambdas forward
 * straight to the C# object, and this class holds no state of its own.
 */
using Engine.Core;
using Engine.UI;

namespace LuaBinding.EngineModules;

/// <summary>
/// UI controls under "Engine.UI" and their events: graphics, text, images, buttons, sliders, toggles,
/// canvas groups, scroll views, input fields and grids.
/// </summary>
public static class UIModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The Lua function becomes an Action on both calls. The state caches one delegate per Lua
        // function and delegate type, which is what lets RemoveListener find what AddListener
        // added. A script must therefore keep the function it added: writing the same function
        // body again inline makes a new Lua function, hence another delegate that matches nothing.
        // Unlike the one-argument events below, this one also offers Invoke.
        state.Class<UIEvent>("Engine.UI.UIEvent")
            .Method<Action>("AddListener", (e, f) => e.AddListener(f))
            .Method<Action>("RemoveListener", (e, f) => e.RemoveListener(f))
            .Method("RemoveAllListeners", e => e.RemoveAllListeners())
            .Method("Invoke", e => e.Invoke())
            .Register();

        // Each closed UIEvent<T> is a separate C# type and so needs its own table and path. A
        // control whose event carries a new argument type needs another line here. The helper
        // binds no Invoke, so scripts can listen to these events but cannot raise them through
        // this binding.
        RegisterEvent<float>(state, "Engine.UI.FloatEvent");
        RegisterEvent<bool>(state, "Engine.UI.BoolEvent");
        RegisterEvent<string>(state, "Engine.UI.StringEvent");
        RegisterEvent<Vector2>(state, "Engine.UI.Vector2Event");
        RegisterEvent<int>(state, "Engine.UI.IntEvent");
        // PointerEvent is the event, and PointerEventData, registered next, is the argument its
        // listeners receive.
        RegisterEvent<PointerEventData>(state, "Engine.UI.PointerEvent");

        // Four members accept writes from Lua: pointerId, position, delta and pressPosition. The
        // others have only a getter, so a script marks the event through Use() rather than by
        // assigning used. The button is cast to int, so scripts compare it with a plain number and
        // need no enum table.
        state.Class<PointerEventData>("Engine.UI.PointerEventData")
            .Property("pointerId", p => p.PointerId, (p, v) => p.PointerId = v)
            .Property("position", p => p.Position, (p, v) => p.Position = v)
            .Property("delta", p => p.Delta, (p, v) => p.Delta = v)
            .Property("pressPosition", p => p.PressPosition, (p, v) => p.PressPosition = v)
            .Property("button", p => (int)p.Button)
            .Property("pointerEnter", p => p.PointerEnter)
            .Property("pointerPress", p => p.PointerPress)
            .Property("rawPointerPress", p => p.RawPointerPress)
            .Property("pointerDrag", p => p.PointerDrag)
            .Property("dragging", p => p.Dragging)
            .Property("clickCount", p => p.ClickCount)
            .Property("clickTime", p => p.ClickTime)
            .Property("scrollDelta", p => p.ScrollDelta)
            .Property("pressEventCamera", p => p.PressEventCamera)
            .Property("enterEventCamera", p => p.EnterEventCamera)
            .Property("used", p => p.Used)
            .Method("Use", p => p.Use())
            .Method("IsPointerMoving", p => p.IsPointerMoving())
            .Register();

        state.Class<Graphic>("Engine.UI.Graphic")
            .Property("color", g => g.Color, (g, v) => g.Color = v)
            .Property("raycastTarget", g => g.RaycastTarget, (g, v) => g.RaycastTarget = v)
            .Property("cull", g => g.Cull, (g, v) => g.Cull = v)
            .Property("rectTransform", g => g.RectTransform)
            .Register();

        // The Lua name text maps to the C# property Content. Assigning nil stores an empty string,
        // so a script can clear a label without passing null on to C#.
        state.Class<Text>("Engine.UI.Text")
            .Property("text", t => t.Content, (t, v) => t.Content = v ?? string.Empty)
            .Property("fontSize", t => t.FontSize, (t, v) => t.FontSize = v)
            .Register();

        // Unlike the text setters, the sprite setter forwards its value unchanged, nil included;
        // there is no substitute as there is for strings.
        state.Class<Image>("Engine.UI.Image")
            .Property("sprite", i => i.Sprite, (i, v) => i.Sprite = v)
            .Property("fillAmount", i => i.FillAmount, (i, v) => i.FillAmount = v)
            .Method("SetNativeSize", i => i.SetNativeSize())
            .Register();

        state.Class<RawImage>("Engine.UI.RawImage")
            .Property("texture", i => i.Texture, (i, v) => i.Texture = v)
            .Register();

        state.Class<Selectable>("Engine.UI.Selectable")
            .Property("interactable", s => s.Interactable, (s, v) => s.Interactable = v)
            .Register();

        // onClick has a getter only: a script subscribes with button.onClick:AddListener(fn) and
        // cannot replace the event object. The same holds for onValueChanged and onEndEdit on the
        // controls below.
        state.Class<Button>("Engine.UI.Button")
            .Property("onClick", b => b.OnClick)
            .Method("Press", b => b.Press())
            .Register();

        // value and normalizedValue are both writable and are forwarded to separate C# properties;
        // the binding does no range arithmetic, so any limiting by minValue and maxValue is up to
        // Slider.
        state.Class<Slider>("Engine.UI.Slider")
            .Property("value", s => s.Value, (s, v) => s.Value = v)
            .Property("minValue", s => s.MinValue, (s, v) => s.MinValue = v)
            .Property("maxValue", s => s.MaxValue, (s, v) => s.MaxValue = v)
            .Property("normalizedValue", s => s.NormalizedValue, (s, v) => s.NormalizedValue = v)
            .Property("onValueChanged", s => s.OnValueChanged)
            .Register();

        state.Class<Toggle>("Engine.UI.Toggle")
            .Property("isOn", t => t.IsOn, (t, v) => t.IsOn = v)
            .Property("onValueChanged", t => t.OnValueChanged)
            .Register();

        state.Class<CanvasGroup>("Engine.UI.CanvasGroup")
            .Property("alpha", g => g.Alpha, (g, v) => g.Alpha = v)
            .Property("interactable", g => g.Interactable, (g, v) => g.Interactable = v)
            .Property("blocksRaycasts", g => g.BlocksRaycasts, (g, v) => g.BlocksRaycasts = v)
            .Register();

        // Scrolling can be set for both axes through normalizedPosition or for one axis through
        // the horizontal and vertical variants. Velocity is writable too, and StopMovement is
        // bound for ending motion from a script.
        state.Class<ScrollRect>("Engine.UI.ScrollRect")
            .Property("content", s => s.Content, (s, v) => s.Content = v)
            .Property("viewport", s => s.Viewport, (s, v) => s.Viewport = v)
            .Property("horizontal", s => s.Horizontal, (s, v) => s.Horizontal = v)
            .Property("vertical", s => s.Vertical, (s, v) => s.Vertical = v)
            .Property("velocity", s => s.Velocity, (s, v) => s.Velocity = v)
            .Property("normalizedPosition", s => s.NormalizedPosition, (s, v) => s.NormalizedPosition = v)
            .Property("horizontalNormalizedPosition", s => s.HorizontalNormalizedPosition, (s, v) => s.HorizontalNormalizedPosition = v)
            .Property("verticalNormalizedPosition", s => s.VerticalNormalizedPosition, (s, v) => s.VerticalNormalizedPosition = v)
            .Property("onValueChanged", s => s.OnValueChanged)
            .Method("StopMovement", s => s.StopMovement())
            .Register();

        // As with Text, nil becomes an empty string on assignment. isFocused is read-only, so
        // scripts ask for a focus change through ActivateInputField and DeactivateInputField.
        state.Class<InputField>("Engine.UI.InputField")
            .Property("text", f => f.Text, (f, v) => f.Text = v ?? string.Empty)
            .Property("characterLimit", f => f.CharacterLimit, (f, v) => f.CharacterLimit = v)
            .Property("readOnly", f => f.ReadOnly, (f, v) => f.ReadOnly = v)
            .Property("isFocused", f => f.IsFocused)
            .Property("onValueChanged", f => f.OnValueChanged)
            .Property("onEndEdit", f => f.OnEndEdit)
            .Method("ActivateInputField", f => f.ActivateInputField())
            .Method("DeactivateInputField", f => f.DeactivateInputField())
            .Register();

        // Gives scripts named values to assign to the constraint property of the grid bound next.
        state.RegisterEnum<GridConstraint>("Engine.UI.GridConstraint");
        // The property setters here only assign; none of the lambdas calls SetLayout, which is
        // exposed for scripts to call themselves.
        state.Class<GridLayoutGroup>("Engine.UI.GridLayoutGroup")
            .Property("cellSize", g => g.CellSize, (g, v) => g.CellSize = v)
            .Property("spacing", g => g.Spacing, (g, v) => g.Spacing = v)
            .Property("constraint", g => g.Constraint, (g, v) => g.Constraint = v)
            .Property("constraintCount", g => g.ConstraintCount, (g, v) => g.ConstraintCount = v)
            .Method("SetLayout", g => g.SetLayout())
            .Register();
    }

    // A one-argument UI event (value changed, end edit …): listeners added and removed by the same Lua function.
    private static void RegisterEvent<T>(LuaState state, string path) =>
        state.Class<UIEvent<T>>(path)
            .Method<Action<T>>("AddListener", (e, f) => e.AddListener(f))
            .Method<Action<T>>("RemoveListener", (e, f) => e.RemoveListener(f))
            .Method("RemoveAllListeners", e => e.RemoveAllListeners())
            .Register();
}
