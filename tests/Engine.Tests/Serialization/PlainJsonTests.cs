/*
 * Pins down the JSON text that PlainJson writes and how it reads that text back into objects. The
 * nested record types are the fixtures: their field initialisers supply the expected output, and
 * also show which values survive when a key is absent. Written forms are compared as exact
 * strings, and a second set of texts is read and written again to prove that nothing is lost. The
 * remaining tests cover partial updates, the path reported for bad input, loops in the object
 * graph, and the option hooks that replace referenced objects by names.
 */
using System.Numerics;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

public class PlainJsonTests
{
    public class BaseRecord
    {
        public int baseValue = 7;
        /// <summary>
        /// Private, yet written and read because of the attribute; compare the unmarked private
        /// field in DerivedRecord, which is left out.
        /// </summary>
        [Stored] private string secret = "s";

        public string Secret => secret;
    }

    /// <summary>
    /// Only ratio joins the inherited fields in the JSON. The static, readonly, NonSerialized and
    /// unmarked private fields and the property are there to be left out, and each has its own
    /// value so that a leak would show.
    /// </summary>
    public sealed class DerivedRecord : BaseRecord
    {
        public static int shared = 4;
        public float ratio = 0.5f;
        public readonly int fixedValue = 6;
        [NonSerialized] public int skipped = 5;
        private int hidden = 9;

        public int Property { get; set; } = 3;

        /// <summary>
        /// Adds two fields that must not be read, 9 + 6 = 15, so one check covers both.
        /// </summary>
        public int Hidden => hidden + fixedValue;
    }

    public enum Colour { Red, Green, Blue }

    /// <summary>
    /// The value does not fit a signed 64-bit integer, so enum numbers have to go through the
    /// unsigned type.
    /// </summary>
    public enum Wide : ulong { Top = ulong.MaxValue }

    /// <summary>
    /// Signed fields start at their minimum and unsigned ones at their maximum; ReadForms supplies
    /// the opposite ends, so both limits of each width are covered.
    /// </summary>
    public sealed class Integers
    {
        public sbyte i8 = sbyte.MinValue;
        public byte u8 = byte.MaxValue;
        public short i16 = short.MinValue;
        public ushort u16 = ushort.MaxValue;
        public int i32 = int.MinValue;
        public uint u32 = uint.MaxValue;
        public long i64 = long.MinValue;
        public ulong u64 = ulong.MaxValue;
    }

    public sealed class Floats
    {
        public float single = 0.1f;
        /// <summary>
        /// Has no exact binary form; the expected 0.3333333333333333 is the short text that still
        /// reads back as the same double.
        /// </summary>
        public double dbl = 1.0 / 3.0;
        /// <summary>
        /// The largest finite float, which must be written as a number and not as "Infinity".
        /// </summary>
        public float big = 3.4028235e38f;
        public float nan = float.NaN;
        public double inf = double.PositiveInfinity;
        public float negInf = float.NegativeInfinity;
    }

    public sealed class Scalars
    {
        public bool flag = true;
        public char letter = 'Q';
        /// <summary>
        /// Mixes characters that need escaping (quote, backslash, newline, tab) with Japanese text
        /// that is expected to be written as it is.
        /// </summary>
        public string text = "say \"hi\"\\\n\tパンケーキ";
        public string? none;
        public Colour colour = Colour.Blue;
        /// <summary>
        /// No member has this value, so the enum can only be written as the number 42.
        /// </summary>
        public Colour undefinedColour = (Colour)42;
        public Wide wide = Wide.Top;
        public int? maybe = 3;
        public int? maybeNot;
    }

    public sealed class Vectors
    {
        public Vector2 v2 = new(1, 2);
        public Vector3 v3 = new(1.5f, -2, 0);
        public Vector4 v4 = new(1, 2, 3, 4);
        public Quaternion rotation = Quaternion.Identity;
    }

