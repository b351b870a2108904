namespace Engine.Platform.Android;

/// <summary>
/// A Java-side method implemented in C#. <paramref name="instance"/> is the object's state (null for
/// static methods); <paramref name="args"/> match the registered parameter types, in order.
/// </summary>
public delegate object? JavaMethodHandler(object? instance, object?[] args);
