/*
 * Checks that ContentCheck accepts the shipped content and refuses a damaged copy with a message
 * that names the file and the field. Each test instance owns a temporary folder, which CopyShipped
 * fills before a test overwrites one file, so the shipped files stay untouched. xUnit creates an
 * instance per case and disposes it afterwards, which deletes the folder.
 */
namespace Kesto.Tests.shell;

public sealed class ContentCheckTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kesto-content-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    private static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "content", "Resources", name + ".json");

    [Fact]
    public void The_shipped_content_passes()
    {
        ContentCheck.Run(Path.Combine(AppContext.BaseDirectory, "content"));
        // Run can return after merely logging a fault, as with the testers' file below, so each
        // listed asset is also asked for its own problem; null means none.
        foreach (var (name, type, _) in ContentCheck.Assets)
            Assert.Null(ContentCheck.Problem(Shipped(name), type));
    }

    [Theory]
    [InlineData("GameConfig", """{"camera":{},"fallObject":{}}""", "dish: missing")]
    [InlineData("GameConfig", """{"dish":{"HorizontalMoveSpeed":"NaN"},"camera":{},"fallObject":{}}""", "dish.HorizontalMoveSpeed: NaN is not a finite number")]
    [InlineData("GameConfig", """{"dish":""", "does not parse")]
    [InlineData("StageMaster", """{"param":[]}""", "param: the table is empty")]
    [InlineData("StageMaster", """{"param":[{"id":1,"count":"0-9","interval":"3.0-2.4","fryingpanMoveTime":"1","pancakeMoveTime":"1","area":1,"freezeOffset":0.4}]}""", "param[0].interval: \"3.0-2.4\" runs backwards")]
    [InlineData("StageMaster", """{"param":[{"id":1,"count":"zero-9","interval":"1","fryingpanMoveTime":"1","pancakeMoveTime":"1","area":1,"freezeOffset":0.4}]}""", "param[0].count: \"zero-9\" is not a range")]
    [InlineData("StageMaster", """{"param":[{"id":1,"count":"0-9","interval":"1","fryingpanMoveTime":"1","pancakeMoveTime":"1","area":1}]}""", "param[0].freezeOffset: missing")]
    public void A_broken_file_names_the_file_and_the_field_and_stops_the_start(string name, string json, string problem)
    {
        CopyShipped();
        File.WriteAllText(Path.Combine(root, "Resources", name + ".json"), json);

        var e = Assert.Throws<ContentException>(() => ContentCheck.Run(root));

        Assert.StartsWith($"Content error in {name}.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_broken_testers_file_does_not_stop_a_normal_run()
    {
        CopyShipped();
        File.WriteAllText(Path.Combine(root, "Resources", "DebugConfig.json"), "{ not json");
        // The capture has to be open before Run, because this fault is only logged and no
        // exception reports it.
        using var log = Engine.Diagnostics.Log.Capture();

        ContentCheck.Run(root);

        Assert.True(log.Contains("Content error in DebugConfig.json"));
    }

    /// <summary>
    /// Must run before a test writes its broken file, because File.Copy throws when the target
    /// exists. Subfolders of Resources are not copied.
    /// </summary>
    private void CopyShipped()
    {
        Directory.CreateDirectory(Path.Combine(root, "Resources"));
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Resources")))
            File.Copy(file, Path.Combine(root, "Resources", Path.GetFileName(file)));
    }
}
