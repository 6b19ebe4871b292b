/*
 * Checks which sounds AudioController lets through, using a silent backend that records each play.
 * Every test begins with StartUp, then calls the play methods and compares the recorded clip
 * names. Simulated time moves only through Step and StepSeconds, so calls made without a step
 * between them fall in the same frame. The tests cover the general pool of ten sources, the
 * gunfire limit, the status jingles, the sound setting, types without a clip, and pausing.
 */
using BaseSystem;
using Quillmark.Engine;
using TarnLib;
using Xunit;
using Sound = Quillmark.AudioController.SoundType;

namespace Quillmark.Tests;

public class AudioControllerTests : GameTestBase
{
    /// <summary>
    /// Valid only after StartUp has made the controller.
    /// </summary>
    AudioController Audio => AudioController.Instance!;
    static SilentAudioBackend Backend => (SilentAudioBackend)AudioSystem.Current.Backend;
    /// <summary>
    /// A new list in play order at each read, so a copy taken earlier does not grow.
    /// </summary>
    static List<string> Played => Backend.Played.Select(p => p.clip).ToList();

    AudioController StartUp()
    {
        QuillmarkGame.Start();
        Step();
        return Audio;
    }

    [Fact]
    public void Start_up_makes_one_controller_with_its_pools_and_a_later_copy_removes_only_itself()
    {
        var audio = StartUp();
        Assert.Equal(10, audio.audioSourceList.Count);
        Assert.Equal(50, audio.bulletAudioSourceList.Count);
        Assert.NotNull(audio.zombiAudioSource);

        var copyObject = new GameObject("SceneAudio");
        copyObject.AddComponent<AudioController>();
        Step();
        // The object that carried the copy stays; only the extra component goes.
        Assert.False(copyObject.IsDestroyed);
        Assert.Null(copyObject.GetComponent<AudioController>());
        Assert.Same(audio, AudioController.Instance);

        QuillmarkGame.Register();
        SceneManager.LoadScene(QuillmarkGame.GAME_SCENE);
        Step(2);
        Assert.Same(audio, AudioController.Instance);
        audio.PlayOneShot(Sound.Push, 1f, 1f);
        Assert.Equal(["Push"], Played);
        Assert.Same(SoundSynth.Clips, audio.m_audios);
    }

    [Fact]
    public void The_eleventh_one_shot_is_dropped_while_ten_play_and_plays_once_they_end()
    {
        var audio = StartUp();
        // No step runs in the loop, so all ten sources are still busy when the eleventh call
        // comes.
        for (int i = 0; i < 11; i++) audio.PlayOneShot(Sound.Clear, 1f, 1f);
        Assert.Equal(10, Played.Count);
        // The clip variant shares the pool.
        audio.PlayOneShot(SoundSynth.RiseJingle, 1f, 1f);
        Assert.Equal(10, Played.Count);

        // The clip's own length plus a small margin lets all ten end.
        Host.StepSeconds(audio.m_audios[(int)Sound.Clear]!.length + 0.05f);
        audio.PlayOneShot(Sound.Hit, 0.5f, 1.2f);
        // Expecting Hit as the last entry also shows that the dropped shots were not queued for
        // later.
        Assert.Equal(new PlayedSound("Hit", 0.5f, 1.2f, false, Time.frameCount), Backend.Played[^1]);
    }

