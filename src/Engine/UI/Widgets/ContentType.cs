namespace CityWalk.Engine.UI;

/// <summary>What an input field accepts (and whether it hides what was typed).</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,

    /// <summary>Anything, shown as bullets.</summary>
    Password,

    /// <summary>Digits, shown as bullets.</summary>
    Pin,
}
