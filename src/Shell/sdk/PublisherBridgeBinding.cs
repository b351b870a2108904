/*
 * Registers the five publisher bridge classes with a LuaState so that scripts can call them by
 * name. Register builds one class at a time: for an Android bridge Common first adds the members
 * they share, then the chain adds the class's own methods, and the closing Register call ends it.
 * Methods with a list of argument types get the raw call: they read its values by position, mostly
 * through Args, and run the bridge method inside Do. The type list, the range read and the bridge
 * method's parameter order must agree, so change them together.
 */
using LuaBinding;

/// <summary>
/// Lua face of the publisher bridges: the three Android bridges with their requests and callbacks,
/// and the two iOS bridges. Argument counts and types are the scripts' contract; every class gets
/// its own members (scripts never see the shared base).
/// </summary>
internal static class PublisherBridgeBinding
{
    private static readonly Type S = typeof(string);
    private static readonly Type I = typeof(int);

    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Positions count from 1 and leave out the object itself, which Self gives: in SDKPay, Arg
        // 1 is orderId and Arg 6 is ext.
        Common(state.Class<OstrelAdrSDKController>("OstrelAdrSDKController"))
            .Method("SDKPay", Strings(6), c => Do(() => c.Self<OstrelAdrSDKController>().SDKPay(c.Arg<string?>(1), c.Arg<string?>(2), c.Arg<string?>(3), c.Arg<string?>(4), c.Arg<string?>(5), c.Arg<string?>(6))))
            .Method("SDKRoleChange", [I, S], c => Do(() => c.Self<OstrelAdrSDKController>().SDKRoleChange(c.Arg<int>(1), c.Arg<string?>(2))))
            .Register();

        Common(state.Class<PellamAdrSDKController>("PellamAdrSDKController"))
            .Method("SDKProtocol", c => c.SDKProtocol())
            .Method<string?>("OnInitCallback", (c, m) => c.OnInitCallback(m))
            .Method("SDKPay", Strings(9), c =>
            {
                var a = Args(c, 9);
                return Do(() => c.Self<PellamAdrSDKController>().SDKPay(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8]));
            })
            .Method("SDKRoleChange", [.. Strings(11), I, I], c =>
            {
                var a = Args(c, 11);
                // The eleven texts fill positions 1 to 11, roleId to power, so the two numbers
                // follow at 12 (gender) and 13 (evnt). Another text before them would move both
                // positions.
                return Do(() => c.Self<PellamAdrSDKController>().SDKRoleChange(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], c.Arg<int>(12), c.Arg<int>(13)));
            })
            .Register();

        Common(state.Class<RavikAdrSDKController>("RavikAdrSDKController"))
            .Method("SDKPay", Strings(12), c =>
            {
                var a = Args(c, 12);
                return Do(() => c.Self<RavikAdrSDKController>().SDKPay(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11]));
            })
            .Method("SDKRoleChange", [I, .. Strings(9)], c =>
            {
                // The number takes position 1, so the nine texts start at 2: a[0] is position 2
                // and a[8] is position 10.
                var a = Args(c, 2, 9);
                return Do(() => c.Self<RavikAdrSDKController>().SDKRoleChange(c.Arg<int>(1), a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8]));
            })
            .Register();

        state.Class<OstrelIosSDKController>("OstrelIosSDKController")
            .Method("SDKInit", c => c.SDKInit())
            .Method("SDKLogin", c => c.SDKLogin())
            .Method("SDKLogout", c => c.SDKLogout())
            .Method("SDKPay", Strings(5), c =>
            {
                var a = Args(c, 5);
                return Do(() => c.Self<OstrelIosSDKController>().SDKPay(a[0], a[1], a[2], a[3], a[4]));
            })
            .Method("SDKRoleChange", Strings(11), c =>
            {
                var a = Args(c, 11);
                return Do(() => c.Self<OstrelIosSDKController>().SDKRoleChange(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10]));
            })
            .Method<string?>("OnLoginCallback", (c, m) => c.OnLoginCallback(m))
            .Method<string?>("OnLogoutCallback", (c, m) => c.OnLogoutCallback(m))
            .Register();

        // This class derives from Behaviour directly, so the constraint on Common shuts it out and
        // its members are listed here. The calls reach empty methods, so scripts can make them
        // without effect.
        state.Class<PellamIosSDKController>("PellamIosSDKController")
            .Method("SDKInit", c => c.SDKInit())
            .Method("SDKLogin", c => c.SDKLogin())
            .Method("SDKLogout", c => c.SDKLogout())
            .Method("SDKPay", Strings(9), c =>
            {
                var a = Args(c, 9);
                return Do(() => c.Self<PellamIosSDKController>().SDKPay(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8]));
            })
            .Method("SDKRoleChange", Strings(11), c =>
            {
                var a = Args(c, 11);
                return Do(() => c.Self<PellamIosSDKController>().SDKRoleChange(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10]));
            })
            .Method<string?>("OnLoginCallback", (c, m) => c.OnLoginCallback(m))
            .Method<string?>("OnLogoutCallback", (c, m) => c.OnLogoutCallback(m))
            .Register();
    }

    /// <summary>
    /// Works on the concrete type T, so the lambdas reach the inherited methods while the members
    /// go on T's own class. It returns the chain still open: the caller has to finish it with
    /// Register.
    /// </summary>
    private static ClassBuilder<T> Common<T>(ClassBuilder<T> builder)
        where T : AndroidPublisherBridge => builder
        .Method("SDKInit", c => c.SDKInit())
        .Method("SDKLogin", c => c.SDKLogin())
        .Method("SDKLogout", c => c.SDKLogout())
        .Method<string?>("OnLoginCallback", (c, m) => c.OnLoginCallback(m))
        .Method<string?>("OnLogoutCallback", (c, m) => c.OnLogoutCallback(m));

    private static Type[] Strings(int count) => Enumerable.Repeat(S, count).ToArray();

    // The text arguments from position 1 on.
    private static string?[] Args(LuaCall call, int count) => Args(call, 1, count);

    /// <summary>
    /// Reads count texts from position first onwards into an array that starts at 0, so args[i]
    /// holds position first + i. A null text stays null and keeps its place.
    /// </summary>
    private static string?[] Args(LuaCall call, int first, int count)
    {
        var args = new string?[count];
        for (var i = 0; i < count; i++)
        {
            args[i] = call.Arg<string?>(first + i);
        }

        return args;
    }

    /// <summary>
    /// Wraps a void bridge call as the int-returning handler that Method takes here. An exception
    /// from the action passes through, and then no 0 is returned.
    /// </summary>
    private static int Do(Action action)
    {
        action();
        return 0;
    }
}