    /// <summary>
    /// A struct, so that the statuses array covers records held by value as well as by reference.
    /// </summary>
    public struct Status
    {
        public int id;
        public string name;
    }

    /// <summary>
    /// The defaults matter to several tests: a Child read without a "tags" key must still hold "a",
    /// and one read without "value" must keep 1.
    /// </summary>
    public sealed class Child
    {
        public int value = 1;
        public List<string> tags = new() { "a" };
    }

    public sealed class Collections
    {
        public int[] numbers = { 1, 2, 3 };
        public List<Child> children = new() { new Child(), new Child { value = 2, tags = new() } };
        public Status[] statuses = { new() { id = 5, name = "New" } };
        /// <summary>
        /// The second key contains quotes, so dictionary keys have to be escaped just like string
        /// values.
        /// </summary>
        public Dictionary<string, int> counts = new() { ["one"] = 1, ["two \"2\""] = 2 };
        public Child nested = new() { value = 3 };
        public Child? missing;
        public string[] empty = Array.Empty<string>();
    }

    /// <summary>
    /// Pairs of a record and its exact text. Inherited fields come before the derived class's own,
    /// enums are numbers, a char is a one-letter string, non-finite floats are strings, and null
    /// fields are written and not dropped.
    /// </summary>
    public static TheoryData<object, string> WrittenForms => new()
    {
        { new DerivedRecord(), """{"baseValue":7,"secret":"s","ratio":0.5}""" },
        {
            new Integers(),
            """{"i8":-128,"u8":255,"i16":-32768,"u16":65535,"i32":-2147483648,"u32":4294967295,"i64":-9223372036854775808,"u64":18446744073709551615}"""
        },
        { new Floats(), """{"single":0.1,"dbl":0.3333333333333333,"big":3.4028235E+38,"nan":"NaN","inf":"Infinity","negInf":"-Infinity"}""" },
        {
            new Scalars(),
            """{"flag":true,"letter":"Q","text":"say \"hi\"\\\n\tパンケーキ","none":null,"colour":2,"undefinedColour":42,"wide":18446744073709551615,"maybe":3,"maybeNot":null}"""
        },
        {
            new Vectors(),
            """{"v2":{"x":1,"y":2},"v3":{"x":1.5,"y":-2,"z":0},"v4":{"x":1,"y":2,"z":3,"w":4},"rotation":{"x":0,"y":0,"z":0,"w":1}}"""
        },
        {
            new Collections(),
            """{"numbers":[1,2,3],"children":[{"value":1,"tags":["a"]},{"value":2,"tags":[]}],"statuses":[{"id":5,"name":"New"}],"counts":{"one":1,"two \"2\"":2},"nested":{"value":3,"tags":["a"]},"missing":null,"empty":[]}"""
        },
    };

    [Theory]
    [MemberData(nameof(WrittenForms))]
    public void Writes_stored_fields_compactly_in_declaration_order(object record, string expected)
    {
        // An exact comparison, so a changed field order or an added space fails too.
        Assert.Equal(expected, PlainJson.Serialize(record));
    }

    // Every value differs from the constructor's, so a field that the reader skips changes the text written back.
    public static TheoryData<Type, string> ReadForms => new()
    {
        { typeof(DerivedRecord), """{"baseValue":1,"secret":"other","ratio":-0.75}""" },
        {
            typeof(Integers),
            """{"i8":127,"u8":0,"i16":32767,"u16":0,"i32":2147483647,"u32":0,"i64":9223372036854775807,"u64":0}"""
        },
        { typeof(Floats), """{"single":-2.5,"dbl":1E-300,"big":"NaN","nan":0,"inf":"-Infinity","negInf":"Infinity"}""" },
        {
            typeof(Scalars),
            """{"flag":false,"letter":"\"","text":null,"none":"x","colour":0,"undefinedColour":7,"wide":1,"maybe":null,"maybeNot":-4}"""
        },
        {
            typeof(Vectors),
            """{"v2":{"x":-1,"y":0.25},"v3":{"x":3,"y":4,"z":5},"v4":{"x":-1,"y":-2,"z":-3,"w":-4},"rotation":{"x":0.5,"y":0.5,"z":0.5,"w":0.5}}"""
        },
        {
            typeof(Collections),
            """{"numbers":[],"children":[{"value":7,"tags":null}],"statuses":[{"id":1,"name":null},{"id":2,"name":"Two"}],"counts":{},"nested":null,"missing":{"value":0,"tags":[]},"empty":null}"""
        },
    };

