using Engine.Core;

namespace Engine.Assets.Prefabs;

/// <summary>
/// Component types by name, for descriptions that must not depend on the types at compile time.
/// The loaded assemblies are scanned once for concrete <see cref="Component"/> subclasses; a
/// name that is not found triggers a scan of assemblies loaded since, so components of
/// assemblies loaded later (the shell's) are found too. A short name shared by two types is
/// refused: use the full name then.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<System.Reflection.Assembly> Scanned = new();

    /// <summary>Finds the type by full name ("Engine.UI.Slider") or short name ("Slider").</summary>
    public static bool TryFind(string name, out Type type) => TryFind(name, out type, out _);

    /// <summary>Finds the type or throws naming what is wrong (unknown, or ambiguous with the candidates).</summary>
    public static Type Find(string name)
    {
        if (TryFind(name, out var type, out var problem))
        {
            return type;
        }

        throw new KeyNotFoundException(problem);
    }

    /// <summary>Makes a type known by name without a scan (types generated at run time).</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsComponentType(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        lock (Gate)
        {
            Add(type);
        }
    }

    private static bool TryFind(string name, out Type type, out string problem)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Lookup(name, out type, out problem))
            {
                return true;
            }

            if (ScanNewAssemblies() && Lookup(name, out type, out problem))
            {
                return true;
            }

            return false;
        }
    }

    private static bool Lookup(string name, out Type type, out string problem)
    {
        if (ByFullName.TryGetValue(name, out type!))
        {
            problem = string.Empty;
            return true;
        }

        if (ByShortName.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                type = candidates[0];
                problem = string.Empty;
                return true;
            }

            problem = $"The component type name \"{name}\" is ambiguous: use one of {string.Join(", ", candidates.Select(c => c.FullName).Order(StringComparer.Ordinal))}.";
            return false;
        }

        problem = $"Unknown component type \"{name}\".";
        return false;
    }

    private static bool ScanNewAssemblies()
    {
        var added = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!Scanned.Add(assembly) || assembly.IsDynamic)
            {
                continue;
            }

            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                // Types that failed to load cannot be components anyone instantiates; keep the rest.
                types = e.Types;
            }

            foreach (var type in types)
            {
                if (type is not null && IsComponentType(type))
                {
                    Add(type);
                    added = true;
                }
            }
        }

        return added;
    }

    private static bool IsComponentType(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;

    private static void Add(Type type)
    {
        var full = type.FullName ?? type.Name;
        if (!ByFullName.TryAdd(full, type))
        {
            return;
        }

        // Nested types are known by "Outer+Inner" in full; their short name is the inner one.
        if (!ByShortName.TryGetValue(type.Name, out var list))
        {
            ByShortName[type.Name] = list = new List<Type>(1);
        }

        list.Add(type);
    }
}
