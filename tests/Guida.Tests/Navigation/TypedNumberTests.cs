using Guida.Engine;

namespace Guida.Tests.Navigation;

public class TypedNumberTests
{
    [Theory]
    // section chosen, typed text, expected screen (null: refused with the error panel; "" : ignored)
    [InlineData("Porta", "1", "Contenuti_Audioguida")]
    [InlineData("Porta", "3", null)]                  // a station of the church
    [InlineData("Chiesa", "4", "Contenuti_FOTO360")]  // a station of no section: any section takes it
    [InlineData("Porta", "5", null)]                  // "NONE" is a section of its own while one is chosen
    [InlineData("", "5", "Contenuti_Video")]          // ... and accepted once none is
    [InlineData("Porta", "42", null)]                 // no such station
    [InlineData("Porta", "-1", null)]
    [InlineData("Porta", "2", "Contenuti_VR")]        // two stations with number 2: the first, a panorama
    [InlineData("Porta", "", "")]
    [InlineData("Porta", "12a", "")]                  // not a whole number: nothing at all
    public void Typed_numbers_open_stations_of_the_chosen_section(string section, string typed, string? expected)
    {
        using var r = new NavigationRig();
        r.G.activeButton = section;
        r.Open(DigitScreen.Scena);
        Assert.True(r.G.comeFromDigit);
        r.Host.Get<InputField>("codice").text = typed;
        Assert.True(r.Host.Click("TastoConferma"));
        r.Host.Step(2);
        if (expected is { Length: > 0 })
        {
            Assert.Equal(expected, r.Scene);
            Assert.Equal(int.Parse(typed), r.G.currentStazione!.QRcode);
            return;
        }
        Assert.Equal(DigitScreen.Scena, r.Scene);
        Assert.Equal(expected == null, r.Host.IsShown("pannelloErrore"));
        Assert.False(r.Host.IsShown("pannelloLoading"));
    }

    [Fact]
    public void Keypad_and_keyboard_type_the_number_and_the_error_card_lets_the_visitor_retry()
    {
        using var r = new NavigationRig();
        r.G.activeButton = "Porta";
        r.Open(DigitScreen.Scena);
        foreach (var key in new[] { "Tasto4", "Tasto2", "TastoCancella", "Tasto3" }) Assert.True(r.Host.Click(key));
        Assert.Equal("43", r.Host.Get<InputField>("codice").text);
        Assert.True(r.Host.Click("TastoConferma"));
        r.Host.Step();
        Assert.True(r.Host.IsShown("pannelloErrore"));
        Assert.True(r.Host.Click("RiprovaButton"));
        r.Host.Step();
        Assert.False(r.Host.IsShown("pannelloErrore"));
        Assert.Equal("", r.Host.Get<InputField>("codice").text);

        // the keyboard: digits and Enter, with the field focused or not
        r.Host.Feed.TypeText("2");
        r.Host.Step();
        r.Host.Key(KeyCode.Return);
        r.Host.Step(2);
        Assert.Equal("Contenuti_VR", r.Scene);
        Assert.True(r.G.comeFromDigit);
        Assert.True(r.Host.Click("BackButton"));
        r.Host.Step(2);
        Assert.Equal(DigitScreen.Scena, r.Scene);

        // the screen's own back button ends working from the typed number
        Assert.True(r.Host.Click("BackButton"));
        r.Host.Step(2);
        Assert.Equal(MenuHomeScreen.Scena, r.Scene);
        Assert.False(r.G.comeFromDigit);
    }
}
