using Engine.Core;

namespace Sdk.DebugConsole;

/// <summary>The debug console on the desktop: a trigger button in a corner that opens a panel of the registered option containers.</summary>
/// <remarks>
/// The panel lists each container's options (<see cref="OptionInfo"/>) by category, as buttons, on/off buttons and
/// number fields with − and + buttons. The console's objects live under a persistent root found by
/// <see cref="RootObjectName"/>; the trigger button's container is found by <see cref="TriggerContainerName"/>. The trigger
/// canvas is made by <see cref="Init"/>, the panel's canvas on first opening. Main thread only.
/// </remarks>
public static class DevConsole
{
    /// <summary>The name of the console's root object.</summary>
    public const string RootObjectName = "DebugConsole";

    /// <summary>The name of the object that holds the trigger button; its size is the button's.</summary>
    public const string TriggerContainerName = "DebugConsoleTrigger";

    private static readonly List<object> containers = new();
    private static DevConsoleView? view;

    static DevConsole() => ProcessStatics.Register(Reset);

    /// <summary>True once <see cref="Init"/> has made the console in the running engine.</summary>
    public static bool IsInitialized => view is { IsDestroyed: false };

    /// <summary>The registered option containers, in registration order.</summary>
    public static IReadOnlyList<object> OptionContainers => containers;

    /// <summary>Whether the panel is open.</summary>
    public static bool IsPanelVisible => IsInitialized && view!.IsPanelVisible;

    /// <summary>Makes the console (its root and trigger button) in the running engine; does nothing if it exists.</summary>
    public static void Init()
    {
        if (IsInitialized)
            return;
        view = DevConsoleView.Create(GameEngine.Current);
    }

    /// <summary>Registers an object whose options the panel lists; registering one twice does nothing.</summary>
    public static void AddOptionContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (containers.Contains(container))
            return;
        containers.Add(container);
        if (IsInitialized)
            view!.ContainersChanged();
    }

    /// <summary>Removes a registered container.</summary>
    public static void RemoveOptionContainer(object container)
    {
        if (containers.Remove(container) && IsInitialized)
            view!.ContainersChanged();
    }

    /// <summary>Opens the panel.</summary>
    /// <exception cref="InvalidOperationException">The console was not initialized.</exception>
    public static void ShowPanel()
    {
        if (!IsInitialized)
            throw new InvalidOperationException("The debug console is not initialized.");
        view!.ShowPanel();
    }

    /// <summary>Closes the panel, if it is open.</summary>
    public static void HidePanel()
    {
        if (IsInitialized)
            view!.HidePanel();
    }

    /// <summary>Forgets the console and its containers, as in a fresh process; for tests.</summary>
    internal static void Reset()
    {
        containers.Clear();
        view = null;
    }
}
