namespace Engine.Platform;

/// <summary>The platform the application runs as (emulated on desktop through <see cref="EngineSettings.Platform"/>).</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    WebGLPlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
}
