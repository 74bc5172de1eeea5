/*
 * Tests which node a click reaches, where rects end up on the canvas, and which nodes are drawn
 * and in what order. The click tests build a small scene inside LoadScene, whose buttons raise
 * local counters, then send pointer events through the host and compare the counters. Host.Click
 * does a whole click on a named node, while host.Feed queues single events that take effect at the
 * next Step. The rect and draw order tests skip the pointer and read GetWorldRect and
 * DrawOrder.Visible directly.
 */
namespace Guida.Engine.Tests;

public class ClickTests
{
    // A full-screen panel drawn over a button: shown it takes the click, collapsed (scale y 0) or
    // inactive it lets the click through. A button inside a collapsed panel gets nothing.
    [Theory]
    [InlineData("cover shown", 1f, true, false)]
    [InlineData("cover collapsed", 0f, true, true)]
    [InlineData("cover inactive", 1f, false, true)]
    public void ACoveringPanelBlocksClicksOnlyWhileShown(string _, float coverScaleY, bool coverActive, bool expectClick)
    {
        using var host = new TestHost();
        int clicks = 0;
        host.LoadScene("S", root =>
        {
            var b = new Node("Target", root);
            b.rect.SetRect(200, 200, 400, 200);
            b.AddComponent<Image>();
            b.AddComponent<Button>().onClick.AddListener(() => clicks++);
            // Added after Target under the same parent, which puts it on top in drawing and in hit
            // testing.
            var cover = new Node("Cover", root);
            cover.rect.Stretch();
            cover.AddComponent<Image>();
            cover.localScale = new Vector3(1, coverScaleY, 1);
            cover.SetActive(coverActive);
        });
        bool hit = host.Click("Target");
        // The return value tells whether the click landed on the target, and must agree with the
        // listener's count.
        Assert.Equal(expectClick, hit);
        Assert.Equal(expectClick ? 1 : 0, clicks);
    }

