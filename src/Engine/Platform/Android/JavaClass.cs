/*
 * Keeps the handlers that JavaRegistry adds for one class, in tables from which AndroidJavaObject
 * picks one for Invoke to search by member name and argument types.
 */
using System.Collections.Concurrent;

namespace Engine.Platform.Android;

/// <summary>One registered Java class: overloads per member name, and static fields.</summary>
internal sealed class JavaClass(string name)
{
    public string Name { get; } = name;

    public ConcurrentDictionary<string, List<JavaMember>> Constructors { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, List<JavaMember>> Methods { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, List<JavaMember>> StaticMethods { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, Func<object?>> StaticFields { get; } = new(StringComparer.Ordinal);

    /// <summary>Runs the overload of <paramref name="member"/> that takes <paramref name="args"/>, or raises NoSuchMethodError.</summary>
    public object? Invoke(ConcurrentDictionary<string, List<JavaMember>> table, string member, object? instance, object?[] args, bool isStatic)
    {
        JavaMember? match = null;
        if (table.TryGetValue(member, out var overloads))
        {
            // JavaRegistry edits this list under the same lock, as the concurrent dictionary
            // guards only its own entries; the handler runs after release, so a slow one does not
            // block registration.
            lock (overloads)
            {
                // The earliest match in the list wins: with (string) and then (byte[]) registered,
                // a lone null fits both and runs the string overload.
                match = overloads.FirstOrDefault(o => JavaSignature.Accepts(o.ParameterTypes, args));
            }
        }

        if (match == null)
        {
            var kind = isStatic ? "static method" : member == "<init>" ? "constructor" : "method";
            throw new AndroidJavaException(
                $"java.lang.NoSuchMethodError: no {kind} with name='{member}' signature='{JavaSignature.Describe(args)}' in class L{Name.Replace('.', '/')};");
        }

        try
        {
            return match.Handler(instance, args);
        }
        catch (AndroidJavaException)
        {
            // Lets an error from a nested bridge call through unchanged, where the next catch
            // would wrap it as a RuntimeException.
            throw;
        }
        catch (Exception e)
        {
            throw new AndroidJavaException($"java.lang.RuntimeException: {Name}.{member}: {e.Message}", e);
        }
    }
}
