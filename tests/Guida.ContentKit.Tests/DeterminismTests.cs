/*
 * Calls the content generators directly with small inputs and compares their raw output. Make maps
 * a part's name and a variant number to bytes, and the theory calls it with equal and with
 * different variants. The panorama test instead looks at painted pixels, to tie compass headings
 * to image columns.
 */
using Guida.ContentKit.Media;

namespace Guida.ContentKit.Tests;

/// <summary>The generator's parts give the same bytes every time (the whole build is too slow to run twice here).</summary>
public class DeterminismTests
{
    public static TheoryData<string> Parts => new() { "narration", "panorama", "target", "bundle", "icon" };

    [Theory]
    [MemberData(nameof(Parts))]
    public void SamePartTwiceGivesTheSameBytes(string part)
    {
        Assert.Equal(Make(part, 1), Make(part, 1));
        // Guards the check above: a generator that ignored its input would pass that one, but not
        // this.
        Assert.NotEqual(Make(part, 1), Make(part, 2));
    }

    static byte[] Make(string part, int variant)
    {
        switch (part)
        {
            case "narration":
                // A new folder for each call keeps the second narration from finding files of the
                // first.
                var dir = Path.Combine(Path.GetTempPath(), "guida-ck-" + Guid.NewGuid().ToString("N"));
                try { return Speech.Narrate(new[] { "Prova numero " + variant + "." }, "it", dir).Ogg; }
                finally { Directory.Delete(dir, true); }
            case "panorama":
                var scene = new PanoramaScene { Seed = variant, Buildings = { new Building { Kind = "church", Heading = 30, Width = 20, Height = 15 } } };
                return PanoramaPainter.Paint(scene, 512, 256).Pixels;
            case "target":
                return ImageFiles.Jpeg(TargetPainter.Paint(variant, "Prova", "#C65A3A", 256));
            case "bundle":
                return BundleWriter.Bundle(new[] { new ModelObject { Name = "Torre", Animation = variant == 1 ? "spin" : "bob", Parts = { new ModelPart() } } });
            default:
                return ImageFiles.Png(CatalogArt.Icon("Prova " + variant, "#0F5C63", variant, 64));
        }
    }

    [Fact]
    public void PanoramaShowsTheCompassLettersWhereTheirHeadingsAre()
    {
        // White letter pixels in the sky band above each heading's column, none halfway between.
        var pano = PanoramaPainter.Paint(new PanoramaScene { Cloudiness = 0 }, 1024, 512);
        // 1024 columns span 360°, so 55° is 156 pixels; counted up from the middle row 256, plus
        // 8, the search starts at row 108.
        int letterRow = 256 - (int)(55 * 1024 / 360f) + 8;
        bool WhiteNear(int column) => Enumerable.Range(column - 12, 24).Any(x =>
            Enumerable.Range(letterRow, 20).Any(y => { var c = pano.Get(pano.Wrap(x), y); return c.R > 215 && c.G > 215 && c.B > 215; }));
        // Heading 0 falls on column 512 and 180 on column 0, where the search begins at −12 and
        // needs Wrap.
        foreach (var heading in new[] { 0, 90, 180, 270 }) Assert.True(WhiteNear((heading + 180) % 360 * 1024 / 360), $"letter at {heading}");
        Assert.False(WhiteNear((45 + 180) * 1024 / 360));
    }
}
