namespace Engine.Core;

/// <summary>The one list of the process-wide state kept above the engine (singletons, configuration holders, the SDK stand-ins' state), so that a test fixture can give each test what a new process starts with.</summary>
/// <remarks>
/// Each holder registers its reset once, when it first holds something: the singleton and configuration holder
/// types do it for every holder of theirs, and a class with static state of its own does it in its static
/// constructor, beside the state. The running app never resets; <see cref="ResetAll"/> is for test fixtures.
/// Registration is thread-safe (a type may first be touched on a worker thread); resets run on the caller's thread.
/// </remarks>
public static class ProcessStatics
{
    private static readonly List<Action> resets = new();

    /// <summary>Adds <paramref name="reset"/> to what <see cref="ResetAll"/> runs.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (resets)
            resets.Add(reset);
    }

    /// <summary>The types whose code registered a reset so far (a generic type by its definition), for the check
    /// that no static state was left out.</summary>
    public static IReadOnlyCollection<Type> Holders
    {
        get
        {
            Action[] all;
            lock (resets)
                all = resets.ToArray();
            var holders = new HashSet<Type>();
            foreach (var reset in all)
            {
                // A lambda lives in a compiler-made class nested in the type that wrote it.
                var type = reset.Method.DeclaringType;
                while (type is { DeclaringType: not null } && type.Name.StartsWith('<'))
                    type = type.DeclaringType;
                if (type != null)
                    holders.Add(type.IsGenericType ? type.GetGenericTypeDefinition() : type);
            }
            return holders;
        }
    }

    /// <summary>Runs every registered reset, in the order they were registered.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (resets)
            all = resets.ToArray();
        foreach (var reset in all)
            reset();
    }
}
