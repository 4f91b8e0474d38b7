using System.ComponentModel;
using Sdk.DebugConsole;
using ZQ;
using ZQ.Example;

namespace Kesto;

/// <summary>The framework's example screens in the debug console, for testers checking the packed records and password ciphers.</summary>
/// <remarks>Registered in debug builds only, as a container of its own so the game's options stay as they are.</remarks>
public sealed class ExampleOptions
{
    /// <summary>The console category of the examples.</summary>
    public const string ExampleCategory = "Example";

    /// <summary>The names <c>--example</c> takes.</summary>
    public static readonly string[] Names = ["demo", "password", "network"];

    /// <summary>The shared instance.</summary>
    public static ExampleOptions Current { get; } = new();

    /// <summary>Registers <see cref="Current"/> with the debug console, in debug builds; a start-up hook.</summary>
    public static void OnStartup()
    {
        if (!BasicConfig.Instance.IsDebugMode)
            return;
        DevConsole.AddOptionContainer(Current);
    }

    /// <summary>Opens the packed-record example.</summary>
    [Category(ExampleCategory)]
    [DisplayName("Demo")]
    public void OpenDemo()
    {
        ExampleScreens.ShowDemo();
        DevConsole.HidePanel();
    }

    /// <summary>Opens the password example.</summary>
    [Category(ExampleCategory)]
    [DisplayName("DemoPassword")]
    public void OpenDemoPassword()
    {
        ExampleScreens.ShowDemoPassword();
        DevConsole.HidePanel();
    }

    /// <summary>Opens the network client's developer screen.</summary>
    [Category(ExampleCategory)]
    [DisplayName("Network")]
    public void OpenNetworkDemo()
    {
        ZQ.Network.Example.Demo.Show(KestoCommands.Table);
        DevConsole.HidePanel();
    }

    /// <summary>Opens the example called <paramref name="name"/> (one of <see cref="Names"/>) in a debug build; the <c>--example</c> hook.</summary>
    public static void Open(string name)
    {
        if (!BasicConfig.Instance.IsDebugMode)
            return;
        if (name == "demo")
            ExampleScreens.ShowDemo();
        else if (name == "network")
            ZQ.Network.Example.Demo.Show(KestoCommands.Table);
        else
            ExampleScreens.ShowDemoPassword();
    }
}
