namespace Engine.Platform.Android;

/// <summary>A native entry point (an iOS plug-in's C function) that this platform does not have.</summary>
public sealed class MissingNativeMethodException : EntryPointNotFoundException
{
    public MissingNativeMethodException(string entryPoint)
        : base($"Unable to find an entry point named '{entryPoint}': native plug-in functions do not exist on {Environment.OSVersion.Platform}.")
    {
        EntryPoint = entryPoint;
    }

    public string EntryPoint { get; }
}
