namespace Engine;

/// <summary>
/// Building blocks for sounds made in code: a noise source, a one-pole low-pass filter, simple
/// waves, an exponential envelope, equal-tempered notes and a tone laid into a buffer. Mono,
/// <see cref="Rate"/> samples a second.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    /// <summary>A cheap repeatable white noise in −1..1 (xorshift), the same for the same seed.</summary>
    public struct Noise(uint seed)
    {
        private uint _s = seed * 2654435761u | 1u;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>A one-pole low-pass filter.</summary>
    public struct LowPass(float cutoff)
    {
        private float _y;
        private float _a = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);

        public void SetCutoff(float cutoff) => _a = 1f - MathF.Exp(-MathF.Tau * MathF.Max(10f, cutoff) / Rate);

        public float Run(float x) => _y += _a * (x - _y);
    }

    /// <summary>A silent buffer <paramref name="seconds"/> long.</summary>
    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];
    public static float Env(float t, float decay) => MathF.Exp(-t / decay);
    public static float Sine(float phase) => MathF.Sin(MathF.Tau * phase);
    public static float Tri(float phase) => 1f - 4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f));
    public static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;
    /// <summary>The frequency of the note <paramref name="semitonesFromA4"/> semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Adds a tone into <paramref name="s"/>: a quick attack, a decay over its length, a triangle (or a square-ish) wave.</summary>
    public static void Tone(float[] s, float start, float length, float freq, float amp, bool square = false)
    {
        int a = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && a + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, t / 0.01f) * Env(t, length * 0.45f);
            float wave = square ? Square(t * freq) * 0.35f + Tri(t * freq) * 0.65f : Tri(t * freq);
            s[a + i] += wave * amp * env;
        }
    }

    /// <summary>Scales <paramref name="s"/> to <paramref name="peak"/> and fades both ends.</summary>
    public static void Normalise(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        // A short fade at both ends keeps clicks away.
        int fade = Math.Min(s.Length / 4, 64);
        for (int i = 0; i < fade; i++)
        {
            float f = i / (float)fade;
            s[i] *= f;
            s[^(i + 1)] *= f;
        }
    }
}
