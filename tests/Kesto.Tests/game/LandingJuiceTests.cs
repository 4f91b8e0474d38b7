/*
 * Checks the feedback around landings and a lost game: pitch, pop label, squash, crumbs, slow
 * motion and the new-best ribbon. The tests start a real main game through ScreenDriver. The first
 * two then hand pancakes straight to the scene's juice object, so no fall has to be simulated; the
 * last plays two whole games in a row, because the ribbon depends on the best left by the first.
 */
using System.Numerics;
using Engine.Core;

namespace Kesto.Tests;

public sealed class LandingJuiceTests
{
    [Fact]
    public void A_run_of_landings_on_the_centre_raises_the_landing_pitch_and_pops_and_an_off_centre_one_starts_over()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var juice = scene.juice!;
        var pops = new List<int>();
        juice.Perfect += pops.Add;
        var sound = SoundManager.Instance!;
        var dishX = scene.dish!.Transform.Position.X;

        var pitches = new List<float>();
        // The gap to the pancake before is what counts: after 0.05 from the dish come 0.08, 0.07,
        // 0.56 and 0.02. The last lies 0.62 from the dish and still pops.
        foreach (var offset in new[] { 0.05f, -0.03f, 0.04f, 0.6f, 0.62f })
        {
            juice.Landed(Pancake(scene, dishX + offset));
            game.Step();
            // Single throws unless exactly one source is playing the landing sound, so the pitch
            // read belongs to this landing.
            pitches.Add(sound.SE(sound.SourcesPlaying(nameof(SEName.Put)).Single()).Pitch);
        }
        // Three on the centre in a row climb a step each; 0.6 off starts over at 1; landing on that one counts again.
        Assert.Equal([1.06f, 1.12f, 1.18f, 1f, 1.06f], pitches.Select(p => MathF.Round(p, 2)));
        // The off-centre landing raises no event at all, hence four pops for five landings.
        Assert.Equal([1, 2, 3, 1], pops);
        var pop = game.Ui.GetComponentInChildren<PerfectPopUI>(true)!;
        Assert.True(pop.label!.SceneObject.ActiveSelf);
        Assert.Equal("Perfect!", pop.label.Content);
        game.Step(60);
        Assert.False(pop.label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Landings_squash_the_pancake_for_a_moment_and_reuse_one_crumb_emitter()
    {
        using var game = new HeadlessGame();
        var scene = ScreenDriver.StartMain(game);
        var juice = scene.juice!;
        var pancake = Pancake(scene, 0f);
        juice.Landed(pancake);
        game.Step(3);
        var squashed = pancake.pancakeRoot!.LocalScale;
        Assert.True(squashed.Y < 0.95f && squashed.X > 1f, $"scale {squashed}");
        game.Step(30);
        // The scale must return to exactly one, not merely near it, or repeated landings could
        // leave a pancake misshapen.
        Assert.Equal(Vector3.One, pancake.pancakeRoot.LocalScale);
        Assert.True(juice.crumbs!.ParticleCount > 0 || juice.crumbs.IsPlaying);
        // Counted after the first landing, so an emitter created on first use is already included.
        var emitters = SceneObject.FindAll<Engine.Particles.ParticleSystem>().Count(p => p.SceneObject.Name == "Crumbs");
        for (var i = 0; i < 20; i++)
            juice.Landed(Pancake(scene, 0f));
        Assert.Equal(emitters, SceneObject.FindAll<Engine.Particles.ParticleSystem>().Count(p => p.SceneObject.Name == "Crumbs"));
    }

    [Fact]
    public void A_lost_game_slows_down_and_pulls_out_before_the_result_which_shows_the_new_best_ribbon()
    {
        using var game = new HeadlessGame(lossBeat: true);
        // No interstitial between the two games.
        MainGameModel.IsHideBanner = true;
        var scene = ScreenDriver.StartMain(game);
        ScreenDriver.Land(game, scene, 3);
        // Read after the landings, as tower height also drives the view size; the 1.2 factor then
        // measures the pull-out alone.
        var sizeBefore = scene.cameraManager!.Size;
        ScreenDriver.EndGame(game);
        game.Step();
        // The loss is already decided, but the scene stays in Main while the slow motion runs.
        Assert.Equal(GameState.Main, scene.State);
        Assert.Equal(0.3f, game.Engine.Time.TimeScale, 3);
        Assert.True(scene.cameraManager.Size > sizeBefore * 1.2f);
        game.StepUntil(() => scene.State == GameState.Result, 90, "the result after the slow motion");
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        var result = game.Ui.Result;
        Assert.True(result.newBestRibbon!.ActiveSelf);

        // The next game beats nothing: no ribbon.
        game.StepUntil(() => result.buttonObject!.ActiveSelf, 120, "the next button");
        ScreenDriver.TapNext(game);
        game.StepUntil(() => scene.State == GameState.Main, 10, "the next game");
        // One pancake stays below the three of the first game, so the best is not beaten.
        ScreenDriver.Land(game, scene, 1);
        ScreenDriver.EndGame(game);
        game.StepUntil(() => scene.State == GameState.Result, 90, "the second result");
        Assert.False(result.newBestRibbon.ActiveSelf);
    }

    private static FallObjectController Pancake(MainGameScene scene, float x)
    {
        var pancake = scene.fallObjectManager!.CreateFallObject(scene.fallObjectManager.Transform);
        pancake.Transform.Position = new Vector3(x, scene.dish!.Transform.Position.Y + 0.2f, 0f);
        return pancake;
    }
}
