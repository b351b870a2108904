namespace Plugins.Store;

/// <summary>A paid purchase the game has not been told of yet; the store hands it over at the next InitIAPManager.</summary>
public sealed record StoreTransaction(string ProductId, string OrderId)
{
    /// <summary>The receipt the store issued when it was paid; null issues a fresh one at hand-over.</summary>
    public string? Receipt { get; init; }
}
