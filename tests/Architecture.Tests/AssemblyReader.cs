using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Architecture.Tests;

public static class AssemblyReader
{
    /// <summary>
    /// The assembly's name, the assemblies it references and the namespaces of its top-level types.
    /// Types the compiler makes for itself (names in angle brackets, embedded attributes) are left out.
    /// </summary>
    public static AssemblyFacts Read(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var name = md.GetString(md.GetAssemblyDefinition().Name);
        var references = md.AssemblyReferences
            .Select(h => md.GetString(md.GetAssemblyReference(h).Name))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();
        var namespaces = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            if (!type.GetDeclaringType().IsNil || md.GetString(type.Name).StartsWith('<') || IsEmbedded(md, type))
            {
                continue;
            }

            namespaces.Add(md.GetString(type.Namespace));
        }

        return new AssemblyFacts(name, references, [.. namespaces]);
    }

    // The compiler copies attributes such as NullableAttribute into an assembly and marks them [Embedded].
    private static bool IsEmbedded(MetadataReader md, TypeDefinition type)
    {
        if (md.GetString(type.Name) == "EmbeddedAttribute" && md.GetString(type.Namespace) == "Microsoft.CodeAnalysis")
        {
            return true;
        }

        foreach (var handle in type.GetCustomAttributes())
        {
            var ctor = md.GetCustomAttribute(handle).Constructor;
            if (ctor.Kind == HandleKind.MethodDefinition
                && md.GetString(md.GetTypeDefinition(md.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType()).Name) == "EmbeddedAttribute")
            {
                return true;
            }
        }

        return false;
    }
}
