/// <summary>
/// The SDK bridge classes start-up adds to the SDK control object, found by class name. Bridges live in
/// their own part of the shell and are picked up as they are built; tests register stand-ins.
/// </summary>
public static class SdkBridges
{
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="type"/> the bridge used for <paramref name="className"/>.</summary>
    public static void Register(string className, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Engine.Core.Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component.", nameof(type));
        }

        lock (Registered)
        {
            Registered[className] = type;
        }
    }

    public static void Unregister(string className)
    {
        lock (Registered)
        {
            Registered.Remove(className);
        }
    }

    /// <summary>The registered type, else the shell's component of that name, else none.</summary>
    public static Type? Find(string className)
    {
        lock (Registered)
        {
            if (Registered.TryGetValue(className, out var type))
            {
                return type;
            }
        }

        var own = typeof(Main).Assembly.GetType(className, throwOnError: false);
        return own != null && typeof(Engine.Core.Component).IsAssignableFrom(own) ? own : null;
    }
}
