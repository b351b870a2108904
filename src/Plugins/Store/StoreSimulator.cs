using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Core;
using Engine.Platform;
using Engine.Platform.Android;
using Plugins.Simulation;

namespace Plugins.Store;

/// <summary>
/// Desktop stand-in of the native iOS store plug-in behind the seven store entry points. Its
/// answers reach the object "IAPManager" by message dispatch, at least one frame on, as the
/// callbacks "IOS2Orvane" (messages), "ShowProductList" (one product each) and "ProvideContent"
/// (one purchase result each: a JSON text with "code" 0 paid, 1 failed, 2 cancelled; only a paid
/// one carries a "receipt"). A paid purchase that finds no receiver stays unfinished and is handed
/// over at the next InitIAPManager, as the store does. Receipts never reach the log.
/// </summary>
public sealed class StoreSimulator
{
    /// <summary>The object the native plug-in answers.</summary>
    public const string ReceiverName = "IAPManager";

    public const string ObjectName = "AppStore";

    /// <summary>The entry points the store plug-in links by name.</summary>
    public static readonly string[] EntryPoints =
        ["TestMsg", "TestSendString", "TestGetString", "InitIAPManager", "IsProductAvailable", "RequstProductInfo", "BuyProduct"];

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static StoreSimulator? _current;

    private readonly ScriptedAnswers<string> _scripted = new();
    private readonly List<(string EntryPoint, object?[] Arguments)> _calls = new();
    private readonly List<StoreTransaction> _unfinished = new();

    // Paid results on their way, so one that finds no receiver can be kept as unfinished.
    private readonly Dictionary<string, StoreTransaction> _paidInFlight = new(StringComparer.Ordinal);
    private StoreSimulatorSettings? _settings;
    private SimulatorDriver? _driver;
    private bool _settingsUnfinishedTaken;
    private int _transactionCounter;

    private StoreSimulator(string? settingsPath) => SettingsPath = settingsPath;

    /// <summary>The store installed last, if any.</summary>
    public static StoreSimulator? Current => _current;

    public string? SettingsPath { get; }

