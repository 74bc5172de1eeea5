/*
 * Drives the installation screen as a user would, by clicking its nodes in a headless engine, with
 * a local content server supplying the packages. Open registers the tour "Castello", makes it
 * current in GlobalVar and only then loads the scene, since the screen works on the current tour.
 * The tests click, step the host and compare three things: what is shown, what lies in the tour
 * folder and what the saved tour list says. The two update tests build this state by hand, because
 * the pending update has to be in place before the scene loads.
 */
using Guida.Engine;
using Guida.Server;

namespace Guida.Tests.Install;

public class PannelloDownloadTests
{
    /// <summary>
    /// A long, so that products such as freeMb * MB are worked out in 64 bits.
    /// </summary>
    const long MB = 1L << 20;

    /// <summary>A tour made current and the installation screen opened on it.</summary>
    static async Task<InstallRig> Open(string dimensione = "1 MB", bool english = false, bool installed = false, ContenutoConfig? config = null,
        (string, byte[])[]? files = null, long freeMb = 10_000)
    {
        var rig = await InstallRig.StartAsync();
        rig.Screens(english);
        // Set before the scene loads, so the label already shows this figure when the screen
        // opens.
        rig.Free.Bytes = freeMb * MB;
        int i = rig.AddTour("Castello", dimensione, installed, "Castle", files: files ?? InstallRig.SmallFiles(), config: config);
        // AddTour only records the tour as installed; the folder that goes with that state has to
        // be made here.
        if (installed) Directory.CreateDirectory(rig.TourFolder("Castello") + "/SRT");
        // The configuration and the index must both be set before LoadScene, and the two steps
        // after it let the screen fill its widgets before a test reads them.
        rig.G.LeggiContenutoConfig(i);
        rig.G.currentTourIndex = i;
        rig.Host.LoadScene(GestionePannelloDownload.Scena);
        rig.Host.Step(2);
        return rig;
    }

    static GestionePannelloDownload Panel(InstallRig rig) => rig.Host.Find("PaginaGestione").GetComponent<GestionePannelloDownload>()!;

    /// <summary>
    /// Reads the list file again at each call, so the assertions test what was saved and not what
    /// GlobalVar holds in memory.
    /// </summary>
    static MyTours OnDisk(InstallRig rig) => JsonCodec.Decode<MyTours>(File.ReadAllBytes(rig.Root + "/Contenuti.ini"))!;

    /// <summary>
    /// Spaces are ignored and the number counts units of 2^20 bytes, so "1 20 MB" gives 120 *
    /// 1048576 = 125829120. 4096 MB is 2^32 and would not fit in 32 bits. Text without a leading
    /// number gives -1 and a log line, while the label shows the text as written.
    /// </summary>
    [Theory]
    [InlineData("120 MB", 125_829_120L, false)]
    [InlineData("120MB", 125_829_120L, false)]
    [InlineData("1 20 MB", 125_829_120L, false)]
    [InlineData("circa 120 MB", -1L, true)]
    [InlineData("M", -1L, true)]
    [InlineData("4096 MB", 4096L * 1048576, false)]
    public async Task Size_text_gives_a_64_bit_byte_count(string text, long bytes, bool logged)
    {
        await using var rig = await Open(text);
        Assert.Equal(bytes, Panel(rig).byteDimensione);
        Assert.Equal(text, rig.Host.TextOf("testoDimensione"));
        Assert.Equal(logged, rig.Log.ContainsPart("spazio necessario pacchetto non specificato..."));
    }

