using System.CommandLine;

namespace ZQ.Tool;

/// <summary>A command made of sub-commands (<c>zq manifest dump ...</c>), each an <see cref="ICommand"/> of its own.</summary>
public abstract class CommandGroup
{
    public abstract string Name { get; }

    public abstract string Summary { get; }

    /// <summary>The sub-commands, selected by the word after the group's name; the one place each is registered.</summary>
    public abstract IReadOnlyList<ICommand> Commands { get; }
}