    /// <summary>
    /// Works only because the texts in ReadForms are already in the writer's own form: 1E-300
    /// spelled as 1e-300 would read correctly and still fail the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadForms))]
    public void Reading_then_writing_gives_back_the_same_text(Type type, string json)
    {
        var read = PlainJson.Deserialize(json, type);

        Assert.NotNull(read);
        Assert.Equal(json, PlainJson.Serialize(read));
    }

    [Fact]
    public void Reads_values_into_their_fields()
    {
        // The line break and indentation between members also check that the reader accepts
        // whitespace, which the writer does not produce.
        const string json = """
            {"numbers":[9],"children":[{"value":4,"tags":["x","y"]}],"statuses":[{"id":1,"name":"A"},{"id":2,"name":"B"}],
             "counts":{"k":7},"nested":{"value":8,"tags":null},"missing":{"value":5},"empty":["e"]}
            """;

        var read = PlainJson.Deserialize<Collections>(json);

        Assert.Equal(new[] { 9 }, read.numbers);
        var child = Assert.Single(read.children);
        Assert.Equal(4, child.value);
        Assert.Equal(new[] { "x", "y" }, child.tags);
        Assert.Equal(new[] { (1, "A"), (2, "B") }, read.statuses.Select(s => (s.id, s.name)));
        Assert.Equal(new Dictionary<string, int> { ["k"] = 7 }, read.counts);
        Assert.Equal(8, read.nested.value);
        // An explicit null replaces the constructor's list, unlike the absent key checked below.
        Assert.Null(read.nested.tags);
        Assert.Equal(5, read.missing!.value);
        // The JSON for "missing" gives only a value, so its tags keep the constructor's "a".
        Assert.Equal(new[] { "a" }, read.missing.tags);
        Assert.Equal(new[] { "e" }, read.empty);
    }

    [Fact]
    public void Reads_non_finite_floats_and_private_stored_fields()
    {
        var floats = PlainJson.Deserialize<Floats>("""{"single":"Infinity","dbl":"NaN","nan":1.25,"inf":"-Infinity"}""");
        // Only "secret" names a stored field here. The other keys name an unmarked private field,
        // a property, a NonSerialized field and a readonly field, and reading must pass over them
        // without an error.
        var derived = PlainJson.Deserialize<DerivedRecord>("""{"secret":"kept","hidden":1,"Property":8,"skipped":1,"fixedValue":1}""");

        Assert.Equal(float.PositiveInfinity, floats.single);
        Assert.True(double.IsNaN(floats.dbl));
        Assert.Equal(1.25f, floats.nan);
        Assert.Equal(double.NegativeInfinity, floats.inf);
        Assert.Equal("kept", derived.Secret);
        // Fields that are not stored ignore their keys.
        Assert.Equal(15, derived.Hidden);
        Assert.Equal(3, derived.Property);
        Assert.Equal(5, derived.skipped);
    }

    public sealed class WithDefaults
    {
        public int level = 1;
        public string name = "player";
        public List<int> scores = new() { 10 };

        /// <summary>
        /// Private, so the reader has to be able to create a record through a constructor that is
        /// not public.
        /// </summary>
        private WithDefaults()
        {
        }
    }

