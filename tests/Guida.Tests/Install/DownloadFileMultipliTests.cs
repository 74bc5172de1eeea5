/*
 * Runs the multi-file downloader in a headless engine against a local content server and checks
 * the files, messages and counters it leaves. Tour publishes a test's files under the tour
 * "Castello", makes that tour's configuration current and returns the rig with a Job, which holds
 * the downloader, its widgets and the messages it raised. A test then calls StartDownloadMultipli
 * and steps the host until Job.Ended turns true, or for a fixed time when no event is expected.
 * Server faults, the stored thread count and the texture variant are set before the start call. A
 * few tests skip the transfer and check the address rule, the summary text or the list reader
 * directly.
 */
using Guida.Engine;
using Guida.Server;

namespace Guida.Tests.Install;

public class DownloadFileMultipliTests
{
    /// <summary>An engine on a node of its own with the events recorded.</summary>
    sealed class Job
    {
        public readonly DownloadFileMultipli D;
        /// <summary>
        /// Messages are kept in lists rather than as a last value, so a test can also prove that an
        /// event was raised once only.
        /// </summary>
        public readonly List<string> Errors = new(), Completes = new();
        public readonly Text Percent;
        public readonly Image Fill;
        public readonly Node Bar;

        public Job(InstallRig rig)
        {
            var root = rig.Host.NewRoot();
            Bar = new Node("ProgressBarrContainer", root);
            Fill = new Node("progressFill", Bar).AddComponent<Image>();
            Percent = new Node("progressPercent", root).AddComponent<Text>();
            D = new Node("DownloadMngr", root).AddComponent<DownloadFileMultipli>();
            D.progressPercent = Percent;
            D.progressFill = Fill;
            D.ProgressBarrContainer = Bar;
            D.onError.AddListener(Errors.Add);
            D.onDownloadComplete.AddListener(Completes.Add);
            // The widgets and listeners are in place before this first step, so the component's
            // first frame already finds them.
            rig.Host.Step();
        }

        /// <summary>
        /// Turns true at the first event of either kind and stays true, because nothing empties the
        /// lists. It does not tell success from failure, so tests look at Errors and Completes
        /// afterwards.
        /// </summary>
        public bool Ended => Errors.Count + Completes.Count > 0;
    }

    /// <summary>
    /// The caller receives a running server and must dispose the rig. The files are published under
    /// the tour's folder on the server, and nothing is downloaded yet.
    /// </summary>
    static async Task<(InstallRig rig, Job job)> Tour(params (string, byte[])[] files)
    {
        var rig = await InstallRig.StartAsync();
        rig.AddTour("Castello", files: files);
        // The data folder is fresh, so the tour just added is at index 0.
        rig.G.LeggiContenutoConfig(0);
        return (rig, new Job(rig));
    }

    static string[] Entries(params (string e, byte[] b)[] files) => files.Select(f => f.e).ToArray();

    [Fact]
    public async Task Empty_list_completes_at_the_first_check_with_a_zero_summary()
    {
        var (rig, job) = await Tour();
        // Ties the rig to the end of the test, so the server stops and its content folder goes
        // even when an assertion throws.
        await using var _ = rig;
        job.D.StartDownloadMultipli([], 8, true);
        Assert.True(rig.Host.StepUntil(() => job.Ended, 30));
        Assert.Empty(job.Errors);
        // The elapsed time differs from run to run, so just the fixed start and end of the summary
        // are compared.
        Assert.StartsWith("Downloaded 0MB in ", Assert.Single(job.Completes));
        Assert.EndsWith(" Mb/s", job.Completes[0]);
        Assert.Equal("100%", job.Percent.text);
        Assert.True(job.Bar.isCollapsed);
    }