    /// <summary>
    /// The package takes 120 MB. With 150 free, 30 would remain, under the limit of 200, so the
    /// download starts with a warning; with 100 it does not fit and nothing starts; with 5000 there
    /// is no message.
    /// </summary>
    [Theory]
    [InlineData(150, false, true, "DOPO L'INSTALLAZIONE LO SPAZIO LIBERO SARA' INFERIORE A 200MB NON GARANTENDO UN CORRETTO FUNZIONAMENTO DEL DISPOSITIVO!")]
    [InlineData(150, true, true, "AFTER INSTALLATION THE AVAIBLE FREE SPACE WILL BE LESS THAN 200MB AND THE DEVICE MAY BE SLOW!")]
    [InlineData(100, false, false, "SPAZIO LIBERO SUL DISPOSITIVO NON SUFFICIENTE!")]
    [InlineData(100, true, false, "NOT ENOUGH FREE SPACE AVAIBLE ON DEVICE!")]
    [InlineData(5000, false, true, null)]
    public async Task Free_space_rule_for_a_120_MB_package(long freeMb, bool english, bool starts, string? message)
    {
        await using var rig = await Open("120 MB", english, freeMb: freeMb);
        Assert.Equal(VelmorixUtility.FreeSpaceText(freeMb * MB), rig.Host.TextOf("freeSpaceLabel"));
        Assert.True(rig.Host.Click("bottone"));
        rig.Host.Step();
        Assert.Equal(starts, Panel(rig).DownloadMngr!.isRunning || rig.Host.IsShown("pannelloDisattivaTutto"));
        Assert.Equal(message != null, rig.Host.IsShown("pannelloErrore"));
        if (message != null) Assert.Equal(message, rig.Host.TextOf("errorTest"));
    }

    [Fact]
    public async Task Install_remove_and_reinstall_through_the_screen()
    {
        var files = Enumerable.Range(0, 16).Select(i => ($"/SRT/t{i}.srt", InstallRig.Bytes(500 + i, i))).ToArray();
        await using var rig = await Open(files: files);
        rig.Server.Faults.Set([new FaultRule("DLC/Castello/**", FaultKind.Slow, DelayMs: 40)]); // so the bar is seen between its ends
        var folder = rig.TourFolder("Castello");
        Assert.True(rig.Host.IsShown("bottone"));
        Assert.False(rig.Host.IsShown("bottoneTour"));

        Assert.True(rig.Host.Click("bottone"));
        var fill = rig.Host.Get<Image>("Riempimento");
        var seen = new HashSet<float>();
        Assert.True(rig.Host.StepUntil(() => { seen.Add(fill.fillAmount); return rig.Host.IsShown("pannelloDownloadResult"); }, 600));
        Assert.Contains(seen, f => f > 0 && f < 1);
        Assert.False(rig.Host.IsShown("pannelloDisattivaTutto"));
        // The sixteen bodies of 500 to 515 bytes make 8120 bytes, which is 0 in whole megabytes.
        Assert.StartsWith("Downloaded 0MB in ", rig.Host.TextOf("testoResultDownload"));
        // The saved list must already record the installation by the time the result is shown.
        Assert.True(OnDisk(rig).ContenutiScaricato[0]);
        Assert.True(OnDisk(rig).fullDownload[0]);
        Assert.True(rig.Host.IsShown("bottoneTour") && rig.Host.IsShown("bottoneDisinstalla") && !rig.Host.IsShown("bottone"));
        foreach (var (entry, body) in files) Assert.Equal(body, File.ReadAllBytes(folder + entry));

        // the result message stays 4 s, then fades out over 2 s
        var text = rig.Host.Get<Text>("testoResultDownload");
        // Still inside the 4 s, so the text is fully opaque.
        rig.Host.Advance(3.8);
        Assert.Equal(1f, text.color.a);
        // This makes 5 s in all, halfway through the fade, so alpha is near 0.5; the range allows
        // for the length of a step.
        rig.Host.Advance(1.2);
        Assert.InRange(text.color.a, 0.3f, 0.7f);
        // Changed in mid-fade, so the label can show 777.0 MB only if the screen asks for the free
        // space again afterwards.
        rig.Free.Bytes = 777 * MB;
        // Now 6.2 s in all, just past the end of the fade at 6 s.
        rig.Host.Advance(1.2);
        Assert.Equal(0f, text.color.a);
        Assert.Equal("777.0 MB", rig.Host.TextOf("freeSpaceLabel"));

        Assert.True(rig.Host.Click("bottoneDisinstalla"));
        rig.Host.Step();
        Assert.False(Directory.Exists(folder));
        Assert.True(rig.Host.IsShown("UninstCompPanel"));
        Assert.False(rig.Host.IsShown("pannelloDownloadResult"));
        Assert.False(OnDisk(rig).ContenutiScaricato[0]);
        Assert.True(rig.Host.IsShown("bottone"));
        Assert.True(File.Exists(rig.Root + "/ContenutiConfig/Castello.txt"), "the tour stays known");

        Assert.True(rig.Host.Click("bottone"));
        // Waits on the saved flag, which the removal has just been seen to clear, so the first
        // installation cannot satisfy it.
        Assert.True(rig.Host.StepUntil(() => OnDisk(rig).ContenutiScaricato[0], 600));
        Assert.True(File.Exists(folder + "/SRT/t0.srt"));
    }

