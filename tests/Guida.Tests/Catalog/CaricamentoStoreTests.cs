/*
 * Runs the store panel's loader against a scripted server and checks what the user would see: a
 * filled panel, an error text, or a request to check the connection. Build wires loader, panel and
 * status text together, and each test then steps the host until the loader sets caricato or text
 * appears in the status field.
 */
using Guida.Engine;
using Answer = Guida.Tests.Catalog.ScriptedServer.Answer;

namespace Guida.Tests.Catalog;

/// <summary>The store panel's own catalog load against a scripted loopback server.</summary>
public class CaricamentoStoreTests
{
    const string Records =
        "7|Castello|Calvessa||x|1|0|0|1|45.1,9.2|Castle|x|Calvessa|ContenutoHome|p/Castello.txt;" +
        "9|Museo|Centro||x|0|0|1|1|45.2,9.3|Museum|x|Centre|ContenutoHome|p/Museo.txt;";

    static (CaricamentoStore Loader, GestoreStorePanel Panel, Text Status) Build(CatalogHost h, string url)
    {
        // built under an inactive root, as a screen is: every field is in place when the parts wake
        var root = h.Host.NewRoot();
        root.SetActive(false);
        var panelNode = new Node("PannelloStore", root);
        var panel = panelNode.AddComponent<GestoreStorePanel>();
        panel.content = new Node("Contenuto", panelNode);
        panel.baseStoreElement = new Node("Modello", panelNode);
        new Node("Titolo", panel.baseStoreElement).AddComponent<Text>();
        panel.baseStoreElement.SetActive(false);
        var status = new Node("Caricamento", root).AddComponent<Text>();
        var loader = new Node("CaricamentoStore", root).AddComponent<CaricamentoStore>();
        loader.url = url;
        loader.pannello = panel;
        loader.testoCaricamento = status;
        root.SetActive(true);
        return (loader, panel, status);
    }

    [Fact]
    public void The_catalog_fills_the_panel_which_then_lays_itself_out()
    {
        // The first catalog request fails with 500 and the second succeeds, so a retry is part of
        // this path. Tour 9 gets no icon, to show that a missing picture does not drop the tour.
        using var server = new ScriptedServer().On("store", new Answer("", 500), new Answer(Records))
            .On("icon2/7.png", "png").On("icon2/7_Copertina.jpg", "jpg").On("icon2/9.png", new Answer("", 404));
        using var h = new CatalogHost(server.BaseUrl);
        var (loader, panel, _) = Build(h, server.BaseUrl + "store");
        h.Host.Step();
        // Build leaves the panel's own node active, so finding it inactive after one step means
        // the components hid it while the catalog loads.
        Assert.False(panel.node.activeSelf);
        Assert.True(h.Host.StepUntil(() => loader.caricato, 300));
        h.Host.Step();
        Assert.Equal(["Castello", "Museo"], panel.titoli);
        Assert.Equal(2, panel.elementi.Count);
        Assert.Equal("Museo", panel.elementi[1].FindDeep("Titolo")!.GetComponent<Text>()!.text);
        Assert.Equal("45.2,9.3", loader.posizioni["Museo"]);
        Assert.Equal(2, server.Count("store"));
        // The failed icon keeps its slot as null, so index 1 still means Museo here as it does in
        // titoli and elementi.
        Assert.Null(panel.Icone[1]);
    }

    /// <summary>
    /// The reader error is shown as received, while the query error is replaced by MessaggioQuery.
    /// Neither is retried, since the server did answer: one request each.
    /// </summary>
    [Theory]
    [InlineData(CatalogRecords.ReaderError, CatalogRecords.ReaderError, 1)]
    [InlineData(CatalogRecords.QueryError, CaricamentoStore.MessaggioQuery, 1)]
    public void Error_answers_are_shown_in_the_loading_text(string answer, string shown, int requests)
    {
        using var server = new ScriptedServer().On("store", answer);
        using var h = new CatalogHost(server.BaseUrl);
        var (loader, panel, status) = Build(h, server.BaseUrl + "store");
        Assert.True(h.Host.StepUntil(() => status.text.Length > 0, 300));
        Assert.Equal(shown, status.text);
        Assert.Equal(requests, server.Count("store"));
        Assert.False(panel.node.activeSelf);
    }

    [Fact]
    public void After_the_last_failed_attempt_it_asks_to_check_the_connection()
    {
        using var server = new ScriptedServer().On("store", new Answer("", 503));
        using var h = new CatalogHost(server.BaseUrl);
        var (loader, _, status) = Build(h, server.BaseUrl + "store");
        // The text stays empty through the failed attempts and is filled only after the last, so
        // the count is final when this wait ends: thirty requests, each answered by the one
        // scripted 503.
        Assert.True(h.Host.StepUntil(() => status.text.Length > 0, 600));
        Assert.Equal(CaricamentoStore.MessaggioConnessione, status.text);
        Assert.Equal(30, server.Count("store"));
    }
}
