namespace Guida.Engine.Tests;

public class ControlTests
{
    static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = new Node(name, parent);
        n.rect.SetRect(x, y, w, h);
        n.AddComponent<Image>();
        return n;
    }

    [Fact]
    public void TogglesInAGroupKeepOneOn()
    {
        using var host = new TestHost();
        Toggle? a = null, b = null;
        host.LoadScene("S", root =>
        {
            var g = root.AddComponent<ToggleGroup>();
            a = Box(root, "A", 0, 0, 200, 200).AddComponent<Toggle>();
            b = Box(root, "B", 300, 0, 200, 200).AddComponent<Toggle>();
            a.group = g; b.group = g;
            a.isOn = true;
        });
        var changes = new List<bool>();
        b!.onValueChanged.AddListener(changes.Add);
        host.Click("B");
        Assert.Equal((false, true), (a!.isOn, b.isOn));
        host.Click("B"); // the only one on stays on
        Assert.True(b.isOn);
        Assert.Equal(new[] { true }, changes);
        b.interactable = false;
        host.Click("A");
        Assert.True(a.isOn);
    }

    [Fact]
    public void ASliderFollowsPressAndDragWithinItsRange()
    {
        using var host = new TestHost();
        Slider? s = null;
        host.LoadScene("S", root =>
        {
            s = Box(root, "Bar", 100, 100, 800, 50).AddComponent<Slider>();
            s.minValue = 0; s.maxValue = 10; s.wholeNumbers = true;
        });
        host.ClickAt(new Vector2(100 + 800 * 0.26f, 125));
        Assert.Equal(3, s!.value);
        host.DragFrom(new Vector2(500, 125), 2000, 0, 3);
        Assert.Equal(10, s.value);
        s.value = -4;
        Assert.Equal(0, s.value);
    }

    [Fact]
    public void ADropdownOpensItemsAndAClickChoosesOne()
    {
        using var host = new TestHost();
        Dropdown? d = null;
        host.LoadScene("S", root =>
        {
            var n = Box(root, "Lingua", 100, 100, 400, 100);
            d = n.AddComponent<Dropdown>();
            var cap = new Node("Caption", n);
            cap.rect.Stretch();
            d.captionText = cap.AddComponent<Text>();
            d.AddOptions(new[] { "ITA", "ENG" });
        });
        var chosen = new List<int>();
        d!.onValueChanged.AddListener(chosen.Add);
        Assert.Equal("ITA", host.TextOf("Caption"));
        host.Click("Lingua");
        Assert.True(d.isExpanded);
        host.Click("Item 1: ENG");
        Assert.False(d.isExpanded);
        Assert.Equal(new[] { 1 }, chosen);
        Assert.Equal("ENG", host.TextOf("Caption"));
        host.Click("Lingua");
        host.ClickAt(new Vector2(900, 1800)); // the blocker closes it without a choice
        Assert.False(d.isExpanded);
        Assert.Equal(new[] { 1 }, chosen);
    }

    [Fact]
    public void LayoutGroupsStackChildrenAndFittersSizeTheContainer()
    {
        using var host = new TestHost();
        var root = host.NewRoot();
        var col = new Node("Col", root);
        col.rect.SetRect(0, 0, 500, 10);
        var v = col.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(10, 10, 20, 20);
        v.spacing = 8;
        v.childForceExpandHeight = false;
        col.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var a = new Node("a", col); a.AddComponent<LayoutElement>().preferredHeight = 100;
        var hidden = new Node("h", col); hidden.SetActive(false);
        var b = new Node("b", col); b.AddComponent<LayoutElement>().preferredHeight = 50;
        var grid = new Node("Grid", root);
        grid.rect.SetRect(0, 1000, 330, 10);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 100); g.spacing = new Vector2(10, 10);
        grid.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 7; i++) new Node("g" + i, grid);
        var pic = new Node("Pic", root);
        pic.rect.SetRect(0, 0, 400, 10);
        pic.AddComponent<AspectRatioFitter>().aspectMode = AspectMode.WidthControlsHeight;
        pic.GetComponent<AspectRatioFitter>()!.aspectRatio = 2;
        host.Step();

        Assert.Equal(new Rect(10, 20, 480, 100), a.rect.GetWorldRect());
        Assert.Equal(new Rect(10, 128, 480, 50), b.rect.GetWorldRect());
        Assert.Equal(20 + 100 + 8 + 50 + 20, col.rect.height);
        Assert.Equal(new Rect(220, 1110, 100, 100), grid.Find("g5")!.rect.GetWorldRect());
        Assert.Equal(3 * 100 + 2 * 10, grid.rect.height);
        Assert.Equal(200, pic.rect.height);
    }

    [Theory]
    [InlineData(400, 400, 0, 100, 400, 200)]  // wide picture in a square: bands above and below
    [InlineData(100, 400, 0, 175, 100, 50)]
    [InlineData(800, 100, 300, 0, 200, 100)]  // in a wide area: bands left and right
    public void PreserveAspectFitsTheSpriteInsideTheRect(float w, float h, float x, float y, float dw, float dh)
    {
        using var host = new TestHost();
        var img = host.NewRoot().AddComponent<Image>();
        img.sprite = Sprite.Create(new Texture2D(200, 100));
        Assert.Equal(new Rect(0, 0, w, h), img.GetDrawRect(new Rect(0, 0, w, h)));
        img.preserveAspect = true;
        Assert.Equal(new Rect(x, y, dw, dh), img.GetDrawRect(new Rect(0, 0, w, h)));
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 100), img.node.rect.size);
    }
}
