/// <summary>One purchase as the game asks the aggregator SDK for it.</summary>
public class OrderInfo
{
    public string? goodsID;
    public string? goodsName;
    public string? goodsDesc;
    public string? quantifier;
    public string? cpOrderID;
    public string? callbackUrl;
    public string? extrasParams;
    public double price;
    public double amount;
    public int count;
}
