/*
 * Runs the build version label in a debug and a release launch: debug fills in the version and
 * build number, release destroys the label's object.
 */
using Engine.Core;
using Engine.UI.Typography;

namespace Kesto.Tests;

public sealed class BuildVersionTextTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_label_shows_version_and_build_number_in_debug_builds_and_goes_in_release_builds(bool debug)
    {
        using var game = new HeadlessGame(start: false, options: new LaunchOptions { Headless = true, Debug = debug });
        game.Engine.Scenes.Register("Empty", _ => { });
        game.Engine.Start("Empty");
        game.Step();
        var obj = new SceneObject("BuildVersion");
        var label = obj.AddComponent<Text>();
        label.Content = "placeholder";
        obj.AddComponent<BuildVersionText>();

        // The component does its work during this frame, so the placeholder must not be judged
        // earlier.
        game.Step();

        Assert.Equal(!debug, obj.IsDestroyed);
        if (debug)
            Assert.Equal("Ver.0.1.0(#1)", label.Content);
    }
}
