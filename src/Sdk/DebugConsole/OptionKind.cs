namespace Sdk.DebugConsole;

/// <summary>How the console shows an option.</summary>
public enum OptionKind
{
    /// <summary>A method without parameters: a button.</summary>
    Action = 0,

    /// <summary>A number property: a field with − and + buttons.</summary>
    Number = 1,

    /// <summary>An on/off property: a button that flips it.</summary>
    Toggle = 2,
}