    [Fact]
    public async Task Three_entries_with_eight_workers_deal_one_each_and_write_the_files_whole()
    {
        var files = new[] { ("/SRT/a.srt", InstallRig.Bytes(4000, 1)), ("/AUDIO/b.ogg", InstallRig.Bytes(300_000, 2)), ("/SRT/c.srt", InstallRig.Bytes(10, 3)) };
        var (rig, job) = await Tour(files);
        await using var _ = rig;
        job.D.StartDownloadMultipli(Entries(files), 8, true);
        // Eight workers were asked for but three files can occupy only three, so numThread drops
        // to 3 while the array of end flags keeps the requested length of 8.
        Assert.Equal(3, job.D.numThread);
        Assert.Equal(8, job.D.DownaloadEnded.Length);
        // Read before the host takes a step: the idle workers must be marked as ended by the start
        // call itself.
        Assert.True(job.D.DownaloadEnded.Skip(3).All(e => e), "workers 3 to 7 end at once");
        Assert.True(rig.Host.StepUntil(() => job.Ended, 300));
        Assert.Empty(job.Errors);
        foreach (var (entry, body) in files) Assert.Equal(body, File.ReadAllBytes(rig.TourFolder("Castello") + entry));
        Assert.Equal(3, job.D.currentFiles);
        Assert.Equal((ulong)files.Sum(f => f.Item2.Length), job.D.totBytes);
        Assert.Equal(1f, job.Fill.fillAmount);
        Assert.Empty(Directory.GetFiles(rig.TourFolder("Castello"), "*.tmp*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Stored_thread_preference_replaces_the_callers_count()
    {
        var files = Enumerable.Range(0, 6).Select(i => ($"/SRT/{i}.srt", InstallRig.Bytes(100, i))).ToArray();
        var (rig, job) = await Tour(files);
        await using var _ = rig;
        // Must be stored before the start call, which reads it. The 4 then wins over the 8 passed
        // in, and six files are enough to give all four workers something to do.
        PlayerPrefs.SetInt("threadsDownload", 4);
        job.D.StartDownloadMultipli(Entries(files), 8, true);
        Assert.Equal(4, job.D.numeroFilesMultipliDownload);
        Assert.Equal(4, job.D.DownaloadEnded.Length);
        Assert.True(rig.Log.Contains(" SETTING numeroFilesMultipliDownload TO 4"));
        Assert.True(rig.Host.StepUntil(() => job.Ended, 300));
        Assert.Single(job.Completes);
    }

    [Fact]
    public async Task Partial_mode_passes_over_textures_and_sound()
    {
        // The upper-case extension checks that sound is recognised in that spelling too.
        var files = new[] { ("/AUDIO/a.OGG", InstallRig.Bytes(50, 1)), ("/IMAGEVR/b.dds", InstallRig.Bytes(50, 2)), ("/SRT/c.srt", InstallRig.Bytes(50, 3)) };
        var (rig, job) = await Tour(files);
        await using var _ = rig;
        job.D.StartDownloadMultipli(Entries(files), 8, false);
        var seen = new List<string>();
        // The condition runs again at each step, so it also samples the label while the job is
        // under way.
        Assert.True(rig.Host.StepUntil(() => { seen.Add(job.Percent.text); return job.Ended; }, 300));
        Assert.Single(job.Completes);
        var folder = rig.TourFolder("Castello");
        Assert.True(File.Exists(folder + "/SRT/c.srt"));
        Assert.False(File.Exists(folder + "/AUDIO/a.OGG"));
        Assert.False(File.Exists(folder + "/IMAGEVR/b.dds"));
        // Passed-over entries are not counted here but stay in the total, so the workers reach 1
        // of 3, shown as 33%.
        Assert.Equal(1, job.D.currentFiles);
        // the workers count one file of three; only the monitor writes "100%"
        Assert.Equal(["0%", "33%"], seen.Where(s => s != "100%" && s != "").Distinct().Order());
        Assert.Equal("100%", job.Percent.text);
    }

    [Fact]
    public async Task A_missing_file_gets_twenty_attempts_one_second_apart_then_the_http_error()
    {
        var (rig, job) = await Tour(("/SRT/ok.srt", InstallRig.Bytes(10, 1)));
        await using var _ = rig;
        // Time is taken from the host's clock, the one the steps below move on.
        double start = rig.Host.Clock.Now;
        job.D.StartDownloadMultipli(["/SRT/ok.srt", "/SRT/missing.srt"], 8, true);
        Assert.True(rig.Host.StepUntil(() => job.Ended, 2000, 60));
        double elapsed = rig.Host.Clock.Now - start;
        Assert.Equal("Download error! - HttpError", Assert.Single(job.Errors));
        Assert.Empty(job.Completes);
        Assert.Equal(20, rig.Log.Lines.Count(l => l.Text.StartsWith("Download error! retryCount=", StringComparison.Ordinal)));
        // The logged number counts down from 19 at a file's first failure to 0 at its last, which
        // makes the twenty lines counted above. The line break in the pattern closes the number.
        Assert.True(rig.Log.ContainsPart("Download error! retryCount=0\n"));
        // Twenty failures at one second each give the lower bound of 20 s, and 2 s are left for
        // the requests and the frames around them.
        Assert.InRange(elapsed, 20, 22);
        Assert.True(job.Bar.isCollapsed);
        // Two more seconds show that the error is raised once and not repeated after the job has
        // ended.
        rig.Host.Advance(2);
        Assert.Single(job.Errors);
    }

    [Fact]
    public async Task A_flaky_server_still_delivers_every_file()
    {
        var files = Enumerable.Range(0, 24).Select(i => ($"/IMAGEVR/p{i}.dds", InstallRig.Bytes(2000 + i * 500, i))).ToArray();
        var (rig, job) = await Tour(files);
        await using var _ = rig;
        // The shares add up to 0.44, so twenty failures in a row for one file have a chance of
        // about 0.44 to the 20th power, below one in ten million. That is why the test can demand
        // that all 24 files arrive.
        rig.Server.Faults.Set([new FaultRule("DLC/Castello/**", FaultKind.Http500, Share: 0.34), new FaultRule("DLC/Castello/**", FaultKind.ResetConnection, Share: 0.1)]);
        job.D.StartDownloadMultipli(Entries(files), 8, true);
        Assert.True(rig.Host.StepUntil(() => job.Ended, 3000, 60));
        Assert.Empty(job.Errors);
        Assert.Single(job.Completes);
        foreach (var (entry, body) in files) Assert.Equal(body, File.ReadAllBytes(rig.TourFolder("Castello") + entry));
        // Keeps the test from passing on a run without faults: 19 is what a file's first failure
        // logs.
        Assert.True(rig.Log.ContainsPart("Download error! retryCount=19"), "some requests did fail");
    }

    [Fact]
    public async Task Cancelling_a_stalled_transfer_raises_nothing_and_leaves_no_partial_file()
    {
        var (rig, job) = await Tour(("/AUDIO/big.ogg", InstallRig.Bytes(200_000, 5)));
        await using var _ = rig;
        rig.Server.Faults.Set([new FaultRule("DLC/Castello/**", FaultKind.Stall)]);
        job.D.StartDownloadMultipli(["/AUDIO/big.ogg"], 8, true);
        rig.Host.Advance(1);
        // Proves that the transfer is under way, so that Ferma has something to stop.
        Assert.True(job.D.isRunning);
        job.D.Ferma();
        // With the stall lifted, a transfer that outlived Ferma could finish during the next three
        // seconds, and the file would then give it away.
        rig.Server.Faults.Clear();
        rig.Host.Advance(3);
        Assert.False(job.Ended);
        Assert.False(File.Exists(rig.TourFolder("Castello") + "/AUDIO/big.ogg"));
    }

    [Fact]
    public async Task Jpg_variant_is_fetched_from_its_folder_and_stored_under_the_plain_entry()
    {
        // The two bodies differ in length and content, so the stored file shows which address was
        // fetched.
        var (rig, job) = await Tour(("/IMAGEVR/p1.jpg", InstallRig.Bytes(10, 1)), ("/IMAGEVR/JPG/p1.jpg", InstallRig.Bytes(20, 2)));
        await using var _ = rig;
        rig.G.currentTexture = GlobalVar.tipoImg.JPG;
        job.D.StartDownloadMultipli(["/IMAGEVR/p1.jpg"], 8, true);
        Assert.True(rig.Host.StepUntil(() => job.Ended, 300));
        Assert.Equal(InstallRig.Bytes(20, 2), File.ReadAllBytes(rig.TourFolder("Castello") + "/IMAGEVR/p1.jpg"));
        // The variant folder belongs to the server address only and must not appear in the tour
        // folder on disk.
        Assert.False(Directory.Exists(rig.TourFolder("Castello") + "/IMAGEVR/JPG"));
    }

    /// <summary>
    /// The variant folder goes between the entry's folder and the file name: PVR2 turns
    /// "/IMAGEVR/x.dds" into "/IMAGEVR/PVR_2/x.dds", while DDS adds nothing. Entries under
    /// "/TARGETAR/" take "1024" from the settings flag, those under "/Bundles/" take "Android", and
    /// sound keeps its path whatever the variant.
    /// </summary>
    [Theory]
    [InlineData("/IMAGEVR/x.dds", GlobalVar.tipoImg.DDS, false, "/IMAGEVR/x.dds")]
    [InlineData("/IMAGEVR/x.dds", GlobalVar.tipoImg.PVR2, false, "/IMAGEVR/PVR_2/x.dds")]
    [InlineData("/IMAGEVR/x.dds", GlobalVar.tipoImg.PVR4, false, "/IMAGEVR/PVR_4/x.dds")]
    [InlineData("/IMAGEVR/p1.jpg", GlobalVar.tipoImg.JPG, false, "/IMAGEVR/JPG/p1.jpg")]
    [InlineData("/TARGETAR/t.jpg", GlobalVar.tipoImg.JPG, true, "/TARGETAR/1024/t.jpg")]
    [InlineData("/TARGETAR/t.jpg", GlobalVar.tipoImg.PVR2, false, "/TARGETAR/t.jpg")]
    [InlineData("/Bundles/scena", GlobalVar.tipoImg.DDS, false, "/Bundles/Android/scena")]
    [InlineData("/AUDIO/a.ogg", GlobalVar.tipoImg.PVR4, true, "/AUDIO/a.ogg")]
    public void Image_variant_rule(string entry, GlobalVar.tipoImg variant, bool target1024, string expected)
    {
        using var host = new TestHost();
        // checkImageUrl is static and takes only the entry, so the variant has to reach it through
        // the shared GlobalVar and the flag through the settings service.
        Singleton<GlobalVar>.Instance.currentTexture = variant;
        host.Engine.AddService<IPlayerSettingsSource>(new FixedSettings(new Config { targetAR1024 = target1024 }));
        Assert.Equal(expected, DownloadFileMultipli.checkImageUrl(entry));
    }

    sealed class FixedSettings(Config c) : IPlayerSettingsSource
    {
        public Config Settings { get; } = c;
        public string? Testo(string key) => null;
    }

    /// <summary>
    /// Five entries try to leave the folder, by parent steps, a doubled slash, backslashes or a
    /// drive letter, and the last one holds a NUL character.
    /// </summary>
    [Theory]
    [InlineData("/../escape.txt")]
    [InlineData("/SRT/../../../escape.txt")]
    [InlineData("//tmp/escape.txt")]
    [InlineData("/SRT/..\\..\\escape.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("/SRT/a\u0000.srt")]
    public async Task An_entry_leaving_the_tour_folder_fails_the_job_naming_it_and_writes_nothing(string hostile)
    {
        var (rig, job) = await Tour(("/SRT/ok.srt", InstallRig.Bytes(10, 1)));
        await using var _ = rig;
        job.D.StartDownloadMultipli(["/SRT/ok.srt", hostile], 8, true);
        // One second is enough because a refused name is not retried, unlike a failed request.
        rig.Host.Advance(1);
        var error = Assert.Single(job.Errors);
        Assert.StartsWith("Download error! Invalid file name: ", error);
        // Only the part before a NUL is looked for in the message; the other entries contain none
        // and are compared whole.
        Assert.Contains(hostile.Split((char)0)[0], error);
        Assert.Empty(job.Completes);
        // The good first entry must not be written either, so the names are checked before the
        // folder is created.
        Assert.False(Directory.Exists(rig.TourFolder("Castello")));
        // From "ContenutiFiles/Castello", the entry "/SRT/../../../escape.txt" would end here in
        // the root, and "/../escape.txt" one level lower, in the folder checked next.
        Assert.False(File.Exists(Path.Combine(rig.Root, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(rig.Root, "ContenutiFiles", "escape.txt")));
    }

    [Fact]
    public async Task A_write_failure_is_not_retried_and_names_the_file()
    {
        var (rig, job) = await Tour(("/SRT/a.srt", InstallRig.Bytes(10, 1)));
        await using var _ = rig;
        // a file where the folder should be: the destination cannot be created
        Directory.CreateDirectory(rig.TourFolder("Castello"));
        File.WriteAllText(rig.TourFolder("Castello") + "/SRT", "in the way");
        job.D.StartDownloadMultipli(["/SRT/a.srt"], 8, true);
        Assert.True(rig.Host.StepUntil(() => job.Ended, 300));
        Assert.Equal("Errore nella scrittura del file a.srt", Assert.Single(job.Errors));
        Assert.True(rig.Log.ContainsPart("Saving file error!"));
        // A disk error would come back on each attempt, so it must end the job without using up
        // the twenty retries meant for requests.
        Assert.DoesNotContain(rig.Log.Texts, t => t.StartsWith("Download error! retryCount", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_null_list_fails_at_once()
    {
        var (rig, job) = await Tour();
        await using var _ = rig;
        // Null is what getFileList returns for a list it cannot fetch, so it has to be an error,
        // whereas an empty list completes normally.
        job.D.StartDownloadMultipli(null, 8, true);
        rig.Host.Advance(1);
        Assert.Equal("Download error! Null file list", Assert.Single(job.Errors));
        Assert.Empty(job.Completes);
    }

    /// <summary>
    /// Size is in whole units of 2^20 bytes and speed in megabits: 3 MB in 1.5 s is 3 * 8 / 1.5 =
    /// 16.00. The extra 1000 bytes of the second case change neither figure, and 0.2345 s is
    /// rounded to 0.235.
    /// </summary>
    [Theory]
    [InlineData(3UL << 20, 1.5, "Downloaded 3MB in 1.500 seconds (16.00 Mb/s")]
    [InlineData((5UL << 20) + 1000, 2.0, "Downloaded 5MB in 2.000 seconds (20.00 Mb/s")]
    [InlineData(0UL, 0.2345, "Downloaded 0MB in 0.235 seconds (0.00 Mb/s")]
    public void Summary_text(ulong bytes, double seconds, string expected) =>
        Assert.Equal(expected, DownloadFileMultipli.Riepilogo(bytes, seconds));

    [Fact]
    public async Task File_list_is_split_at_every_line_break_and_a_missing_one_is_null()
    {
        await using var rig = await InstallRig.StartAsync();
        // Mixes CR LF, LF and a lone CR, with one empty line and a break at the end; neither of
        // those two may produce an empty entry.
        rig.Put("DLC/Lista.txt", "/SRT/a.srt\r\n/AUDIO/b.ogg\n\n/IMAGEVR/c.dds\r/IMAGEVR/d.dds\r\n");
        Assert.Equal(["/SRT/a.srt", "/AUDIO/b.ogg", "/IMAGEVR/c.dds", "/IMAGEVR/d.dds"], rig.G.getFileList("Lista.txt")!);
        Assert.Null(rig.G.getFileList("Nessuna.txt"));
        Assert.True(rig.Log.ContainsPart("Unable to download file list!.\n"));
    }
}
