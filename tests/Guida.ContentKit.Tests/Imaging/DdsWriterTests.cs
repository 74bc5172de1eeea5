/*
 * Checks the DDS and PVR writers in three ways: by fixed header bytes, by the exceptions for bad
 * input, and by reading finished files back. The last test uses the engine's PvrFile reader for
 * the PVR file and ImageMagick's identify for the DDS file, so that program must be installed.
 */
using Guida.ContentKit.Imaging;
using Guida.Engine;

namespace Guida.ContentKit.Tests.Imaging;

public class WriterTests
{
    [Fact]
    public void Dds_header_carries_the_size_where_the_loader_reads_it()
    {
        var data = new byte[Dxt1.DataSize(2048, 1024)];
        var f = DdsWriter.Write(2048, 1024, data);
        // The pixels start after 128 bytes: 4 of signature and the 124-byte header, whose size is
        // stored at offset 4.
        Assert.Equal(128 + data.Length, f.Length);
        Assert.Equal((124, 0, 4, 0, 8), (f[4], f[12], f[13], f[16], f[17]));   // 1024 = 4·256, 2048 = 8·256
        Assert.True(DdsFile.TryRead(f, out var info, out _));
        Assert.Equal((2048, 1024, 1, "DXT1"), (info.Width, info.Height, info.MipCount, info.FourCC));
    }

    [Fact]
    public void Wrong_data_lengths_are_refused()
    {
        Assert.Throws<ArgumentException>(() => DdsWriter.Write(8, 8, new byte[31]));
        Assert.Throws<ArgumentException>(() => PvrWriter.Write(8, 8, TextureFormat.PVRTC_RGB4, new byte[32], levels: 2));
        Assert.Throws<ArgumentException>(() => PvrWriter.Write(8, 8, TextureFormat.RGBA32, new byte[256]));
    }

    [Fact]
    public void Files_are_written_whole_and_read_by_an_independent_tool()
    {
        var dir = Directory.CreateTempSubdirectory("guida-writers-");
        try
        {
            var src = EncoderPictures.Smooth(40, 24);
            string dds = Path.Combine(dir.FullName, "a.dds"), pvr = Path.Combine(dir.FullName, "a.pvr");
            Assert.True(DdsWriter.WriteFile(dds, src, 40, 24));
            Assert.True(PvrWriter.WriteFile(pvr, src, 40, 24, TextureFormat.PVRTC_RGB2));
            // The exact listing also fails if a writer leaves a temporary file behind.
            Assert.Equal(new[] { "a.dds", "a.pvr" }, Directory.GetFiles(dir.FullName).Select(Path.GetFileName).Order());
            var identify = new System.Diagnostics.ProcessStartInfo("identify", dds) { RedirectStandardOutput = true };
            using var p = System.Diagnostics.Process.Start(identify)!;
            string line = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.Contains("40x24", line);
            Assert.True(PvrFile.TryRead(File.ReadAllBytes(pvr), out var info, out var error), error);
            Assert.Equal((40, 24, TextureFormat.PVRTC_RGB2), (info.Width, info.Height, info.Format));
        }
        finally { dir.Delete(true); }
    }
}
