/*
 * Checks the rules for unlocks, sky colours and look records, first on objects built in memory,
 * then on JSON parsed by PlainJson and judged by Problem(). The Backdrop and Look helpers give a
 * small usable record to which a row adds its deviation, so the field that Problem() names can be
 * traced to that row. The last two tests read the packs under Repository.Root, where records must
 * pass the same check and textures must match what LookForge draws.
 */
using Engine;
using Engine.Serialization;

namespace Kesto.Tests;

public sealed class LookRulesTests
{
    /// <summary>
    /// Each kind reads one figure: perfectRun 5 stays unmet at a run of 4 even with a best of 1000.
    /// Reaching the value is enough, so best 100 is met at 100 but not at 99. An unknown kind stays
    /// unmet.
    /// </summary>
    [Theory]
    [InlineData("none", 0, 0, 0, true)]
    [InlineData("best", 100, 99, 50, false)]
    [InlineData("best", 100, 100, 0, true)]
    [InlineData("perfectRun", 5, 1000, 4, false)]
    [InlineData("perfectRun", 5, 0, 5, true)]
    [InlineData("butter", 5, 1000, 1000, false)]
    public void A_rule_is_met_by_its_own_progress_alone(string kind, int value, int best, int run, bool met)
    {
        var rule = new UnlockRule { kind = kind, value = value };
        Assert.Equal(met, rule.IsMet(new UnlockProgress(best, run)));
    }

    /// <summary>
    /// Validity and text are separate answers: best 0 is refused yet still reads "Best 0", while
    /// none is valid and reads as nothing. Kinds match by exact case, so "Best" is unknown.
    /// </summary>
    [Theory]
    [InlineData("none", 0, true, "")]
    [InlineData("best", 100, true, "Best 100")]
    [InlineData("perfectRun", 5, true, "5 perfect in a row")]
    [InlineData("best", 0, false, "Best 0")]
    [InlineData("perfectRun", -1, false, "-1 perfect in a row")]
    [InlineData("Best", 10, false, "")]
    public void A_rule_says_whether_it_is_valid_and_how_it_reads(string kind, int value, bool valid, string text)
    {
        var rule = new UnlockRule { kind = kind, value = value };
        Assert.Equal(valid, rule.IsValid);
        Assert.Equal(text, rule.Describe());
    }

    /// <summary>
    /// Black, red and blue bands let one channel show each band's share: red for the band at 10,
    /// blue for the one at 20. Top and bottom are equal, so checking the top is enough.
    /// </summary>
    private static BackdropLook Bands() => new()
    {
        id = "t",
        title = "T",
        blend = 2f,
        bands =
        [
            new BackdropBand { height = 0f, top = "#000000", bottom = "#000000" },
            new BackdropBand { height = 10f, top = "#FF0000", bottom = "#FF0000" },
            new BackdropBand { height = 20f, top = "#0000FF", bottom = "#0000FF" },
        ],
    };

    /// <summary>
    /// With a blend of 2, the change to the band at 10 runs from 8 to 10, so height 9 gives (9 - 8)
    /// / 2 = 0.5 red. Heights outside the bands take the nearest one: -3 the first, 500 the last.
    /// </summary>
    [Theory]
    // Below a band's blend the previous band holds; inside it the sky is part way; from the band's height, the band.
    [InlineData(0f, 0f, 0f)]
    [InlineData(8f, 0f, 0f)]
    [InlineData(9f, 0.5f, 0f)]
    [InlineData(10f, 1f, 0f)]
    [InlineData(15f, 1f, 0f)]
    [InlineData(19f, 0.5f, 0.5f)]
    [InlineData(500f, 0f, 1f)]
    [InlineData(-3f, 0f, 0f)]
    public void The_sky_follows_the_band_of_the_tower_height(float height, float red, float blue)
    {
        var (top, _) = Bands().SkyAt(height);
        Assert.Equal(red, top.R, 2);
        Assert.Equal(blue, top.B, 2);
    }

    private const string OneBand = """[{"height":0,"top":"#FFFFFF","bottom":"#FFFFFF"}]""";

    /// <summary>
    /// The fields go in before "bands", so a non-empty argument must end with a comma or the JSON
    /// breaks.
    /// </summary>
    private static string Backdrop(string fields = "", string bands = OneBand) =>
        $$"""{"id":"x","title":"X",{{fields}}"bands":{{bands}}}""";

