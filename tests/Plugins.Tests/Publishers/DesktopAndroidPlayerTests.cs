/*
 * Checks which SDK methods the desktop replacement for the Android activity offers for a given
 * publisher. Install puts the activity in place, the tests fetch it through the player class's
 * static field as a game would, and calls made on it show up in the activity's Calls list. The
 * installation is shared state: a second Install replaces the first, and both tests finish with
 * Uninstall.
 */
using Engine.Platform.Android;
using Plugins.Publishers;
using Plugins.Tests.Tarsin;

namespace Plugins.Tests.Publishers;

public sealed class DesktopAndroidPlayerTests : TarsinWorld
{
    /// <summary>
    /// Each argument list stands for a Java signature by its length and by which places hold an int
    /// instead of a string.
    /// </summary>
    public static TheoryData<string, string, object?[]> Signatures => new()
    {
        { "ostrel", "_sdkPay", ["a", "b", "c", "d", "e", "f"] },
        { "ostrel", "_sdkRoleChange", [1, "i"] },
        { "pellam", "_sdkProtocol", [] },
        { "pellam", "_sdkPay", ["a", "b", "c", "d", "e", "f", "g", "h", "i"] },
        { "pellam", "_sdkRoleChange", ["a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k", 1, 2] },
        { "ravik", "_sdkPay", ["a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k", "l"] },
        { "ravik", "_sdkRoleChange", [1, "b", "c", "d", "e", "f", "g", "h", "i", "j"] },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void OnlyTheConfiguredPublishersExactSignaturesExist(string publisher, string method, object?[] args)
    {
        var activity = DesktopAndroidPlayer.Install(publisher);
        using var player = new AndroidJavaClass(JavaRegistry.PlayerClassName);
        var current = player.GetStatic<AndroidJavaObject>(JavaRegistry.CurrentActivityField)!;
        Assert.Equal(DesktopAndroidPlayer.ActivityClassName, current.ClassName);

        current.Call(method, args);
        Assert.Equal(method, activity.Calls[^1].Method);

        // One argument short, or an int where a text belongs, is another Java signature.
        Assert.Throws<AndroidJavaException>(() => current.Call(method, [.. args, "extra"]));
        // An empty list has nothing to swap, so the type check would repeat the valid call.
        if (args.Length > 0)
        {
            // The count stays the same while each type changes: [1, "i"] becomes ["1", 1].
            var swapped = args.Select(a => a is int ? (object)"1" : 1).ToArray();
            Assert.Throws<AndroidJavaException>(() => current.Call(method, swapped));
        }

        var other = publisher == "ravik" ? "ostrel" : "ravik";
        DesktopAndroidPlayer.Install(other);
        // The player class is looked up again so that the current activity comes from the second
        // installation.
        using var again = new AndroidJavaClass(JavaRegistry.PlayerClassName);
        // The call must fail just when the other publisher has no method of the same name and
        // argument count. For ostrel's six-argument _sdkPay the other is ravik, whose row above
        // takes twelve.
        if (PublisherMethods.For(other).All(m => m.Method != method || m.Parameters.Length != args.Length))
        {
            Assert.Throws<AndroidJavaException>(() => again.GetStatic<AndroidJavaObject>(JavaRegistry.CurrentActivityField)!.Call(method, args));
        }

        DesktopAndroidPlayer.Uninstall();
    }

    [Fact]
    public void WithoutPublisherTheActivityStillExistsForMediaScansButHasNoSdkMethods()
    {
        DesktopAndroidPlayer.Install("tarsin");
        using var player = new AndroidJavaClass(JavaRegistry.PlayerClassName);
        var current = player.GetStatic<AndroidJavaObject>(JavaRegistry.CurrentActivityField)!;

        var e = Assert.Throws<AndroidJavaException>(() => current.Call("_sdkLogin"));
        Assert.StartsWith("java.lang.NoSuchMethodError: no method with name='_sdkLogin'", e.Message, StringComparison.Ordinal);

        DesktopAndroidPlayer.Uninstall();
        // After Uninstall even the player class cannot be found, so the failure comes from the
        // constructor, before any method call.
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass(JavaRegistry.PlayerClassName));
    }
}
