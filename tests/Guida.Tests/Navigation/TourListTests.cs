/*
 * Checks the list of installed tours: the height of its rows and what a click on one does. The rig
 * registers the tours, of which the first alone has a scene, and the list screen builds a row for
 * each.
 */
using Guida.Engine;

namespace Guida.Tests.Navigation;

public class InstalledToursTests
{
    [Theory]
    [InlineData(8, 9f)]
    [InlineData(9, 9.5f)]
    public void Rows_are_a_fraction_of_the_list_area_by_the_number_of_tours(int tours, float divisor)
    {
        using var r = new NavigationRig(tours: tours);
        r.Open(MenuTourListScreen.Scena);
        var area = r.Host.Find("AreaLista").rect;
        // The anchor span is a fraction, so 1920 turns it into a height: a span of 0.5 with eight
        // tours would give 960 / 9, about 106.7.
        float expected = (area.anchorMax.Y - area.anchorMin.Y) * 1920 / divisor;
        var rows = r.Host.Engine.FindAll<Button>(false).Where(b => b.node.name == "BottoneGo").Select(b => b.node.parent!).ToList();
        Assert.Equal(tours, rows.Count);
        Assert.All(rows, row => Assert.Equal(expected, row.rect.height, 3));
    }

    [Fact]
    public void A_row_opens_its_tour_after_a_quarter_second_fade_and_a_tour_without_scene_does_nothing()
    {
        using var r = new NavigationRig(tours: 2);
        // Undoes the rig's preselection, so the values checked at the end must come from the
        // click.
        r.G.contenuto = null;
        r.G.currentTourIndex = -1;
        r.Open(MenuTourListScreen.Scena);
        Assert.Equal(["Borgo", "Borgo1"], r.Host.Engine.FindAll<Text>(false).Where(t => t.node.name == "Titolo" && t.node.parent!.name.StartsWith("Tour_")).Select(t => t.text));

        Assert.True(r.Host.Click("Tour_1"));
        r.Host.Step(10);
        Assert.True(r.Host.Log.Contains("Click bottone Borgo1"));
        Assert.Equal(MenuTourListScreen.Scena, r.Scene);
        Assert.Equal(-1, r.G.currentTourIndex);

        Assert.True(r.Host.Click("Tour_0"));
        r.Host.Step(6);   // 0.2 s into the fade
        Assert.Equal(MenuTourListScreen.Scena, r.Scene);
        Assert.InRange(r.Host.Get<Image>("pannelloDissolvenza").color.a, 0.6f, 0.95f);
        // Nine frames make 0.3 s, past the 0.25 s fade.
        r.Host.Step(3);
        Assert.Equal(MenuHomeScreen.Scena, r.Scene);
        Assert.Equal(0, r.G.currentTourIndex);
        Assert.Equal("Borgo", r.G.contenuto!.nome);
    }
}