    [Fact]
    public async Task Removing_a_tour_whose_folder_is_gone_still_switches_the_buttons()
    {
        await using var rig = await Open(installed: true);
        // Leaves the list saying "installed" with no folder behind it; the removal must log this
        // and carry on, or the tour could not be installed again from here.
        Directory.Delete(rig.TourFolder("Castello"), true);
        Assert.True(rig.Host.Click("bottoneDisinstalla"));
        rig.Host.Step();
        Assert.True(rig.Log.Contains(LogLevel.Error, "File non trovati... procedo"));
        Assert.True(rig.Host.IsShown("bottone") && !rig.Host.IsShown("bottoneDisinstalla") && !rig.Host.IsShown("bottoneTour"));
        Assert.True(rig.Host.IsShown("UninstCompPanel"));
        Assert.False(OnDisk(rig).ContenutiScaricato[0]);
    }

    [Fact]
    public async Task Cancel_stops_the_download_and_deletes_the_folder()
    {
        // The small file arrives while the large one stalls, so the cancel comes when the folder
        // exists and holds a finished file.
        await using var rig = await Open(files: [("/SRT/a.srt", InstallRig.Bytes(10, 1)), ("/AUDIO/big.ogg", InstallRig.Bytes(300_000, 2))]);
        rig.Server.Faults.Set([new FaultRule("DLC/Castello/AUDIO/**", FaultKind.Stall)]);
        Assert.True(rig.Host.Click("bottone"));
        Assert.True(rig.Host.StepUntil(() => File.Exists(rig.TourFolder("Castello") + "/SRT/a.srt"), 300));
        Assert.True(rig.Host.IsShown("pannelloDisattivaTutto"));
        Assert.False(rig.Host.Click("pulsanteElenco"), "the download sheet takes every click but its own");
        Assert.True(rig.Host.Click("bottoneAnnulla"));
        // Once the stall is lifted, a transfer that was still alive could write its file and bring
        // the folder back within these two seconds.
        rig.Server.Faults.Clear();
        rig.Host.Advance(2);
        Assert.False(Directory.Exists(rig.TourFolder("Castello")));
        Assert.False(rig.Host.IsShown("pannelloDisattivaTutto"));
        // A cancel is neither a success nor a failure, so neither message may appear.
        Assert.False(rig.Host.IsShown("pannelloDownloadResult") || rig.Host.IsShown("pannelloErrore"));
        Assert.False(OnDisk(rig).ContenutiScaricato[0]);
        Assert.True(rig.Log.Contains("inizio cancellazione file") && rig.Log.Contains("File cancellati"));
    }

