namespace LuaBinding.Modules;

/// <summary>Settings of one cjson module instance (each cjson.new() has its own).</summary>
internal sealed class CJsonConfig
{
    public bool SparseConvert { get; set; }

    public int SparseRatio { get; set; } = 2;

    public int SparseSafe { get; set; } = 10;

    public int EncodeMaxDepth { get; set; } = 1000;

    public int DecodeMaxDepth { get; set; } = 1000;

    public int NumberPrecision { get; set; } = 14;

    /// <summary>0: refuse NaN/Infinity, 1: write NaN/Infinity, 2: write null.</summary>
    public int EncodeInvalidNumbers { get; set; }

    public bool DecodeInvalidNumbers { get; set; } = true;

    public bool KeepBuffer { get; set; } = true;

    public bool EscapeForwardSlash { get; set; } = true;

    public bool EmptyTableAsObject { get; set; } = true;

    public ByteBuffer Buffer { get; } = new();
}
