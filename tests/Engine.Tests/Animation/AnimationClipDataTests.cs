/*
 * Checks that animation JSON is read correctly and that faulty data is refused with a message
 * naming the fault. State and Track wrap a fragment in an otherwise valid document, so a track
 * case varies only its property and keys. The remaining tests cover loading from a file and
 * handing data to an animator, which has to check it again.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public class AnimationClipDataTests
{
    /// <summary>
    /// With two dollar signs only double braces insert a value, so single ones are plain JSON. The
    /// fixed length of 1 is what puts a key at 1.5 out of range.
    /// </summary>
    private static string State(string tracks, string extra = "") =>
        $$"""{ {{extra}} "states": [ { "name": "Main", "length": 1, "tracks": [ {{tracks}} ] } ] }""";

    private static string Track(string property, string keys) => $$"""{ "property": "{{property}}", "keys": [ {{keys}} ] }""";

    [Theory]
    [InlineData("localSize", """{ "time": 0, "value": 1 }""", "not an animated property")]
    [InlineData("localPosition.w", """{ "time": 0, "value": 1 }""", "names no component")]
    [InlineData("localPosition", """{ "time": 0, "value": [1, 2] }""", "needs 3 number(s), not 2")]
    [InlineData("color", """{ "time": 0, "value": "#12345" }""", "is not a colour")]
    [InlineData("localScale.x", """{ "time": 0.5, "value": 1 }, { "time": 0.2, "value": 2 }""", "not in time order")]
    [InlineData("localScale.x", """{ "time": 1.5, "value": 1 }""", "outside the state's")]
    [InlineData("localScale.x", """{ "time": 0, "value": 1, "easing": "bounce" }""", "Easing")]
    [InlineData("localScale.x", "", "no keys")]
    public void Faulty_tracks_are_refused_with_the_reason(string property, string keys, string reason)
    {
        // The name passed to Parse must turn up in the message too, so that a reader can tell
        // which animation is at fault.
        var e = Assert.Throws<InvalidDataException>(() => AnimationClipData.Parse(State(Track(property, keys)), "Broken"));
        Assert.Contains(reason, e.Message);
        Assert.Contains("Broken", e.Message);
    }

    /// <summary>
    /// These cases write the whole document, since the fault lies in the states themselves. The
    /// last is cut off midway: broken JSON must also surface as InvalidDataException, because
    /// Assert.Throws accepts no other type.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [ { "name": "A", "length": 1 }, { "name": "A", "length": 1 } ] }""", "appears twice")]
    [InlineData("""{ "defaultState": "B", "states": [ { "name": "A", "length": 1 } ] }""", "default state 'B'")]
    [InlineData("""{ "states": [ { "name": "A", "loop": true } ] }""", "needs a length")]
    [InlineData("""{ "states": [ { "length": 1 } ] }""", "no name")]
    [InlineData("""{ "states": [ """, "Animation")]
    public void Faulty_states_are_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationClipData.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_file_loads_with_its_name_and_a_zero_length_takes_the_last_key()
    {
        // The Guid keeps runs at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"LevelUp-{Guid.NewGuid():N}.json");
        // The text also holds a comment and a trailing comma, so loading must accept both. The
        // state gives no length and does not loop, so its length comes from the last key, at 0.4;
        // a looping state without a length is refused above.
        File.WriteAllText(path, """
            // The level-up banner pops in.
            { "states": [ { "name": "Main", "tracks": [
                { "target": "Banner", "property": "localScale",
                  "keys": [ { "time": 0, "value": [0, 0, 1], "easing": "easeOut" }, { "time": 0.4, "value": [1, 1, 1] }, ] } ] } ] }
            """);
        try
        {
            var data = AnimationClipData.Load(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), data.Name);
            var main = data.FindState("Main")!;
            Assert.False(main.Loop);
            Assert.Equal(0.4f, main.EffectiveLength);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_file_is_reported_as_missing() =>
        Assert.Throws<FileNotFoundException>(() => AnimationClipData.Load(Path.Combine(Path.GetTempPath(), "no-such-animation.json")));

    [Fact]
    public void Data_changed_with_a_copy_is_checked_again_when_an_animator_takes_it()
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 1 });
        var good = AnimationClipData.Parse(State(Track("localScale.x", """{ "time": 0, "value": 1 }""")));
        var state = good.States[0];
        // Copying using "with" does not go through Parse, so this bad property has not been
        // checked yet. The nested copies leave the good data unchanged.
        var broken = good with { States = [state with { Tracks = [state.Tracks[0] with { Property = "localSize" }] }] };

        var animator = new SceneObject("Pan").AddComponent<Animator>();
        Assert.Throws<InvalidDataException>(() => animator.Controller = broken);
        // The refusal must come before the data is stored, leaving the animator without a
        // controller.
        Assert.Null(animator.Controller);
    }
}
