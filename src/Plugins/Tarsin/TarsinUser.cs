namespace Plugins.Tarsin;

/// <summary>The account the stand-in logs in as. A missing token is made up afresh for every login.</summary>
public sealed record TarsinUser
{
    public string Uid { get; init; } = "10001";

    public string UserName { get; init; } = "tarsin_tester";

    public string? Token { get; init; }
}
