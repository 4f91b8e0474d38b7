namespace ZQ.Network;

/// <summary>One game-server command as the client, the tools and the server know it: its API path, its types and what the server does with it.</summary>
public sealed record NetworkCommandInfo(string Api, Type CommandType, Type RequestType, Type ResponseType, string ServerRole)
{
    /// <summary>A fresh command of this kind.</summary>
    public CommandBase Create() => (CommandBase)Activator.CreateInstance(CommandType)!;
}

/// <summary>The list of game-server commands that the developer screen, <c>zq net play</c> and the server read.</summary>
/// <remarks>
/// <see cref="Framework"/> holds the framework's three; a title adds its own with <see cref="With"/> and hands the
/// result to whatever lists commands. Adding a command is one entry here (or in the title's table) plus its server
/// handler. Immutable.
/// </remarks>
public sealed class NetworkCommandTable
{
    private readonly NetworkCommandInfo[] entries;

    private NetworkCommandTable(NetworkCommandInfo[] entries) => this.entries = entries;

    /// <summary>The framework's commands: the gate, account creation and login.</summary>
    public static NetworkCommandTable Framework { get; } = new NetworkCommandTable([]).With(
        Entry<GateOpen>("opens a session and names the API, resource and web-view end points and the versions"),
        Entry<UserEntry>("creates an account for the device identifier; a repeated request is answered with the account already made"),
        Entry<UserLogin>("checks the account's password and opens a session for it"));

    /// <summary>The entries, in the order they were added.</summary>
    public IReadOnlyList<NetworkCommandInfo> Entries => entries;

    /// <summary>The API paths, in order.</summary>
    public IEnumerable<string> Apis => entries.Select(e => e.Api);

    /// <summary>The entry of a command type derived from <see cref="ApiCommand{TRequest, TResponse, TData}"/>.</summary>
    /// <param name="serverRole">What the server does with the command, one line.</param>
    public static NetworkCommandInfo Entry<T>(string serverRole) where T : CommandBase, new()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(serverRole);
        var command = new T();
        var shape = typeof(T).BaseType;
        while (shape != null && !(shape.IsGenericType && shape.GetGenericTypeDefinition() == typeof(ApiCommand<,,>)))
            shape = shape.BaseType;
        if (shape == null)
            throw new ArgumentException($"{typeof(T).Name} does not derive from ApiCommand, so its response type is unknown.");
        if (string.IsNullOrEmpty(command.ApiName))
            throw new ArgumentException($"{typeof(T).Name} names no API path.");
        var types = shape.GetGenericArguments();
        return new NetworkCommandInfo(command.ApiName, typeof(T), types[0], types[1], serverRole);
    }

    /// <summary>This table with <paramref name="more"/> after its entries.</summary>
    /// <exception cref="ArgumentException">An API path is already in the table.</exception>
    public NetworkCommandTable With(params NetworkCommandInfo[] more)
    {
        ArgumentNullException.ThrowIfNull(more);
        var all = entries.Concat(more).ToArray();
        if (all.GroupBy(e => e.Api, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new ArgumentException($"The command \"{twice.Key}\" is in the table twice.", nameof(more));
        return new NetworkCommandTable(all);
    }

    /// <summary>The entry of <paramref name="api"/>, or none.</summary>
    public NetworkCommandInfo? Find(string api) => Array.Find(entries, e => string.Equals(e.Api, api, StringComparison.Ordinal));
}
