/*
 * Tests that the DDS and PVR header readers return the right fields and refuse broken files with a
 * useful message. Good and bad files come from HeaderFiles, and some are then damaged by the patch
 * helpers. The bad-file tables pair each file with a fragment that the error text must contain, so
 * a refusal for the wrong reason fails too.
 */
using System.Buffers.Binary;

namespace Guida.Engine.Tests.Imaging;

public class HeaderReaderTests
{
    [Fact]
    public void Dds_reads_size_from_bytes_12_and_16_and_data_from_128()
    {
        // Width and height differ so that swapping the two fields would show.
        var file = HeaderFiles.Dds(2048, 1024, 2048 * 1024 / 2);
        Assert.True(DdsFile.TryRead(file, out var info, out var error), error);
        Assert.Equal((2048, 1024, 128, file.Length - 128), (info.Width, info.Height, info.DataOffset, info.DataLength));
        Assert.Equal("DXT1", info.FourCC);
        Assert.True(info.HasMagic);
    }

    /// <summary>
    /// Each row spoils one property. The width 0x10008 has 8 in its low 16 bits, so a reader that
    /// looked at only those would accept it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadDds => new()
    {
        { "empty", [], DdsFile.InvalidMessage },
        { "byte 4 is not 124", Patch(HeaderFiles.Dds(8, 8, 32), 4, 123), DdsFile.InvalidMessage },
        { "shorter than the header", HeaderFiles.Dds(8, 8, 32)[..100], "shorter than its 128-byte header" },
        { "zero width", HeaderFiles.Dds(0, 8, 32), "is not 1..16384" },
        { "huge height", HeaderFiles.Dds(8, 40000, 32), "is not 1..16384" },
        { "size in the high bytes", HeaderFiles.Dds(0x10008, 8, 32), "is not 1..16384" },
        { "data cut short", HeaderFiles.Dds(64, 64, 100), "shorter than the 2048" },
    };

    [Theory, MemberData(nameof(BadDds))]
    public void Dds_refuses_bad_headers_with_a_reason(string name, byte[] file, string reason)
    {
        Assert.False(DdsFile.TryRead(file, out _, out var error), name);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// An offset of 67 shows that the data start is not rounded up to an alignment.
    /// </summary>
    [Theory]
    [InlineData(0, 52)]
    [InlineData(15, 67)]
    [InlineData(300, 352)]
    public void Pvr_data_start_after_the_metadata(int metadata, int offset)
    {
        var file = HeaderFiles.Pvr(256, 128, metadata, 256 * 128 / 2);
        Assert.True(PvrFile.TryRead(file, TextureFormat.PVRTC_RGB4, out var info, out var error), error);
        Assert.Equal((256, 128, offset, 256 * 128 / 2, metadata), (info.Width, info.Height, info.DataOffset, info.DataLength, info.MetadataSize));
        Assert.Equal(TextureFormat.PVRTC_RGB4, info.Format);
        // the 2-bit loader reads the same fields: the data are just more than it needs
        Assert.True(PvrFile.TryRead(file, TextureFormat.PVRTC_RGB2, out var info2, out _));
        // At 2 bits a pixel the picture needs 8192 of the 16384 bytes present. The comparison
        // requires that asking for the other format changes none of the compared values.
        Assert.Equal(info with { }, info2);
    }

    /// <summary>
    /// The valid 8×8 file has 32 bytes after its header, so 33 bytes of metadata overrun by one.
    /// For 0xFFFFFFF0, adding 52 in 32 bits would wrap to 36 and seem to fit, so this row guards
    /// the bounds check against overflow.
    /// </summary>
    public static TheoryData<string, byte[], string> BadPvr => new()
    {
        { "empty", [], "shorter than its 52-byte header" },
        { "header cut", HeaderFiles.Pvr(8, 8, 0, 32)[..51], "shorter than its 52-byte header" },
        { "metadata past the end", Patch32(HeaderFiles.Pvr(8, 8, 0, 32), 48, 33), "run past the end" },
        { "metadata size near 2^32", Patch32(HeaderFiles.Pvr(8, 8, 0, 32), 48, 0xFFFFFFF0), "run past the end" },
        { "zero height", HeaderFiles.Pvr(8, 0, 0, 32), "is not 1..16384" },
        { "huge width", Patch32(HeaderFiles.Pvr(8, 8, 0, 32), 28, 1u << 30), "is not 1..16384" },
        { "data cut short", HeaderFiles.Pvr(64, 64, 4, 100), "shorter than the 2048" },
    };

    [Theory, MemberData(nameof(BadPvr))]
    public void Pvr_refuses_bad_headers_with_a_reason(string name, byte[] file, string reason)
    {
        Assert.False(PvrFile.TryRead(file, TextureFormat.PVRTC_RGB4, out _, out var error), name);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Both helpers change the array in place and return that same array, so each table row needs a
    /// freshly built file.
    /// </summary>
    static byte[] Patch(byte[] f, int at, byte value) { f[at] = value; return f; }
    static byte[] Patch32(byte[] f, int at, uint value) { BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(at), value); return f; }
}
