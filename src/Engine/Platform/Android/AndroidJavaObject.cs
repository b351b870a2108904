namespace Engine.Platform.Android;

/// <summary>
/// A Java object reached through the bridge: methods called by name with string and int (and a few
/// other plain) arguments. On a desktop the object is a C# state behind handlers in <see cref="JavaRegistry"/>.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    /// <summary>Constructs an object of <paramref name="className"/> through its registered constructor.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(className);
        Class = JavaRegistry.Find(className);
        args ??= [null];
        Instance = Class.Constructors.IsEmpty && args.Length == 0
            ? null
            : Class.Invoke(Class.Constructors, "<init>", null, args, isStatic: false);
    }

    private protected AndroidJavaObject(JavaClass javaClass, object? instance)
    {
        Class = javaClass;
        Instance = instance;
    }

    public string ClassName => Class.Name;

    /// <summary>The C# state that stands for the Java object (what handlers receive as their instance).</summary>
    public object? Instance { get; }

    internal JavaClass Class { get; }

    /// <summary>Wraps an existing C# state as an object of <paramref name="className"/> (for handlers that return objects).</summary>
    public static AndroidJavaObject Wrap(string className, object? instance)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        JavaRegistry.RegisterClass(className);
        return new AndroidJavaObject(JavaRegistry.Find(className), instance);
    }

    public void Call(string methodName, params object?[] args) => Invoke(methodName, args, isStatic: false);

    public T? Call<T>(string methodName, params object?[] args) => Convert<T>(Invoke(methodName, args, isStatic: false), methodName);

    public void CallStatic(string methodName, params object?[] args) => Invoke(methodName, args, isStatic: true);

    public T? CallStatic<T>(string methodName, params object?[] args) => Convert<T>(Invoke(methodName, args, isStatic: true), methodName);

    public T? GetStatic<T>(string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        if (!Class.StaticFields.TryGetValue(fieldName, out var getter))
        {
            throw new AndroidJavaException($"java.lang.NoSuchFieldError: no static field with name='{fieldName}' in class L{ClassName.Replace('.', '/')};");
        }

        return Convert<T>(getter(), fieldName);
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    public override string ToString() => $"{ClassName}@{Instance?.GetHashCode() ?? 0:x}";

    private object? Invoke(string methodName, object?[]? args, bool isStatic)
    {
        ArgumentNullException.ThrowIfNull(methodName);

        // A lone null argument arrives as a null array through params.
        args ??= [null];
        return Class.Invoke(isStatic ? Class.StaticMethods : Class.Methods, methodName, isStatic ? null : Instance, args, isStatic);
    }

    private T? Convert<T>(object? value, string member)
    {
        switch (value)
        {
            case null when !typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null:
                return default;
            case T typed:
                return typed;
            default:
                throw new AndroidJavaException(
                    $"java.lang.ClassCastException: {ClassName}.{member} gives {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
        }
    }
}
