namespace Plugins.Tarsin;

/// <summary>The aggregator SDK requests whose answers the stand-in can script.</summary>
public enum TarsinOperation
{
    Init,
    Login,
    Logout,
    Pay,
    Exit,
    CreateRole,
    EnterGame,
    UpdateRole,
}
