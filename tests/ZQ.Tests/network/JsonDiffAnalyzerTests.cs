/*
 * Checks the JSON comparison in its two forms. Diff parses both texts, normalizes them to sorted
 * keys and a fixed indent, compares them line by line and colours the resulting segments. DiffKey
 * ignores values and builds a tree of marks for keys found on one side, which ToColoredString then
 * prints. The calls keep no state between them, so the tests need no setup.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ZQ.Network;
using static ZQ.Network.JsonDiffAnalyzer;

namespace ZQ.Tests.network;

public class JsonDiffAnalyzerTests
{
    static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A key found on the left alone gets a minus, one on the right alone a plus. A nested
    /// difference keeps its path, but an array on that path is replaced by the result for its first
    /// elements: [{"x":1}] against [{"y":1}] puts an object, not an array, under k.
    /// </summary>
    [Theory]
    // A changed value is not reported, only keys one side lacks.
    [InlineData("""{"a":1,"b":2}""", """{"b":3,"c":4}""", """{"a":"-","c":"+"}""")]
    // Arrays are compared by their first elements only.
    [InlineData("""{"k":[{"x":1},{"y":2}]}""", """{"k":[{"x":5},{"z":2}]}""", "{}")]
    [InlineData("""{"k":[{"x":1}]}""", """{"k":[{"y":1}]}""", """{"k":{"x":"-","y":"+"}}""")]
    [InlineData("""{"k":[1]}""", """{"k":[{"y":1}]}""", "{}")]
    [InlineData("""{"o":{"p":{"q":1,"r":2}}}""", """{"o":{"p":{"q":1}}}""", """{"o":{"p":{"r":"-"}}}""")]
    // An object on one side and a value on the other is a change of value, not of keys.
    [InlineData("""{"o":{"p":1}}""", """{"o":3}""", "{}")]
    // JSON null is a present value.
    [InlineData("""{"x":null}""", """{"x":1}""", "{}")]
    [InlineData("""{"x":null}""", "{}", """{"x":"-"}""")]
    public void DiffKey_marks_keys_present_on_one_side_only(string left, string right, string expected)
    {
        Assert.Equal(expected, DiffKey(left, right).ToJsonString(Relaxed));
    }

    [Fact]
    public void ToColoredString_colours_missing_keys_cyan_added_keys_magenta_and_the_rest_white()
    {
        Assert.Equal("<color=white>{</color>\n<color=cyan>  \"a\": \"-\"</color>\n<color=white>}</color>\n",
            ToColoredString(JsonNode.Parse("""{"a":"-"}""")!));
        // Left keys come first and right-only keys follow, so c stands before b. Here each printed
        // line has its own tag, and a line that merely leads to a mark stays white.
        Assert.Equal(
            "<color=white>{</color>\n" +
            "<color=white>  \"c\": {</color>\n" +
            "<color=cyan>    \"d\": \"-\"</color>\n" +
            "<color=white>  },</color>\n" +
            "<color=magenta>  \"b\": \"+\"</color>\n" +
            "<color=white>}</color>\n",
            ToColoredString(DiffKey("""{"c":{"d":1}}""", """{"b":2,"c":{}}""")));
    }

    [Fact]
    public void Diff_of_texts_that_differ_only_in_key_order_is_one_white_segment()
    {
        var before = """{"b":{"y":1,"x":[{"q":1,"p":2}]},"a":null}""";
        var after = """{"a":null,"b":{"x":[{"p":2,"q":1}],"y":1}}""";
        // Sorting happens at every depth, also inside objects held by arrays, so both texts become
        // identical and nothing is left to mark.
        Assert.Single(DiffLineMode(Normalize(before), Normalize(after)));
        Assert.Equal(
            "<color=white>{\n  \"a\": null,\n  \"b\": {\n    \"x\": [\n      {\n        \"p\": 2,\n        \"q\": 1\n" +
            "      }\n    ],\n    \"y\": 1\n  }\n}</color>\n",
            JsonDiffAnalyzer.Diff(before, after));
    }

    [Fact]
    public void Diff_shows_deleted_lines_cyan_and_inserted_lines_magenta_in_document_order()
    {
        // After sorting, the lines for a and b differ from the single b line on the right. Deleted
        // lines come before the inserted one, a run of lines shares one tag, and the run's last
        // line feed is moved behind the closing tag.
        Assert.Equal(
            "<color=white>{</color>\n" +
            "<color=cyan>  \"a\": 1,\n  \"b\": 2</color>\n" +
            "<color=magenta>  \"b\": 3</color>\n" +
            "<color=white>}</color>\n",
            JsonDiffAnalyzer.Diff("""{"b":2,"a":1}""", """{"b":3}"""));
    }

    [Fact]
    public void DiffLineMode_keeps_whole_lines_with_their_line_feeds()
    {
        // Equal and Delete segments joined give back the first text, Equal and Insert the second.
        // Neighbouring lines of one kind are merged, as b and c are here.
        Assert.Equal(
            [
                new Segment(Operation.Equal, "a\n"),
                new Segment(Operation.Delete, "b\nc\n"),
                new Segment(Operation.Insert, "x\n"),
                new Segment(Operation.Equal, "d"),
            ],
            DiffLineMode("a\nb\nc\nd", "a\nx\nd"));
        // The last line without its feed is not the same line as with one.
        Assert.Equal(
            [new Segment(Operation.Equal, "a\n"), new Segment(Operation.Delete, "b"), new Segment(Operation.Insert, "b\nc")],
            DiffLineMode("a\nb", "a\nb\nc"));
        // Two empty texts give no segment at all, rather than one empty Equal segment.
        Assert.Empty(DiffLineMode("", ""));
    }

    /// <summary>
    /// Object keys are sorted but array elements keep their order, since their position carries
    /// meaning. Null elements and empty objects are kept, and accented letters are written
    /// unescaped.
    /// </summary>
    [Fact]
    public void Normalize_sorts_keys_ordinally_and_writes_two_space_indent_with_line_feeds()
    {
        // Ordinal: upper case before lower case, plain letters before accented ones, whatever the culture.
        Assert.Equal("{\n  \"B\": 1,\n  \"_\": [\n    null,\n    {\n      \"a\": true,\n      \"á\": \"é\"\n    }\n  ],\n  \"a\": {}\n}",
            Normalize("""{"a":{},"_":[null,{"á":"é","a":true}],"B":1}"""));
    }

    [Fact]
    public void Normalize_copies_so_the_input_is_left_as_it_was()
    {
        // A JsonNode can have only one parent, so a sorted tree cannot reuse the input's nodes
        // without detaching them; the comparison below would show that.
        var input = (JsonObject)JsonNode.Parse("""{"b":[{"d":1,"c":2}],"a":1}""")!;
        var copy = JsonDiffAnalyzer.Normalize(input);
        Assert.Equal("""{"b":[{"d":1,"c":2}],"a":1}""", input.ToJsonString());
        Assert.Equal("""{"a":1,"b":[{"c":2,"d":1}]}""", copy.ToJsonString());
    }

    /// <summary>
    /// Fields are removed when data is an object. A uid beside data, inside an array, or as the
    /// text of data itself stays.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"sessionid":"s","pwd":"p","shared_key":"k","url_update":"u","uid":1,"gold":5},"code":0}""",
        """{"data":{"gold":5},"code":0}""")]
    [InlineData("""{"code":0,"uid":1}""", """{"code":0,"uid":1}""")]
    [InlineData("""{"data":[{"uid":1}]}""", """{"data":[{"uid":1}]}""")]
    [InlineData("""{"data":"uid"}""", """{"data":"uid"}""")]
    public void ExcludeEssentialParam_strips_the_volatile_fields_of_data_only(string input, string expected)
    {
        var obj = ParseObject(input);
        // The object is changed in place and returned, so a caller that still needs the full
        // answer must copy it first.
        Assert.Same(obj, ExcludeEssentialParam(obj));
        Assert.Equal(expected, obj.ToJsonString());
    }

    [Theory]
    [InlineData("""{"a":1,"a":2}""")]
    [InlineData("""{"o":{"k":1,"k":1}}""")]
    [InlineData("[1]")]
    [InlineData("null")]
    [InlineData("{\"a\":")]
    public void Duplicate_keys_and_text_that_is_not_an_object_are_parse_errors(string json)
    {
        // ThrowsAny is needed because the reader reports malformed text with a subclass of
        // JsonException. The text null parses to no node at all and must still end as the same
        // kind of error. Diff gets the bad text on its left side and DiffKey on its right.
        Assert.ThrowsAny<JsonException>(() => ParseObject(json));
        Assert.ThrowsAny<JsonException>(() => JsonDiffAnalyzer.Diff(json, "{}"));
        Assert.ThrowsAny<JsonException>(() => DiffKey("{}", json));
    }

    [Fact]
    public void Nesting_deeper_than_the_bound_is_refused()
    {
        // Depth counts the outer object as one level: Nested(3) is {"a":[[]]}, an object and two
        // arrays.
        static string Nested(int depth) => new string('[', depth - 1).Insert(0, "{\"a\":") + new string(']', depth - 1) + "}";
        Assert.NotNull(ParseObject(Nested(MaxDepth)));
        Assert.ThrowsAny<JsonException>(() => ParseObject(Nested(MaxDepth + 1)));
    }
}
