/*
 * Checks the two ways into the example screens, a row of the debug console and the "--example"
 * launch option, by booting a headless game to its title and searching the scene for the screen's
 * component. View reaches the running console, and FindScreen turns a screen's type into a scene
 * search.
 */
using Engine.Core;
using Sdk.DebugConsole;
using ZQ.Example;

namespace Kesto.Tests;

public sealed class ExampleOptionsTests
{
    private static DevConsoleView View =>
        SceneObject.Find(DevConsole.RootObjectName)?.GetComponent<DevConsoleView>()
        ?? throw new InvalidOperationException("The debug console is not running.");

    [Theory]
    [InlineData("Demo", typeof(Demo))]
    [InlineData("DemoPassword", typeof(DemoPassword))]
    public void The_console_opens_each_example_screen_and_closes_its_panel(string option, Type screen)
    {
        using var game = new HeadlessGame(options: new LaunchOptions { Headless = true, Debug = true });
        game.BootToTitle();
        View.Trigger!.Click();
        game.Step();
        // Single throws unless exactly one row bears the name, so a missing or doubled option
        // fails here.
        View.Rows.Single(r => r.Option.DisplayName == option).Button!.Click();
        game.Step();

        Assert.False(DevConsole.IsPanelVisible);
        Assert.NotNull(FindScreen(screen));
    }

    [Fact]
    public void The_example_option_opens_a_screen_at_start_in_a_debug_build_only()
    {
        using (var game = new HeadlessGame(options: new LaunchOptions { Headless = true, Debug = true, Example = "password" }))
        {
            game.BootToTitle();
            Assert.NotNull(FindScreen(typeof(DemoPassword)));
        }
        // Debug is left unset here, so the same kind of option must open nothing.
        using (var release = new HeadlessGame(options: new LaunchOptions { Headless = true, Example = "demo" }))
        {
            release.BootToTitle();
            Assert.Null(FindScreen(typeof(Demo)));
        }
    }

    [Theory]
    [InlineData("demo")]
    [InlineData("password")]
    public void Example_names_parse_and_others_are_refused(string name)
    {
        Assert.Equal(name, LaunchOptions.Parse(["--example", name]).Example);
        // One added letter, as in "demox", must be refused, so a name matches whole and not by its
        // beginning.
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--example", name + "x"]));
    }

    /// <summary>
    /// A type other than Demo is searched for as DemoPassword, so a third example needs its own
    /// branch.
    /// </summary>
    private static Component? FindScreen(Type screen) =>
        screen == typeof(Demo) ? SceneObject.FindFirst<Demo>() : SceneObject.FindFirst<DemoPassword>();
}
