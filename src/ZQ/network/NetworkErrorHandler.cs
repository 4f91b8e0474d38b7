using Engine.Core;

namespace ZQ.Network;

/// <summary>The error router: one handler list per error level, through which a title decides how a failed command goes on.</summary>
/// <remarks>
/// Register with <c>+=</c> and remove with <c>-=</c>; a handler may be registered more than once and removal takes out its
/// last registration. Nothing in the framework registers a handler. Main thread only.
/// </remarks>
public static class NetworkErrorHandler
{

    static NetworkErrorHandler() => ProcessStatics.Register(Clear);
    private static readonly List<ErrorHandlerDelegate>[] Lists =
        Enumerable.Range(0, (int)ErrorLevel.AccountNotFound).Select(_ => new List<ErrorHandlerDelegate>()).ToArray();

    /// <summary>Warnings, failures without a level and levels without a name.</summary>
    public static event ErrorHandlerDelegate WarningHandler
    {
        add => Add(ErrorLevel.Warning, value);
        remove => Remove(ErrorLevel.Warning, value);
    }

    public static event ErrorHandlerDelegate CriticalHandler
    {
        add => Add(ErrorLevel.Critical, value);
        remove => Remove(ErrorLevel.Critical, value);
    }

    public static event ErrorHandlerDelegate OthersHandler
    {
        add => Add(ErrorLevel.Others, value);
        remove => Remove(ErrorLevel.Others, value);
    }

    public static event ErrorHandlerDelegate ClientUpdateHandler
    {
        add => Add(ErrorLevel.ClientUpdate, value);
        remove => Remove(ErrorLevel.ClientUpdate, value);
    }

    public static event ErrorHandlerDelegate MaintenanceHandler
    {
        add => Add(ErrorLevel.Maintenance, value);
        remove => Remove(ErrorLevel.Maintenance, value);
    }

    public static event ErrorHandlerDelegate BanHandler
    {
        add => Add(ErrorLevel.Ban, value);
        remove => Remove(ErrorLevel.Ban, value);
    }

    public static event ErrorHandlerDelegate InquiryHandler
    {
        add => Add(ErrorLevel.Inquiry, value);
        remove => Remove(ErrorLevel.Inquiry, value);
    }

    public static event ErrorHandlerDelegate BreakSharedKeyHandler
    {
        add => Add(ErrorLevel.BreakSharedKey, value);
        remove => Remove(ErrorLevel.BreakSharedKey, value);
    }

    public static event ErrorHandlerDelegate AccountNotFoundHandler
    {
        add => Add(ErrorLevel.AccountNotFound, value);
        remove => Remove(ErrorLevel.AccountNotFound, value);
    }

    /// <summary>Calls every handler of the exception's level in registration order, or <paramref name="nextStepEvent"/> when there is none.</summary>
    /// <remarks>A handler's failure is not caught here; the manager, which calls this, owns that.</remarks>
    public static void Analyze(CommandBase command, NetworkException exception, Action nextStepEvent, Action interruptEvent)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(nextStepEvent);
        ArgumentNullException.ThrowIfNull(interruptEvent);
        var handlers = ListOf(exception.ErrorLevel).ToArray();
        if (handlers.Length == 0)
        {
            nextStepEvent();
            return;
        }
        foreach (var handler in handlers)
            handler(command, exception, nextStepEvent, interruptEvent);
    }

    /// <summary>Empties every list.</summary>
    /// <remarks>For test fixtures: the lists live for the process.</remarks>
    public static void Clear()
    {
        foreach (var list in Lists)
            list.Clear();
    }

    private static List<ErrorHandlerDelegate> ListOf(ErrorLevel level) =>
        level is >= ErrorLevel.Critical and <= ErrorLevel.AccountNotFound
            ? Lists[(int)level - 1]
            : Lists[(int)ErrorLevel.Warning - 1];

    private static void Add(ErrorLevel level, ErrorHandlerDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Lists[(int)level - 1].Add(handler);
    }

    private static void Remove(ErrorLevel level, ErrorHandlerDelegate handler)
    {
        var list = Lists[(int)level - 1];
        var at = list.LastIndexOf(handler);
        if (at >= 0)
            list.RemoveAt(at);
    }
}
