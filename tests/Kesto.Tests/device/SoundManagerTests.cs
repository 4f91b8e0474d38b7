/*
 * Pins how the sound manager chooses among its audio sources, works out volumes, and loads and
 * caches clips by name. Play takes a ready clip and acts at once, while PlaySE, PlayBGM and
 * PlayEnvironmentalSound take a name: an uncached clip has to be loaded and starts on a later
 * frame, which the test brings about with Game.Step. Tests about choosing a source fill the cache
 * first through rig.Cache, so that starts happen in call order. Sources are checked by index, and
 * rig.Loads gives the number of loads for an address.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;

namespace Kesto.Tests;

public sealed class SoundManagerTests
{
    [Fact]
    public void Manager_owns_32_effect_sources_in_order_then_the_two_looping_channels()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        var sources = sound.SceneObject.GetComponents<AudioSource>();
        Assert.Equal(34, sources.Count);
        // The sources are told apart by their order on the scene object, so adding one in front of
        // the effects would shift the two channels.
        Assert.Equal(sources.Take(32), sound.seSourceList);
        Assert.Same(sources[32], sound.GetAudioSource(SoundType.BGM));
        Assert.Same(sources[33], sound.GetAudioSource(SoundType.Environment));
        Assert.True(sources[32].Loop && sources[33].Loop);
        Assert.All(sound.seSourceList, s => Assert.False(s.Loop));
        Assert.True(sound.SceneObject.IsPersistent);
        Assert.Same(sound, SoundManager.Instance);
    }

    [Fact]
    public void Manager_made_from_the_start_up_list_has_exactly_its_own_sources_and_plays()
    {
        using var game = new HeadlessGame();
        game.StepUntil(() => SoundManager.Instance != null, what: "the sound manager");
        var sound = SoundManager.Instance!;
        // Exactly 34 shows that the start-up path sets the sources up once; a second set-up would
        // add to them.
        Assert.Equal(34, sound.SceneObject.GetComponents<AudioSource>().Count);
        Assert.Equal(32, sound.seSourceList.Distinct().Count());
        sound.PlaySE(SEName.Put);
        game.Step();
        Assert.Equal(new[] { "Put" }, sound.PlayingSE);
    }

    /// <summary>
    /// The SoundVolume factors are master, music, effects and environment, then mute. The first two
    /// rows give 0.5 * 0.8 = 0.4, and 0.2 with a given volume of 0.5; mute makes both 0. The
    /// environment rows, 0.8 * 0.25 = 0.2 and then 0.1, show that the other channels' factors stay
    /// out of it.
    /// </summary>
    public static TheoryData<SoundVolume, SoundType, float, float> Volumes => new()
    {
        { new SoundVolume(0.5f, 1f, 0.8f, 1f, false), SoundType.SE, -1f, 0.4f },
        { new SoundVolume(0.5f, 1f, 0.8f, 1f, false), SoundType.SE, 0.5f, 0.2f },
        { new SoundVolume(0.5f, 1f, 0.8f, 1f, true), SoundType.SE, -1f, 0f },
        { new SoundVolume(0.5f, 1f, 0.8f, 1f, true), SoundType.SE, 0.5f, 0f },
        { new SoundVolume(0.5f, 0.6f, 1f, 1f, false), SoundType.BGM, -1f, 0.3f },
        { new SoundVolume(0.5f, 0.6f, 1f, 1f, false), SoundType.BGM, 0.5f, 0.15f },
        { new SoundVolume(0.8f, 1f, 1f, 0.25f, false), SoundType.Environment, -1f, 0.2f },
        { new SoundVolume(0.8f, 0.1f, 0.1f, 0.25f, false), SoundType.Environment, 0.5f, 0.1f },
        // Only -1 exactly means "none given": 0 is silence, and a value near -1 is an ordinary (clamped) factor.
        { new SoundVolume(), SoundType.SE, 0f, 0f },
        { new SoundVolume(0.5f, 1f, 1f, 1f, false), SoundType.SE, -0.999f, -0.4995f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Volume_is_master_times_the_given_volume_times_the_channel_and_reaches_the_source(
        SoundVolume volume, SoundType type, float given, float expected)
    {
        using var rig = new SoundRig(volume);
        Assert.Equal(expected, rig.Sound.GetVolume(type, given), 5);
        // Must be fetched before Play. For effects this is the first free source, the one Play is
        // about to use; afterwards the call would return the next one.
        var source = rig.Sound.GetAudioSource(type)!;
        rig.Sound.Play(SoundRig.Clip("Tone"), type, false, given);
        Assert.True(source.IsPlaying);
        // A source's volume cannot go below silence.
        Assert.Equal(Math.Max(expected, 0f), source.Volume, 5);
    }

    [Fact]
    public void Play_sets_clip_loop_volume_and_pitch_and_an_unknown_type_plays_nothing()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        sound.Play(SoundRig.Clip("A"), SoundType.SE, true, 0.5f, 1.5f);
        var source = sound.SE(0);
        Assert.Equal(("A", true, 0.5f, 1.5f, true), (source.Clip!.Name, source.Loop, source.Volume, source.Pitch, source.IsPlaying));

        // 7 is no defined channel. The clip must not fall back to an effect source or to music,
        // which the last two assertions check.
        sound.Play(SoundRig.Clip("B"), (SoundType)7);
        Assert.Null(sound.GetAudioSource((SoundType)7));
        Assert.Equal(new[] { "A" }, sound.PlayingSE);
        Assert.Null(sound.GetAudioSource(SoundType.BGM)!.Clip);
    }

    [Fact]
    public void Effects_take_the_first_source_that_is_not_playing()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        foreach (var name in new[] { "A", "B", "C" })
            sound.Play(SoundRig.Clip(name), SoundType.SE);
        Assert.Equal(new[] { "A", "B", "C" }, sound.PlayingSE);
        // Freeing the middle source shows that the search starts from the front: D goes to source
        // 1, not 3, and PlayingSE lists clips in source order.
        sound.SE(1).Stop();
        Assert.Same(sound.SE(1), sound.GetNotPlayingSESource());
        sound.Play(SoundRig.Clip("D"), SoundType.SE);
        Assert.Equal(new[] { "A", "D", "C" }, sound.PlayingSE);
        Assert.Same(sound.SE(3), sound.GetAudioSource(SoundType.SE));
    }

    [Fact]
    public void Same_effect_again_stops_the_first_and_plays_on_the_first_free_source_unless_duplicates_are_allowed()
    {
        using var rig = new SoundRig();
        rig.Cache(SEName.Put, SEName.Levelup);
        var sound = rig.Sound;
        // Levelup takes source 0, so Put sits on source 1 and the test can tell stopping Put's own
        // source from stopping the first one.
        sound.PlaySE(SEName.Levelup);
        sound.PlaySE(SEName.Put, false, -1.0f, 1.0f, false);
        // Lets some playing time pass; without it, the return to 0 after the restart could not be
        // seen.
        rig.Game.Step(3);
        Assert.True(sound.SE(1).Time > 0f);

        sound.PlaySE(SEName.Put, false, -1.0f, 1.0f, false);
        Assert.Equal(new[] { "Levelup", "Put" }, sound.PlayingSE);
        Assert.Equal(0f, sound.SE(1).Time);

        // With duplicates allowed the playing Put is left alone, and the new one goes to source 2,
        // the next free one.
        sound.PlaySE(SEName.Put, false, -1.0f, 1.0f, true);
        Assert.Equal(new[] { 1, 2 }, sound.SourcesPlaying("Put"));
    }

    [Fact]
    public void With_all_32_playing_the_same_effect_stops_its_source_and_reuses_it()
    {
        using var rig = new SoundRig();
        rig.Cache(SEName.Result, SEName.Put);
        var sound = rig.Sound;
        // Put is placed once, in the middle at source 20, so reusing its source cannot be mistaken
        // for taking the first or last one.
        for (var i = 0; i < 32; i++)
            sound.PlaySE(i == 20 ? SEName.Put : SEName.Result, canDuplicated: true);
        Assert.Null(sound.GetNotPlayingSESource());
        rig.Game.Step(2);

        sound.PlaySE(SEName.Put);
        Assert.Equal(new[] { 20 }, sound.SourcesPlaying("Put"));
        Assert.Equal(0f, sound.SE(20).Time);
        Assert.Equal(31, sound.SourcesPlaying("Result").Length);
    }

    [Fact]
    public void With_all_32_playing_a_new_effect_takes_over_the_longest_sounding_one_that_does_not_loop()
    {
        using var rig = new SoundRig();
        rig.Cache(SEName.Result, SEName.Put, SEName.Levelup);
        var sound = rig.Sound;
        // Source 0 loops and is the oldest, so it would be taken first if looping sources were not
        // passed over.
        sound.PlaySE(SEName.Result, isLoop: true, canDuplicated: true);
        for (var i = 1; i < 32; i++)
            sound.PlaySE(SEName.Result, canDuplicated: true);
        // Source 1 starts again, so source 2 has now been sounding longest.
        sound.Play(sound.SE(1).Clip!, SoundType.SE);

        // No frame passes between the starts, so the choice has to follow the order of starting
        // rather than playing time. Source 0 loops and 1 has just restarted, which leaves 2 as the
        // oldest; once Put has taken it, 3 is next.
        sound.PlaySE(SEName.Put);
        Assert.Equal(new[] { 2 }, sound.SourcesPlaying("Put"));
        sound.PlaySE(SEName.Levelup);
        Assert.Equal(new[] { 3 }, sound.SourcesPlaying("Levelup"));
        Assert.True(sound.SE(0).IsPlaying && sound.SE(0).Loop);
    }

    [Fact]
    public void With_all_32_looping_a_new_effect_is_dropped_without_failing()
    {
        using var rig = new SoundRig();
        rig.Cache(SEName.Result, SEName.Put);
        var sound = rig.Sound;
        // Looping effects are not taken over, so with 32 of them there is no source left to give.
        for (var i = 0; i < 32; i++)
            sound.PlaySE(SEName.Result, isLoop: true, canDuplicated: true);
        sound.PlaySE(SEName.Put);
        Assert.Empty(sound.SourcesPlaying("Put"));
        Assert.Equal(32, sound.SourcesPlaying("Result").Length);
    }

    [Fact]
    public void Stopping_a_named_effect_stops_only_the_first_playing_one_and_matches_the_name_exactly()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        sound.Play(SoundRig.Clip("X"), SoundType.SE);
        sound.Play(SoundRig.Clip("Y"), SoundType.SE);
        sound.Play(SoundRig.Clip("X"), SoundType.SE);
        sound.Play(SoundRig.Clip("X"), SoundType.SE);
        // Stopping the source directly keeps its clip, which leaves an X that is not playing in
        // front of the two that are.
        sound.SE(0).Stop();

        // The lower-case name matches nothing, so all three go on playing.
        sound.StopSE("x");
        Assert.Equal(new[] { "Y", "X", "X" }, sound.PlayingSE);
        sound.StopSE("X");
        Assert.Equal(new[] { "Y", "X" }, sound.PlayingSE);
        // Source 2 was the first one still playing X. StopSE also clears the clip, unlike the
        // source's own Stop above.
        Assert.Null(sound.SE(2).Clip);
        // The stopped source that still held "X" was passed over, not cleared.
        Assert.Equal("X", sound.SE(0).Clip!.Name);
    }

    [Fact]
    public void Stopping_all_effects_clears_every_clip_playing_or_not()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        sound.Play(SoundRig.Clip("Short", 0.05f), SoundType.SE);
        sound.Play(SoundRig.Clip("Long"), SoundType.SE, isLoop: true);
        // Ten frames outlast the 0.05 s clip. It ends by itself and its source keeps the clip, so
        // StopSE has both a finished and a looping source to clear.
        rig.Game.Step(10);
        Assert.False(sound.SE(0).IsPlaying);
        Assert.NotNull(sound.SE(0).Clip);

        sound.StopSE();
        Assert.All(sound.seSourceList, s => Assert.True(s is { IsPlaying: false, Clip: null }));
    }

    [Fact]
    public void Clip_is_loaded_once_per_name_and_played_when_it_arrives()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        var address = AssetPath.Sound.SE("Put");
        sound.PlaySE(SEName.Put);
        // Nothing is cached yet, so the request only starts a load and the effect is heard after
        // the next step.
        Assert.Empty(sound.PlayingSE);
        rig.Game.Step();
        Assert.Equal(new[] { "Put" }, sound.PlayingSE);
        var cached = sound.audioDictionary["Put"];
        Assert.Same(cached, sound.SE(0).Clip);

        for (var i = 0; i < 3; i++)
        {
            // The enum and the string form lead to the same cache entry, so these six calls add no
            // load.
            sound.PlaySE(SEName.Put, canDuplicated: true);
            sound.PlaySE("Put");
            rig.Game.Step();
        }
        Assert.Equal(1, rig.Loads(address));
        Assert.Equal(new[] { "Put" }, sound.audioDictionary.Keys);
        Assert.All(sound.seSourceList.Where(s => s.Clip != null), s => Assert.Same(cached, s.Clip));
    }

    [Fact]
    public void Two_requests_before_the_clip_arrives_both_load_and_both_play_and_the_cache_keeps_the_first()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        sound.PlaySE(SEName.Levelup);
        sound.PlaySE(SEName.Levelup);
        rig.Game.Step();
        // A request does not join a load already under way. Both finish with a clip object of
        // their own, and the first to arrive stays in the cache for later calls.
        Assert.Equal(2, rig.Loads(AssetPath.Sound.SE("Levelup")));
        Assert.Equal(new[] { 0, 1 }, sound.SourcesPlaying("Levelup"));
        Assert.NotSame(sound.SE(0).Clip, sound.SE(1).Clip);
        Assert.Same(sound.SE(0).Clip, sound.audioDictionary["Levelup"]);
    }

    [Fact]
    public void Clip_that_cannot_be_loaded_is_logged_plays_nothing_and_is_tried_again_next_time()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        sound.PlaySE("Nothing");
        rig.Game.Step(2);
        Assert.Empty(sound.PlayingSE);
        // A failed load leaves no cache entry, which is why the next request loads again and logs
        // a second error.
        Assert.False(sound.audioDictionary.ContainsKey("Nothing"));
        Assert.Equal(new[] { "AddressablesLoadに失敗しました。 path = Sound/SE/Nothing" }, rig.Game.Lines.Messages(LogLevel.Error));

        sound.PlaySE("Nothing");
        rig.Game.Step(2);
        Assert.Equal(2, rig.Loads("Sound/SE/Nothing"));
        Assert.Equal(2, rig.Game.Lines.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void Stopping_a_channel_while_its_clip_loads_keeps_the_clip_from_starting_later()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        sound.PlaySE(SEName.Result);
        sound.PlayBGM("Main");
        sound.PlayEnvironmentalSound("Levelup");
        // All three requests are still loading here. The stops must cancel the starts that would
        // follow, not just silence what is already playing.
        sound.StopSE();
        sound.StopBGM();
        sound.StopEnvironmentalSound();
        rig.Game.Step(3);
        Assert.Empty(sound.PlayingSE);
        Assert.Null(sound.GetAudioSource(SoundType.BGM)!.Clip);
        Assert.Null(sound.GetAudioSource(SoundType.Environment)!.Clip);
        // The clips still arrived and are kept.
        Assert.Equal(new[] { "Levelup", "Main", "Result" }, sound.audioDictionary.Keys.Order());

        // Stopping one named effect is not a channel stop: a request in flight for it still plays.
        sound.PlaySE(SEName.Appear);
        // Nothing named Appear is playing yet, so this call finds no source to stop.
        sound.StopSE("Appear");
        rig.Game.Step();
        Assert.Equal(new[] { "Appear" }, sound.PlayingSE);
    }

    [Fact]
    public void Music_already_set_neither_restarts_nor_changes_volume_until_stopped()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        var bgm = sound.GetAudioSource(SoundType.BGM)!;
        sound.PlayBGM("Main", 0.5f);
        // The first steps bring the clip in and the rest let it play, so that a restart would show
        // as a drop in Time.
        rig.Game.Step(31);
        Assert.Equal(("Main", true, 0.5f), (bgm.Clip!.Name, bgm.Loop, bgm.Volume));
        var time = bgm.Time;
        Assert.True(time > 0.4f);

        sound.SetBGMPitch(1.5f);
        sound.PlayBGM("Main", 0.2f);
        // The second PlayBGM finds Main already set and does nothing: the time runs on, the volume
        // stays 0.5 instead of 0.2, and the pitch is still the 1.5 set just before.
        Assert.Equal((time, 0.5f, 1.5f), (bgm.Time, bgm.Volume, bgm.Pitch));
        Assert.Equal(1, rig.Loads(AssetPath.Sound.BGM("Main")));

        sound.StopBGM();
        Assert.Null(bgm.Clip);
        Assert.False(bgm.IsPlaying);
        sound.PlayBGM("Main");
        // After a stop the same name starts from the beginning with volume and pitch back at 1. No
        // step is needed, as the clip comes from the cache.
        Assert.Equal((true, 0f, 1f, 1f), (bgm.IsPlaying, bgm.Time, bgm.Volume, bgm.Pitch));
        Assert.Equal(1, rig.Loads(AssetPath.Sound.BGM("Main")));
    }

    [Fact]
    public void Environmental_sound_loads_from_the_effect_folder_loops_and_is_not_restarted()
    {
        using var rig = new SoundRig(new SoundVolume(1f, 1f, 1f, 0.5f, false));
        var sound = rig.Sound;
        var env = sound.GetAudioSource(SoundType.Environment)!;
        sound.PlayEnvironmentalSound("Put");
        rig.Game.Step(20);
        // The volume is the environment factor of 0.5, since master is 1 and no volume was given.
        Assert.Equal(("Put", true, true, 0.5f), (env.Clip!.Name, env.IsPlaying, env.Loop, env.Volume));
        Assert.Equal(1, rig.Loads(AssetPath.Sound.SE("Put")));
        var time = env.Time;
        sound.PlayEnvironmentalSound("Put", 0.1f);
        // As with music, asking again for the sound already set changes nothing, so the volume of
        // 0.1 is ignored.
        Assert.Equal((time, 0.5f), (env.Time, env.Volume));
        // Effects share the cache: the effect plays at once, without a second load.
        sound.PlaySE(SEName.Put);
        Assert.Equal(new[] { "Put" }, sound.PlayingSE);
        Assert.Equal(1, rig.Loads(AssetPath.Sound.SE("Put")));
        sound.StopEnvironmentalSound();
        Assert.True(env is { Clip: null, IsPlaying: false });
    }

    [Fact]
    public void Destroyed_manager_drops_a_clip_that_arrives_afterwards()
    {
        using var rig = new SoundRig();
        var sound = rig.Sound;
        sound.PlaySE(SEName.Put);
        // Destroyed while the load is under way. The arriving clip must be neither played nor
        // cached, and that is not an error to log.
        SceneObject.Destroy(sound.SceneObject);
        Assert.Null(SoundManager.Instance);
        rig.Game.Step(3);
        Assert.Empty(sound.audioDictionary);
        Assert.Empty(rig.Game.Lines.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each row pairs the parameter name the exception must carry with a call that breaks its rule.
    /// Volumes are tried with NaN, pitches with a negative, an infinite and a NaN value.
    /// </summary>
    public static TheoryData<string, Action<SoundManager>> BadCalls => new()
    {
        { "volume", s => s.PlaySE(SEName.Put, volume: float.NaN) },
        { "pitch", s => s.PlaySE(SEName.Put, pitch: -1f) },
        { "pitch", s => s.PlaySE("Put", pitch: float.PositiveInfinity) },
        { "volume", s => s.PlayBGM("Main", float.NaN) },
        { "volume", s => s.PlayEnvironmentalSound("Put", float.NaN) },
        { "vol", s => s.Play(SoundRig.Clip("A"), SoundType.SE, vol: float.NaN) },
        { "value", s => s.SetBGMPitch(float.NaN) },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Unusable_volume_or_pitch_is_refused_before_anything_changes(string parameter, Action<SoundManager> call)
    {
        using var rig = new SoundRig();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => call(rig.Sound));
        Assert.Equal(parameter, error.ParamName);
        // Steps on so that a load started despite the refusal would have time to show up in the
        // checks below.
        rig.Game.Step(2);
        Assert.Empty(rig.Sound.PlayingSE);
        Assert.Null(rig.Sound.PlayingBGM);
        // No asset reference means the arguments were checked before loading began.
        Assert.Empty(rig.Engine.Assets.References);
    }

    [Fact]
    public void Volume_settings_refuse_factors_that_are_not_finite_or_are_negative()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundVolume(float.NaN, 1f, 1f, 1f, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundVolume(1f, -0.1f, 1f, 1f, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundVolume(1f, 1f, float.PositiveInfinity, 1f, false));
        // A SoundVolume made without arguments has full factors and is not muted, so it leaves a
        // given volume as it is.
        var defaults = new SoundVolume();
        Assert.Equal((1f, 1f, 1f, 1f, false),
            (defaults.MasterVolume, defaults.BGMVolume, defaults.SEVolume, defaults.EnvironmentalSoundVolume, defaults.IsMute));
    }
}
