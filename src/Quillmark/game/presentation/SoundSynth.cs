using System.Diagnostics;
using Quillmark.Engine;
using Sound = Quillmark.AudioController.SoundType;

namespace Quillmark;

/// <summary>
/// Every sound of the game, made in code: each clip is built once, from fixed seeds, and cached for the run.
/// Peaks sit well below full scale and every clip fades in and out, so nothing clicks.
/// </summary>
internal static partial class SoundSynth
{
    public const string RISE_JINGLE = "RiseJingle";
    public const string FALL_JINGLE = "FallJingle";

    static readonly int s_count = Enum.GetValues<Sound>().Length;
    static Task<AudioClip[]>? s_build;
    static AudioClip[]? s_lazy;
    static AudioClip? s_rise, s_fall;

    /// <summary>How long building the whole set took (off the main thread), for the start-up figures.</summary>
    public static TimeSpan BuildTime { get; private set; }

    /// <summary>
    /// Starts building the set in the background; a start-up with a sound device calls it so the clips are ready
    /// long before the first sound, and the main thread never waits for them.
    /// </summary>
    public static void Prepare() => s_build ??= Task.Run(BuildAll);

    /// <summary>
    /// One clip per sound type, in type order: the built set once <see cref="Prepare"/> was called (waits for it if
    /// it is still running), else clips that know their lengths and make their samples only if asked.
    /// </summary>
    public static AudioClip[] Clips
    {
        get
        {
            if (s_build != null) return s_build.GetAwaiter().GetResult();
            return s_lazy ??= Enumerable.Range(0, s_count).Select(i => Lazy(((Sound)i).ToString(), () => Build((Sound)i))).ToArray();
        }
    }

    public static bool IsReady => s_build is { IsCompletedSuccessfully: true };

    static AudioClip[] BuildAll()
    {
        var watch = Stopwatch.StartNew();
        var clips = new AudioClip[s_count];
        // The recipes share nothing, so they build side by side.
        Parallel.For(0, s_count, i => clips[i] = new AudioClip(((Sound)i).ToString(), Build((Sound)i)));
        BuildTime = watch.Elapsed;
        return clips;
    }

    public static AudioClip RiseJingle => s_rise ??= Clip(RISE_JINGLE, () => Jingle(up: true));
    public static AudioClip FallJingle => s_fall ??= Clip(FALL_JINGLE, () => Jingle(up: false));

    static AudioClip Clip(string name, Func<float[]> recipe) => s_build != null ? new AudioClip(name, recipe()) : Lazy(name, recipe);

    /// <summary>Every clip with its name: the sound types, then the two status jingles.</summary>
    public static IEnumerable<AudioClip> All() => Clips.Append(RiseJingle).Append(FallJingle);

    static AudioClip Lazy(string name, Func<float[]> recipe) => new(name, SampleCount(recipe), recipe, RATE);

    /// <summary>
    /// A recipe's length without running it: every recipe makes its buffer first, and in this mode making one
    /// stops the recipe with its length.
    /// </summary>
    internal static int SampleCount(Func<float[]> recipe)
    {
        s_lengthOnly = true;
        try
        {
            return recipe().Length;
        }
        catch (LengthFound found)
        {
            return found.Samples;
        }
        finally
        {
            s_lengthOnly = false;
        }
    }

    [ThreadStatic] static bool s_lengthOnly;

    sealed class LengthFound(int samples) : Exception
    {
        public int Samples { get; } = samples;
    }

    internal static float[] Build(Sound type) => type switch
    {
        Sound.Bullet1 => Gunshot(),
        Sound.Zombi1 => Groan(0x5A01, 1.25f, 98f, 82f, 0.55f),
        Sound.ZombiEnd1 => Groan(0x5A02, 0.95f, 120f, 62f, 0.5f),
        Sound.ZombiEnd2 => BigDeath(),
        Sound.FootStep1 => Footstep(),
        Sound.Death => SadPhrase(),
        Sound.Clear => ClearJingle(),
        Sound.Enter => Enter(),
        Sound.Push => Push(),
        Sound.Buzzer => Buzzer(),
        Sound.Hit => Hit(),
        Sound.Blast => Blast(),
        Sound.Water => Spray(0x3A7E, 1.0f, 2600f, 0.4f, flutter: true),
        Sound.Gas => Spray(0x6A55, 1.3f, 6500f, 0.3f, flutter: false),
        Sound.Coin => Coin(),
        Sound.KingHurt => KingHurt(),
        Sound.Break => Break(),
        Sound.Stun => Stun(),
        Sound.ZombieStrike => Swipe(),
        Sound.BombFall => Whistle(),
        Sound.Beep => Beep(),
        Sound.Spawn => Whoosh(),
        Sound.Shock => Shock(),
        _ => Finish(new Buf(0.05f), 0f),
    };