    [Fact]
    public async Task An_engine_error_is_shown_and_the_partial_folder_removed()
    {
        await using var rig = await Open(files: [("/SRT/a.srt", InstallRig.Bytes(10, 1))]);
        rig.Put("DLC/Castello_DownloadList.txt", "/SRT/a.srt\n/SRT/assente.srt\n");
        // The screen is already open, so changing the list on the server is not enough and its own
        // copy is replaced too.
        Panel(rig).FilesToDownload = ["/SRT/a.srt", "/SRT/assente.srt"];
        Assert.True(rig.Host.Click("bottone"));
        // The missing file goes through all its retries first, about 20 s on the host's clock,
        // hence the large number of steps.
        Assert.True(rig.Host.StepUntil(() => rig.Host.IsShown("pannelloErrore"), 2000, 60));
        Assert.Equal("Download error! - HttpError", rig.Host.TextOf("errorTest"));
        Assert.False(Directory.Exists(rig.TourFolder("Castello")));
        Assert.False(OnDisk(rig).ContenutiScaricato[0]);
        Assert.True(rig.Host.Click("bottoneChiudiErrore"));
        rig.Host.Step();
        Assert.False(rig.Host.IsShown("pannelloErrore"));
    }

    [Fact]
    public async Task In_English_the_title_is_the_english_name_and_completion_still_finds_the_tour()
    {
        // The title is "Castle" while the tour is registered as "Castello", so completion must not
        // look the tour up by the text on screen.
        await using var rig = await Open(english: true);
        Assert.Equal("Castle", rig.Host.TextOf("titolo"));
        Assert.True(rig.Host.Click("bottone"));
        Assert.True(rig.Host.StepUntil(() => rig.Host.IsShown("bottoneTour"), 600));
        Assert.True(OnDisk(rig).ContenutiScaricato[0]);
    }

    /// <summary>
    /// A button shows only when the link of the current language is filled in; there is no falling
    /// back to the other language, as the last two cases show.
    /// </summary>
    [Theory]
    [InlineData("https://museo.example/it", "https://museo.example/en", false, "ExtraItaButton")]
    [InlineData("https://museo.example/it", "https://museo.example/en", true, "ExtraEngButton")]
    [InlineData("https://museo.example/it", "", false, null)]
    [InlineData("", "https://museo.example/en", true, null)]
    public async Task Extra_link_of_the_current_language(string ita, string eng, bool english, string? shown)
    {
        await using var rig = await Open(english: english, config: new ContenutoConfig { linkExtraIta = ita, linkExtraEng = eng });
        Assert.Equal(shown == "ExtraItaButton", rig.Host.IsShown("ExtraItaButton"));
        Assert.Equal(shown == "ExtraEngButton", rig.Host.IsShown("ExtraEngButton"));
        if (shown == null) return;
        var opener = new RecordingOpener();
        // Replaced before the click, so the address is recorded and no browser opens.
        rig.Host.Engine.UrlOpener = opener;
        Assert.True(rig.Host.Click(shown));
        Assert.Equal([english ? eng : ita], opener.Opened);
    }

    [Fact]
    public async Task Only_web_addresses_are_opened()
    {
        // Neither address is http or https. The handlers are called directly, so the result does
        // not depend on whether the buttons are shown.
        await using var rig = await Open(config: new ContenutoConfig { linkExtraIta = "file:///etc/passwd", linkExtraEng = "javascript:alert(1)" });
        var opener = new RecordingOpener();
        rig.Host.Engine.UrlOpener = opener;
        Panel(rig).onClickExtra("ITA");
        Panel(rig).onClickExtra("ENG");
        Assert.Empty(opener.Opened);
    }

