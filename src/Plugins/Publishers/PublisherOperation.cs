namespace Plugins.Publishers;

/// <summary>The activity requests whose answers the stand-in can script.</summary>
public enum PublisherOperation
{
    /// <summary>Pellam's privacy agreement, which ends in its init answer.</summary>
    Protocol,
    Login,
    Logout,
    Pay,
}
