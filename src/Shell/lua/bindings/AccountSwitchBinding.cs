/*
 * Gives scripts control of an account switch and its progress screen, by pairing Lua names with
 * lambdas on two C# classes in chains that each end in Register().
 */
using LuaBinding;

/// <summary>Lua face of <see cref="AccountSwitchManager"/>.</summary>
internal static class AccountSwitchBinding
{
    public static void Register(LuaState state)
    {
        state.Class<SwitchAccUIBehavior>("SwitchAccUIBehavior")
            .Method("SetOrientation", u => u.SetOrientation())
            .Method<float>("UpdateSliderProgress", (u, v) => u.UpdateSliderProgress(v))
            .Method<string>("UpdateLabelProgress", (u, t) => u.UpdateLabelProgress(t))
            .Register();

        // The ui setter hands on whatever the script assigns, with no substitute for null.
        state.Class<AccountSwitchManager>("AccountSwitchManager")
            .Method("SwitchAccount", m => m.SwitchAccount())
            .Method("SwitchHotFixStart", m => m.SwitchHotFixStart())
            .Property("ui", m => m.ui, (m, v) => m.ui = v)
            .Register();
    }
}