    public StoreSimulatorSettings Settings
    {
        get => _settings ??= SimulatorSettingsFile.Load("AppStore", SimulatorSettingsFile.Resolve(SettingsPath, StoreSimulatorSettings.DefaultFileName), StoreSimulatorSettings.Parse, () => new StoreSimulatorSettings());
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsInteractive => Settings.Interactive ?? !Application.IsHeadless;

    /// <summary>Every entry point call, oldest first, with its arguments.</summary>
    public IReadOnlyList<(string EntryPoint, object?[] Arguments)> Calls => _calls;

    /// <summary>Paid purchases not handed over yet.</summary>
    public IReadOnlyList<StoreTransaction> Unfinished => _unfinished;

    public SimulatorDialog? PendingDialog => EngineObject.IsAlive(_driver) ? _driver.CurrentDialog : null;

    /// <summary>Gives the seven entry points their desktop implementation (an iPhone build has the plug-in).</summary>
    public static StoreSimulator Install(string? settingsPath = null)
    {
        Uninstall();
        var store = new StoreSimulator(settingsPath);
        NativeEntryPoints.Register("TestMsg", _ => store.Record("TestMsg", [], () => store.Message("TestMsg received")));
        NativeEntryPoints.Register("TestSendString", a => store.Record("TestSendString", a, () => store.Message("TestSendString received: " + a.ElementAtOrDefault(0))));
        NativeEntryPoints.Register("TestGetString", _ => store.Record("TestGetString", [], () => store.Message("a string from the store")));
        NativeEntryPoints.Register("InitIAPManager", _ => store.Record("InitIAPManager", [], store.Init));
        NativeEntryPoints.Register("IsProductAvailable", _ =>
        {
            store._calls.Add(("IsProductAvailable", []));
            return store.Settings.CanMakePayments;
        });
        NativeEntryPoints.Register("RequstProductInfo", a => store.Record("RequstProductInfo", a, () => store.RequestProducts(a.ElementAtOrDefault(0) as string)));
        NativeEntryPoints.Register("BuyProduct", a => store.Record("BuyProduct", a, () => store.Buy(a.ElementAtOrDefault(0) as string, a.ElementAtOrDefault(1) as string)));
        _current = store;
        return store;
    }

    /// <summary>Takes the entry points away again: calls raise the missing-method error, as off an iPhone.</summary>
    public static void Uninstall()
    {
        foreach (var entry in EntryPoints)
        {
            NativeEntryPoints.Unregister(entry);
        }

        if (_current is { } old && EngineObject.IsAlive(old._driver))
        {
            EngineObject.Destroy(old._driver.GameObject);
        }

        _current = null;
    }

    /// <summary>The next purchase gets this answer (Succeed, Fail, Cancel, Ask, Silent).</summary>
    public void ScriptNextPurchase(SimulatedAnswer answer) => _scripted.Add("buy", answer);

    private object? Record(string entryPoint, object?[] args, Action work)
    {
        _calls.Add((entryPoint, (object?[])args.Clone()));
        work();
        return null;
    }

    private void Message(string text) => Driver().Enqueue("IOS2Orvane", text, 1);

    private void Init()
    {
        if (!_settingsUnfinishedTaken)
        {
            _settingsUnfinishedTaken = true;
            _unfinished.AddRange(Settings.Unfinished);
        }

        var handOver = _unfinished.ToArray();
        _unfinished.Clear();
        foreach (var t in handOver)
        {
            Driver().Enqueue("ProvideContent", Paid(t), 1);
        }

        Message("store ready");
    }

    // Product ids come separated by commas, semicolons or blanks; each known one answers once.
    private void RequestProducts(string? ids)
    {
        var known = 0;
        foreach (var id in (ids ?? string.Empty).Split([',', ';', ' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var product = Settings.Products.FirstOrDefault(p => p.Id == id);
            if (product is null)
            {
                Message("unknown product: " + id);
                continue;
            }

            known++;
            Driver().Enqueue("ShowProductList", Json(w =>
            {
                w.WriteString("productId", product.Id);
                w.WriteString("title", product.Title);
                w.WriteString("description", product.Description);
                w.WriteString("price", product.Price);
            }), 1);
        }

        Message("products found: " + known);
    }

    private void Buy(string? productId, string? orderId)
    {
        var answer = _scripted.Take("buy") ?? Settings.Buy ?? (IsInteractive ? SimulatedAnswer.Ask() : SimulatedAnswer.Succeed());
        var product = Settings.Products.FirstOrDefault(p => p.Id == productId);
        if (product is null && answer.Kind != SimulatedAnswerKind.Silent)
        {
            Driver().Enqueue("ProvideContent", Unpaid(1, productId, orderId, "unknown product"), answer.DelayFrames);
            return;
        }

        var transaction = new StoreTransaction(productId ?? string.Empty, orderId ?? string.Empty);
        switch (answer.Kind)
        {
            case SimulatedAnswerKind.Ask:
                Driver().Show(new SimulatorDialog("pay", "App Store 支付", product!.Title + "  " + product.Price, "支付", "取消",
                    () => Driver().Enqueue("ProvideContent", Paid(transaction), answer.DelayFrames),
                    () => Driver().Enqueue("ProvideContent", Unpaid(2, productId, orderId, "cancelled"), answer.DelayFrames)));
                break;
            case SimulatedAnswerKind.Fail:
                Driver().Enqueue("ProvideContent", Unpaid(1, productId, orderId, answer.Message ?? "purchase failed"), answer.DelayFrames);
                break;
            case SimulatedAnswerKind.Cancel:
                Driver().Enqueue("ProvideContent", Unpaid(2, productId, orderId, answer.Message ?? "cancelled"), answer.DelayFrames);
                break;
            case SimulatedAnswerKind.Silent:
                break;
            default:
                Driver().Enqueue("ProvideContent", Paid(transaction), answer.DelayFrames);
                break;
        }
    }

    private string Paid(StoreTransaction t)
    {
        var id = "1000" + (++_transactionCounter).ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
        var receipt = t.Receipt ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        Log.Info("AppStore: " + t.ProductId + " paid, transaction " + id + ".");
        var text = Json(w =>
        {
            w.WriteNumber("code", 0);
            w.WriteString("productId", t.ProductId);
            w.WriteString("orderId", t.OrderId);
            w.WriteString("transactionId", id);
            w.WriteString("receipt", receipt);
        });
        // Kept with its receipt: handed over again later, it is still the same purchase.
        _paidInFlight[text] = t with { Receipt = receipt };
        return text;
    }

    private static string Unpaid(int code, string? productId, string? orderId, string message) => Json(w =>
    {
        w.WriteNumber("code", code);
        w.WriteString("productId", productId);
        w.WriteString("orderId", orderId);
        w.WriteString("msg", message);
    });

    private static string Json(Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            fields(writer);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private SimulatorDriver Driver()
    {
        if (!EngineObject.IsAlive(_driver))
        {
            _driver = SimulatorDriver.Create(ObjectName, () => ReceiverName);
            _driver.Undelivered = (operation, argument) =>
            {
                // Paid but not handed over: the store keeps the transaction for the next start of the manager.
                if (argument is string text && _paidInFlight.Remove(text, out var transaction))
                {
                    _unfinished.Add(transaction);
                }
            };
        }

        return _driver;
    }
}
