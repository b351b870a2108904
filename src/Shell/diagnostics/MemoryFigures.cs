/// <summary>Memory figures in bytes as the readout shows them.</summary>
internal readonly record struct MemoryFigures(ulong ManagedInUse, ulong TotalAllocated, ulong UnusedReserved)
{
    /// <summary>Managed heap in use, the process's working set, and heap memory committed but holding no objects.</summary>
    public static MemoryFigures OfThisProcess()
    {
        var used = (ulong)Math.Max(0, GC.GetTotalMemory(false));
        var info = GC.GetGCMemoryInfo();
        var unused = (ulong)Math.Max(0, info.TotalCommittedBytes - info.HeapSizeBytes);
        return new MemoryFigures(used, (ulong)Math.Max(0, Environment.WorkingSet), unused);
    }
}
