/*
 * Checks the wave that RichTextOffsetAnime adds to a label, from the drawn vertices down to the
 * lift curve. Label builds a bare canvas holding one text with the component on it; a test then
 * steps frames and compares the mesh with the component's own positionOffset and Lift. The
 * component's time is the state they share, and it has to match the frame whose mesh is compared.
 */
using Engine.Core;
using Engine.UI;
using Engine.UI.Typography;

namespace Kesto.Tests;

public sealed class RichTextOffsetAnimeTests
{
    private static (Text Label, RichTextOffsetAnime Anime) Label(HeadlessGame game, string content)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Label", canvas.Transform);
        RectTransform.Of(obj).SizeDelta = new(600, 100);
        var label = obj.AddComponent<Text>();
        label.Font = game.Engine.UI.DefaultFont;
        label.FontSize = 40;
        label.Content = content;
        return (label, obj.AddComponent<RichTextOffsetAnime>());
    }

    [Fact]
    public void An_empty_label_changes_nothing_and_its_time_stands_still()
    {
        using var game = new HeadlessGame(start: false);
        var (label, anime) = Label(game, "");

        game.Step(10);

        Assert.Equal(0f, anime.time);
        Assert.Empty(label.Vertices);
    }

    [Fact]
    public void Each_character_rises_by_the_offset_times_its_lift_and_the_lift_runs_along_the_text()
    {
        using var game = new HeadlessGame(start: false);
        var (label, anime) = Label(game, "<color=yellow>Level</color> up!");
        game.Step(5);

        var moved = label.Vertices.Select(v => v.Position).ToArray();
        // The component moves its time on after placing the characters, so the mesh now drawn
        // belongs to one DeltaTime before the time read here.
        var shownAt = anime.time - game.Engine.Time.DeltaTime;
        // Rebuilding lays the characters out without the offset, which gives the resting positions
        // to subtract.
        label.ForceMeshUpdate();
        var resting = label.Vertices.Select(v => v.Position).ToArray();
        anime.time = shownAt;

        var lifted = 0;
        foreach (var c in label.Characters.Where(c => c.IsVisible))
        {
            var expected = anime.positionOffset * anime.Lift(c.Index);
            for (var k = 0; k < 4; k++)
            {
                var d = moved[c.VertexIndex + k] - resting[c.VertexIndex + k];
                Assert.Equal(expected.Y, d.Y, 3);
                Assert.Equal(expected.X, d.X, 3);
            }
            if (expected.Y > 1f)
                lifted++;
        }
        // Some characters must be up while others are not, so a label that moves as one block
        // fails.
        Assert.InRange(lifted, 1, label.Characters.Count - 1);
        var before = anime.time;
        game.Step();
        Assert.Equal(before + game.Engine.Time.DeltaTime, anime.time, 5);
    }

    [Theory]
    // At time 0 a character's phase is (2 - 0.15 i) turns: even turns bounce, odd turns rest.
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(11, 0.809f)]
    [InlineData(12, 0.951f)]
    // Past zero the phase is taken as its size: -0.1 turns bounces like 0.1.
    [InlineData(14, 0.588f)]
    public void The_lift_bounces_every_second_turn(int index, float lift)
    {
        using var game = new HeadlessGame(start: false);
        var (_, anime) = Label(game, "x");

        // Index 11 gives 2 - 1.65 = 0.35 turns and sin(2π × 0.35) = 0.809; index 1 gives 1.85, an
        // odd turn, hence 0.
        Assert.Equal(lift, anime.Lift(index), 3);
    }
}
