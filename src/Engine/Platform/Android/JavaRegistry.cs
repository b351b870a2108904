using System.Collections.Concurrent;

namespace Engine.Platform.Android;

/// <summary>
/// The Java side of the bridge on a desktop: classes, constructors, static fields and methods
/// registered by plug-ins as C# handlers. Lookups match by name and by argument list; a call
/// without a match raises <see cref="AndroidJavaException"/> as the Java runtime would.
/// </summary>
public static class JavaRegistry
{
    /// <summary>The player class whose static field holds the running activity.</summary>
    public const string PlayerClassName = "com.orvane.player.OrvanePlayer";

    public const string CurrentActivityField = "currentActivity";

    private static readonly ConcurrentDictionary<string, JavaClass> Classes = new(StringComparer.Ordinal);

    public static bool IsRegistered(string className) => className != null && Classes.ContainsKey(className);

    /// <summary>Declares a class (no members yet); registering members declares it as well.</summary>
    public static void RegisterClass(string className) => GetOrAdd(className);

    public static void RegisterConstructor(string className, Type[] parameterTypes, Func<object?[], object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        Add(GetOrAdd(className).Constructors, "<init>", parameterTypes, (_, args) => factory(args));
    }

    public static void RegisterMethod(string className, string methodName, Type[] parameterTypes, JavaMethodHandler handler) =>
        Add(GetOrAdd(className).Methods, methodName, parameterTypes, handler);

    public static void RegisterStaticMethod(string className, string methodName, Type[] parameterTypes, JavaMethodHandler handler) =>
        Add(GetOrAdd(className).StaticMethods, methodName, parameterTypes, handler);

    /// <summary>A static field read through <paramref name="getter"/> each time (so it can follow the running activity).</summary>
    public static void RegisterStaticField(string className, string fieldName, Func<object?> getter)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(getter);
        GetOrAdd(className).StaticFields[fieldName] = getter;
    }

    /// <summary>Makes <paramref name="activity"/> the player's current activity, an object of <paramref name="activityClassName"/>.</summary>
    public static AndroidJavaObject SetCurrentActivity(string activityClassName, object activity)
    {
        var wrapped = AndroidJavaObject.Wrap(activityClassName, activity);
        RegisterStaticField(PlayerClassName, CurrentActivityField, () => wrapped);
        return wrapped;
    }

    /// <summary>Forgets a class and everything registered on it.</summary>
    public static bool Unregister(string className) => className != null && Classes.TryRemove(className, out _);

    internal static JavaClass Find(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return Classes.TryGetValue(className, out var found)
            ? found
            : throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
    }

    private static JavaClass GetOrAdd(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        return Classes.GetOrAdd(className, static name => new JavaClass(name));
    }

    private static void Add(ConcurrentDictionary<string, List<JavaMember>> table, string name, Type[] parameterTypes, JavaMethodHandler handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameterTypes);
        ArgumentNullException.ThrowIfNull(handler);
        foreach (var type in parameterTypes)
        {
            if (!JavaSignature.IsSupported(type))
            {
                throw new ArgumentException($"Parameter type {type} cannot cross the Java bridge.", nameof(parameterTypes));
            }
        }

        var list = table.GetOrAdd(name, static _ => []);
        lock (list)
        {
            list.RemoveAll(m => m.ParameterTypes.SequenceEqual(parameterTypes));
            list.Add(new JavaMember((Type[])parameterTypes.Clone(), handler));
        }
    }
}
