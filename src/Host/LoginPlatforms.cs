using Engine.Platform;

namespace Host;

/// <summary>
/// The login/payment platforms a run can choose, and the setting that chooses one without the
/// option: ORVANE_LOGIN_PLATFORM. The choice is made before start-up, as the build's own platform
/// channel would be.
/// </summary>
public static class LoginPlatforms
{
    public const string Variable = "ORVANE_LOGIN_PLATFORM";

    public static readonly string[] Names = ["tarsin", "ostrel", "pellam", "ravik"];

    public static bool IsKnown(string? name) => name != null && Array.IndexOf(Names, name) >= 0;

    /// <summary>The setting's platform; an unknown word is named in the log and ignored.</summary>
    public static string? FromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }

        if (IsKnown(value))
        {
            return value;
        }

        Log.Warning($"{Variable}=\"{value}\" is not a login platform ({string.Join(", ", Names)}); the build's own is used.");
        return null;
    }
}
