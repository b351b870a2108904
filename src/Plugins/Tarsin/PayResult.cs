/// <summary>The outcome of one payment: the SDK's order number, the game's order number and the game's pass-through text.</summary>
public class PayResult
{
    public string? orderId;
    public string? cpOrderId;
    public string? extraParam;
}
