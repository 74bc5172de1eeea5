/*
 * Renders a short film in one blocking call. Make writes the mixed sound to a WAV in the work
 * folder, starts ffmpeg, pipes raw frames to its standard input and returns the bytes of the MP4
 * it leaves there. Frame draws one picture purely from its position in the film, and SoundTrack
 * adds synthesised bells and an espeak-ng voice into one buffer. The file names in the work folder
 * are fixed, so two films made at once need separate folders.
 */
namespace Guida.ContentKit.Media;

/// <summary>A short H.264 film in MP4: the camera pans across a panorama while a title fades in,
/// with its own sound track (bells and a spoken line) in AAC. Frames are drawn here and piped to ffmpeg.</summary>
public static class VideoMaker
{
    public const int Width = 640, Height = 360, Fps = 25;

    public static byte[] Make(Raster panorama, string title, string spokenLine, string voice, double seconds, string workDir)
    {
        Directory.CreateDirectory(workDir);
        var sound = Path.Combine(workDir, "sound.wav");
        File.WriteAllBytes(sound, Wav.WriteMono16(SoundTrack(spokenLine, voice, seconds, workDir), 22050));
        var output = Path.Combine(workDir, "video.mp4");
        int frames = (int)(seconds * Fps);
        // The input size, pixel format and rate must match what Frame draws, because raw video
        // carries no header. The sound file has to be complete before this starts.
        Tools.Run("ffmpeg", new[] { "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{Width}x{Height}", "-r", Fps.ToString(),
            "-i", "-", "-i", sound, "-map_metadata", "-1", "-fflags", "+bitexact", "-flags", "+bitexact",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "64k",
            "-shortest", "-movflags", "+faststart", output },
            feed: stdin =>
            {
                for (int f = 0; f < frames; f++) stdin.Write(Frame(panorama, title, f / (double)frames).ToRgb());
            });
        return File.ReadAllBytes(output);
    }

    static Raster Frame(Raster pano, string title, double t)
    {
        // A window of the panorama's horizon band, sliding a quarter turn over the film.
        int srcH = pano.Height / 3, srcW = srcH * Width / Height;
        // Two thirds of the window lie above the panorama's middle row. With a height of 1024,
        // srcH is 341 and y0 is 512 - 227 = 285.
        int y0 = pano.Height / 2 - srcH * 2 / 3;
        int x0 = (int)(pano.Width * (0.40 + 0.25 * t));
        var f = new Raster(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            int sy = y0 + y * srcH / Height;
            for (int x = 0; x < Width; x++)
                f.Set(x, y, pano.Get(pano.Wrap(x0 + x * srcW / Width), sy));
        }
        // The title is invisible until t = 0.1 and reaches its full 0.85 at about t = 0.31.
        float alpha = (float)Math.Clamp((t - 0.1) * 4, 0, 0.85);
        f.FillRect(0, Height - 70, Width, 70, new Rgb(20, 24, 28), alpha * 0.8f);
        PixelFont.DrawCentered(f, title, Width / 2, Height - 56, 4, new Rgb(246, 241, 231), alpha);
        return f;
    }

    static short[] SoundTrack(string line, string voice, double seconds, string workDir)
    {
        const int rate = 22050;
        var mix = new float[(int)(seconds * rate)];
        // Three church bells, struck in turn, decaying.
        double[] pitches = { 392.0, 329.6, 261.6 };
        for (int strike = 0; strike * 1.3 < seconds; strike++)
        {
            int start = (int)(strike * 1.3 * rate);
            double f = pitches[strike % 3];
            // A bell rings for up to 3 seconds but the next starts after 1.3, so tails overlap and
            // samples must be added, not assigned.
            for (int i = 0; start + i < mix.Length && i < rate * 3; i++)
            {
                double tt = i / (double)rate;
                double env = Math.Exp(-tt * 2.2);
                mix[start + i] += (float)(env * 0.18 * (Math.Sin(2 * Math.PI * f * tt) + 0.4 * Math.Sin(2 * Math.PI * f * 2.76 * tt)));
            }
        }
        var wav = Path.Combine(workDir, "line.wav");
        Tools.Run("espeak-ng", new[] { "-v", voice, "-s", "150", "-w", wav, line });
        var (voiceSamples, voiceRate) = Wav.ReadMono16(File.ReadAllBytes(wav));
        int offset = (int)(0.8 * rate);
        for (int i = 0; i < voiceSamples.Length && offset + i * rate / voiceRate < mix.Length; i++)
            mix[offset + (int)((long)i * rate / voiceRate)] += voiceSamples[i] / 32768f * 0.8f;
        var s = new short[mix.Length];
        // Bells and voice together can exceed full scale; clamping before the cast stops loud
        // samples wrapping to the opposite sign.
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp(mix[i] * 32767, -32768, 32767);
        return s;
    }
}
