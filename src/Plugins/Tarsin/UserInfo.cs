/// <summary>The account the aggregator SDK reports after a login or an account switch.</summary>
public class UserInfo
{
    public string? uid;
    public string? userName;
    public string? token;
}
