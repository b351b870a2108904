/*
 * Exercises the bridge that lets game code call Java classes by name, with C# handlers standing in
 * for the Java side. A test registers methods, constructors or the current activity in
 * JavaRegistry, then calls them through AndroidJavaClass or AndroidJavaObject and checks what the
 * handler received or returned. Failures must surface as AndroidJavaException, whatever their
 * cause. The last test covers the separate NativeEntryPoints table, which has its own exception
 * type.
 */
using Engine.Platform.Android;

namespace Engine.Tests.Android;

public class JavaBridgeTests
{
    // Each test registers its own class names: the registry is process-wide.
    private static string UniqueClass(string stem) => $"com.orvane.test.{stem}{Guid.NewGuid():N}";

    [Fact]
    public void CallsReachTheRegisteredHandlerWithTypedArgumentsInOrder()
    {
        var activityClass = UniqueClass("Activity");
        var calls = new List<object?[]>();
        // The handler gets the instance's state object first and the call's arguments second;
        // flattening both into one row lets a single comparison check state, order and types.
        JavaRegistry.RegisterMethod(activityClass, "login", [typeof(string), typeof(int)], (self, args) =>
        {
            calls.Add([self, .. args]);
            return null;
        });
        JavaRegistry.RegisterMethod(activityClass, "getChannel", [], (self, _) => "tarsin-" + self);
        JavaRegistry.RegisterStaticMethod(activityClass, "twice", [typeof(int)], (_, args) => (int)args[0]! * 2);
        // The second argument becomes the self of each call on the activity, which is why
        // getChannel yields "tarsin-state".
        JavaRegistry.SetCurrentActivity(activityClass, "state");

        using var player = new AndroidJavaClass(JavaRegistry.PlayerClassName);
        var activity = player.GetStatic<AndroidJavaObject>(JavaRegistry.CurrentActivityField)!;
        activity.Call("login", "user-1", 42);
        activity.Call("login", null, -7);

        Assert.Equal([["state", "user-1", 42], ["state", null, -7]], calls);
        Assert.Equal("tarsin-state", activity.Call<string>("getChannel"));
        Assert.Equal(42, new AndroidJavaClass(activityClass).CallStatic<int>("twice", 21));
    }

    [Fact]
    public void ObjectsAreBuiltThroughTheirConstructorAndKeepTheirState()
    {
        var className = UniqueClass("Counter");
        // The constructor's return value is the object's state. An array is used because a handler
        // can change it in place, which a boxed int would not allow.
        JavaRegistry.RegisterConstructor(className, [typeof(int)], args => new int[] { (int)args[0]! });
        JavaRegistry.RegisterMethod(className, "add", [typeof(int)], (self, args) => ((int[])self!)[0] += (int)args[0]!);

        var counter = new AndroidJavaObject(className, 10);
        counter.Call("add", 5);
        // The state carries over between calls: 10 + 5 = 15, then 15 + 3 = 18, the value the add
        // handler returns.
        Assert.Equal(18, counter.Call<int>("add", 3));
    }

    /// <summary>
    /// Each row breaks one rule against the two methods registered in the test below: greet takes a
    /// string and count takes an int. Arguments are matched by exact type, so a long is refused for
    /// an int.
    /// </summary>
    public static TheoryData<string, Action<AndroidJavaObject>> Misuse => new()
    {
        { "unknown method", o => o.Call("nothing") },
        { "too many arguments", o => o.Call("greet", "a", "b") },
        { "int for a string", o => o.Call("greet", 5) },
        { "long for an int", o => o.Call("count", 5L) },
        { "null for an int", o => o.Call("count", [null]) },
        { "static call of an instance method", o => o.CallStatic("greet", "a") },
        { "unknown static field", o => o.GetStatic<string>("nothing") },
        { "wrong return type", o => o.Call<int>("greet", "a") },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void WrongCallsRaiseTheBridgeError(string misuse, Action<AndroidJavaObject> call)
    {
        var className = UniqueClass("Misuse");
        JavaRegistry.RegisterMethod(className, "greet", [typeof(string)], (_, args) => "hi " + args[0]);
        JavaRegistry.RegisterMethod(className, "count", [typeof(int)], (_, args) => args[0]);
        var target = AndroidJavaObject.Wrap(className, null);

        var error = Assert.Throws<AndroidJavaException>(() => call(target));
        Assert.StartsWith("java.lang.", error.Message);
        Assert.False(string.IsNullOrEmpty(misuse));
    }

    [Fact]
    public void UnknownClassAndFailingHandlerRaiseTheBridgeError()
    {
        Assert.Contains("ClassNotFoundException", Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass(UniqueClass("Missing"))).Message);

        var className = UniqueClass("Failing");
        JavaRegistry.RegisterMethod(className, "boom", [], (_, _) => throw new InvalidOperationException("kaput"));
        // The handler's own exception is kept as the inner exception and its text is carried into
        // the bridge error.
        var error = Assert.Throws<AndroidJavaException>(() => AndroidJavaObject.Wrap(className, null).Call("boom"));
        Assert.Contains("kaput", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Fact]
    public void MissingNativeEntryPointRaisesAMissingMethodError()
    {
        // A fresh GUID guarantees that nothing is registered under the name for the first Invoke.
        var name = "_StoreKit_" + Guid.NewGuid().ToString("N");
        var error = Assert.Throws<MissingNativeMethodException>(() => NativeEntryPoints.Invoke(name, "product"));
        Assert.Equal(name, error.EntryPoint);
        Assert.IsAssignableFrom<EntryPointNotFoundException>(error);

        NativeEntryPoints.Register(name, args => "bought " + args[0]);
        Assert.Equal("bought product", NativeEntryPoints.Invoke(name, "product"));
        NativeEntryPoints.Unregister(name);
    }
}
