namespace Vantorel.Engine.UI;

/// <summary>Which characters an input field accepts from typing, and how it shows them.</summary>
public enum InputContentType
{
    /// <summary>Any character.</summary>
    Standard,

    /// <summary>Digits, with an optional leading minus sign.</summary>
    IntegerNumber,

    /// <summary>Digits, an optional leading minus sign and one decimal point.</summary>
    DecimalNumber,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,

    /// <summary>Any character, shown as one '*' per character.</summary>
    Password,
}
