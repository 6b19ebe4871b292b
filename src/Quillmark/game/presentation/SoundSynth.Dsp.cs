namespace Quillmark;

/// <summary>The small toolkit the sound recipes are written in: a mono buffer, oscillators, noise and filters.</summary>
internal static partial class SoundSynth
{
    public const int RATE = 44100;
    const float TAU = MathF.PI * 2f;

    /// <summary>A mono buffer being written; every voice adds into it.</summary>
    sealed class Buf(float seconds)
    {
        public readonly float[] s = s_lengthOnly ? throw new LengthFound(Math.Max(1, (int)(seconds * RATE))) : new float[Math.Max(1, (int)(seconds * RATE))];
        public int Length => s.Length;
        public static int At(float seconds) => (int)(seconds * RATE);
    }

    /// <summary>xorshift32: the same noise on every run and every machine.</summary>
    struct Noise(uint seed)
    {
        uint m_state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            uint x = m_state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            m_state = x;
            return (x >> 8) * (2f / 16777216f) - 1f;
        }

        public float Range(float lo, float hi) => lo + (Next() * 0.5f + 0.5f) * (hi - lo);
    }

    /// <summary>RBJ biquad; coefficients may be changed while running for sweeps.</summary>
    struct Biquad
    {
        float b0, b1, b2, a1, a2, z1, z2;

        public static Biquad Make(char kind, float freq, float q)
        {
            var f = new Biquad();
            f.Set(kind, freq, q);
            return f;
        }

        public void Set(char kind, float freq, float q)
        {
            freq = Math.Clamp(freq, 10f, RATE * 0.45f);
            float w = TAU * freq / RATE, cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
            float n0, n1, n2;
            switch (kind)
            {
                case 'l': n0 = (1 - cos) / 2; n1 = 1 - cos; n2 = n0; break;
                case 'h': n0 = (1 + cos) / 2; n1 = -(1 + cos); n2 = n0; break;
                default: n0 = alpha; n1 = 0; n2 = -alpha; break; // band-pass, peak gain 1
            }
            float a0 = 1 + alpha;
            b0 = n0 / a0; b1 = n1 / a0; b2 = n2 / a0;
            a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
        }

        public float Run(float x)
        {
            float y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }

    /// <summary>Attack, then an exponential-ish fall to silence at the end of the span.</summary>
    static float Env(float t, float attack, float length, float curve = 1f)
    {
        if (t < 0f || t >= length) return 0f;
        if (t < attack) return SmoothStep(t / attack);
        float u = (t - attack) / MathF.Max(1e-4f, length - attack);
        return MathF.Pow(1f - u, curve);
    }

    /// <summary>Attack, hold, release: for sustained sounds.</summary>
    static float Ahr(float t, float attack, float length, float release)
    {
        if (t < 0f || t >= length) return 0f;
        if (t < attack) return SmoothStep(t / attack);
        if (t > length - release) return SmoothStep((length - t) / release);
        return 1f;
    }

    static float SmoothStep(float x) => x * x * (3f - 2f * x);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Exponential glide, so pitch sweeps sound even.</summary>
    static float Glide(float from, float to, float t) => from * MathF.Pow(to / from, Math.Clamp(t, 0f, 1f));

    /// <summary>Band-limited sawtooth (polyBLEP) from a phase in [0, 1).</summary>
    static float Saw(float phase, float dphase)
    {
        float v = 2f * phase - 1f;
        return v - Blep(phase, dphase);
    }

    static float Square(float phase, float dphase)
    {
        float v = phase < 0.5f ? 1f : -1f;
        v += Blep(phase, dphase);
        float p2 = phase + 0.5f;
        if (p2 >= 1f) p2 -= 1f;
        return v - Blep(p2, dphase);
    }

    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>A bell-like note: a few decaying partials, the upper ones dying faster.</summary>
    static void Bell(Buf b, float start, float freq, float amp, float length, float attack = 0.004f)
    {
        int i0 = Buf.At(start), n = Math.Min(b.Length - i0, Buf.At(length));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)RATE;
            float e = Env(t, attack, length, 2.2f);
            float w = TAU * freq * t;
            float v = MathF.Sin(w) + 0.35f * MathF.Sin(2f * w) * MathF.Exp(-t * 9f) + 0.12f * MathF.Sin(3.01f * w) * MathF.Exp(-t * 16f);
            b.s[i0 + i] += amp * e * v;
        }
    }

    /// <summary>A soft square-ish tone (a few odd partials), for the game's chiptune-flavoured cues.</summary>
    static void Chip(Buf b, float start, float freq, float amp, float length, float release)
    {
        int i0 = Buf.At(start), n = Math.Min(b.Length - i0, Buf.At(length));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)RATE;
            float e = Ahr(t, 0.003f, length, release) * MathF.Exp(-t * 3f);
            float w = TAU * freq * t;
            float v = MathF.Sin(w) + MathF.Sin(3f * w) / 5f + MathF.Sin(5f * w) / 12f;
            b.s[i0 + i] += amp * e * v;
        }
    }

    /// <summary>
    /// Finishing every clip: DC blocked, ends faded to exact silence, peak scaled to <paramref name="peak"/>
    /// (well below full scale, so mixing several never clips harshly). <paramref name="air"/>, when set, rolls off
    /// the top above that frequency: raw noise up to 20 kHz is tiring to hear over and over.
    /// </summary>
    static float[] Finish(Buf b, float peak, float fadeIn = 0.002f, float fadeOut = 0.012f, float air = 0f)
    {
        var s = b.s;
        if (air > 0f)
        {
            var l1 = Biquad.Make('l', air, 0.54f);
            var l2 = Biquad.Make('l', air, 1.31f);
            for (int i = 0; i < s.Length; i++) s[i] = l2.Run(l1.Run(s[i]));
        }
        // One-pole DC blocker at about 20 Hz, run forward then backward so nothing is phase-smeared.
        const float R = 0.9972f;
        float px = 0, py = 0;
        for (int i = 0; i < s.Length; i++) { float y = s[i] - px + R * py; px = s[i]; py = y; s[i] = y; }
        px = 0; py = 0;
        for (int i = s.Length - 1; i >= 0; i--) { float y = s[i] - px + R * py; px = s[i]; py = y; s[i] = y; }

        int fi = Math.Min(s.Length, Buf.At(fadeIn)), fo = Math.Min(s.Length, Buf.At(fadeOut));
        for (int i = 0; i < fi; i++) s[i] *= SmoothStep(i / (float)fi);
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= SmoothStep(i / (float)fo);

        // Whatever offset is left goes out through a raised-cosine shape, which keeps the ends at zero.
        double sum = 0, wsum = 0;
        for (int i = 0; i < s.Length; i++) { sum += s[i]; wsum += Window(i, s.Length); }
        float c = wsum > 0 ? (float)(sum / wsum) : 0f;
        float max = 0;
        for (int i = 0; i < s.Length; i++) { s[i] -= c * Window(i, s.Length); max = MathF.Max(max, MathF.Abs(s[i])); }
        float g = max > 1e-6f ? peak / max : 0f;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
        return s;
    }

    static float Window(int i, int n) => n < 2 ? 0f : 0.5f - 0.5f * MathF.Cos(TAU * i / (n - 1));
}
