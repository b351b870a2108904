/*
 * Gives Lua the UI event types and the controls that expose them. RegisterEvent builds the table
 * for one closed UIEvent<T>; Register uses it for float and bool, and EngineExtraBindings for
 * string and Vector2. Within Register the general classes come first, Graphic ahead of Text, Image
 * and RawImage, and Selectable ahead of Button, Slider and Toggle. Keep that order, because a
 * derived class picks up its base's members from a base that is already registered.
 */
using Engine.UI;
using LuaBinding;

/// <summary>UI controls and their events.</summary>
internal static class EngineUIBindings
{
    /// <summary>A one-argument UI event (value changed, end edit …): listeners added and removed by the same Lua function.</summary>
    internal static void RegisterEvent<T>(LuaState state, string path) =>
        state.Class<UIEvent<T>>(path)
            .Method<Action<T>>("AddListener", (e, f) => e.AddListener(f))
            .Method<Action<T>>("RemoveListener", (e, f) => e.RemoveListener(f))
            .Method("RemoveAllListeners", e => e.RemoveAllListeners())
            .Register();

    public static void Register(LuaState state)
    {
        // This event also has Invoke, so scripts can raise it; the one-argument events from
        // RegisterEvent can only be listened to. RemoveListener needs the same function value that
        // went to AddListener, so a script should keep it in a variable rather than write the
        // function out twice.
        state.Class<UIEvent>("Engine.UI.UIEvent")
            .Method<Action>("AddListener", (e, f) => e.AddListener(f))
            .Method<Action>("RemoveListener", (e, f) => e.RemoveListener(f))
            .Method("RemoveAllListeners", e => e.RemoveAllListeners())
            .Method("Invoke", e => e.Invoke())
            .Register();

        // The type argument fixes what a listener receives: a number for FloatEvent, true or false
        // for BoolEvent.
        RegisterEvent<float>(state, "Engine.UI.FloatEvent");
        RegisterEvent<bool>(state, "Engine.UI.BoolEvent");

        state.Class<Graphic>("Engine.UI.Graphic")
            .Property("color", g => g.Color, (g, v) => g.Color = v)
            .Property("raycastTarget", g => g.RaycastTarget, (g, v) => g.RaycastTarget = v)
            .Property("rectTransform", g => g.RectTransform)
            .Register();

        // The Lua name text stands for the C# property Content. Nil is stored as an empty string.
        state.Class<Text>("Engine.UI.Text")
            .Property("text", t => t.Content, (t, v) => t.Content = v ?? string.Empty)
            .Property("fontSize", t => t.FontSize, (t, v) => t.FontSize = v)
            .Register();

        // Unlike the string setter of Text, the sprite setter hands nil on as null.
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

        state.Class<Button>("Engine.UI.Button")
            .Property("onClick", b => b.OnClick)
            .Method("Press", b => b.Press())
            .Register();

        // Numbers go to the Slider setters as the script gives them; no range check is made here.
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
    }
}
