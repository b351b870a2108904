using System.Reflection;
using System.Text.Json;
using Engine.Core;

namespace Engine.Assets.Prefabs;

/// <summary>
/// Binds an event member (anything with a public AddListener taking an Action or an Action&lt;T&gt;: a
/// button's click, a slider's value change) to methods of components in the built tree. Written as
/// an array of {"target": path, "component": type, "method": name[, "argument": value]}: the method
/// takes the event's value, nothing, or the one fixed argument. A binding that does not resolve is an
/// error naming the object, the member and what is missing. The listeners are <see cref="PrefabCall"/>s,
/// so copies of the tree (Instantiate) call their own components.
/// </summary>
internal static class PrefabEvents
{
    private static readonly string[] Keys = ["target", "component", "method", "argument"];

    /// <summary>The listener type of an event type (Action or Action&lt;T&gt;), or null when the type is no event.</summary>
    public static Type? ListenerType(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != "AddListener" || m.GetParameters() is not [var p])
            {
                continue;
            }

            var t = p.ParameterType;
            if (t == typeof(Action) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Action<>)))
            {
                return t;
            }
        }

        return null;
    }

    public static void Bind(object evt, Type listenerType, JsonElement value, Transform owner, PrefabBuildContext context, PrefabValues values, PrefabPlace where)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Fail(context, where, "an event is bound by an array of {\"target\": path, \"component\": type, \"method\": name}");
        }

        var add = evt.GetType().GetMethod("AddListener", [listenerType])!;
        var i = 0;
        foreach (var binding in value.EnumerateArray())
        {
            var listener = Listener(listenerType, binding, owner, context, values, where.Then($"[{i}]"));
            add.Invoke(evt, [listener]);
            i++;
        }
    }

    private static Delegate Listener(Type listenerType, JsonElement binding, Transform owner, PrefabBuildContext context, PrefabValues values, PrefabPlace where)
    {
        if (binding.ValueKind != JsonValueKind.Object)
        {
            throw Fail(context, where, "a binding must be a JSON object");
        }

        foreach (var p in binding.EnumerateObject())
        {
            if (Array.IndexOf(Keys, p.Name) < 0)
            {
                throw Fail(context, where, $"unknown key \"{p.Name}\" (expected {string.Join(", ", Keys)})");
            }
        }

        var path = Text(binding, "target", context, where);
        var typeName = Text(binding, "component", context, where);
        var methodName = Text(binding, "method", context, where);
        var target = context.ResolvePath(path, owner) ?? throw Fail(context, where, $"no object at path \"{path}\"");
        var type = context.ComponentType(typeName, where);
        var component = target.GameObject.GetComponent(type)
            ?? throw Fail(context, where, $"the object \"{target.GameObject.HierarchyPath}\" has no {type.Name} component");
        var valueType = listenerType.IsGenericType ? listenerType.GetGenericArguments()[0] : null;
        var hasArgument = binding.TryGetProperty("argument", out var argumentJson);
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == methodName && m.ReturnType == typeof(void)).ToArray();
        if (candidates.Length == 0)
        {
            throw Fail(context, where, $"{type.Name} on \"{target.GameObject.HierarchyPath}\" has no public method \"{methodName}\" returning nothing");
        }

        if (hasArgument)
        {
            var withOne = candidates.FirstOrDefault(m => m.GetParameters().Length == 1)
                ?? throw Fail(context, where, $"{type.Name}.{methodName} on \"{target.GameObject.HierarchyPath}\" takes no argument, but the binding gives one");
            var fixedArgument = values.Convert(argumentJson, withOne.GetParameters()[0].ParameterType, target, where.Then(".argument"));
            return PrefabCall.WithArgument(listenerType, component, withOne, fixedArgument).Listener;
        }

        if (valueType is not null && candidates.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(valueType)) is { } takesValue)
        {
            return PrefabCall.WithValue(listenerType, component, takesValue).Listener;
        }

        if (candidates.FirstOrDefault(m => m.GetParameters().Length == 0) is { } takesNothing)
        {
            return PrefabCall.WithNothing(listenerType, component, takesNothing).Listener;
        }

        var wanted = valueType is null ? "()" : $"({valueType.Name}) or ()";
        throw Fail(context, where, $"{type.Name}.{methodName} on \"{target.GameObject.HierarchyPath}\" does not take {wanted}");
    }

    private static string Text(JsonElement binding, string key, PrefabBuildContext context, PrefabPlace where) =>
        binding.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw Fail(context, where, $"the binding needs a \"{key}\" string");

    private static PrefabException Fail(PrefabBuildContext context, PrefabPlace where, string problem) => new($"{context.Source}: {where}: {problem}.");
}
