using Plugins.Simulation;

namespace Plugins.Store;

/// <summary>
/// The store stand-in's catalogue and answers, read from a JSON file such as
/// <c>{ "products": [ { "id": "gem60", "title": "60 钻石", "description": "…", "price": "¥6" } ],
/// "canMakePayments": true, "buy": { "kind": "Cancel" }, "unfinished": [ { "productId": "gem60", "orderId": "o-1", "receipt": "…" } ] }</c>.
/// </summary>
public sealed record StoreSimulatorSettings
{
    public const string DefaultFileName = "AppStore.json";

    public List<StoreProduct> Products { get; init; } =
    [
        new("com.orvane.rpg.gem60", "60 钻石", "60 颗钻石", "¥6"),
        new("com.orvane.rpg.month", "月卡", "30 天每日领取钻石", "¥30"),
    ];

    /// <summary>What IsProductAvailable returns (whether this device may buy at all).</summary>
    public bool CanMakePayments { get; init; } = true;

    /// <summary>Whether a purchase asks in a dialog by default; null: only when a window is shown.</summary>
    public bool? Interactive { get; init; }

    /// <summary>How purchases are answered when no test scripted one; null: succeed, or ask when interactive.</summary>
    public SimulatedAnswer? Buy { get; init; }

    /// <summary>Purchases paid in an earlier run and never handed over; delivered at the first InitIAPManager.</summary>
    public List<StoreTransaction> Unfinished { get; init; } = [];

    public static StoreSimulatorSettings Parse(string json) => SimulatorSettingsFile.Parse<StoreSimulatorSettings>(json);
}
