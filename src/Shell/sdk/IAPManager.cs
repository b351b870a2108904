using Engine.Platform;
using Engine.Platform.Android;

/// <summary>
/// The store purchase bridge over the native iOS store plug-in (seven entry points linked by
/// name). The plug-in answers through IOS2Orvane, ShowProductList and ProvideContent; a purchase
/// result goes to the scripts as it arrives, unread and ungranted here. Where the plug-in does not
/// exist every entry point raises the missing-method error, so creating the component logs it.
/// </summary>
public sealed class IAPManager : Engine.Core.Behaviour
{
    public List<string> productInfo = new();

    /// <summary>Receiver of purchase results; swapped by tests.</summary>
    internal static ISdkShellCalls Shell { get; set; } = ShellSdkCalls.Instance;

    public override void Awake() => InitApplePay();

    public void InitApplePay() => InitIAPManager();

    public void TestMessage() => TestMsg();

    public void SendTextMessge(string? info) => TestSendString(info);

    public bool CanPayProduct() => IsProductAvailable();

    public void GetProductInfo(string? info) => RequstProductInfo(info);

    public void BuyProducts(string? productName, string? orderId) => BuyProduct(productName, orderId);

    public void IOS2Orvane(string? info) => Log.Info("the Message from ios : " + info);

    public void ShowProductList(string? _productInfo) => productInfo.Add(_productInfo!);

    public void ProvideContent(string? info) => Shell.CallApplePayResult(info);

    private static void TestMsg() => NativeEntryPoints.Invoke(nameof(TestMsg));

    private static void TestSendString(string? s) => NativeEntryPoints.Invoke(nameof(TestSendString), s);

    private static void TestGetString() => NativeEntryPoints.Invoke(nameof(TestGetString));

    private static void InitIAPManager() => NativeEntryPoints.Invoke(nameof(InitIAPManager));

    private static bool IsProductAvailable() => NativeEntryPoints.Invoke(nameof(IsProductAvailable)) is true;

    private static void RequstProductInfo(string? s) => NativeEntryPoints.Invoke(nameof(RequstProductInfo), s);

    private static void BuyProduct(string? s, string? orderId) => NativeEntryPoints.Invoke(nameof(BuyProduct), s, orderId);
}
