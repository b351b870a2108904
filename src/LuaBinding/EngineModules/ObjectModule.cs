/*
 * Binds the scene graph for Lua: game objects, their components and the transforms that place
 * them. Component lookups take a type name, which ComponentTypes resolves to a C# type before the
 * engine is asked. Inside Register the general types come before the more specific ones, because a
 * derived class sees only the members of bases registered earlier; keep that order when adding
 * classes.
 */
using Engine.Assets.Prefabs;
using Engine.Core;

namespace LuaBinding.EngineModules;

/// <summary>
/// Scene objects, components, behaviours, transforms and rect transforms. Components are asked for by
/// type name (<c>go:GetComponent("Text")</c>).
/// </summary>
public static class ObjectModule
{
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // GetComponent and GetComponentInChildren use TryFind, so an unknown type name gives nil,
        // just like a missing component. AddComponent uses Find and has no nil path here. The
        // child search takes the first component that IsInstanceOfType accepts, so a base type's
        // name also matches derived components: asking for "Behaviour" can return any behaviour,
        // whichever comes first in the engine's order.
        state.Class<GameObject>("Engine.GameObject")
            .Constructor<string>(name => new GameObject(name))
            .StaticMethod<string, GameObject?>("Find", GameObject.Find)
            .StaticMethod<string, GameObject?>("FindWithTag", GameObject.FindWithTag)
            .StaticMethod<EngineObject?>("Destroy", EngineObject.Destroy)
            .StaticMethod<EngineObject?>("DontDestroyOnLoad", EngineObject.DontDestroyOnLoad)
            .Property("name", g => g.Name, (g, v) => g.Name = v)
            .Property("tag", g => g.Tag, (g, v) => g.Tag = v)
            .Property("layer", g => g.Layer, (g, v) => g.Layer = v)
            .Property("activeSelf", g => g.ActiveSelf)
            .Property("activeInHierarchy", g => g.ActiveInHierarchy)
            .Property("transform", g => g.Transform)
            .Method<bool>("SetActive", (g, v) => g.SetActive(v))
            .Method<string, Component?>("GetComponent", (g, type) => ComponentTypes.TryFind(type, out var t) ? g.GetComponent(t) : null)
            .Method<string, Component?>("GetComponentInChildren", (g, type) =>
                ComponentTypes.TryFind(type, out var t) ? g.GetComponentsInChildren<Component>().FirstOrDefault(t.IsInstanceOfType) : null)
            .Method<string, Component>("AddComponent", (g, type) => g.AddComponent(ComponentTypes.Find(type)))
            .Method<string>("SendMessage", (g, name) => g.SendMessage(name))
            .Method<string, object?>("SendMessage", (g, name, argument) => g.SendMessage(name, argument))
            .Register();

        // This lookup repeats the rule on GameObject: an unresolved type name yields nil without
        // calling the engine.
        state.Class<Component>("Engine.Component")
            .Property("gameObject", c => c.GameObject)
            .Property("transform", c => c.Transform)
            .Property("name", c => c.Name)
            .Method<string, Component?>("GetComponent", (c, type) => ComponentTypes.TryFind(type, out var t) ? c.GetComponent(t) : null)
            .Register();

        state.Class<Behaviour>("Engine.Behaviour")
            .Property("enabled", b => b.Enabled, (b, v) => b.Enabled = v)
            .Property("isActiveAndEnabled", b => b.IsActiveAndEnabled)
            .Register();

        // GetChild and SetSiblingIndex pass their index on unchanged, so scripts use the engine's
        // numbering with no adjustment for Lua's 1-based habit. The parent property is read-only;
        // reparenting goes through SetParent, which accepts nil. Its one-argument form leaves the
        // position-keeping choice to the engine's own overload, and the second argument sets it
        // explicitly.
        state.Class<Transform>("Engine.Transform")
            .Property("parent", t => t.Parent)
            .Property("childCount", t => t.ChildCount)
            .Property("localPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Property("position", t => t.Position, (t, v) => t.Position = v)
            .Property("localScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
            .Property("localEulerAngles", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v)
            .Method<string, Transform?>("Find", (t, path) => t.Find(path))
            .Method<int, Transform>("GetChild", (t, i) => t.GetChild(i))
            .Method<Transform?>("SetParent", (t, p) => t.SetParent(p))
            .Method<Transform?, bool>("SetParent", (t, p, stays) => t.SetParent(p, stays))
            .Method<int>("SetSiblingIndex", (t, i) => t.SetSiblingIndex(i))
            .Method("SetAsFirstSibling", t => t.SetAsFirstSibling())
            .Method("SetAsLastSibling", t => t.SetAsLastSibling())
            .Register();

        // Holds only the layout members; the position, scale and hierarchy members are registered
        // on Transform above, so this chain must stay below it.
        state.Class<RectTransform>("Engine.RectTransform")
            .Property("anchoredPosition", t => t.AnchoredPosition, (t, v) => t.AnchoredPosition = v)
            .Property("sizeDelta", t => t.SizeDelta, (t, v) => t.SizeDelta = v)
            .Property("anchorMin", t => t.AnchorMin, (t, v) => t.AnchorMin = v)
            .Property("anchorMax", t => t.AnchorMax, (t, v) => t.AnchorMax = v)
            .Property("pivot", t => t.Pivot, (t, v) => t.Pivot = v)
            .Property("offsetMin", t => t.OffsetMin, (t, v) => t.OffsetMin = v)
            .Property("offsetMax", t => t.OffsetMax, (t, v) => t.OffsetMax = v)
            .Method<RectTransform.Edge, float, float>("SetInsetAndSizeFromParentEdge", (t, e, inset, size) => t.SetInsetAndSizeFromParentEdge(e, inset, size))
            .Register();
        // Supplies the edge values that scripts pass as the first argument of
        // SetInsetAndSizeFromParentEdge.
        state.RegisterEnum<RectTransform.Edge>("Engine.RectTransform.Edge");
    }
}
