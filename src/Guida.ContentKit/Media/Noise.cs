/*
 * Turns integer coordinates and a seed into repeatable pseudo-random numbers. Value hashes the
 * eight lattice corners around a point and blends them, and Fbm sums Value at rising frequencies.
 * Both are pure functions, so parallel shaders can share them. Rng instead holds a state that each
 * draw advances, so its results depend on the order of calls.
 */
namespace Guida.ContentKit.Media;

/// <summary>Deterministic hash-based value noise (no shared state, same numbers on every machine).</summary>
public static class Noise
{
    public static uint Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u; h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du; h = (h << 17) | (h >> 15);
            h ^= (uint)z * 0x27D4EB2Fu;
            h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
            return h;
        }
    }

    static float Lattice(int x, int y, int z, int seed) => (Hash(x, y, z, seed) & 0xFFFFFF) / (float)0xFFFFFF;

    static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Value noise in [0, 1] at a point of 3D space.</summary>
    public static float Value(float x, float y, float z, int seed)
    {
        // Floor, not a plain cast, keeps cells continuous below zero: x = -0.3 gives cell -1 and
        // fraction 0.7, where a cast would give cell 0 and a negative fraction.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y), z0 = (int)MathF.Floor(z);
        float fx = Smooth(x - x0), fy = Smooth(y - y0), fz = Smooth(z - z0);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        float c00 = Lerp(Lattice(x0, y0, z0, seed), Lattice(x0 + 1, y0, z0, seed), fx);
        float c10 = Lerp(Lattice(x0, y0 + 1, z0, seed), Lattice(x0 + 1, y0 + 1, z0, seed), fx);
        float c01 = Lerp(Lattice(x0, y0, z0 + 1, seed), Lattice(x0 + 1, y0, z0 + 1, seed), fx);
        float c11 = Lerp(Lattice(x0, y0 + 1, z0 + 1, seed), Lattice(x0 + 1, y0 + 1, z0 + 1, seed), fx);
        return Lerp(Lerp(c00, c10, fy), Lerp(c01, c11, fy), fz);
    }

    /// <summary>Fractal sum of a few octaves, in [0, 1].</summary>
    public static float Fbm(float x, float y, float z, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(x, y, z, seed + o * 101);
            norm += amp; amp *= 0.5f; x *= 2.03f; y *= 2.03f; z *= 2.03f;
        }
        // The weights add up to less than 1 (0.9375 for four octaves), so dividing by their sum
        // restores the full range; octaves must be at least 1.
        return sum / norm;
    }
}

/// <summary>A small seeded generator (xorshift) whose sequence never depends on the runtime.</summary>
public sealed class Rng
{
    ulong state;
    /// <summary>
    /// Xorshift maps zero to zero for ever, so a zero state is replaced by 1.
    /// </summary>
    public Rng(int seed) { state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xBF58476D1CE4E5B9UL; if (state == 0) state = 1; }
    public ulong Next() { state ^= state << 13; state ^= state >> 7; state ^= state << 17; return state; }
    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result stays below 1.
    /// </summary>
    public float Float() => (Next() >> 40) / (float)(1UL << 24);
    public float Range(float a, float b) => a + (b - a) * Float();
    public int Int(int a, int bExclusive) => a + (int)(Next() % (ulong)(bExclusive - a));
}
