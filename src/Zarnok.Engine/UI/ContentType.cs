namespace Zarnok.Engine;

/// <summary>What a text field accepts and how it shows it.</summary>
public enum ContentType
{
    Standard,

    /// <summary>Shown as one asterisk per character.</summary>
    Password,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    EmailAddress,
}
