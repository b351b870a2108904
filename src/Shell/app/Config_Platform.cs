/// <summary>The login/payment platform words that <see cref="Main.Platform_channel"/> is compared with.</summary>
public static class Config_Platform
{
    /// <summary>The maker's own login/payment platform: no SDK bridge.</summary>
    public static string selfPlatform = "vendrel";

    /// <summary>The aggregator SDK; the build's platform.</summary>
    public static string tarsinPlatform = "tarsin";

    public static string ostrel = "ostrel";

    public static string pellam = "pellam";

    public static string ravik = "ravik";
}
