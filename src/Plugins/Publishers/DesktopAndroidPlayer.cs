using Engine.Platform.Android;

namespace Plugins.Publishers;

/// <summary>
/// The engine's Android player class and its running activity on a desktop: the player's static
/// "currentActivity" holds an activity object that has exactly the Java methods of the configured
/// publisher (none for a build without publisher SDK), so media scans and bridge calls find it.
/// </summary>
public static class DesktopAndroidPlayer
{
    /// <summary>The Java class of the activity object.</summary>
    public const string ActivityClassName = "com.orvane.player.OrvaneActivity";

    private static PublisherActivity? _current;

    /// <summary>The activity installed last, if any.</summary>
    public static PublisherActivity? Current => _current;

    /// <summary>
    /// Registers the player and a fresh activity with <paramref name="publisher"/>'s methods
    /// (replacing an earlier one and its methods); <paramref name="settingsPath"/> null reads the
    /// settings from the persistent data folder.
    /// </summary>
    public static PublisherActivity Install(string? publisher, string? settingsPath = null)
    {
        Uninstall();
        var activity = new PublisherActivity(PublisherMethods.IsPublisher(publisher) ? publisher : null, settingsPath);
        JavaRegistry.RegisterClass(ActivityClassName);
        foreach (var (method, parameters) in PublisherMethods.For(activity.Publisher))
        {
            var name = method;
            JavaRegistry.RegisterMethod(ActivityClassName, name, parameters, (instance, args) => ((PublisherActivity)instance!).Receive(name, args));
        }

        JavaRegistry.SetCurrentActivity(ActivityClassName, activity);
        _current = activity;
        return activity;
    }

    /// <summary>Forgets the player and the activity, as on a machine without them.</summary>
    public static void Uninstall()
    {
        _current?.Stop();
        _current = null;
        JavaRegistry.Unregister(ActivityClassName);
        JavaRegistry.Unregister(JavaRegistry.PlayerClassName);
    }
}