    // A crack, a chest-felt thump and a short filtered tail; played at 0.4 and often, so it stays short.
    static float[] Gunshot()
    {
        var b = new Buf(0.28f);
        var n = new Noise(0xB011);
        var crack = Biquad.Make('b', 2200f, 0.9f);
        var tail = Biquad.Make('l', 1400f, 0.7f);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float x = n.Next();
            float v = crack.Run(x) * Env(t, 0.0006f, 0.05f, 3f) * 2.2f;
            v += tail.Run(x) * Env(t, 0.002f, 0.26f, 4f) * 0.9f;
            phase += TAU * Glide(150f, 48f, t / 0.09f) / RATE;
            v += MathF.Sin(phase) * Env(t, 0.001f, 0.11f, 2f) * 0.8f;
            b.s[i] = v;
        }
        return Finish(b, 0.85f, 0.0005f, air: 9000f);
    }

    /// <summary>A throat: a buzzing source through vowel formants, with a wandering pitch and a breathy edge.</summary>
    static void Voice(Buf b, uint seed, float start, float length, Func<float, float> pitch, (float f, float q, float g)[] formants,
        float amp, float breath, float attack, float release)
    {
        var n = new Noise(seed);
        var f = formants.Select(x => Biquad.Make('b', x.f, x.q)).ToArray();
        int i0 = Buf.At(start), count = Math.Min(b.Length - i0, Buf.At(length));
        float phase = 0, jitter = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)RATE;
            if ((i & 255) == 0) jitter = Lerp(jitter, n.Next() * 0.04f, 0.5f);
            float f0 = pitch(t / length) * (1f + jitter);
            float dp = f0 / RATE;
            phase += dp;
            if (phase >= 1f) phase -= 1f;
            float src = Saw(phase, dp) + n.Next() * breath;
            float v = 0;
            for (int k = 0; k < f.Length; k++) v += f[k].Run(src) * formants[k].g;
            b.s[i0 + i] += v * amp * Ahr(t, attack, length, release);
        }
    }

    static readonly (float, float, float)[] UH = [(520f, 5f, 1f), (1050f, 6f, 0.55f), (2450f, 8f, 0.18f)];
    static readonly (float, float, float)[] OH = [(450f, 5f, 1f), (800f, 6f, 0.6f), (2600f, 9f, 0.12f)];
    static readonly (float, float, float)[] AH = [(720f, 5f, 1f), (1150f, 6f, 0.5f), (2600f, 9f, 0.15f)];

    static float[] Groan(uint seed, float length, float from, float to, float wobble)
    {
        var b = new Buf(length);
        // The pitch leans on a slow, uneven sway, as a throat that barely works.
        Voice(b, seed, 0f, length, u => Glide(from, to, u) * (1f + wobble * 0.12f * MathF.Sin(u * 11f) * MathF.Sin(u * 3.3f)),
            UH, 1f, 0.35f, 0.15f, 0.35f);
        Voice(b, seed + 7, 0f, length, u => Glide(from, to, u) * 0.503f, OH, 0.45f, 0.2f, 0.2f, 0.4f);
        return Finish(b, 0.7f, air: 6000f);
    }

    static float[] BigDeath()
    {
        var b = new Buf(1.5f);
        Voice(b, 0xDEAD, 0f, 1.45f, u => Glide(88f, 38f, u * u), AH, 1f, 0.5f, 0.06f, 0.6f);
        // The fall to the ground under the cry.
        var n = new Noise(0xD1);
        var lp = Biquad.Make('l', 220f, 0.8f);
        int at = Buf.At(0.9f);
        float phase = 0;
        for (int i = at; i < b.Length; i++)
        {
            float t = (i - at) / (float)RATE;
            phase += TAU * Glide(70f, 35f, t / 0.3f) / RATE;
            b.s[i] += (lp.Run(n.Next()) * 1.5f + MathF.Sin(phase)) * Env(t, 0.004f, 0.55f, 3f) * 0.7f;
        }
        return Finish(b, 0.75f, air: 6000f);
    }

    static float[] Footstep()
    {
        var b = new Buf(0.14f);
        var n = new Noise(0xF007);
        var grit = Biquad.Make('b', 900f, 0.8f);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            phase += TAU * Glide(110f, 55f, t / 0.06f) / RATE;
            b.s[i] = MathF.Sin(phase) * Env(t, 0.002f, 0.09f, 2.5f) + grit.Run(n.Next()) * Env(t, 0.001f, 0.12f, 4f) * 1.2f;
        }
        return Finish(b, 0.5f, 0.001f, air: 4000f);
    }

    static float[] SadPhrase()
    {
        var b = new Buf(1.5f);
        Bell(b, 0.00f, 392.0f, 0.8f, 0.5f); // G4
        Bell(b, 0.28f, 311.1f, 0.8f, 0.5f); // E-flat 4
        Bell(b, 0.56f, 261.6f, 0.9f, 0.9f); // C4
        Bell(b, 0.56f, 155.6f, 0.35f, 0.9f);
        return Finish(b, 0.6f);
    }

    // A bright rising arpeggio that lands on a held major chord.
    static float[] ClearJingle()
    {
        var b = new Buf(1.9f);
        float[] run = [523.3f, 659.3f, 784.0f, 1046.5f];
        for (int k = 0; k < run.Length; k++) Bell(b, k * 0.11f, run[k], 0.55f, 0.5f);
        foreach (var f in new[] { 523.3f, 659.3f, 784.0f, 1046.5f }) Bell(b, 0.46f, f, 0.4f, 1.4f, 0.01f);
        Chip(b, 0.46f, 261.6f, 0.35f, 1.3f, 0.6f);
        return Finish(b, 0.7f);
    }

    static float[] Enter()
    {
        var b = new Buf(0.3f);
        Chip(b, 0f, 659.3f, 0.6f, 0.09f, 0.03f);
        Chip(b, 0.08f, 987.8f, 0.6f, 0.2f, 0.12f);
        return Finish(b, 0.42f);
    }

    // A soft wooden pop: a quick falling sine with a hint of tick.
    static float[] Push()
    {
        var b = new Buf(0.11f);
        var n = new Noise(0x9054);
        var tick = Biquad.Make('b', 3800f, 1.5f);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            phase += TAU * Glide(1150f, 620f, t / 0.05f) / RATE;
            b.s[i] = MathF.Sin(phase) * Env(t, 0.0015f, 0.1f, 2.5f) + tick.Run(n.Next()) * Env(t, 0.0005f, 0.012f, 2f) * 0.6f;
        }
        return Finish(b, 0.55f, 0.001f, air: 8000f);
    }

    // Two low, rounded bursts: clearly "no", without a harsh square edge.
    static float[] Buzzer()
    {
        var b = new Buf(0.5f);
        var lp = Biquad.Make('l', 1200f, 0.7f);
        float p1 = 0, p2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float d1 = 147f / RATE, d2 = 151f / RATE;
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            float e = Ahr(t, 0.008f, 0.2f, 0.03f) + Ahr(t - 0.25f, 0.008f, 0.24f, 0.06f);
            b.s[i] = lp.Run(Square(p1, d1) + Square(p2, d2)) * e;
        }
        return Finish(b, 0.4f, air: 3000f);
    }

    static float[] Hit()
    {
        var b = new Buf(0.2f);
        var n = new Noise(0x4177);
        var lp = Biquad.Make('l', 2000f, 0.7f);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            phase += TAU * Glide(180f, 60f, t / 0.08f) / RATE;
            b.s[i] = MathF.Sin(phase) * Env(t, 0.003f, 0.16f, 2.5f) + lp.Run(n.Next()) * Env(t, 0.002f, 0.06f, 3f) * 1.3f;
        }
        return Finish(b, 0.75f, 0.0008f);
    }

    // A crack, then a rumble whose low-pass closes as it dies; a sub sine gives it weight.
    static float[] Blast()
    {
        var b = new Buf(1.7f);
        var n = new Noise(0xB1A5);
        var rumble = Biquad.Make('l', 600f, 0.9f);
        var crack = Biquad.Make('b', 1800f, 0.7f);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            if ((i & 31) == 0) rumble.Set('l', Glide(900f, 120f, t / 1.2f), 0.9f);
            float x = n.Next();
            float v = rumble.Run(x) * Env(t, 0.003f, 1.65f, 2.2f) * 2.4f;
            v += crack.Run(x) * Env(t, 0.0015f, 0.08f, 2f) * 1.4f;
            phase += TAU * Glide(62f, 28f, t / 0.8f) / RATE;
            v += MathF.Sin(phase) * Env(t, 0.004f, 0.9f, 2f) * 0.9f;
            b.s[i] = v;
        }
        return Finish(b, 0.85f, 0.001f);
    }

    /// <summary>A jet of water or gas: band-limited noise, held, with a liquid flutter for water.</summary>
    static float[] Spray(uint seed, float length, float centre, float release, bool flutter)
    {
        var b = new Buf(length);
        var n = new Noise(seed);
        var bp = Biquad.Make('b', centre, 0.8f);
        var hp = Biquad.Make('h', centre * 0.5f, 0.7f);
        float wob = 1f, target = 1f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            if (flutter && (i & 511) == 0) target = n.Range(0.55f, 1f);
            wob = Lerp(wob, target, 0.004f);
            b.s[i] = hp.Run(bp.Run(n.Next())) * wob * Ahr(t, 0.06f, length, release);
        }
        return Finish(b, flutter ? 0.45f : 0.32f, air: flutter ? 9000f : 12000f);
    }

    static float[] Coin()
    {
        var b = new Buf(0.45f);
        Chip(b, 0f, 987.8f, 0.6f, 0.08f, 0.015f);   // B5
        Chip(b, 0.075f, 1318.5f, 0.6f, 0.37f, 0.3f); // E6
        return Finish(b, 0.4f);
    }

    // The king's short "oof": a pitch that jumps up then sags, on an open vowel.
    static float[] KingHurt()
    {
        var b = new Buf(0.45f);
        Voice(b, 0x41C6, 0f, 0.44f, u => u < 0.15f ? Lerp(210f, 260f, u / 0.15f) : Glide(260f, 170f, (u - 0.15f) / 0.85f),
            OH, 1f, 0.12f, 0.015f, 0.2f);
        return Finish(b, 0.65f, air: 6000f);
    }

    // Splintering wood: a hard knock, then a scatter of short dry cracks.
    static float[] Break()
    {
        var b = new Buf(0.6f);
        var n = new Noise(0xB8EA);
        var knock = Biquad.Make('b', 240f, 4f);
        var knock2 = Biquad.Make('b', 410f, 5f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float x = n.Next() * Env(t, 0.0006f, 0.025f, 2f);
            b.s[i] = (knock.Run(x) + knock2.Run(x) * 0.7f) * 6f;
        }
        for (int k = 0; k < 9; k++)
        {
            float at = 0.01f + k * 0.045f + n.Range(0f, 0.03f);
            var crack = Biquad.Make('b', n.Range(900f, 2600f), 1.2f);
            float len = n.Range(0.01f, 0.03f), amp = 0.9f * (1f - k / 11f);
            int i0 = Buf.At(at);
            for (int i = 0; i < Buf.At(len) && i0 + i < b.Length; i++)
                b.s[i0 + i] += crack.Run(n.Next()) * Env(i / (float)RATE, 0.0005f, len, 2f) * amp * 2f;
        }
        return Finish(b, 0.85f, 0.0008f, air: 8000f);
    }

    // Little birds circling a dazed head: three wobbling chirps.
    static float[] Stun()
    {
        var b = new Buf(0.72f);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            float f = 2300f + 380f * MathF.Sin(TAU * 14f * t) - 500f * t;
            phase += TAU * f / RATE;
            float e = 0;
            for (int k = 0; k < 3; k++) e += Ahr(t - k * 0.24f, 0.02f, 0.17f, 0.08f);
            b.s[i] = MathF.Sin(phase) * e;
        }
        return Finish(b, 0.32f);
    }

    // Air cut by an arm: noise through a band that sweeps up and back.
    static float[] Swipe()
    {
        var b = new Buf(0.3f);
        var n = new Noise(0x5A1E);
        var bp = Biquad.Make('b', 500f, 1.8f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE, u = t / 0.3f;
            if ((i & 31) == 0) bp.Set('b', 450f + 1800f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.3f)), 1.8f);
            float e = MathF.Sin(MathF.PI * u);
            b.s[i] = bp.Run(n.Next()) * e * e;
        }
        return Finish(b, 0.55f, air: 8000f);
    }

    // A falling whistle, as in the cartoons: a glide down with a touch of vibrato.
    static float[] Whistle()
    {
        var b = new Buf(1.3f);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE, u = t / 1.3f;
            float f = Glide(1900f, 620f, u) * (1f + 0.006f * MathF.Sin(TAU * 6f * t));
            phase += TAU * f / RATE;
            b.s[i] = (MathF.Sin(phase) + 0.08f * MathF.Sin(2f * phase)) * Ahr(t, 0.25f, 1.3f, 0.12f) * (0.5f + 0.5f * u);
        }
        return Finish(b, 0.3f);
    }

    static float[] Beep()
    {
        var b = new Buf(0.16f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE, w = TAU * 1046.5f * t;
            b.s[i] = (MathF.Sin(w) + 0.25f * MathF.Sin(2f * w)) * Ahr(t, 0.005f, 0.15f, 0.05f);
        }
        return Finish(b, 0.36f);
    }

    // A portal opening: rising noise band under a shimmering rising tone.
    static float[] Whoosh()
    {
        var b = new Buf(0.9f);
        var n = new Noise(0x9047);
        var bp = Biquad.Make('b', 300f, 2f);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE, u = t / 0.9f;
            if ((i & 31) == 0) bp.Set('b', Glide(300f, 3200f, u), 2f);
            float e = MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            phase += TAU * Glide(220f, 880f, u) / RATE;
            float shimmer = MathF.Sin(phase) * (0.6f + 0.4f * MathF.Sin(TAU * 18f * t));
            b.s[i] = (bp.Run(n.Next()) * 1.6f + shimmer * 0.35f) * e;
        }
        return Finish(b, 0.55f, air: 9000f);
    }

    // Crackling current: a mains-like buzz gated by random sparks.
    static float[] Shock()
    {
        var b = new Buf(0.65f);
        var n = new Noise(0x540C);
        var bp = Biquad.Make('b', 3000f, 1f);
        var lp = Biquad.Make('l', 2500f, 0.7f);
        float phase = 0, gate = 0, target = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)RATE;
            if ((i & 127) == 0) target = n.Next() > 0.2f ? 1f : 0.25f;
            gate = Lerp(gate, target, 0.02f);
            float dp = 110f / RATE;
            phase += dp; if (phase >= 1f) phase -= 1f;
            float buzz = lp.Run(Saw(phase, dp)) * 0.6f;
            float spark = bp.Run(n.Next()) * gate * 1.4f;
            b.s[i] = (buzz * (0.5f + 0.5f * gate) + spark) * Ahr(t, 0.01f, 0.65f, 0.15f);
        }
        return Finish(b, 0.5f, air: 7000f);
    }

    // The status jingles: three quick notes up (a gain) or down (a loss).
    static float[] Jingle(bool up)
    {
        var b = new Buf(0.7f);
        float[] notes = up ? [659.3f, 830.6f, 987.8f] : [587.3f, 466.2f, 392.0f];
        for (int k = 0; k < 3; k++) Bell(b, k * 0.075f, notes[k], 0.6f, k == 2 ? 0.52f : 0.22f);
        return Finish(b, 0.5f);
    }

    /// <summary>Writes a clip as 16-bit PCM WAV, for listening and for sox.</summary>
    public static void WriteWav(AudioClip clip, string path)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int n = clip.samples.Length, bytes = n * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.channels);
        w.Write(clip.frequency); w.Write(clip.frequency * clip.channels * 2); w.Write((short)(clip.channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in clip.samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        w.Flush();
        if (!SafeFile.TryWrite(path, ms.GetBuffer().AsSpan(0, (int)ms.Length), out var error)) throw new IOException($"{path}: {error}");
    }
}
