namespace Engine.Platform.Android;

/// <summary>What may cross the bridge and how argument lists match parameter lists.</summary>
internal static class JavaSignature
{
    private static readonly Type[] Supported =
        [typeof(string), typeof(int), typeof(long), typeof(bool), typeof(float), typeof(double), typeof(AndroidJavaObject), typeof(byte[]), typeof(string[]), typeof(int[])];

    public static bool IsSupported(Type type) => Array.IndexOf(Supported, type) >= 0;

    /// <summary>Exact types only (an int is not a long here, as in a Java signature); null fits any reference parameter.</summary>
    public static bool Accepts(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == null ? parameters[i].IsValueType : arg.GetType() != parameters[i])
            {
                return false;
            }
        }

        return true;
    }

    public static string Describe(object?[] args) => "(" + string.Concat(args.Select(a => a switch
    {
        null => "Ljava/lang/Object;",
        string => "Ljava/lang/String;",
        int => "I",
        long => "J",
        bool => "Z",
        float => "F",
        double => "D",
        byte[] => "[B",
        string[] => "[Ljava/lang/String;",
        int[] => "[I",
        AndroidJavaObject o => "L" + o.ClassName.Replace('.', '/') + ";",
        _ => "L" + a.GetType().Name + ";",
    })) + ")";
}
