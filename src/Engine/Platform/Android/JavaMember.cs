namespace Engine.Platform.Android;

/// <summary>One overload: its parameter types and its handler.</summary>
internal sealed record JavaMember(Type[] ParameterTypes, JavaMethodHandler Handler);
