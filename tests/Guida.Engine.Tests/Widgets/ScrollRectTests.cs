namespace Guida.Engine.Tests;

public class ScrollRectTests
{
    // A 600 px tall view over a list of 20 rows of 100 px; rows are buttons.
    static (TestHost host, ScrollRect scroll, Node content, int[] clicks) Make(MovementType type = MovementType.Clamped)
    {
        var host = new TestHost();
        ScrollRect? s = null;
        Node? c = null;
        var clicks = new int[20];
        host.LoadScene("S", root =>
        {
            var view = new Node("List", root);
            view.rect.SetRect(0, 200, 1080, 600);
            view.AddComponent<RectMask>();
            s = view.AddComponent<ScrollRect>();
            s.horizontal = false;
            s.movementType = type;
            c = new Node("Content", view);
            c.rect.anchorMin = new Vector2(0, 0);
            c.rect.anchorMax = new Vector2(1, 0);
            c.rect.pivot = new Vector2(0.5f, 0);
            c.rect.sizeDelta = new Vector2(0, 0);
            var vl = c.AddComponent<VerticalLayoutGroup>();
            vl.childForceExpandHeight = false;
            c.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 20; i++)
            {
                int k = i;
                var row = new Node("Row" + i, c);
                row.AddComponent<LayoutElement>().preferredHeight = 100;
                row.AddComponent<Image>();
                row.AddComponent<Button>().onClick.AddListener(() => clicks[k]++);
            }
            s.content = c;
        });
        host.Step();
        return (host, s!, c!, clicks);
    }

    [Fact]
    public void DraggingMovesTheContentAndCancelsTheRowClick()
    {
        var (host, scroll, content, clicks) = Make();
        using var _ = host;
        Assert.Equal(2000, content.rect.height);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        host.Drag("Row3", 0, -300, frames: 10);
        Assert.Equal(0, clicks[3]);
        Assert.True(content.rect.GetWorldRect().y <= 200 - 300 + 0.5f);
        host.Click("Row5"); // still a plain click after the drag
        Assert.Equal(1, clicks[5]);
    }

    [Fact]
    public void InertiaCoastsAndStopsAtTheClampedEnd()
    {
        var (host, scroll, content, _) = Make();
        using var _ = host;
        host.Drag("Row2", 0, -400, frames: 4); // a fast flick upwards
        float afterRelease = content.rect.GetWorldRect().y;
        host.Step(3);
        float coasting = content.rect.GetWorldRect().y;
        Assert.True(coasting < afterRelease - 1, $"kept moving: {afterRelease} -> {coasting}");
        host.Advance(5);
        var r = content.rect.GetWorldRect();
        Assert.True(r.yMax >= 800 - 0.5f, "content bottom never rises above the view bottom");
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.InRange(scroll.verticalNormalizedPosition, 0f, 1f);
    }

    [Theory]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Elastic)]
    public void PullingPastTheTopEndsBackAtTheTop(MovementType type)
    {
        var (host, scroll, content, _) = Make(type);
        using var _ = host;
        host.Drag("Row1", 0, 300, frames: 10);
        host.Advance(2);
        Assert.Equal(200, content.rect.GetWorldRect().y, 0.5f);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheWheelScrollsAndIsClamped()
    {
        var (host, scroll, content, _) = Make();
        using var _ = host;
        host.Scroll("List", -2); // down two notches
        Assert.Equal(200 - 2 * scroll.scrollSensitivity, content.rect.GetWorldRect().y, 0.5f);
        host.Scroll("List", 100);
        Assert.Equal(200, content.rect.GetWorldRect().y, 0.5f);
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(800, content.rect.GetWorldRect().yMax, 0.5f);
    }

    [Fact]
    public void OnAHorizontalRowTheWheelDownMovesToLaterItems()
    {
        using var host = new TestHost();
        Node? c = null;
        host.LoadScene("S", root =>
        {
            var view = new Node("Row", root);
            view.rect.SetRect(0, 0, 500, 200);
            var s = view.AddComponent<ScrollRect>();
            s.vertical = false;
            s.movementType = MovementType.Clamped;
            c = new Node("Strip", view);
            c.rect.SetRect(0, 0, 2000, 200);
            s.content = c;
        });
        host.Scroll("Row", -1);
        Assert.Equal(-60, c!.rect.GetWorldRect().x, 0.5f);
        host.Scroll("Row", 5);
        Assert.Equal(0, c.rect.GetWorldRect().x, 0.5f);
    }
}