    /// <summary>
    /// Here the fields come last, so a non-empty argument must begin with a comma.
    /// </summary>
    private static string Look(string fields = "") => $$"""{"id":"x","title":"X"{{fields}}}""";

    // Each row: a record and the field its one-line problem starts with, or none for a usable record.
    public static TheoryData<string, string?> Backdrops => new()
    {
        { Backdrop(), null },
        { Backdrop(""" "blend":0,"tableFrom":1,"distantHeight":1,"distantParallax":1,"order":-32768,""", """[{"height":0,"top":"#000000","bottom":"#00000080"},{"height":1000,"top":"#FFFFFF","bottom":"#FFFFFF"}]"""), null },
        { $$"""{"id":"X","title":"X","bands":{{OneBand}}}""", "id" },
        { Backdrop(bands: "[]"), "bands" },
        { Backdrop(bands: "null"), "bands" },
        { Backdrop(bands: "[" + string.Join(",", Enumerable.Range(0, 33).Select(i => $$"""{"height":{{i}},"top":"#FFFFFF","bottom":"#FFFFFF"}""")) + "]"), "bands" },
        { Backdrop(bands: """[{"height":1,"top":"#FFFFFF","bottom":"#FFFFFF"}]"""), "bands[0].height" },
        { Backdrop(bands: """[{"height":0,"top":"#FFFFFF","bottom":"#FFFFFF"},{"height":0,"top":"#FFFFFF","bottom":"#FFFFFF"}]"""), "bands[1].height" },
        { Backdrop(bands: """[{"height":0,"top":"#FFFFFF","bottom":"#FFFFFF"},{"height":5000,"top":"#FFFFFF","bottom":"#FFFFFF"}]"""), "bands[1].height" },
        { Backdrop(bands: """[{"height":0,"top":"sky","bottom":"#FFFFFF"}]"""), "bands[0].top" },
        { Backdrop(bands: """[{"height":0,"top":"#FFFFFF","bottom":"#GGGGGG"}]"""), "bands[0].bottom" },
        { Backdrop(bands: """[null]"""), "bands[0]" },
        { Backdrop(""" "blend":-1,"""), "blend" },
        { Backdrop(""" "tableFrom":1.5,"""), "tableFrom" },
        { Backdrop(""" "tableColor":"#12","""), "tableColor" },
        { Backdrop(""" "distantHeight":1.5,"""), "distantHeight" },
        { Backdrop(""" "distantParallax":2,"""), "distantParallax" },
        { $$"""{"id":"x","title":"","bands":{{OneBand}}}""", "title" },
        { Backdrop(""" "unlock":{"kind":"soon","value":1},"""), "unlock.kind" },
        { Backdrop(""" "unlock":{"kind":"perfectRun","value":2000000},"""), "unlock.value" },
    };

    /// <summary>
    /// The rows pin the limits: the first band sits at 0, the next must be higher, a height of 1000
    /// passes but 5000 does not, and 33 bands are too many. A null list or null band must still
    /// parse and be reported by Problem() instead of throwing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backdrops))]
    public void A_backdrop_record_names_the_field_that_is_wrong_with_it(string json, string? field)
    {
        // Problem() gives null for a usable record, else a line starting "field: ". The colon
        // matters: an expected "bands" does not accept a line about "bands[0].height".
        var found = PlainJson.Deserialize<BackdropLook>(json).Problem();
        if (field == null)
            Assert.Null(found);
        else
            Assert.StartsWith(field + ": ", found);
    }

