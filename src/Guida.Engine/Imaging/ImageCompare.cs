namespace Guida.Engine;

/// <summary>Picture quality figures for codec checks and benchmarks.</summary>
public static class ImageCompare
{
    /// <summary>
    /// Peak signal-to-noise ratio in dB between two RGBA pictures of the same size, over R, G, B
    /// (and A when <paramref name="withAlpha"/>). Identical pictures give +∞.
    /// </summary>
    public static double Psnr(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, bool withAlpha = false)
    {
        if (a.Length != b.Length || a.Length % 4 != 0) throw new ArgumentException("pictures differ in size");
        double sum = 0;
        long n = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int channels = withAlpha ? 4 : 3;
            for (int c = 0; c < channels; c++) { int d = a[i + c] - b[i + c]; sum += d * d; }
            n += channels;
        }
        if (sum == 0) return double.PositiveInfinity;
        return 10 * Math.Log10(255.0 * 255.0 * n / sum);
    }

    /// <summary>Largest difference of any channel (R, G, B, A) between two RGBA pictures.</summary>
    public static int MaxDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        if (a.Length != b.Length) throw new ArgumentException("pictures differ in size");
        int max = 0;
        for (int i = 0; i < a.Length; i++) max = Math.Max(max, Math.Abs(a[i] - b[i]));
        return max;
    }
}
