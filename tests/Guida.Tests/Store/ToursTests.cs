/*
 * Tests the tour list, a set of parallel arrays in which one index stands for one tour. Tours are
 * registered in memory, written to Contenuti.ini only on request, and read back with their icons.
 * The tests check that the arrays keep equal lengths through registration, damaged or uneven files
 * and state changes, and that failed reads and writes leave the earlier list in place. The last
 * test repeats the length check on generated files.
 */
using CsCheck;
using Guida.Engine;

namespace Guida.Tests.Store;

public class ToursTests
{
    /// <summary>
    /// Asserts success, so it suits only names not yet registered; a duplicate would fail the
    /// calling test here.
    /// </summary>
    static void Register(GlobalVar g, string nome, int id = 1) =>
        Assert.True(g.aggiungiContenuto(id, nome, "scena", "DLC/Config/" + nome + ".txt", "Luogo", false, nome + " EN", "Place"));

    [Fact]
    public void RegisteringGrowsEveryArrayAndRefusesADuplicate()
    {
        using var s = new StoreHost();
        // The entry is a position in the list, not an icon id: Abbazia has id 1 but index 0, and
        // it is Borgo at index 1 that ends up flagged in needUpdate.
        s.G.needUpdateList = [1];
        Register(s.G, "Abbazia");
        Register(s.G, "Borgo", 2);
        var t = s.G.Tours;
        Assert.Equal(["Abbazia", "Borgo"], t.ContenutiName);
        Assert.Equal(["Abbazia EN", "Borgo EN"], t.ContenutiNameEng);
        Assert.Equal([false, false], t.ContenutiScaricato);
        Assert.Equal([true, true], t.fullDownload);
        Assert.Equal([false, true], t.needUpdate);
        Assert.Equal([1, 2], t.ContenutiIconeID);
        Assert.Equal(2, t.ContenutiIcone.Length);

        // Only the name matches an existing tour; the id and other values differ, so the name
        // alone decides the refusal.
        Assert.False(s.G.aggiungiContenuto(9, "Borgo", "x", "x", "x", true, "x", "x"));
        Assert.True(s.Logged(LogLevel.Warning, "Contenuto gia esistente!"));
        Assert.Equal(2, s.G.Tours.ContenutiName.Length);
        Assert.Equal([1, 2], s.G.Tours.ContenutiIconeID);
        Assert.False(File.Exists(s.PathOf("Contenuti.ini"))); // registering does not write
    }

    [Fact]
    public void ListIsWrittenAndReadBackWithItsIcons()
    {
        using var s = new StoreHost();
        Register(s.G, "Abbazia", 7);
        Register(s.G, "Borgo", 8);
        // The flags mean downloaded and fully downloaded, in that order, so Borgo becomes
        // installed but reports STREAMING after the read.
        s.G.setScaricato("Borgo", true, false);
        Assert.True(s.G.ScriviListaContenuti());
        var json = s.Read("Contenuti.ini");
        Assert.StartsWith("{\"ContenutiName\":[\"Abbazia\",\"Borgo\"],", json);
        // The icon entries carry no picture, so the ids 7 and 8 are what lets the reader find the
        // files again under Icone.
        Assert.Contains("\"ContenutiIcone\":[{\"instanceID\":0},{\"instanceID\":0}],\"ContenutiIconeID\":[7,8]}", json);

        // A fresh run with an icon on disk for one of the tours.
        s.Write("Icone/8.png", TestImages.Png(3, 2));
        // Emptying the list in memory ensures that the names checked below can only come from the
        // file.
        s.G.Tours = new MyTours();
        Assert.True(s.G.LeggiListaContenuti());
        Assert.Equal(["Abbazia", "Borgo"], s.G.Tours.ContenutiName);
        Assert.Equal("STREAMING", s.G.checkInstallationType("Borgo"));
        Assert.True(s.G.checkIfContenutoInstalled("Borgo"));
        // Id 7 has no picture on disk, so its slot stays null and Borgo's icon keeps index 1; the
        // width of 3 identifies the PNG written above.
        Assert.Null(s.G.Tours.ContenutiIcone[0]);
        Assert.Equal(3, s.G.Tours.ContenutiIcone[1]!.texture.width);
        foreach (var line in new[] { "contenutiPath: " + s.G.contenutiPath, "Reading Contenuti.ini done", "Tours created!", "Reding icon 7", "Reding icon 8" })
            Assert.True(s.Logged(LogLevel.Info, line), line);
    }

