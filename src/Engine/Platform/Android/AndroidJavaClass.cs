namespace Engine.Platform.Android;

/// <summary>A Java class by name, for its static fields and static methods. An unknown class raises ClassNotFoundException.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className)
        : base(JavaRegistry.Find(className), null)
    {
    }
}