    [Fact]
    public void AButtonInsideACollapsedPanelIgnoresClicks()
    {
        using var host = new TestHost();
        int clicks = 0;
        host.LoadScene("S", root =>
        {
            var panel = new Node("Panel", root);
            panel.rect.Stretch();
            var b = new Node("Inner", panel);
            b.rect.SetRect(0, 0, 300, 300);
            b.AddComponent<Image>();
            b.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        host.Click("Inner");
        // Proves that the button works while the panel is open; without it the unchanged count
        // below would mean nothing.
        Assert.Equal(1, clicks);
        host.Find("Panel").localScale = new Vector3(1, 0, 1);
        host.Click("Inner");
        // The same spot given as a point, the centre of the 300 x 300 rect, so the check does not
        // depend on finding the centre of a collapsed node.
        host.ClickAt(new Vector2(150, 150));
        Assert.Equal(1, clicks);
        Assert.False(host.IsShown("Inner"));
    }

    [Fact]
    public void PressAndReleaseOnDifferentTargetsIsNoClickAndMasksClip()
    {
        using var host = new TestHost();
        int a = 0, b = 0;
        host.LoadScene("S", root =>
        {
            var ba = new Node("A", root); ba.rect.SetRect(0, 0, 200, 200); ba.AddComponent<Button>().onClick.AddListener(() => a++);
            var bb = new Node("B", root); bb.rect.SetRect(400, 0, 200, 200); bb.AddComponent<Button>().onClick.AddListener(() => b++);
            var view = new Node("View", root); view.rect.SetRect(0, 600, 300, 300); view.AddComponent<RectMask>();
            // The view covers y 600 to 900, and this child starts at 600 + 400 = 1000, wholly
            // outside the mask.
            var inside = new Node("Outside", view); inside.rect.SetRect(0, 400, 200, 200); // lies below the mask
            // Adds 100 so that a hit here cannot be mistaken for a click on A.
            inside.AddComponent<Button>().onClick.AddListener(() => a += 100);
        });
        host.Feed.PointerDown(host.CenterOf("A"));
        host.Step();
        host.Feed.PointerUp(host.CenterOf("B"));
        host.Step();
        // The press began on A and ended on B, so neither button may count it.
        Assert.Equal((0, 0), (a, b));
        Assert.Equal("B", host.Engine.EventSystem.hovered?.name);
        // events of one frame replay in order: this press is at A, where the pointer was
        host.Feed.PointerMove(host.CenterOf("A"));
        host.Step();
        // With no position given, the press happens where the pointer was last. The queue holds a
        // press on A released over B, which is no click, then a press and release on A, which is
        // one, and a final move to B. Judging the whole frame by its last position would credit A
        // with nothing.
        host.Feed.PointerDown();
        host.Feed.PointerMove(host.CenterOf("B"));
        host.Feed.PointerUp();
        host.Feed.PointerMove(host.CenterOf("A"));
        host.Feed.PointerDown();
        host.Feed.PointerUp();
        host.Feed.PointerMove(host.CenterOf("B"));
        host.Step();
        Assert.Equal((1, 0), (a, b));
        a = 0;
        host.Click("Outside");
        Assert.Equal(0, a);
        // With the mask off, the same click arrives, so it was the mask that stopped it before.
        host.Find("View").GetComponent<RectMask>()!.enabled = false;
        host.Click("Outside");
        Assert.Equal(100, a);
    }

    // A group over a button: blocking raycasts it catches the click; not blocking it lets it through.
    // A group around the button that is not interactable turns the button off.
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void CanvasGroupsBlockOrDisable(bool overlayBlocks, bool buttonGroupInteractable, bool expectClick)
    {
        using var host = new TestHost();
        int clicks = 0;
        host.LoadScene("S", root =>
        {
            var holder = new Node("Holder", root);
            holder.rect.Stretch();
            // Set on the parent, so the button is turned off through its ancestor and not by its
            // own state.
            holder.AddComponent<CanvasGroup>().interactable = buttonGroupInteractable;
            var b = new Node("Target", holder);
            b.rect.SetRect(200, 200, 400, 200);
            b.AddComponent<Image>();
            b.AddComponent<Button>().onClick.AddListener(() => clicks++);
            var overlay = new Node("Overlay", root);
            overlay.rect.Stretch();
            // Fully transparent, yet it still catches the click when its group blocks raycasts:
            // alpha of the colour plays no part in hit testing.
            overlay.AddComponent<Image>().color = Color.clear;
            overlay.AddComponent<CanvasGroup>().blocksRaycasts = overlayBlocks;
        });
        host.Click("Target");
        Assert.Equal(expectClick ? 1 : 0, clicks);
    }

    [Fact]
    public void RectsFollowAnchorsPivotAndScale()
    {
        using var host = new TestHost();
        var root = host.NewRoot();
        var panel = new Node("p", root);
        panel.rect.anchorMin = new Vector2(0, 0);
        panel.rect.anchorMax = new Vector2(1, 0);
        panel.rect.pivot = new Vector2(0.5f, 0);
        panel.rect.sizeDelta = new Vector2(-100, 400);
        panel.rect.anchoredPosition = new Vector2(0, 50);
        // The anchors span the canvas width of 1080, and sizeDelta takes off 100, leaving 980. A
        // centred pivot splits the rest, so x is 50; y is the anchored position, as the pivot's y
        // is 0.
        Assert.Equal(new Rect(50, 50, 980, 400), panel.rect.GetWorldRect());
        var child = new Node("c", panel);
        child.rect.SetRect(10, 20, 100, 100);
        panel.localScale = new Vector3(1, 0.5f, 1);
        // The pivot at y 0 keeps the panel's edge at 50 while its content halves: y = 50 + 20 *
        // 0.5 = 60 and height 100 * 0.5 = 50. The x scale is 1, so x = 50 + 10 and the width
        // stays.
        Assert.Equal(new Rect(60, 60, 100, 50), child.rect.GetWorldRect());
        host.Engine.SetScreenSize(1600, 900);
        // Canvas units are not pixels: 1600 x 900 is scaled by 1.2 on both axes, which makes the
        // shorter side 1080.
        Assert.Equal(new Vector2(1920, 1080), host.Engine.CanvasSize);
    }
}

/// <summary>
/// Checks the flat list made from the node tree for drawing: its order, what is left out, and the
/// clip and alpha handed down from ancestors.
/// </summary>
public class DrawOrderTests
{
    [Fact]
    public void VisibleNodesSkipHiddenSubtreesAndCarryClipAndAlpha()
    {
        using var host = new TestHost();
        var root = host.NewRoot("Root");
        var view = new Node("View", root); view.rect.SetRect(0, 0, 100, 100); view.AddComponent<RectMask>();
        view.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = new Node("Inner", view); inner.rect.SetRect(50, 50, 100, 100);
        var collapsed = new Node("Collapsed", root); collapsed.localScale = new Vector3(1, 0, 1);
        new Node("UnderCollapsed", collapsed);
        var off = new Node("Off", root); off.SetActive(false);
        var faded = new Node("Faded", root); faded.AddComponent<CanvasGroup>().alpha = 0;
        // Made without a parent, so it is a root of its own and is ordered against Root by
        // sortingOrder.
        var top = new Node("Top"); top.sortingOrder = 5;
        var under = new Node("Under"); under.sortingOrder = -1;

        var v = DrawOrder.Visible(host.Engine);
        // Orders -1, 0 and 5 come out ascending, parents before children. A zero scale, an
        // inactive node and a group alpha of 0 remove a node, and UnderCollapsed goes with its
        // parent.
        Assert.Equal(new[] { "Under", "Root", "View", "Inner", "Top" }, v.Select(x => x.node.name).ToArray());
        var i = v.Single(x => x.node.name == "Inner");
        // The clip is the mask's full rect, not its overlap with Inner, which reaches out to 150.
        Assert.Equal(new Rect(0, 0, 100, 100), i.clip);
        Assert.Equal(0.5f, i.alpha);
        // A mask clips its descendants but not the node it sits on.
        Assert.Null(v.Single(x => x.node.name == "View").clip);
    }
}
