/*
 * Registers the listener base and the controller with a LuaState so that scripts can call both.
 * Methods without arguments, or with one, are bound by plain lambdas. The long role and payment
 * calls instead declare a signature array and read their arguments by position, so the array, the
 * argument reads and the controller's parameter list must change together.
 */
using LuaBinding;

/// <summary>
/// Lua face of the aggregator bridge: the SDK plug-in's listener base with the fourteen listener
/// operations, then <see cref="TarsinController"/> with <c>Instance</c> and the To… operations.
/// </summary>
internal static class TarsinControllerBinding
{
    /// <summary>
    /// Fourteen strings, matching the array size in Role and the indexes a[0] to a[13] in the three
    /// role lambdas.
    /// </summary>
    private static readonly Type[] RoleSignature = Enumerable.Repeat(typeof(string), 14).ToArray();

    /// <summary>
    /// Nineteen types in ToPayment's parameter order: the int is sixth, the two floats seventh and
    /// eighth, and the rest are strings.
    /// </summary>
    private static readonly Type[] PaymentSignature =
    [
        typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(int), typeof(float), typeof(float),
        typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string), typeof(string),
        typeof(string), typeof(string), typeof(string),
    ];

    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The lambdas call virtual methods, so a call on a TarsinController object runs its
        // overrides.
        state.Class<TarsinSDKListener>("TarsinSDKListener")
            .Method("onInitSuccess", l => l.onInitSuccess())
            .Method<ErrorMsg>("onInitFailed", (l, m) => l.onInitFailed(m))
            .Method<UserInfo>("onLoginSuccess", (l, u) => l.onLoginSuccess(u))
            .Method<UserInfo>("onSwitchAccountSuccess", (l, u) => l.onSwitchAccountSuccess(u))
            .Method<ErrorMsg>("onLoginFailed", (l, m) => l.onLoginFailed(m))
            .Method("onLogoutSuccess", l => l.onLogoutSuccess())
            .Method<string>("onSucceed", (l, s) => l.onSucceed(s))
            .Method<string>("onFailed", (l, s) => l.onFailed(s))
            .Method<PayResult>("onPaySuccess", (l, p) => l.onPaySuccess(p))
            .Method<PayResult>("onPayFailed", (l, p) => l.onPayFailed(p))
            .Method<PayResult>("onPayCancel", (l, p) => l.onPayCancel(p))
            .Method("onExitSuccess", l => l.onExitSuccess())
            .Method("onPrivaceAgree", l => l.onPrivaceAgree())
            .Method("onPrivaceRefuse", l => l.onPrivaceRefuse())
            .Register();

        // Instance gets a getter and a setter, so a script can replace the current controller as
        // well as read it.
        state.Class<TarsinController>("TarsinController")
            .StaticProperty("Instance", () => TarsinController.Instance, v => TarsinController.Instance = v)
            .Method("ToInit", c => c.ToInit())
            .Method("ToLogin", c => c.ToLogin())
            .Method("ToCreateRole", RoleSignature, c => Role(c, (t, a) => t.ToCreateRole(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13])))
            .Method("ToEnterGame", RoleSignature, c => Role(c, (t, a) => t.ToEnterGame(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13])))
            .Method("ToUpdateRole", RoleSignature, c => Role(c, (t, a) => t.ToUpdateRole(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13])))
            .Method("ToPayment", PaymentSignature, c =>
            {
                // Argument numbers start at 1, with the target object read separately through
                // Self. Each type must agree with PaymentSignature at the same place: Arg 6 is the
                // int count, 7 the amount and 8 the price.
                c.Self<TarsinController>().ToPayment(
                    c.Arg<string?>(1), c.Arg<string?>(2), c.Arg<string?>(3), c.Arg<string?>(4), c.Arg<string?>(5),
                    c.Arg<int>(6), c.Arg<float>(7), c.Arg<float>(8),
                    c.Arg<string?>(9), c.Arg<string?>(10), c.Arg<string?>(11), c.Arg<string?>(12), c.Arg<string?>(13),
                    c.Arg<string?>(14), c.Arg<string?>(15), c.Arg<string?>(16), c.Arg<string?>(17), c.Arg<string?>(18), c.Arg<string?>(19));
                // ToPayment is void, so there is no result to hand to Lua.
                return 0;
            })
            .Method("ToLogout", c => c.ToLogout())
            .Method("TarsinExit", c => c.TarsinExit())
            .Method("HasExtDialog", c => c.HasExtDialog())
            .Method("GetChennel", c => c.GetChennel())
            .Register();
    }

    /// <summary>
    /// Shared by the three role methods: reads the target and its fourteen strings, then lets the
    /// given action call the right operation.
    /// </summary>
    private static int Role(LuaCall call, Action<TarsinController, string?[]> report)
    {
        var self = call.Self<TarsinController>();
        var args = new string?[14];
        for (var i = 0; i < args.Length; i++)
        {
            // Shifts from Lua's count from 1 to the array's from 0: Arg 1 lands in a[0], the
            // balance, and Arg 14 in a[13], the profession.
            args[i] = call.Arg<string?>(i + 1);
        }

        // Runs only after all arguments have been read, so a failed read means no report is sent.
        report(self, args);
        return 0;
    }
}
