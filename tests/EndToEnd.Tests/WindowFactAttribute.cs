namespace EndToEnd.Tests;

/// <summary>A test that needs a display: skipped, with the reason, when none is set (run under xvfb-run to include it).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is unset. Window tests run under a virtual display, e.g. xvfb-run -a dotnet test.";
        }
    }
}
