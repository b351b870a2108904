using System.Reflection;
using System.Reflection.Metadata;
using Engine.Core;

namespace Engine.Assets.Prefabs;

/// <summary>
/// Component types by name, for descriptions that must not depend on the types at compile time.
/// Names are looked up in the type tables of the loaded assemblies that reference the engine (their
/// metadata, read once per assembly without loading a type: start-up pays neither a load of every
/// type nor a walk of the framework's), and only the types so named are loaded and checked to be
/// concrete <see cref="Component"/> subclasses; an answer is kept. A name that is not found makes the
/// assemblies loaded since known too, so components of assemblies loaded later (the shell's) are
/// found, and then the remaining ones. A short name shared by two component types is refused: use
/// the full name then.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();

    // Type names of the indexed assemblies: full names ("Outer+Inner" when nested) and short ones.
    private static readonly Dictionary<string, List<(Assembly Assembly, string FullName)>> NamedFull = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<(Assembly Assembly, string FullName)>> NamedShort = new(StringComparer.Ordinal);

    // Types known without the metadata: registered ones and those of assemblies whose metadata cannot be read.
    private static readonly Dictionary<string, Type> KnownFull = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> KnownShort = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, Type[]> Answers = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Seen = new();
    private static readonly List<Assembly> Deferred = new();
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;
    private static readonly string EngineName = EngineAssembly.GetName().Name!;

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

    /// <summary>Makes a type known by name without a look in the assemblies (types generated at run time).</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsComponentType(type))
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        lock (Gate)
        {
            AddKnown(type);
        }
    }

    private static bool TryFind(string name, out Type type, out string problem)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (!Answers.TryGetValue(name, out var found))
            {
                found = Resolve(name);
                if (found.Length == 0 && IndexNewAssemblies())
                {
                    found = Resolve(name);
                }

                if (found.Length == 0 && IndexDeferred())
                {
                    found = Resolve(name);
                }

                // Misses are not kept: an assembly loaded later may hold the name.
                if (found.Length > 0)
                {
                    Answers[name] = found;
                }
            }

            return Answer(name, found, out type, out problem);
        }
    }

    private static bool Answer(string name, Type[] found, out Type type, out string problem)
    {
        if (found.Length == 1)
        {
            type = found[0];
            problem = string.Empty;
            return true;
        }

        type = null!;
        problem = found.Length == 0
            ? $"Unknown component type \"{name}\"."
            : $"The component type name \"{name}\" is ambiguous: use one of {string.Join(", ", found.Select(c => c.FullName).Order(StringComparer.Ordinal))}.";
        return false;
    }

    // A full name first (the first assembly holding it wins), then every component type of that short name.
    private static Type[] Resolve(string name)
    {
        if (KnownFull.TryGetValue(name, out var known))
        {
            return [known];
        }

        if (NamedFull.TryGetValue(name, out var named))
        {
            foreach (var (assembly, fullName) in named)
            {
                if (Load(assembly, fullName) is { } type)
                {
                    return [type];
                }
            }
        }

        var found = new List<Type>();
        if (KnownShort.TryGetValue(name, out var knownShort))
        {
            found.AddRange(knownShort);
        }

        if (NamedShort.TryGetValue(name, out var namedShort))
        {
            foreach (var (assembly, fullName) in namedShort)
            {
                if (Load(assembly, fullName) is { } type && !found.Any(t => t.FullName == type.FullName))
                {
                    found.Add(type);
                }
            }
        }

        return found.ToArray();
    }

    private static Type? Load(Assembly assembly, string fullName)
    {
        try
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            return type is not null && IsComponentType(type) ? type : null;
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // A type that cannot load cannot be a component anyone instantiates.
            return null;
        }
    }

    // Assemblies that reference the engine are indexed when first seen; the others (the framework's)
    // can hold a component only through a base class of a third assembly, so they wait for a name
    // that nothing else holds.
    private static bool IndexNewAssemblies()
    {
        var added = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !Seen.Add(assembly))
            {
                continue;
            }

            if (Metadata(assembly) is not { } reader)
            {
                ScanTypes(assembly);
                added = true;
            }
            else if (assembly == EngineAssembly || ReferencesEngine(reader))
            {
                IndexNames(assembly, reader);
                added = true;
            }
            else
            {
                Deferred.Add(assembly);
            }
        }

        return Changed(added);
    }

    private static bool IndexDeferred()
    {
        var added = Deferred.Count > 0;
        foreach (var assembly in Deferred)
        {
            IndexNames(assembly, Metadata(assembly)!);
        }

        Deferred.Clear();
        return Changed(added);
    }

    private static bool Changed(bool added)
    {
        if (added)
        {
            // A short name found once may have become ambiguous.
            Answers.Clear();
        }

        return added;
    }

    private static unsafe MetadataReader? Metadata(Assembly assembly) =>
        assembly.TryGetRawMetadata(out var blob, out var length) ? new MetadataReader(blob, length) : null;

    private static bool ReferencesEngine(MetadataReader reader)
    {
        foreach (var handle in reader.AssemblyReferences)
        {
            if (reader.StringComparer.Equals(reader.GetAssemblyReference(handle).Name, EngineName))
            {
                return true;
            }
        }

        return false;
    }

    private static void IndexNames(Assembly assembly, MetadataReader reader)
    {
        foreach (var handle in reader.TypeDefinitions)
        {
            var definition = reader.GetTypeDefinition(handle);
            // Interfaces are abstract too; "<Module>" and compiler-made types are never named by anyone.
            if ((definition.Attributes & TypeAttributes.Abstract) != 0 || reader.StringComparer.StartsWith(definition.Name, "<"))
            {
                continue;
            }

            var shortName = reader.GetString(definition.Name);
            var fullName = FullName(reader, definition, shortName);
            Append(NamedFull, fullName, (assembly, fullName));
            Append(NamedShort, shortName, (assembly, fullName));
        }
    }

    private static string FullName(MetadataReader reader, TypeDefinition definition, string shortName)
    {
        var name = shortName;
        while (true)
        {
            var outer = definition.GetDeclaringType();
            if (outer.IsNil)
            {
                var ns = reader.GetString(definition.Namespace);
                return ns.Length == 0 ? name : ns + "." + name;
            }

            definition = reader.GetTypeDefinition(outer);
            name = reader.GetString(definition.Name) + "+" + name;
        }
    }

    private static void ScanTypes(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that failed to load cannot be components anyone instantiates; keep the rest.
            types = e.Types;
        }

        foreach (var type in types)
        {
            if (type is not null && IsComponentType(type))
            {
                AddKnown(type);
            }
        }
    }

    private static bool IsComponentType(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters;

    private static void AddKnown(Type type)
    {
        var full = type.FullName ?? type.Name;
        if (!KnownFull.TryAdd(full, type))
        {
            return;
        }

        // Nested types are known by "Outer+Inner" in full; their short name is the inner one.
        if (!KnownShort.TryGetValue(type.Name, out var list))
        {
            KnownShort[type.Name] = list = new List<Type>(1);
        }

        list.Add(type);
        Answers.Remove(full);
        Answers.Remove(type.Name);
    }

    private static void Append<T>(Dictionary<string, List<T>> index, string key, T value)
    {
        if (!index.TryGetValue(key, out var list))
        {
            index[key] = list = new List<T>(1);
        }

        list.Add(value);
    }
}
