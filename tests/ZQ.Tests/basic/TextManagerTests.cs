/*
 * Checks how TextManager finds texts by name or by enumeration value in the TextConfig asset, and
 * what it returns and logs when a lookup fails. TextManager keeps its table once resolved, so a
 * test writes the asset before its first lookup. Each test has its own TempGame, which resets the
 * process-wide state, so no table carries over to the next test.
 */
using Engine.Core;
using ZQ;

namespace ZQ.Tests.basic;

public sealed class TextManagerTests : IDisposable
{
    /// <summary>
    /// The order matters, as a value's number is its position in Texts: Hello is 0, Bye is 1 and
    /// Beyond is 2.
    /// </summary>
    private enum TextType
    {
        Hello,
        Bye,
        Beyond,
    }

    private readonly TempGame game = new(debug: true);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Both arguments are pasted in as raw JSON, so they must be complete arrays, brackets
    /// included.
    /// </summary>
    private void WriteConfig(string texts, string indexer) =>
        File.WriteAllText(Path.Combine(game.ContentRoot, "Resources", TextConfig.ConfigName + ".json"),
            $$"""{"localTextList":{"Texts":{{texts}},"Indexer":{{indexer}}},"mainExcelName":"Texts","language":"ja"}""");

    private static string[] Errors() => ZQDebug.BasicLogObject.Logs.Where(l => l.StartsWith("<color=red>")).ToArray();

    [Fact]
    public void Texts_are_found_by_name_and_by_an_enumeration_value_s_position()
    {
        // The index entries stand in the reverse order of the texts, so the test passes only if
        // the "index" field is used and not the entry's own place.
        WriteConfig("""["こんにちは","さようなら"]""", """[{"name":"bye","index":1},{"name":"hello","index":0}]""");
        Assert.Equal("さようなら", TextManager.Get("bye"));
        Assert.Equal("こんにちは", TextManager.Get("hello"));
        // A name that is not in the index selects the first text, without an error.
        Assert.Equal("こんにちは", TextManager.Get("Bye"));
        // Finds position 1 although the name "Bye" missed above, since an enumeration value does
        // not go through the name index.
        Assert.Equal("さようなら", TextManager.Get(TextType.Bye));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_position_outside_the_table_logs_an_error_and_gives_the_empty_text()
    {
        // With one text only position 0 exists, so Beyond (2) and "far" (7) both fall outside.
        WriteConfig("""["only"]""", """[{"name":"far","index":7}]""");
        Assert.Equal("", TextManager.Get(TextType.Beyond));
        Assert.Equal("", TextManager.Get("far"));
        Assert.Equal(2, Errors().Length);
        Assert.Contains("far", Errors()[1]);
    }

    [Fact]
    public void Without_a_table_the_lookup_logs_the_missing_table_and_gives_the_empty_text()
    {
        // No asset was written here. Each lookup logs its own error, hence two equal lines.
        Assert.Equal("", TextManager.Get("hello"));
        Assert.Equal("", TextManager.Get(TextType.Hello));
        Assert.Equal(
            ["<color=red>Not found TextList. Please create TextList from ZQConsoleWindow.</color>",
             "<color=red>Not found TextList. Please create TextList from ZQConsoleWindow.</color>"],
            Errors());
    }

    [Fact]
    public void The_table_is_kept_once_resolved_and_SetTextData_replaces_it_while_the_configuration_is_read_afresh()
    {
        WriteConfig("""["first"]""", "[]");
        Assert.Equal("first", TextManager.Get("x"));
        WriteConfig("""["second"]""", "[]");
        Assert.Equal("second", TextConfig.Instance.LocalTextList.Texts[0]);
        // "x" is not in the empty index and selects position 0, which is still "first" because the
        // rewritten asset does not reach the kept table.
        Assert.Equal("first", TextManager.Get("x"));
        TextManager.SetTextData(new TextList { Texts = ["set"] });
        Assert.Equal("set", TextManager.Get(TextType.Hello));
        Assert.Equal("ja", TextConfig.Instance.Language);
    }

    [Fact]
    public void TextHelper_shows_its_text_when_it_starts()
    {
        WriteConfig("""["a","b"]""", """[{"name":"title","index":1}]""");
        var label = new SceneObject("label").AddComponent<Engine.UI.Typography.Text>();
        // The name is set before the step, because the component reads it when it starts.
        label.SceneObject.AddComponent<TextHelper>().textName = "title";
        game.Host.Step();
        Assert.Equal("b", label.Content);
    }
}
