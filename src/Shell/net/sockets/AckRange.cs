namespace Net.Sockets;

/// <summary>A run of consecutive 16-bit sequence numbers.</summary>
public class AckRange
{
    public AckRange()
    {
    }

    public AckRange(ushort start)
    {
        Start = start;
        Count = 1;
    }

    public ushort Start { get; set; }

    public ushort Count { get; set; }

    /// <summary>Grows the run by one when <paramref name="sequenceNumber"/> directly follows it (no 16-bit wrap-around).</summary>
    public bool IsExtended(ushort sequenceNumber)
    {
        if (Start + Count != sequenceNumber)
        {
            return false;
        }

        Count++;
        return true;
    }
}
