/*
 * Covers audio playback without a sound device, first on SilentAudioBackend alone and then through
 * AudioSource components. Time passes only when a test updates the backend or steps the host, so
 * whether a sound has ended follows from clip length, pitch and the time stepped.
 */
using Xunit;

namespace Quillmark.Engine.Tests.Audio;

public sealed class AudioTests : EngineTestBase
{
    /// <summary>
    /// One sample per float at 44100 a second, so Clip(0.1f) holds 4410 samples.
    /// </summary>
    static AudioClip Clip(float seconds) => new("Push", new float[(int)(44100 * seconds)]);

    [Fact]
    public void The_silent_backend_keeps_the_latest_plays_and_reuses_ended_voices()
    {
        var backend = new SilentAudioBackend();
        var clip = Clip(0.1f);
        // Goes well past the recording limit. Each pitch is slightly different so the newest play
        // can be told apart, and each 0.2 s update outlasts the 0.1 s clip, which frees the voice.
        for (int i = 0; i < SilentAudioBackend.MAX_RECORDED * 2 + 5; i++)
        {
            backend.Play(clip, 1f, 1f + i * 1e-4f, false);
            backend.Update(0.2f);
        }
        // The lower bound of three quarters leaves room for dropping old records in blocks.
        Assert.InRange(backend.Played.Count, SilentAudioBackend.MAX_RECORDED * 3 / 4, SilentAudioBackend.MAX_RECORDED);
        Assert.Equal(1f + (SilentAudioBackend.MAX_RECORDED * 2 + 4) * 1e-4f, backend.Played[^1].pitch);
        Assert.Equal(0, backend.ActiveVoices);

        // A reused voice starts fresh: not paused, with its own length.
        int paused = backend.Play(clip, 1f, 1f, true);
        backend.Pause(paused);
        backend.Stop(paused);
        int v = backend.Play(clip, 1f, 1f, false);
        Assert.True(backend.IsPlaying(v));
        backend.Update(0.05f);
        Assert.True(backend.IsPlaying(v));
        // 0.05 s and 0.06 s make 0.11 s, just over the clip's length; a pause left over from the
        // earlier voice would keep this one playing.
        backend.Update(0.06f);
        Assert.False(backend.IsPlaying(v));
    }

    [Fact]
    public void A_pool_of_sources_drops_requests_while_every_source_plays_and_takes_them_again_after()
    {
        var go = new GameObject("Audio");
        var pool = Enumerable.Range(0, 10).Select(_ => go.AddComponent<AudioSource>()).ToList();
        var clip = Clip(0.5f);
        bool PlayOnIdle()
        {
            var s = pool.FirstOrDefault(p => !p.isPlaying);
            if (s == null) return false;
            s.volume = 1f;
            s.pitch = 1f;
            s.PlayOneShot(clip);
            return true;
        }
        Step();
        // No frame passes between these calls, so isPlaying must turn true inside PlayOneShot, or
        // the first source would be picked again.
        for (int i = 0; i < 10; i++) Assert.True(PlayOnIdle());
        Assert.False(PlayOnIdle());

        var backend = (SilentAudioBackend)AudioSystem.Current.Backend;
        Assert.Equal(10, backend.Played.Count);
        Assert.All(backend.Played, p => Assert.Equal("Push", p.clip));

        Host.StepSeconds(0.55f);
        Assert.All(pool, p => Assert.False(p.isPlaying));
        Assert.True(PlayOnIdle());
    }

    [Fact]
    public void Pitch_shortens_a_sound_and_a_paused_source_keeps_its_place()
    {
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.pitch = 2f;
        src.PlayOneShot(Clip(1f));
        // At pitch 2 the 1 s clip lasts 0.5 s: 0.4 s play here, the paused second does not count,
        // and the last 0.15 s pass the end.
        Host.StepSeconds(0.4f);
        Assert.True(src.isPlaying);
        src.Pause();
        Host.StepSeconds(1f);
        Assert.True(src.isPlaying);
        src.UnPause();
        Host.StepSeconds(0.15f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_source_falls_silent_when_its_object_is_switched_off()
    {
        var parent = new GameObject("parent");
        var src = new GameObject("S", parent.transform).AddComponent<AudioSource>();
        // Looping rules out the clip simply ending; the source must go silent within SetActive, as
        // no frame follows.
        src.loop = true;
        src.clip = Clip(1f);
        src.Play();
        Step();
        Assert.True(src.isPlaying);
        parent.SetActive(false);
        Assert.False(src.isPlaying);
    }
}
