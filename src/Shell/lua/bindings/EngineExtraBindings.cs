/*
 * Maps further engine members to Lua names in lower camel case, such as content for Content, one
 * chain per class. It borrows EngineUIBindings.RegisterEvent to add the string and Vector2 events
 * to the float and bool ones made there. Entries mostly forward straight to C#; FrameTask.Start is
 * the one that checks its arguments itself and raises Lua argument errors. Nothing is stored here,
 * so static properties read the current C# value on each access.
 */
using System.Collections;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tasks;
using Engine.UI;
using LuaBinding;

/// <summary>
/// Scroll views, input fields, grids, the camera, sprites and textures, the clipboard, and a way for
/// scripts to run the frame-stepped tasks C# hands them (such as <c>SaveChat.Instance:LoadTxt()</c>).
/// </summary>
internal static class EngineExtraBindings
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);

        // UIEvent<string> and UIEvent<Vector2> are separate C# types from the float and bool
        // events, so each needs a class table of its own before scripts can call AddListener on
        // it.
        EngineUIBindings.RegisterEvent<string>(state, "Engine.UI.StringEvent");
        EngineUIBindings.RegisterEvent<Vector2>(state, "Engine.UI.Vector2Event");

        // onValueChanged has no setter: scripts add listeners to the existing event and cannot
        // replace it. Vector components are read-only in Lua, so normalizedPosition is changed by
        // assigning a whole new value, or one axis at a time through the horizontal and vertical
        // variants.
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

        // Setting text to nil stores an empty string, so a script can clear the field that way.
        // isFocused is read-only; focus is requested or given up through ActivateInputField and
        // DeactivateInputField.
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

        // Gives scripts the named values to assign to the grid's constraint property below.
        state.RegisterEnum<GridConstraint>("Engine.UI.GridConstraint");
        state.Class<GridLayoutGroup>("Engine.UI.GridLayoutGroup")
            .Property("cellSize", g => g.CellSize, (g, v) => g.CellSize = v)
            .Property("spacing", g => g.Spacing, (g, v) => g.Spacing = v)
            .Property("constraint", g => g.Constraint, (g, v) => g.Constraint = v)
            .Property("constraintCount", g => g.ConstraintCount, (g, v) => g.ConstraintCount = v)
            .Method("SetLayout", g => g.SetLayout())
            .Register();

        // In Method<Vector3, Vector3> the first type is the argument and the last is the result,
        // because the lambda takes just one value after the camera. main is looked up on each
        // read, so a script that keeps the result in a variable will not notice a later change of
        // Camera.Main.
        state.Class<Camera>("Engine.Camera")
            .StaticProperty("main", () => Camera.Main)
            .Property("orthographicSize", c => c.OrthographicSize, (c, v) => c.OrthographicSize = v)
            .Property("pixelWidth", c => c.PixelWidth)
            .Property("pixelHeight", c => c.PixelHeight)
            .Method<Vector3, Vector3>("WorldToScreenPoint", (c, p) => c.WorldToScreenPoint(p))
            .Method<Vector3, Vector3>("ScreenToWorldPoint", (c, p) => c.ScreenToWorldPoint(p))
            .Register();

        // name comes from Engine.Asset.
        state.Class<Texture2D>("Engine.Texture2D")
            .Property("width", t => t.Width)
            .Property("height", t => t.Height)
            .Register();

        // Create takes a string and a texture and returns the sprite, the last type argument being
        // the result. The properties have no setters, so showing another texture means creating
        // another sprite.
        state.Class<Sprite>("Engine.Sprite")
            .StaticMethod<string, Texture2D, Sprite>("Create", Sprite.Create)
            .Property("texture", s => s.Texture)
            .Property("pivot", s => s.Pivot)
            .Property("pixelsPerUnit", s => s.PixelsPerUnit)
            .Register();

        // Both accessors go to the static Clipboard, and writing nil stores an empty string.
        state.Class<ClipboardFacade>("Engine.Clipboard")
            .StaticProperty("text", () => Clipboard.Text, v => Clipboard.Text = v ?? string.Empty)
            .Register();

        // A C# frame-stepped task handed to a script runs on a behaviour; a coroutine can then wait
        // for it with coroutine.www(task).
        state.Class<FrameTask>("Engine.FrameTask")
            .StaticMethod<Behaviour?, object?, FrameTask>("Start", (runner, routine) =>
            {
                // The runner is declared nullable, so nil gets this far. Without this test the
                // StartTask call would fail on a null reference instead of telling the script
                // which argument was wrong.
                if (runner == null)
                {
                    throw new LuaArgumentException("bad argument #1 to 'Engine.FrameTask.Start' (behaviour expected, got nil)");
                }

                // The routine arrives as a plain object, so its type is tested here. For nil, or a
                // value such as 5, the "as" cast gives null and the throw reports argument #2.
                // Arguments are evaluated before the call, so StartTask is not entered in that
                // case.
                return runner.StartTask(routine as IEnumerator
                    ?? throw new LuaArgumentException("bad argument #2 to 'Engine.FrameTask.Start' (frame-stepped task expected)"));
            })
            .Property("isDone", t => t.IsDone)
            .Property("wasStopped", t => t.WasStopped)
            .Method("Stop", t => t.Stop())
            .Register();
    }

    // Clipboard is a static class; this empty type gives its class table a C# owner.
    private sealed class ClipboardFacade;
}
