using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Assets.Prefabs;

/// <summary>
/// The members a description may set on a type: public instance fields that are not read-only,
/// public properties with a public setter, and get-only list properties (filled in place).
/// Names match exactly first, then ignoring case, so "value" finds <c>Value</c>. The base
/// members of components (name, tag, game object) are left out on purpose: a description sets
/// those on the object.
/// </summary>
internal static class PrefabMembers
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, PrefabMember>> Cache = new();

    public static PrefabMember? Find(Type type, string name)
    {
        var members = Cache.GetOrAdd(type, Collect);
        if (members.TryGetValue(name, out var exact))
        {
            return exact;
        }

        PrefabMember? match = null;
        foreach (var (key, member) in members)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
            {
                if (match is not null)
                {
                    return null;
                }

                match = member;
            }
        }

        return match;
    }

    private static Dictionary<string, PrefabMember> Collect(Type type)
    {
        var result = new Dictionary<string, PrefabMember>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in type.GetFields(flags))
        {
            if (!f.IsInitOnly && !IsBase(f.DeclaringType))
            {
                result.TryAdd(f.Name, new PrefabMember(f.Name, f.FieldType, f.GetValue, f.SetValue, false));
            }
        }

        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || IsBase(p.DeclaringType) || result.ContainsKey(p.Name))
            {
                continue;
            }

            if (p.SetMethod is { IsPublic: true })
            {
                result[p.Name] = new PrefabMember(p.Name, p.PropertyType, p.GetValue, p.SetValue, false);
            }
            else if (p.GetMethod is { IsPublic: true } && typeof(IList).IsAssignableFrom(p.PropertyType) && !p.PropertyType.IsArray)
            {
                result[p.Name] = new PrefabMember(p.Name, p.PropertyType, p.GetValue, null, true);
            }
            else if (p.GetMethod is { IsPublic: true } && PrefabEvents.ListenerType(p.PropertyType) is not null)
            {
                // Get-only events (a button's click) take bindings rather than values.
                result[p.Name] = new PrefabMember(p.Name, p.PropertyType, p.GetValue, null, false);
            }
        }

        return result;
    }

    private static bool IsBase(Type? declaring) =>
        declaring == typeof(EngineObject) || declaring == typeof(Component) || declaring == typeof(object);
}