    /// <summary>
    /// Leaving a field out differs from emptying it: a record without edgeColor or unlock passes,
    /// but "" or null there is refused. An unlock of best 0 is reported as "unlock", while a value
    /// of -1 or 2000000 is reported as "unlock.value".
    /// </summary>
    public static TheoryData<string, string?> Looks => new()
    {
        { Look(), null },
        { Look(""","topSpecular":1,"topShininess":256,"edgeSpecular":0,"edgeRim":1,"order":32767"""), null },
        { Look(""","topShininess":1,"topSpecular":0"""), null },
        { """{"id":"","title":"X"}""", "id" },
        { """{"id":"a/b","title":"X"}""", "id" },
        { """{"id":"x","title":" "}""", "title" },
        { Look(""","title":"A title far too long for the picker's line" """), "title" },
        { Look(""","topColor":"brown" """), "topColor" },
        { Look(""","edgeColor":"#12" """), "edgeColor" },
        { Look(""","edgeColor":"" """), "edgeColor" },
        { Look(""","topSpecular":1.5"""), "topSpecular" },
        { Look(""","topSpecular":-0.2"""), "topSpecular" },
        { Look(""","topShininess":0"""), "topShininess" },
        { Look(""","topShininess":1000"""), "topShininess" },
        { Look(""","edgeSpecular":3"""), "edgeSpecular" },
        { Look(""","edgeRim":-1"""), "edgeRim" },
        { Look(""","order":99999"""), "order" },
        { Look(",\"topTexture\":\"" + new string('t', 200) + "\""), "topTexture" },
        { Look(""","unlock":{"kind":"best","value":0}"""), "unlock" },
        { Look(""","unlock":{"kind":"none","value":-1}"""), "unlock.value" },
        { Look(""","unlock":{"kind":"perfectRun","value":2000000}"""), "unlock.value" },
        { Look(""","unlock":null"""), "unlock" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_look_record_names_the_field_that_is_wrong_with_it(string json, string? field)
    {
        // Fields missing from the JSON keep PancakeLook's defaults, so the row with just an id and
        // a title also proves that those defaults pass.
        var found = PlainJson.Deserialize<PancakeLook>(json).Problem();
        if (field == null)
            Assert.Null(found);
        else
            Assert.StartsWith(field + ": ", found);
    }

    [Fact]
    public void Every_shipped_source_record_is_usable()
    {
        var packs = Path.Combine(Repository.Root, "src", "Kesto", "content", "packs");
        var looks = Directory.GetFiles(packs, "look.json", SearchOption.AllDirectories);
        var backdrops = Directory.GetFiles(packs, "backdrop.json", SearchOption.AllDirectories);
        // Without a least count, a search that found no files would skip the loops and pass with
        // nothing checked.
        Assert.True(looks.Length >= 6, $"{looks.Length} looks");
        Assert.True(backdrops.Length >= 3, $"{backdrops.Length} backdrops");
        foreach (var file in looks)
        {
            var look = PlainJson.Deserialize<PancakeLook>(File.ReadAllText(file));
            Assert.Null(look.Problem());
            // The folder must carry the record's id: id "matcha" belongs in "look-matcha".
            Assert.Equal("look-" + look.id, Path.GetFileName(Path.GetDirectoryName(file)));
        }
        foreach (var file in backdrops)
        {
            var backdrop = PlainJson.Deserialize<BackdropLook>(File.ReadAllText(file));
            Assert.Null(backdrop.Problem());
            Assert.Equal("backdrop-" + backdrop.id, Path.GetFileName(Path.GetDirectoryName(file)));
        }
    }

    [Fact]
    public void Every_shipped_texture_is_what_the_forge_draws_from_its_recipe()
    {
        var packs = Path.Combine(Repository.Root, "src", "Kesto", "content", "packs");
        foreach (var (file, make) in LookForge.Textures.All)
        {
            var drawn = make();
            var shipped = Engine.Rendering.Texture2D.FromPng(File.ReadAllBytes(Path.Combine(packs, file)));
            // Sizes come first, as the loops read the shipped picture at the drawn one's
            // coordinates.
            Assert.Equal((drawn.Width, drawn.Height), (shipped.Width, shipped.Height));
            for (var y = 0; y < drawn.Height; y++)
                for (var x = 0; x < drawn.Width; x++)
                {
                    // One step of 1/255 is allowed, plus 1e-4 for float error: a drawn 0.5 falls
                    // between 127 and 128, each about 0.002 away. Colours are clamped because the
                    // file holds just 0 to 1.
                    var (a, b) = (drawn[x, y], shipped.GetPixel(x, y));
                    // The file keeps 8 bits a channel; a colour that is fully transparent may keep any value.
                    var near = Math.Abs(a.A - b.A) <= 1f / 255f + 1e-4f
                        && (b.A == 0f || (Math.Abs(Math.Clamp(a.R, 0f, 1f) - b.R) <= 1f / 255f + 1e-4f && Math.Abs(Math.Clamp(a.G, 0f, 1f) - b.G) <= 1f / 255f + 1e-4f && Math.Abs(Math.Clamp(a.B, 0f, 1f) - b.B) <= 1f / 255f + 1e-4f));
                    Assert.True(near, $"{file} at ({x}, {y}): drawn {a}, shipped {b}; run tools/LookForge and commit what it writes");
                }
        }
    }
}
