namespace Engine.Platform.Android;

/// <summary>
/// Stand-ins for native plug-in entry points that exist only on a device. A stand-in either runs
/// a registered desktop implementation or raises <see cref="MissingNativeMethodException"/>, which
/// is what calling a missing entry point does.
/// </summary>
public static class NativeEntryPoints
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Func<object?[], object?>> Implementations = new(StringComparer.Ordinal);

    /// <summary>Gives an entry point a desktop implementation (plug-in simulators do this).</summary>
    public static void Register(string entryPoint, Func<object?[], object?> implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(entryPoint);
        ArgumentNullException.ThrowIfNull(implementation);
        Implementations[entryPoint] = implementation;
    }

    public static bool Unregister(string entryPoint) => entryPoint != null && Implementations.TryRemove(entryPoint, out _);

    public static bool Exists(string entryPoint) => entryPoint != null && Implementations.ContainsKey(entryPoint);

    /// <summary>Calls an entry point, or raises <see cref="MissingNativeMethodException"/> when it has no implementation here.</summary>
    public static object? Invoke(string entryPoint, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(entryPoint);
        return Implementations.TryGetValue(entryPoint, out var implementation)
            ? implementation(args ?? [null])
            : throw new MissingNativeMethodException(entryPoint);
    }

    /// <summary>Raises the missing-method error for <paramref name="entryPoint"/> (for stand-ins with no desktop form at all).</summary>
    public static MissingNativeMethodException Missing(string entryPoint) => new(entryPoint);
}
