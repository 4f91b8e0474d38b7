namespace Engine.UI.Widgets;

/// <summary>What an input field lets the user type.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard = 0,

    /// <summary>Digits, with an optional leading minus sign.</summary>
    IntegerNumber = 1,

    /// <summary>Digits and one decimal point, with an optional leading minus sign.</summary>
    DecimalNumber = 2,

    /// <summary>Any printable character, shown as one asterisk each and never copied or cut to the clipboard.</summary>
    Password = 3,
}
