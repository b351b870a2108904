public static partial class Utils
{
    /// <summary>
    /// Step count of <paramref name="inNumber"/> above <paramref name="inMin"/> in steps of
    /// <paramref name="inPrecision"/>, computed in single precision and rounded half to even.
    /// </summary>
    /// <exception cref="OverflowException">The step count is below -0.5, at least 4294967295.5, or not a number.</exception>
    public static uint Float2Fixed(float inNumber, float inMin, float inPrecision)
    {
        float q = (inNumber - inMin) / inPrecision;
        return Convert.ToUInt32((double)q);
    }

    public static float Fixed2Float(uint inNumber, float inMin, float inPrecision)
    {
        float scaled = (float)inNumber * inPrecision;
        return scaled + inMin;
    }
}
