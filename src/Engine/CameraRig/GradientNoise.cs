namespace Engine;

/// <summary>
/// Smooth one-dimensional gradient noise: continuous, zero at whole numbers, roughly −1..1,
/// the same for the same seed on every run (the camera's shake never touches <see cref="Rng"/>,
/// so shaking the view does not change the game's random sequence).
/// </summary>
internal static class GradientNoise
{
    public static float Sample(double x, int seed)
    {
        double fl = Math.Floor(x);
        long i = (long)fl;
        float f = (float)(x - fl);
        float g0 = Gradient(i, seed);
        float g1 = Gradient(i + 1, seed);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        // The raw 1D range is about ±0.5; doubled to about ±1.
        return 2f * (g0 * f + (g1 * (f - 1f) - g0 * f) * u);
    }

    private static float Gradient(long i, int seed)
    {
        unchecked
        {
            ulong h = (ulong)i * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xC2B2AE3D27D4EB4FUL;
            h ^= h >> 31;
            h *= 0xBF58476D1CE4E5B9UL;
            h ^= h >> 29;
            // Top 24 bits to −1..1.
            return (h >> 40) / (float)(1UL << 23) - 1f;
        }
    }
}