    [Fact]
    public async Task Offered_update_swaps_in_the_new_configuration_and_installs_its_package()
    {
        var rig = await InstallRig.StartAsync();
        await using var _ = rig;
        rig.Screens();
        int i = rig.AddTour("Castello", "1 MB", installed: true, files: InstallRig.SmallFiles(), config: new ContenutoConfig { versione = 1 });
        // A leftover of the old package: if it is gone at the end, the folder was cleared and not
        // just written over.
        Directory.CreateDirectory(rig.TourFolder("Castello") + "/OLD");
        rig.Put("DLC/Castello/SRT/nuovo.srt", InstallRig.Bytes(77, 9));
        rig.Put("DLC/Castello_v2.txt", "/SRT/nuovo.srt\n");
        // The new configuration waits next to the old one under the suffix "_NEW" and names its
        // own download list, so the installed version 1 stays in force until the user agrees.
        rig.WriteConfig("Castello.txt_NEW", new ContenutoConfig { nome = "Castello", versione = 2, dimensioneFiles = "2 MB", filesToDownload = "Castello_v2.txt" });
        // The update is marked both in the tour list, which is then saved, and in needUpdateList;
        // accepting it has to clear both.
        rig.G.Tours.needUpdate[i] = true;
        rig.G.needUpdateList = [i];
        rig.G.ScriviListaContenuti();
        rig.G.LeggiContenutoConfig(i);
        rig.G.currentTourIndex = i;
        rig.Host.LoadScene(GestionePannelloDownload.Scena);
        rig.Host.Step(2);

        Assert.True(rig.Host.IsShown("pannelloUpload"));
        // The offer shows the size from the waiting configuration, 2 MB, not the 1 MB of the
        // installed one.
        Assert.Equal("2 MB", rig.Host.TextOf("dimensioneUpdateText"));
        Assert.True(rig.Host.Click("bottoneAggiornaSi"));
        // Read with no step after the click, so the swap must be finished inside the click itself,
        // before the download runs.
        Assert.Equal(2, JsonCodec.Decode<ContenutoConfig>(File.ReadAllBytes(rig.Root + "/ContenutiConfig/Castello.txt"))!.versione);
        Assert.True(File.Exists(rig.Root + "/ContenutiConfig/Castello.txt_NEW"));
        Assert.Equal(2, rig.G.contenuto!.versione);
        Assert.Empty(rig.G.needUpdateList);
        Assert.False(rig.Host.IsShown("pannelloUpload"));
        Assert.True(rig.Host.StepUntil(() => OnDisk(rig).ContenutiScaricato[0], 600));
        Assert.False(OnDisk(rig).needUpdate[0]);
        Assert.False(Directory.Exists(rig.TourFolder("Castello") + "/OLD"));
        Assert.Equal(InstallRig.Bytes(77, 9), File.ReadAllBytes(rig.TourFolder("Castello") + "/SRT/nuovo.srt"));
        Assert.True(rig.Log.Contains(LogLevel.Error, "File cancellati"));
    }

    [Fact]
    public async Task Update_without_the_new_file_says_so_and_goes_on()
    {
        var rig = await InstallRig.StartAsync();
        await using var _ = rig;
        rig.Screens();
        // Marks an update below without writing a "_NEW" file, so the screen still makes the offer
        // and only logs what is missing.
        int i = rig.AddTour("Castello", installed: true);
        rig.G.Tours.needUpdate[i] = true;
        rig.G.ScriviListaContenuti();
        rig.G.LeggiContenutoConfig(i);
        rig.G.currentTourIndex = i;
        rig.Host.LoadScene(GestionePannelloDownload.Scena);
        rig.Host.Step(2);
        Assert.True(rig.Host.IsShown("pannelloUpload"));
        Assert.True(rig.Log.Contains("Cannot find Castello.txt_NEW"));
        Panel(rig).onClickAggiornaSi();
        Assert.EndsWith("/ContenutiConfig/Castello.txt_NEWNOT EXIST!", rig.Host.TextOf("errorTest"));
        Assert.True(rig.Host.IsShown("pannelloErrore"));
        // The tour counts as not installed even though there was no new configuration to swap in,
        // which shows that the update went on past the error.
        Assert.False(rig.G.Tours.ContenutiScaricato[i]);
    }
}