    [Fact]
    public void Gunfire_sounds_once_per_tenth_of_a_second_however_many_soldiers_fire()
    {
        var audio = StartUp();
        audio.PlayOneShotBullet(Sound.Bullet1, 0.4f, 1f);
        audio.PlayOneShotBullet(Sound.Bullet1, 0.4f, 1f);
        Assert.Single(Played);

        // Three soldiers firing every frame for a second: about ten windows, one shot in each.
        for (int frame = 0; frame < 60; frame++)
        {
            for (int s = 0; s < 3; s++) audio.PlayOneShotBullet(Sound.Bullet1, 0.4f, 1f);
            Step();
        }
        // 60 frames are one second, or ten windows of 0.1 s. The range leaves one either way for
        // where the window edges fall between frames.
        Assert.InRange(Played.Count, 9, 11);
        // The general pool is untouched by gunfire.
        Assert.All(audio.audioSourceList, s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void Status_jingles_sound_once_per_physics_step_across_labels()
    {
        StartUp();
        // Two separate components share one limit, so the three calls below give a single jingle.
        var king = new GameObject("KingStatus").AddComponent<EventStatus>();
        var soldier = new GameObject("SoldierStatus").AddComponent<EventStatus>();
        king.PlayAudio();
        soldier.PlayAudio();
        king.PlayAudio();
        Assert.Equal([SoundSynth.RISE_JINGLE], Played);

        Step(2); // 1/30 s: at least one physics step
        soldier.PlayAudio();
        Assert.Equal([SoundSynth.RISE_JINGLE, SoundSynth.RISE_JINGLE], Played);
    }

    [Fact]
    public void Nothing_sounds_while_sound_is_off_and_all_again_once_it_is_on()
    {
        var audio = StartUp();
        var status = new GameObject("Status").AddComponent<EventStatus>();
        // Calls each way of playing once; the order here is the order expected in the final list.
        void Everything()
        {
            audio.PlayOneShot(Sound.Push, 1f, 1f);
            audio.PlayOneShot(SoundSynth.FallJingle, 1f, 1f);
            audio.PlayOneShotBullet(Sound.Bullet1, 0.4f, 1f);
            audio.PlayOneShotZombi(Sound.Zombi1, 1f, 1f);
            status.PlayAudio();
        }

        LocalSaveData.instance!.SetInt(GameSaveData.SAVE_NAME_SOUND, 0);
        Everything();
        Assert.Empty(Played);
        Assert.DoesNotContain(audio.audioSourceList.Concat(audio.bulletAudioSourceList), s => s.isPlaying);

        LocalSaveData.instance.SetInt(GameSaveData.SAVE_NAME_SOUND, 1);
        // Two frames are 1/30 s, less than the 0.1 s gunfire window. Bullet1 in the list below
        // therefore shows that the muted shot did not open a window.
        Step(2);
        Everything();
        Assert.Equal(["Push", SoundSynth.FALL_JINGLE, "Bullet1", "Zombi1", SoundSynth.RISE_JINGLE], Played);
    }

    /// <summary>
    /// Each row gives the length of the clip list and a type just outside it: 9 clips end at index
    /// 8, and 23 end at index 22, with -1 and 23 on either side.
    /// </summary>
    [Theory]
    [InlineData(9, Sound.Buzzer)]   // a list one short of the type
    [InlineData(23, (Sound)(-1))]
    [InlineData(23, (Sound)23)]
    public void A_type_outside_the_clip_list_plays_nothing_on_any_source(int clips, Sound type)
    {
        var audio = StartUp();
        audio.m_audios = SoundSynth.Clips.Take(clips).ToArray();
        audio.PlayOneShot(type, 1f, 1f);
        audio.PlayOneShotBullet(type, 1f, 1f);
        audio.PlayOneShotZombi(type, 1f, 1f);
        Assert.Empty(Played);
        // A refused shot does not use up the window.
        audio.PlayOneShotBullet(Sound.Bullet1, 0.4f, 1f);
        // No time has passed since the refused shot, so a window opened by it would have swallowed
        // this one.
        Assert.Equal(["Bullet1"], Played);
    }

    [Fact]
    public void Pausing_for_an_ad_holds_the_playing_sources_of_both_pools_and_resumes_only_those()
    {
        var audio = StartUp();
        audio.PlayOneShot(Sound.Clear, 1f, 1f);
        audio.PlayOneShotBullet(Sound.Bullet1, 0.4f, 1f);
        audio.PausePlayingSources();
        // The backend no longer plays ids 1 and 2, the two sounds just started.
        Assert.Equal(0, Enumerable.Range(1, 2).Count(Backend.IsPlaying));

        // Longer than the 2.5 s that the clip tests allow, so a sound that was not held would be
        // over by now.
        Host.StepSeconds(3f);
        // A held source still counts as playing, although the backend is silent.
        Assert.True(audio.audioSourceList[0].isPlaying);
        Assert.True(audio.bulletAudioSourceList[0].isPlaying);
        Assert.False(audio.audioSourceList[1].isPlaying);

        audio.ResumePausedSources();
        Assert.Equal(2, Enumerable.Range(1, 2).Count(Backend.IsPlaying));
        // Once resumed, both sounds run to their end and free their sources.
        Host.StepSeconds(2f);
        Assert.DoesNotContain(audio.audioSourceList.Concat(audio.bulletAudioSourceList), s => s.isPlaying);
    }
}
