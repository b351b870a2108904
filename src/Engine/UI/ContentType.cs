namespace Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts and how it shows it.</summary>
public enum ContentType
{
    Standard = 0,
    IntegerNumber = 2,
    DecimalNumber = 3,
    Alphanumeric = 4,
    Password = 7,
}
