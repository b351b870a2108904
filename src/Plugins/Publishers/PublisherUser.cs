namespace Plugins.Publishers;

/// <summary>The account the stand-in logs in as. A missing token is made up afresh for every login.</summary>
public sealed record PublisherUser
{
    public string Uid { get; init; } = "20001";

    public string UserName { get; init; } = "publisher_tester";

    public string? Token { get; init; }
}