    [Fact]
    public void MissingOrUnreadableListIsReportedAndNothingIsLost()
    {
        using var s = new StoreHost();
        Register(s.G, "InMemoria");
        // Registering wrote nothing to disk, so there is no list to read yet.
        Assert.False(s.G.LeggiListaContenuti());
        Assert.True(s.Logged(LogLevel.Error, "Unable to find contenutiPath!"));

        // The JSON is cut off before its closing brackets. The read must fail without replacing
        // the list in memory, and the unreadable text must be kept under the .bad name.
        s.Write("Contenuti.ini", "{\"ContenutiName\":[\"A\"");
        Assert.False(s.G.LeggiListaContenuti());
        Assert.Equal(["InMemoria"], s.G.Tours.ContenutiName);
        Assert.Equal("{\"ContenutiName\":[\"A\"", s.Read("Contenuti.ini.bad"));
    }

    [Fact]
    public void ArraysOfDifferentLengthsAreFittedToTheNames()
    {
        using var s = new StoreHost();
        // Three names set the length for every array. Short ones are padded with false or empty
        // text, so [true] becomes [true, false, false]; long ones are cut, so the fourth
        // fullDownload flag is dropped. needUpdate is absent and still gets three entries.
        s.Write("Contenuti.ini", "{\"ContenutiName\":[\"A\",\"B\",\"C\"],\"ContenutiScaricato\":[true],\"fullDownload\":[false,false,true,true]," +
                                 "\"ContenutiPercorso\":[\"p/a.txt\"],\"ContenutiIconeID\":[1,2,3,4,5],\"ContenutiIcone\":[{\"instanceID\":1}]}");
        Assert.True(s.G.LeggiListaContenuti());
        var t = s.G.Tours;
        Assert.Equal([true, false, false], t.ContenutiScaricato);
        Assert.Equal([false, false, true], t.fullDownload);
        Assert.Equal(["p/a.txt", "", ""], t.ContenutiPercorso);
        Assert.Equal([1, 2, 3], t.ContenutiIconeID);
        Assert.Equal(3, t.ContenutiIcone.Length);
        Assert.Equal(3, t.needUpdate.Length);
        Assert.False(s.G.checkIfContenutoInstalled("C"));
        Assert.True(s.Log.ContainsPart("ContenutiScaricato has 1 entries for 3 tours"));
    }

