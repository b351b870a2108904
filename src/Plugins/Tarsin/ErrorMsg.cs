/// <summary>Why an aggregator SDK request failed, in the channel's own words.</summary>
public class ErrorMsg
{
    public string? errMsg;
}
