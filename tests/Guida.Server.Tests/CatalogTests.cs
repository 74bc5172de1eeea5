/*
 * Checks the catalog answers of the two store-list scripts and the import of the catalog file
 * behind them. The live tests post reader credentials to a running TestServer and compare the
 * whole answer, while CatalogImport.Parse is called directly for refused files. The last test
 * rewrites catalog.json under a running server to see which version it then serves.
 */
using Microsoft.Data.Sqlite;

namespace Guida.Server.Tests;

public class CatalogTests
{
    [Fact]
    public async Task Published_and_debug_catalogs_follow_the_wip_rule()
    {
        await using var t = await TestServer.StartAsync();
        // A tour is 15 fields separated by "|" and closed by ";", with empty fields keeping their
        // place. The debug script adds the draft tour after the published one.
        var castello = $"7|Castello|Calvessa||Il castello|1|0|0|1|45.10000,9.20000|Castle|The castle|Calvessa|ContenutoHome|{t.BaseUrl}DLC/ContenutiConfig/Castello.txt;";
        var bozza = "9|Bozza|Borgo|||0|1|1|0|45.2,9.3|Draft||Village|WIP|DLC/ContenutiConfig/Bozza.txt;";
        Assert.Equal(castello, await t.PostText("DBquery/GetStoreList.php", t.Reader));
        Assert.Equal(castello + bozza, await t.PostText("DBquery/GetStoreListDebug.php", t.Reader));
    }

    /// <summary>
    /// The last row differs from the accepted password by one trailing space, so the comparison is
    /// exact and input is not trimmed.
    /// </summary>
    [Theory]
    [InlineData("guida-reader", "wrong")]
    [InlineData("wrong", "guida-reader-demo")]
    [InlineData("", "")]
    [InlineData("guida-reader", "guida-reader-demo ")]
    public async Task Bad_reader_credentials_are_refused(string user, string pass)
    {
        await using var t = await TestServer.StartAsync();
        foreach (var script in new[] { "DBquery/GetStoreList.php", "DBquery/GetStoreListDebug.php" })
            Assert.Equal("Reader authantication error", await t.PostText(script, ("ReaderUserPost", user), ("ReaderPassPost", pass)));
    }

    [Fact]
    public async Task Database_failure_answers_query_error()
    {
        await using var t = await TestServer.StartAsync();
        // A second connection removes the table behind the running server's back. With pooling
        // off, disposing it really closes the database file.
        using (var c = new SqliteConnection($"Data Source={t.Database};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TABLE tours";
            cmd.ExecuteNonQuery();
        }
        Assert.Equal("Error_QuaryError", await t.PostText("DBquery/GetStoreList.php", t.Reader));
    }

    /// <summary>
    /// "|" and ";" are the separators of the answer, so a value holding one would corrupt the list.
    /// The second argument is a word that at least one reported problem must contain.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":1,"Nome":"A|B"}]""", "Nome")]
    [InlineData("""[{"id":1,"Nome":"A","descrizione":"x;y"}]""", "descrizione")]
    [InlineData("""[{"id":1,"Nome":"A"},{"id":1,"Nome":"B"}]""", "twice")]
    [InlineData("""[{"Nome":"A"}]""", "id")]
    [InlineData("""{"id":1}""", "array")]
    [InlineData("""[{"id":1,"Nome":""}]""", "Nome")]
    public void Catalog_files_that_would_break_the_answer_are_refused(string json, string named)
    {
        var (_, problems) = CatalogImport.Parse(json);
        Assert.Contains(problems, p => p.Contains(named));
    }

    [Fact]
    public async Task A_changed_catalog_file_is_imported_while_running_and_a_broken_one_keeps_the_old()
    {
        await using var t = await TestServer.StartAsync();
        var file = Path.Combine(t.Content, "catalog.json");
        // The next request already serves the new file, with no restart. The flags may be written
        // as a number, a string or a boolean: 1, "1" and false come out as 1, 1 and 0.
        File.WriteAllText(file, """[{"id":3,"Nome":"Nuovo","isVR":1,"isAR":"1","wip":false}]""");
        Assert.Equal("3|Nuovo||||1|1|0|0||||||;", await t.PostText("DBquery/GetStoreListDebug.php", t.Reader));

        // One bad entry rejects the whole file: tour 5 is valid but does not appear, and the
        // answer is still the earlier import.
        File.WriteAllText(file, """[{"id":4,"Nome":"Rotto|","wip":false}, {"id":5,"Nome":"Altro"}]""");
        Assert.Equal("3|Nuovo||||1|1|0|0||||||;", await t.PostText("DBquery/GetStoreListDebug.php", t.Reader));
    }
}