    [Fact]
    public void Absent_keys_keep_constructor_values_and_unknown_keys_are_ignored()
    {
        // "Name" comes after "name" on purpose: if keys were matched without regard to case, the
        // later value would replace "cook". The nested unknown values check that a whole object or
        // array is skipped, not just a single token.
        const string json = """{"unknown":{"deep":[1,{"x":[]}],"s":"t"},"name":"cook","alsoUnknown":[null,true],"Name":"wrong case"}""";

        var read = PlainJson.Deserialize<WithDefaults>(json);

        Assert.Equal(1, read.level);
        Assert.Equal("cook", read.name);
        Assert.Equal(new[] { 10 }, read.scores);
    }

    /// <summary>
    /// Populate fills an existing object, so value stays 9 where a newly built Child would have 1.
    /// The list is replaced and not appended to: the result is "new" alone, without "old".
    /// </summary>
    [Fact]
    public void Populate_overwrites_only_the_fields_present()
    {
        var target = new Child { value = 9, tags = new() { "old" } };

        PlainJson.Populate("""{"tags":["new"]}""", target);

        Assert.Equal(9, target.value);
        Assert.Equal(new[] { "new" }, target.tags);
    }

    /// <summary>
    /// Has one field for each kind of value that the failure cases below try to fill wrongly.
    /// </summary>
    public sealed class Counter
    {
        public int count;
        public List<int> items = new();
        public Child child = new();
        public bool flag;
        public Colour colour;
        public float ratio;
        public char letter = 'a';
    }

    /// <summary>
    /// The path leads to the value that does not fit, with list positions counted from zero: "x" in
    /// [1,2,"x"] is items[2]. Broken syntax or a bad escape inside a list names the container being
    /// read, so the cut-off [1,2 gives Counter.items. 3000000000 is above the int maximum of
    /// 2147483647, and 1e39 is above the float maximum of about 3.4e38. An unpaired surrogate is
    /// refused in keys as well as in values.
    /// </summary>
    [Theory]
    [InlineData("""{"count":"3"}""", "Counter.count")]
    [InlineData("""{"count":1.5}""", "Counter.count")]
    [InlineData("""{"count":3000000000}""", "Counter.count")]
    [InlineData("""{"count":null}""", "Counter.count")]
    [InlineData("""{"items":[1,2,"x"]}""", "Counter.items[2]")]
    [InlineData("""{"items":{}}""", "Counter.items")]
    [InlineData("""{"child":{"value":true}}""", "Counter.child.value")]
    [InlineData("""{"child":{"tags":["a",7]}}""", "Counter.child.tags[1]")]
    [InlineData("""{"child":"name"}""", "Counter.child")]
    [InlineData("""{"flag":1}""", "Counter.flag")]
    [InlineData("""{"colour":"Red"}""", "Counter.colour")]
    [InlineData("""{"ratio":"fast"}""", "Counter.ratio")]
    [InlineData("""{"ratio":1e39}""", "Counter.ratio")]
    [InlineData("""{"letter":"ab"}""", "Counter.letter")]
    [InlineData("""[1]""", "Counter")]
    [InlineData("""{"count":1,}""", "Counter")]
    [InlineData("""{"items":[1,2""", "Counter.items")]
    [InlineData("""{"count":1} {}""", "Counter")]
    [InlineData("", "Counter")]
    [InlineData("""{"letter":"\ud800"}""", "Counter.letter")]
    [InlineData("""{"co\udc00unt":1}""", "Counter")]
    [InlineData("""{"child":{"tags":["ok","\ud83e"]}}""", "Counter.child.tags")]
    [InlineData("""{"child":{"\ud800":1}}""", "Counter.child")]
    public void A_value_that_does_not_fit_names_its_path(string json, string path)
    {
        var error = Assert.Throws<PlainJsonException>(() => PlainJson.Deserialize<Counter>(json));

        Assert.Equal(path, error.Path);
        // The path is also in the message, so it is visible even where only the exception text is
        // logged.
        Assert.StartsWith($"Cannot read {path}: ", error.Message);
    }

