namespace Plugins.Store;

/// <summary>One product of the store's catalogue.</summary>
public sealed record StoreProduct(string Id, string Title, string Description, string Price);
