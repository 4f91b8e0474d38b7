/*
 * Checks that broken content files stop the game at start with one line naming the file and the
 * field, and that the shipped files pass. Most tests copy the shipped content into a temporary
 * folder, spoil one thing in the copy and run ContentCheck on it, so the reported problem can only
 * come from that change. One test does the same through the real program, which needs a built game
 * with its own content folder. Another walks the record types to find fields that no rule covers.
 * CopyShipped must run before a test writes or changes a file, since it also creates the folders.
 */
namespace Kesto.Tests;

public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// Stands in for the content folder in most tests, and holds the copied game and its data in
    /// the child process test.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("kesto-content-").FullName;

    /// <summary>
    /// Recursive, but a symbolic link is removed as a link, so the built files that
    /// GameWithOwnContent points to stay where they are.
    /// </summary>
    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Path of a resource in the built content, which the tests read or copy but do not change.
    /// </summary>
    private static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "content", "Resources", name + ".json");

    [Fact]
    public void The_shipped_content_passes()
    {
        // Run passing is not enough by itself: it lets a broken DebugConfig.json through with a
        // log line. The loop therefore asks for each listed asset's own problem, where null means
        // none.
        ContentCheck.Run(Path.Combine(AppContext.BaseDirectory, "content"));
        foreach (var (name, type, _) in ContentCheck.Assets)
            Assert.Null(ContentCheck.Problem(Shipped(name), type));
    }

    /// <summary>
    /// These rows replace a whole file, unlike the single-field changes further down. They cover a
    /// missing part, a number given as "NaN", JSON cut off in the middle, an empty table, and
    /// ranges that are malformed or run backwards: "3.0-2.4" starts above its end.
    /// </summary>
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
        // The other files must be valid, or the error could name one of them instead.
        CopyShipped();
        File.WriteAllText(Path.Combine(root, "Resources", name + ".json"), json);

        var e = Assert.Throws<ContentException>(() => ContentCheck.Run(root));

        Assert.StartsWith($"Content error in {name}.json: ", e.Message);
        // Only a part of the message is compared, because the parser's own words may follow it.
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Guards against a new content field that nobody gave a rule: without one, a bad value in it
    /// would go unnoticed by the checks above. The second half proves on small made-up records that
    /// the search itself works.
    /// </summary>
    [Fact]
    public void Every_field_of_every_content_record_has_a_rule()
    {
        // The look and backdrop packages' records are judged by the same rules when a package loads.
        var unruled = ContentCheck.Assets.Select(a => a.Type).Append(typeof(PancakeLook)).Append(typeof(BackdropLook))
            .SelectMany(ContentRules.Unruled).Distinct().ToList();

        // Lists the fields by name, so the failure says where a rule is needed.
        Assert.True(unruled.Count == 0, "Fields with no rule: " + string.Join(", ", unruled));
        // The walk finds a bare field beside ruled ones, in a record it holds and in a table's rows, and a field left to
        // a record's own check where the record has none.
        Assert.Equal(["Bare.count", "Inner.name", "Inner.key", "Row.sizes"], ContentRules.Unruled(typeof(Bare)));
    }

    /// <summary>
    /// A sample for the search. Of its own fields only count is reported: share has a range, while
    /// on and tintColor are accepted without an attribute. Through inner and rows the search must
    /// reach the two records below.
    /// </summary>
    private sealed class Bare
    {
        public int count = 1;
        [Engine.InRange(0, 1)] public float share = 0.5f;
        public bool on = true;
        public string tintColor = "";
        public Inner inner = new();
        public List<Row> rows = [];
    }

    /// <summary>
    /// Here name has no rule and is reported, while caption is declared free text and is not.
    /// </summary>
    private sealed class Inner
    {
        public string name = "";
        [Engine.AnyText] public string caption = "";

        // Left to a check this record does not have.
        [Engine.CheckedByRecord] public string key = "";
    }

    /// <summary>
    /// Reached only as the element type of a list. The bare sizes array is reported and the
    /// stripeColors array is not.
    /// </summary>
    private sealed class Row
    {
        public int[] sizes = [];
        public string[] stripeColors = [];
    }

    /// <summary>
    /// DebugConfig.json serves testers only, so a file that does not even parse is logged and the
    /// start goes on.
    /// </summary>
    [Fact]
    public void A_broken_testers_file_does_not_stop_a_normal_run()
    {
        CopyShipped();
        File.WriteAllText(Path.Combine(root, "Resources", "DebugConfig.json"), "{ not json");
        // Capturing begins before the check, or its line would be missed.
        using var log = Engine.Diagnostics.Log.Capture();

        ContentCheck.Run(root);

        Assert.True(log.Contains("Content error in DebugConfig.json"));
    }

    // One field of one shipped file changed (null removes it, a file name of "" removes the file): the line that
    // stops the start names the file and the field.
    public static TheoryData<string, string, string?, string> Mutations => new()
    {
        { "GameConfig", "fallObject.Radius", "0", "fallObject.Radius: 0 is outside 0.05 to 10" },
        { "GameConfig", "fallObject.Radius", "-1", "fallObject.Radius: -1 is outside" },
        { "GameConfig", "fallObject.Radius", "1e20", "fallObject.Radius: 1E+20 is outside" },
        { "GameConfig", "fallObject.Thickness", "0", "fallObject.Thickness: 0 is outside" },
        { "GameConfig", "fallObject.Mass", "-1", "fallObject.Mass: -1 is outside" },
        { "GameConfig", "camera.SizeMin", "0", "camera.SizeMin: 0 is outside" },
        { "AdConfig", "appKey", "\"\"", "appKey must be 9 lowercase hexadecimal characters" },
        { "MainGameUiLayout", "referenceResolution.x", "0", "referenceResolution.x: 0 is outside 1 to 16384" },
        { "MainGameUiLayout", "referenceResolution.y", "\"NaN\"", "referenceResolution.y: NaN is not a finite number" },
        { "MainGameUiLayout", "font", "\"Fonts/none.ttf\"", "font: the font \"Fonts/none.ttf\" cannot be read" },
        { "MainGameUiLayout", "font", "\"Resources/GameConfig.json\"", "font: \"Resources/GameConfig.json\" is not a TrueType or OpenType font" },
        { "MainGameLayout", "dishStartPoint.x", "\"NaN\"", "dishStartPoint.x: NaN is not a finite number" },
        { "MainGameLayout", "fallStartBasePoint.y", "1e20", "fallStartBasePoint.y: 1E+20 is outside" },
        { "MainGameLayout", "sunColor", "\"sunny\"", "sunColor: \"sunny\" is not a colour" },
        { "MainGameLayout", "dishRadius", "0", "dishRadius: 0 is outside" },
        { "SceneLoader", "loadingTime", "-1", "loadingTime: -1 is outside" },
        { "SceneLoader", "", null, "cannot be read" },
        { "PopupManager", "", null, "cannot be read" },
        { "MainGameUiLayout", "fontRasterSizes", "[24, 0]", "fontRasterSizes[1]: 0 is outside 4 to 512" },
        { "MainGameUiLayout", "fontRasterSizes", "[24, 48, 9999]", "fontRasterSizes[2]: 9999 is outside 4 to 512" },
        { "MainGameUiLayout", "confettiPieces", "-1", "confettiPieces: -1 is outside 0 to 1000" },
        { "MainGameUiLayout", "progressMaxStage", "0", "progressMaxStage: 0 is outside 1 to" },
        { "MainGameUiLayout", "playHud.milestoneSeconds", "0", "playHud.milestoneSeconds: 0 is outside 0.01 to 60" },
        { "MainGameUiLayout", "confettiColors", "[\"#FFFFFF\", \"gold\"]", "confettiColors[1]: \"gold\" is not a colour" },
        { "MainGameUiLayout", "resultDimColor", "\"\"", "resultDimColor: \"\" is not a colour" },
        { "MainGameUiLayout", "titleLogo.alignment", "\"Middle\"", "titleLogo.alignment: \"Middle\" is not one of UpperLeft" },
        { "MainGameUiLayout", "titleLogo.alignment", "\"4\"", "titleLogo.alignment: \"4\" is not one of" },
        { "PopupManager", "sortOrder", "99999", "sortOrder: 99999 is outside -32768 to 32767" },
        { "StageMaster", "param.0.id", "-1", "param[0].id: -1 is outside 0 to" },
        { "StageMaster", "param.2.pancakeMoveTime", "\"0-0.5\"", "param[2].pancakeMoveTime: \"0-0.5\" is outside 0.01 to 600" },
        { "StageMaster", "param.0.count", "\"0-99999999999\"", "param[0].count: \"0-99999999999\" is not a range" },
        { "DefineConfig", "socialNetworkUrl", "\"javascript:alert(1)\"", "socialNetworkUrl: \"javascript:alert(1)\" is not an http or https address" },
        { "ZQ.Basic.Config", "encryptHashKey", "\"short\"", "encryptHashKey: the save key material of ZQ.Basic.Config has fewer than 16 characters" },
        { "ZQ.Basic.Config", "encryptHashKey", "\"éééaaaaaaaaaaaaaaaa\"", "encryptHashKey: the save key of ZQ.Basic.Config (its first 16 characters) encodes to 19 bytes" },
        { "ZQ.Network.Config", "retryCount", "-1", "retryCount: -1 is outside 0 to 100" },
        { "ZQ.Network.Config", "networkType", "7", "networkType: 7 is not one of 0 (VM)" },
        { "ZQ.Network.Config", "settingList.0.initialSharedKey", "\"short\"", "settingList[0].initialSharedKey: has 5 characters where 32 to 4096 are needed" },
        { "ZQ.AssetBundle.Config", "loadType", "7", "loadType: 7 is not one of" },
        { "ZQ.AssetBundle.Config", "maxManifestSize", "-1", "maxManifestSize: -1 is outside 1 to" },
        { "ZQ.AssetBundle.Config", "defaultAssetVersion", "\"../1\"", "defaultAssetVersion: \"../1\" is not one folder name" },
        { "ZQ.Redmine.Config", "protocol", "\"ftp\"", "protocol: \"ftp\" is not one of https, http" },
        { "ZQ.Example.Config", "key", "\"abc\"", "key: has 3 characters where 32 to 32 are needed" },
        { "DebugMenu", "fontSize", "0", "fontSize: 0 is outside 1 to 1000" },
        { "Animations/Counter", "states.0.length", "-1", "state 'Pop': the length must be zero or more seconds" },
        { "GameConfig", "camera.CameraMoveTowerHeightEnd", "0.5", "camera: CameraMoveTowerHeightEnd (0.5) must be above CameraMoveTowerHeightStart (0.5)" },
        { "Addressables/ScriptableObject/Common/Initialize Object Data", "InitializeObjectList", "[\"SceneLoader\", \"Nope\"]", "InitializeObjectList[1]: \"Nope\" is not one of the templates SceneLoader, SoundManager" },
        { "Addressables/ScriptableObject/Common/Initialize Object Data", "IsLoad", "\"yes\"", "IsLoad: \"yes\" is not true or false" },
        { "Addressables/ScriptableObject/Common/Initialize Object Data", "", null, "cannot be read" },
    };

    /// <summary>
    /// An empty field name deletes the file; otherwise one value is changed. The expected text
    /// often stops before the upper limit, so those rows survive a change of that limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mutations))]
    public void A_field_out_of_its_range_names_the_file_and_the_field_and_stops_the_start(string name, string field, string? value, string problem)
    {
        CopyShipped();
        // The name can carry a folder, as in Animations/Counter, and the message then has to
        // repeat it with the folder.
        var file = ContentFile(root, name);
        if (field.Length == 0)
            File.Delete(file);
        else
            Mutate(file, field, value);

        var e = Assert.Throws<ContentException>(() => ContentCheck.Run(root));

        Assert.StartsWith($"Content error in {name}.json: ", e.Message);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        // The start prints this message as a single line, so a value or parser text inside it must
        // not break it.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Absent and broken are different cases: without the file the part is simply not used, but a
    /// file that is there has to be right.
    /// </summary>
    [Fact]
    public void A_missing_framework_config_leaves_its_part_off_but_a_broken_one_stops_the_start()
    {
        CopyShipped();
        var file = Path.Combine(root, "Resources", "ZQ.Network.Config.json");
        File.Delete(file);

        ContentCheck.Run(root);

        File.WriteAllText(file, """{"settingList": [], "timeoutSeconds": -1}""");
        var e = Assert.Throws<ContentException>(() => ContentCheck.Run(root));
        // Compared in full: the empty settingList draws no complaint, and the timeout is the one
        // problem named.
        Assert.Equal("Content error in ZQ.Network.Config.json: timeoutSeconds: -1 is outside 0.1 to 600", e.Message);
    }

    // Each of these once let the game start and then fail: a stack trace and exit 1, or exit 0 with a scene never built.
    [Theory]
    [InlineData("MainGameUiLayout", "fontRasterSizes", "[24, 0]", "fontRasterSizes[1]: 0 is outside 4 to 512")]
    [InlineData("MainGameUiLayout", "titleLogo.alignment", "\"Middle\"", "titleLogo.alignment: \"Middle\" is not one of")]
    [InlineData("ZQ.AssetBundle.Config", "loadType", "7", "loadType: 7 is not one of")]
    [InlineData("Animations/Counter", "states.0.length", "-1", "the length must be zero or more seconds")]
    public void The_game_itself_stops_on_a_broken_field_with_exit_1_and_one_line_naming_it(string name, string field, string value, string problem)
    {
        // Works on its own copy, because the program reads the content beside its own file and
        // changing the built one would disturb the other tests.
        var game = GameWithOwnContent();
        Mutate(ContentFile(Path.Combine(game, "content"), name), field, value);

        var run = ChildProgram.Run(Path.Combine(game, "Kesto.dll"), ["--headless", "--autoplay", "--frames", "300", "--data-dir", Path.Combine(root, "data")]);

        // Code 1 tells broken content apart from bad usage, which ends with 2.
        Assert.True(run.Code == 1, $"exit {run.Code}: {run.Err}");
        // No summary appears, so the game stopped before playing its 300 frames.
        Assert.Equal("", run.Out);
        var line = Assert.Single(run.ErrLines);
        Assert.StartsWith($"Content error in {name}.json: ", line);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", run.Err, StringComparison.Ordinal);
    }

    /// <summary>The built game in a folder of its own whose content files can be changed: the program and its
    /// configuration copied (the runtime finds the app's folder from the program's real path), the rest linked.</summary>
    private string GameWithOwnContent()
    {
        var game = Directory.CreateDirectory(Path.Combine(root, "game")).FullName;
        var built = AppContext.BaseDirectory;
        foreach (var entry in Directory.EnumerateFileSystemEntries(built))
        {
            var name = Path.GetFileName(entry);
            var target = Path.Combine(game, name);
            // content is left out here because it becomes a real folder below; a link to it would
            // lead changes into the built content.
            if (name is "Kesto.dll" or "Kesto.deps.json" or "Kesto.runtimeconfig.json")
                File.Copy(entry, target);
            else if (name != "content")
                File.CreateSymbolicLink(target, entry);
        }
        var content = Directory.CreateDirectory(Path.Combine(game, "content")).FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(built, "content")))
        {
            var name = Path.GetFileName(entry);
            // Only these two folders are real copies, as the test above changes files only there.
            // A new row for a file elsewhere, such as under Addressables, needs its folder added
            // here first, or the write would go through the link into the built content.
            if (name is "Resources" or "Animations")
                HeadlessGame.CopyDirectory(entry, Path.Combine(content, name));
            else
                File.CreateSymbolicLink(Path.Combine(content, name), entry);
        }
        return game;
    }

    /// <summary>
    /// /dev/zero yields bytes without end, so reading until the end of the file would never finish.
    /// The check has to give up at a size limit instead.
    /// </summary>
    [SkippableFact]
    public void A_content_file_that_never_ends_is_refused_after_its_cap()
    {
        Skip.IfNot(File.Exists("/dev/zero"), "no /dev/zero here");
        CopyShipped();
        var file = Path.Combine(root, "Resources", "GameConfig.json");
        // The copy must go first, since a link cannot be created where a file already exists.
        File.Delete(file);
        File.CreateSymbolicLink(file, "/dev/zero");
        // Counts all bytes allocated by the process so far, freed ones included, so the difference
        // also shows memory the collector has already taken back. Work on other threads counts
        // too, which the 64 MB bound leaves room for.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        var e = Assert.Throws<ContentException>(() => ContentCheck.Run(root));

        Assert.Contains("GameConfig.json: cannot be read", e.Message, StringComparison.Ordinal);
        // The reason must be the size, not some other failure to read.
        Assert.Contains("more than", e.Message, StringComparison.Ordinal);
        // Refused after the cap, not after filling memory.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 64L * 1024 * 1024);
    }

    /// <summary>
    /// The bot's skill is no reason to stop the game: a value out of range gives one warning and
    /// Run returns normally.
    /// </summary>
    [Fact]
    public void A_bot_skill_out_of_range_warns_once_and_the_bot_plays_the_default_skill()
    {
        CopyShipped();
        Mutate(Path.Combine(root, "Resources", "AutoplaySkill.json"), "maxFingerSpeed", "-1");
        using var log = Engine.Diagnostics.Log.Capture();

        ContentCheck.Run(root);

        Assert.Single(log.Messages(Engine.Diagnostics.LogLevel.Warning), m => m.Contains("AutoplaySkill.json: maxFingerSpeed: -1 is outside", StringComparison.Ordinal));
        // The file still deserializes, so parsing alone does not catch the value. ValueProblem
        // does: it returns a message for this record and null for one with the default values.
        var broken = Engine.Serialization.PlainJson.Deserialize<AutoplaySkill>(File.ReadAllText(Path.Combine(root, "Resources", "AutoplaySkill.json")))!;
        Assert.NotNull(ContentRules.ValueProblem(broken, root));
        Assert.Null(ContentRules.ValueProblem(new AutoplaySkill(), root));
    }

    // A resource by its name ("GameConfig"), another content file by its folder ("Animations/Counter").
    private static string ContentFile(string contentRoot, string name) =>
        Path.Combine(contentRoot, name.Contains('/') ? "" : "Resources", name + ".json");

    /// <summary>
    /// Changes one value in a JSON file by a dotted path, where a number steps into an array. For
    /// states.0.length it goes to states, then to entry 0, and sets length there. The value is JSON
    /// text, so a string needs its own quotes ("\"NaN\"") and null removes the field. The last part
    /// must name a field of an object, not an array position.
    /// </summary>
    private static void Mutate(string file, string field, string? value)
    {
        // The parser refuses comments unless told to skip them. They are then missing from the
        // rewritten file, which does not matter in a copy.
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var parts = field.Split('.');
        // Walks all parts but the last. The current node decides how a part is read: as an index
        // in an array, as a name in an object. Each step must already exist in the file; only the
        // last part may be new.
        var parent = parts[..^1].Aggregate(json, (node, part) => node is System.Text.Json.Nodes.JsonArray ? node[int.Parse(part, System.Globalization.CultureInfo.InvariantCulture)]! : node[part]!);
        if (value == null)
            parent.AsObject().Remove(parts[^1]);
        else
            parent[parts[^1]] = System.Text.Json.Nodes.JsonNode.Parse(value);
        File.WriteAllText(file, json.ToJsonString());
    }

    /// <summary>
    /// Copies the folders the check reads. Fonts is among them because the font rule opens the
    /// named file, so without it the unchanged layout would already fail.
    /// </summary>
    private void CopyShipped()
    {
        foreach (var folder in new[] { "Resources", "Fonts", "Animations", "Addressables/ScriptableObject" })
            HeadlessGame.CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content", folder), Path.Combine(root, folder));
    }
}
