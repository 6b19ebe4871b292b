/*
 * Tests the generated sounds. One theory measures the samples of each named clip, one fact ties
 * the clips to the Sound enum and to a fresh build, and the last shows that a clip's length is
 * known before its samples exist. That last test drives a silent backend by length alone, then
 * reads the samples to trigger the one build.
 */
using Xunit;
using Sound = Quillmark.AudioController.SoundType;

namespace Quillmark.Tests;

public class AudioClipTests
{
    public static TheoryData<string> ClipNames() => new(SoundSynth.All().Select(c => c.name));

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_a_clean_audible_sound_that_starts_and_ends_in_silence(string name)
    {
        var clip = SoundSynth.All().Single(c => c.name == name);
        var s = clip.samples;
        Assert.Equal(SoundSynth.RATE, clip.frequency);
        Assert.InRange(clip.length, 0.05f, 2.5f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 0.9f);
        Assert.InRange(MathF.Abs(s[0]), 0f, 1e-3f);
        Assert.InRange(MathF.Abs(s[^1]), 0f, 1e-3f);
        // The last few milliseconds are already quiet: no cut-off tail.
        Assert.InRange(s[^(SoundSynth.RATE / 500)..].Max(MathF.Abs), 0f, 0.05f);
        // The average must be near zero, since a constant offset can click when the sound starts
        // or stops.
        Assert.InRange(MathF.Abs(s.Average()), 0f, 2e-3f);
    }

    [Fact]
    public void Every_sound_type_has_its_own_clip_and_the_set_is_the_same_on_every_build()
    {
        var clips = SoundSynth.Clips;
        Assert.Equal(Enum.GetNames<Sound>(), clips.Select(c => c.name));
        // Distinct compares arrays by reference, so this catches two types sharing one array, not
        // two arrays with equal contents.
        Assert.Equal(clips.Length, clips.Select(c => c.samples).Distinct().Count());
        foreach (var type in Enum.GetValues<Sound>())
            Assert.Equal(clips[(int)type].samples, SoundSynth.Build(type));
    }

    // Headless runs play on a backend that needs only lengths: each recipe's length is read without running it,
    // and must be the length it makes.
    [Fact]
    public void Every_recipes_length_is_known_without_making_its_samples()
    {
        foreach (var type in Enum.GetValues<Sound>())
            Assert.Equal(SoundSynth.Build(type).Length, SoundSynth.SampleCount(() => SoundSynth.Build(type)));

        int made = 0;
        var clip = new Quillmark.Engine.AudioClip("Lazy", SoundSynth.SampleCount(() => SoundSynth.Build(Sound.Coin)),
            () => { made++; return SoundSynth.Build(Sound.Coin); }, SoundSynth.RATE);
        var backend = new Quillmark.Engine.SilentAudioBackend();
        backend.Play(clip, 1f, 1f, false);
        // Half the length leaves the voice playing; the full length after it brings the total to
        // one and a half, past the end.
        backend.Update(clip.length * 0.5f);
        Assert.Equal(1, backend.ActiveVoices);
        backend.Update(clip.length);
        Assert.Equal(0, backend.ActiveVoices);
        Assert.Equal((0, false), (made, clip.HasSamples));
        Assert.Equal(SoundSynth.Build(Sound.Coin), clip.samples);
        // A second read must reuse the samples, leaving the count at one.
        _ = clip.samples;
        Assert.Equal(1, made);
    }
}