    [Fact]
    public void An_escaped_surrogate_pair_reads_as_its_character()
    {
        // The two escapes form one code point: 0x10000 + 0x3E * 0x400 + 0x15E = 0x1F95E. Either
        // half alone is refused, as the failure cases above show.
        var read = PlainJson.Deserialize<Node>("""{"name":"\ud83e\udd5e stack"}""");

        Assert.Equal("\U0001F95E stack", read.name);
    }

    public sealed class Node
    {
        public string name = "";
        public Node? next;
    }

    /// <summary>
    /// The delegate is left null in the test, so the refusal must come from the field's type and
    /// not from its value.
    /// </summary>
    public sealed class WithCallback
    {
        public Action? onDone;
    }

    [Fact]
    public void Writing_a_record_that_contains_itself_or_a_delegate_fails()
    {
        var loop = new Node { name = "a" };
        // Closes the loop a, b, a. The first object turns up again after two steps, hence the
        // reported path Node.next.next.
        loop.next = new Node { name = "b", next = loop };

        Assert.Contains("Node.next.next", Assert.Throws<InvalidOperationException>(() => PlainJson.Serialize(loop)).Message);
        Assert.Contains("onDone", Assert.Throws<NotSupportedException>(() => PlainJson.Serialize(new WithCallback())).Message);
        // The same object twice, side by side, is not a loop.
        var shared = new Child();
        // Loop detection has to look at the objects currently being written, not at all those
        // written so far; otherwise the second element would be refused.
        Assert.Equal("""[{"value":1,"tags":["a"]},{"value":1,"tags":["a"]}]""", PlainJson.Serialize(new[] { shared, shared }));
    }

    /// <summary>
    /// Abstract, so the reader cannot create one from JSON; a field of this type needs a name and a
    /// resolver.
    /// </summary>
    public abstract class Template
    {
        public string templateName = "";
    }

    public sealed class Popup : Template
    {
    }

    public sealed class Other : Template
    {
    }

    /// <summary>
    /// Mixes fields that go through the name hooks with one, local, that must still be written in
    /// full.
    /// </summary>
    public sealed class Holder
    {
        public Template? template;
        public List<Popup> popups = new();
        public Child local = new();
    }

    [Fact]
    public void Names_stand_in_for_referenced_objects_through_the_hooks()
    {
        var first = new Popup { templateName = "First" };
        var second = new Popup { templateName = "Second" };
        // "Odd" resolves to a Template that is not a Popup, so it is found but cannot go into the
        // popups list.
        var byName = new Dictionary<string, Template> { ["First"] = first, ["Second"] = second, ["Odd"] = new Other() };
        // A null from the namer means that the object is written in full, which is what happens to
        // the Child. The resolver here ignores the requested type, so the reader itself has to
        // check that the result fits.
        var options = new PlainJsonOptions
        {
            ReferenceNamer = o => o is Template t ? t.templateName : null,
            ReferenceResolver = (type, name) => byName.GetValueOrDefault(name),
        };
        var holder = new Holder { template = second, popups = new() { first, second } };

        var json = PlainJson.Serialize(holder, options);
        var read = PlainJson.Deserialize<Holder>(json, options);

        Assert.Equal("""{"template":"Second","popups":["First","Second"],"local":{"value":1,"tags":["a"]}}""", json);
        // Same, not Equal: the reader must hand back the existing object and not build a copy.
        Assert.Same(second, read.template);
        Assert.Equal(new[] { first, second }, read.popups);
        // "Missing" makes the resolver return null, which is an error at that list position and
        // does not become a null entry.
        Assert.Equal("Holder.popups[0]", Assert.Throws<PlainJsonException>(() => PlainJson.Deserialize<Holder>("""{"popups":["Missing"]}""", options)).Path);
        Assert.Equal("Holder.popups[0]", Assert.Throws<PlainJsonException>(() => PlainJson.Deserialize<Holder>("""{"popups":["Odd"]}""", options)).Path);
        // Without a namer an object behind an abstract field has no written form.
        Assert.Throws<InvalidOperationException>(() => PlainJson.Serialize(holder));
    }
}
