namespace Plugins.Publishers;

/// <summary>One Java method call the activity received: its name and arguments as they crossed the bridge.</summary>
public sealed record JavaCall(string Method, IReadOnlyList<object?> Arguments);
