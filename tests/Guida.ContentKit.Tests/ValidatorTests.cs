/*
 * Tests the validator on whole folders: each test assembles one in the temporary directory, runs
 * TourValidator.Validate on it, looks through the returned problems and deletes the folder. Faults
 * and warnings start from the TourFixture project, with one change made to each copy. The server
 * list and data folder tests start from generated content instead, so that content has to be built
 * before they run.
 */
using Guida.ContentKit.Validation;

namespace Guida.ContentKit.Tests;

public class ValidatorTests
{
    [Fact]
    public void FixtureProjectIsValid()
    {
        var dir = TourFixture.Copy();
        try
        {
            var problems = TourValidator.Validate(dir);
            // Warnings count here as well as errors. With a clean start, the tests below can put a
            // reported problem down to the change they made. The joined messages show what was
            // found if this fails.
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Each fault is injected into a copy of the valid project and must be reported as an
    /// error naming the right file.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "module missing", "Prova_03.txt", "names this module, which is missing" },
        { "module does not parse", "Prova_01.txt", "does not parse" },
        { "Italian narration missing", "Prova_00.txt", "no narration for Italian" },
        { "narration corrupt", "Voce_ENG.ogg", "does not decode as Ogg Vorbis" },
        { "English subtitles missing", "Prova_00.txt", "English subtitles" },
        { "subtitles without blocks", "Voce_SUB.txt", "holds no subtitle block" },
        { "timeline names a missing picture", "Voce_IMG.txt", "names IMAGEVR/Manca.dds, which is missing" },
        { "DDS header broken", "P.dds", "DDS header size is not 124" },
        { "DDS data short", "P.dds", "a 256 x 128 DXT1 image needs" },
        { "target picture not a picture", "T.jpg", "not a JPEG or PNG picture" },
        { "bundle without the object", "b1", "bundle has no object 'Torre'" },
        { "bundle manifest missing", "Prova_02.txt", "manifest Bundles/b1.manifest is missing" },
        { "video not an MP4", "V.mp4", "not an MP4 file" },
        { "GPS station without a position", "Prova.txt", "not \"latitude,longitude\"" },
        { "target picture of the configuration missing", "Prova.txt", "names TARGETAR/Altro.jpg, which is missing" },
    };

    /// <summary>
    /// The first column selects the case in Inject, the second is the file the error must name and
    /// the third a part of its message. The named file is often the one that refers to the fault:
    /// when Voce_ITA.ogg is deleted, the error belongs to Prova_00.txt.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void InjectedFaultIsReportedAsAnErrorWithItsFile(string fault, string file, string message)
    {
        var dir = TourFixture.Copy();
        try
        {
            Inject(dir, fault);
            var problems = TourValidator.Validate(dir);
            // One fault may bring several problems, as most modules share the same narration, so
            // it is enough that one of them matches. Folders are ignored in the comparison of
            // names.
            Assert.Contains(problems, p => p.IsError && Path.GetFileName(p.File) == file && p.Message.Contains(message));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Makes the single change that a fault name stands for. The names must equal those in Faults
    /// to the letter; an unknown one throws, so a misspelt row cannot pass as a fault that was
    /// injected.
    /// </summary>
    static void Inject(string dir, string fault)
    {
        var t = TourFixture.TourDir(dir);
        string P(string rel) => Path.Combine(t, rel);
        switch (fault)
        {
            case "module missing": File.Delete(P("Prova_03.txt")); break;
            // The JSON stops after the colon, so the file exists but cannot be parsed.
            case "module does not parse": File.WriteAllText(P("Prova_01.txt"), "{\"FileAudio\":"); break;
            case "Italian narration missing": File.Delete(P("AUDIO/Voce_ITA.ogg")); break;
            // The file is still there, which separates this case from the missing narration above.
            case "narration corrupt": File.WriteAllBytes(P("AUDIO/Voce_ENG.ogg"), new byte[] { 79, 103, 103, 83, 1, 2, 3 }); break;
            case "English subtitles missing": File.Delete(P("SRT/Voce_SUB_ENG.txt")); break;
            case "subtitles without blocks": File.WriteAllText(P("SRT/Voce_SUB.txt"), "nothing here\n"); break;
            // The block itself is well formed and only the picture's name leads nowhere. The
            // timeline gives no folder, so the expected IMAGEVR/ is added by the validator.
            case "timeline names a missing picture": File.WriteAllText(P("SRT/Voce_IMG.txt"), "\r\n1\r\n00:00:00,001 --> 00:00:02,000\r\nManca.dds|360\r\n\r\n"); break;
            // Byte 4 is the low byte of the header size, which follows the four-byte signature:
            // 124 becomes 0.
            case "DDS header broken": var d = File.ReadAllBytes(P("IMAGEVR/P.dds")); d[4] = 0; File.WriteAllBytes(P("IMAGEVR/P.dds"), d); break;
            // The first 200 bytes hold the whole 128-byte header but only 72 bytes of pixels,
            // where 256 x 128 in DXT1 takes 16384.
            case "DDS data short": File.WriteAllBytes(P("IMAGEVR/P.dds"), File.ReadAllBytes(P("IMAGEVR/P.dds"))[..200]); break;
            case "target picture not a picture": File.WriteAllText(P("TARGETAR/T.jpg"), "not a picture"); break;
            case "bundle without the object":
                // A readable bundle whose only object is Altro, while Prova_02.txt still asks for
                // Torre.
                File.WriteAllBytes(P("Bundles/b1"), Media.BundleWriter.Bundle(new[] { new Media.ModelObject { Name = "Altro", Parts = { new Media.ModelPart() } } })); break;
            case "bundle manifest missing": File.Delete(P("Bundles/b1.manifest")); break;
            case "video not an MP4": File.WriteAllBytes(P("VIDEO/V.mp4"), new byte[64]); break;
            case "GPS station without a position":
                // Index 6 is the fixture's GPS station; the text put there has no coordinates to
                // read.
                var c = TourFixture.ReadConfig(dir); c.stazioni[6].posizioneGPS = "vicino alla fontana"; TourFixture.WriteConfig(dir, c); break;
            case "target picture of the configuration missing":
                // Only the configuration's target changes. The AR module still names T.jpg, which
                // exists, so the error must come from the configuration.
                var c2 = TourFixture.ReadConfig(dir); c2.Targets[0].FileTarget = "Altro.jpg"; TourFixture.WriteConfig(dir, c2); break;
            default: throw new ArgumentException(fault);
        }
    }

    public static TheoryData<string, string> Warnings => new()
    {
        { "two stations with one number", "has the number of station 1: only station 1 can be reached by it" },
        { "media no module names", "no module names this file" },
    };

    [Theory]
    [MemberData(nameof(Warnings))]
    public void LegalButLikelyMistakesAreWarningsOnly(string mistake, string message)
    {
        var dir = TourFixture.Copy();
        try
        {
            if (mistake == "two stations with one number")
            {
                // Station 1 already has the number 1, so station 3 becomes the duplicate that the
                // message complains of.
                var c = TourFixture.ReadConfig(dir); c.stazioni[3].QRcode = 1; TourFixture.WriteConfig(dir, c);
            }
            else File.Copy(Path.Combine(TourFixture.TourDir(dir), "IMAGEVR/P.dds"), Path.Combine(TourFixture.TourDir(dir), "IMAGEVR/Vecchia.dds"));
            var problems = TourValidator.Validate(dir);
            // A single error would fail the test: these projects must remain usable.
            Assert.DoesNotContain(problems, p => p.IsError);
            Assert.Contains(problems, p => !p.IsError && p.Message.Contains(message));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ServerDownloadListNamingAMissingFileIsAnError()
    {
        // A copy of the generated server folder's smallest tour, with one entry added to its list.
        var dir = Path.Combine(Path.GetTempPath(), "guida-ck-" + Guid.NewGuid().ToString("N"));
        try
        {
            var server = GeneratedContent.Server;
            // Paths are kept relative to the server folder, so the copy has the same DLC/Pennara
            // layout and looks like a server with one tour.
            foreach (var f in Directory.GetFiles(Path.Combine(server, "DLC/Pennara"), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(dir, Path.GetRelativePath(server, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            var list = Path.Combine(dir, "DLC/Pennara/Pennara_DownloadList.txt");
            // Makes sure that the tour has no errors before it is spoiled; otherwise the checks
            // below could pass on an older fault.
            Assert.DoesNotContain(TourValidator.Validate(dir), p => p.IsError && p.File.Contains("Pennara"));
            // The new entry gets a line of its own only if the list already ends with a line
            // break.
            File.AppendAllText(list, "/AUDIO/Perduto.ogg\n");
            // The opposite fault: the list is left alone here and a file of the tour is taken
            // away.
            File.Delete(Path.Combine(dir, "DLC/Pennara/IMAGEVR/PVR_2/Pennara_G01.dds"));
            var problems = TourValidator.Validate(dir);
            Assert.Contains(problems, p => p.IsError && p.File.EndsWith("Pennara_DownloadList.txt") && p.Message.Contains("/AUDIO/Perduto.ogg"));
            Assert.Contains(problems, p => p.IsError && p.Message.Contains("IMAGEVR/PVR_2/Pennara_G01.dds"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}

public class DataFolderValidationTests
{
    /// <summary>A data folder holding the packaged settings, list and configuration, with the tour's
    /// modules but none of its media: fine for a streamed tour, errors for a full installation.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void MediaAreRequiredOnlyForFullInstallations(bool full, bool errorsExpected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "guida-ck-" + Guid.NewGuid().ToString("N"));
        try
        {
            var pkg = GeneratedContent.Package;
            foreach (var f in Directory.GetFiles(pkg, "*", SearchOption.AllDirectories))
            {
                // Forward slashes on every platform, because the next line tests a prefix and
                // counts separators.
                var rel = Path.GetRelativePath(pkg, f).Replace('\\', '/');
                // A file directly in the tour's folder has two slashes and is kept. One in a
                // subfolder, such as ContenutiFiles/Calvessa/AUDIO/x.ogg, has three and is
                // skipped.
                if (rel.StartsWith("ContenutiFiles/Calvessa/", StringComparison.Ordinal) && rel.Count(c => c == '/') > 2) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, rel))!);
                File.Copy(f, Path.Combine(dir, rel));
            }
            var list = JsonCodec.Decode<MyTours>(File.ReadAllBytes(Path.Combine(dir, "Contenuti.ini")))!;
            // This flag is all that differs between the two cases; the missing media are the same.
            list.fullDownload = [full];
            File.WriteAllBytes(Path.Combine(dir, "Contenuti.ini"), JsonCodec.EncodeUtf8(list));
            var settings = JsonCodec.Decode<Config>(File.ReadAllBytes(Path.Combine(dir, "Config.ini")))!;
            // Brings about the outdated-settings warning expected at the end of both cases. It
            // must stay a warning, or the case without errors would fail.
            settings.configVersion = "7";
            File.WriteAllBytes(Path.Combine(dir, "Config.ini"), JsonCodec.EncodeUtf8(settings));

            var problems = TourValidator.Validate(dir);
            Assert.Equal(errorsExpected, problems.Any(p => p.IsError));
            if (errorsExpected) Assert.Contains(problems, p => p.IsError && p.Message.Contains("AUDIO/Calvessa_00_ITA.ogg"));
            Assert.Contains(problems, p => !p.IsError && p.File == "Config.ini" && p.Message.Contains("outdated"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