    [Fact]
    public void InstallationTypeAndState()
    {
        using var s = new StoreHost();
        Assert.Equal("ERROR", s.G.checkInstallationType("Nessuno"));
        Assert.False(s.G.setScaricato("Nessuno", true, true));
        Register(s.G, "A");
        Register(s.G, "B");
        // The type comes from fullDownload, which registering sets to true, and does not depend on
        // the downloaded flag.
        Assert.Equal("FULL", s.G.checkInstallationType("A")); // not installed, still full
        Assert.Equal("ERROR", s.G.checkInstallationType("a")); // names compare exactly
        Assert.False(s.G.setScaricato("Z", true, true));

        // One flag for two tours forces a rebuild to all false before B is set. A therefore loses
        // its earlier true, giving [false, true].
        s.G.Tours.fullDownload = [true];
        Assert.True(s.G.setScaricato("B", true, true));
        Assert.True(s.Logged(LogLevel.Warning, "Tours.fullDownload.Length!= Tours.ContenutiScaricato.Length!"));
        Assert.Equal([false, true], s.G.Tours.fullDownload);
        Assert.Equal([false, true], s.G.Tours.ContenutiScaricato);

        // A null array is rebuilt in the same way, so B, full a moment ago, turns to STREAMING
        // although only A was set.
        s.G.Tours.fullDownload = null!;
        Assert.True(s.G.setScaricato("A", false, false));
        Assert.True(s.Logged(LogLevel.Warning, "Tours.fullDownload==null!"));
        Assert.Equal("STREAMING", s.G.checkInstallationType("B")); // rebuilt all false
        Assert.Equal(1, s.G.findContenuto("B"));
        Assert.Equal(-1, s.G.findContenuto("C"));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldList()
    {
        using var s = new StoreHost();
        Register(s.G, "A");
        Assert.True(s.G.ScriviListaContenuti());
        var before = s.Read("Contenuti.ini");
        Register(s.G, "B");
        // The hook is static and would break writes in later tests, hence the reset in finally.
        SafeFile.BeforeRename = _ => throw new IOException("disk full"); // the new list never lands
        try { Assert.False(s.G.ScriviListaContenuti()); }
        finally { SafeFile.BeforeRename = null; }
        Assert.Equal(before, s.Read("Contenuti.ini"));
    }

    [Fact]
    public void ListsOfAnyShapeReadIntoUsableParallelArrays()
    {
        using var s = new StoreHost();
        // One length from 0 to 4 for each array written below. ContenutiPosizioneEng is left out
        // of the file, yet its length is checked with the others.
        var lengths = Gen.Int[0, 4].Array[10];
        lengths.Sample(n =>
        {
            // Strings(2) gives ["T0","T1"], so tour i is named "T" + i, which the lookups further
            // down rely on.
            string Strings(int k) => "[" + string.Join(",", Enumerable.Range(0, k).Select(i => "\"T" + i + "\"")) + "]";
            string Bools(int k) => "[" + string.Join(",", Enumerable.Range(0, k).Select(i => i % 2 == 0 ? "true" : "false")) + "]";
            string Ints(int k) => "[" + string.Join(",", Enumerable.Range(0, k)) + "]";
            s.Write("Contenuti.ini", "{\"ContenutiName\":" + Strings(n[0]) + ",\"ContenutiNameEng\":" + Strings(n[1]) +
                ",\"ContenutiPosizione\":" + Strings(n[2]) + ",\"ContenutiPercorso\":" + Strings(n[3]) + ",\"ContenutiScena\":" + Strings(n[4]) +
                ",\"ContenutiScaricato\":" + Bools(n[5]) + ",\"fullDownload\":" + Bools(n[6]) + ",\"needUpdate\":" + Bools(n[7]) +
                ",\"ContenutiIcone\":" + Ints(n[8]) + ",\"ContenutiIconeID\":" + Ints(n[9]) + "}");
            // A thrown exception makes CsCheck report the sample as failing, so each message
            // carries the details needed to understand it.
            if (!s.G.LeggiListaContenuti()) throw new Exception("not read: " + string.Join("\n", s.Log.Texts.TakeLast(3)));
            var t = s.G.Tours;
            int count = n[0];
            var all = new[] { t.ContenutiNameEng.Length, t.ContenutiPosizione.Length, t.ContenutiPosizioneEng.Length, t.ContenutiScena.Length,
                t.ContenutiPercorso.Length, t.ContenutiScaricato.Length, t.fullDownload.Length, t.needUpdate.Length, t.ContenutiIcone.Length, t.ContenutiIconeID.Length };
            if (all.Any(l => l != count)) throw new Exception("array lengths " + string.Join(",", all) + " for " + count + " tours");
            // The range runs one past each end, so T-1 and the name after the last tour are
            // unknown and both outer indexes are invalid. Results are ignored; the calls only have
            // to return without throwing.
            for (int i = -1; i <= count; i++)
            {
                var name = "T" + i;
                s.G.checkIfContenutoInstalled(name);
                s.G.checkInstallationType(name);
                s.G.setScaricato(name, true, false);
                s.G.LeggiContenutoConfig(i);
            }
            // "Nuovo" cannot clash with the T names, so adding it must succeed. The store is
            // shared by all samples, so count + 1 also shows that each read replaced the previous
            // sample's list.
            return s.G.aggiungiContenuto(99, "Nuovo", "", "", "", false, "", "") && s.G.Tours.fullDownload.Length == count + 1;
        }, iter: 300, threads: 1); // one store, one thread, as in the app
    }
}
