using Engine;

namespace Game.Sounds;

/// <summary>The hit marks' sounds, made in code the first time they are asked for (mono, the bank's rate).</summary>
public static class HitMarkRecipes
{
    private static readonly Lazy<AudioClip> HitClip = new(() => Clip("HitMark", Hit()));
    private static readonly Lazy<AudioClip> WeakSpotClip = new(() => Clip("WeakSpotMark", WeakSpot()));
    private static readonly Lazy<AudioClip> KillClip = new(() => Clip("KillMark", Kill()));

    public static AudioClip HitSound => HitClip.Value;
    public static AudioClip WeakSpotSound => WeakSpotClip.Value;
    public static AudioClip KillSound => KillClip.Value;

    private const int Rate = SoundBank.Rate;

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate);

    // A short, dry tick: a high sine that dies within a few hundredths of a second.
    internal static float[] Hit()
    {
        var s = new float[(int)(0.05f * Rate)];
        Ping(s, 0f, 2600f, 0.012f, 0.8f);
        return s;
    }

    // A bright ping with a ringing overtone: the armour gave.
    internal static float[] WeakSpot()
    {
        var s = new float[(int)(0.18f * Rate)];
        Ping(s, 0f, 1900f, 0.06f, 0.6f);
        Ping(s, 0f, 3800f, 0.03f, 0.35f);
        return s;
    }

    // Two quick notes, low then high: down.
    internal static float[] Kill()
    {
        var s = new float[(int)(0.2f * Rate)];
        Ping(s, 0f, 900f, 0.04f, 0.8f);
        Ping(s, 0.06f, 1800f, 0.06f, 0.8f);
        return s;
    }

    private static void Ping(float[] s, float start, float frequency, float decay, float level)
    {
        for (int i = (int)(start * Rate); i < s.Length; i++)
        {
            float t = i / (float)Rate - start;
            s[i] += MathF.Sin(t * frequency * MathF.Tau) * MathF.Exp(-t / decay) * level * MathF.Min(1f, t * 2000f);
        }
    }
}
