/*
 * Follows Input through a series of frames: events queued on host.Feed become visible at the next
 * Step. Down, up, text and wheel values last for one frame, while held state stays until the
 * release. The order of the steps matters, since each block builds on the pointer and key state
 * left by the one before.
 */
namespace Guida.Engine.Tests;

public class InputTests
{
    [Fact]
    public void PointerKeysWheelAndTextAreLatchedPerFrame()
    {
        using var host = new TestHost();
        var f = host.Feed;
        f.PointerMove(new Vector2(10, 10));
        f.PointerDown();
        f.KeyDown(KeyCode.Escape);
        f.TypeText("ab");
        f.Wheel(-1);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0));
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKey(KeyCode.Escape));
        Assert.Equal("ab", Input.inputString);
        Assert.Equal(-1, Input.mouseScrollDelta.Y);
        // A held pointer also counts as one touch.
        Assert.Equal(1, Input.touchCount);

        f.PointerMove(new Vector2(40, 50));
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        // Movement since the previous frame: (40 - 10, 50 - 10).
        Assert.Equal(new Vector2(30, 40), Input.mouseDelta);
        Assert.Equal("", Input.inputString);
        Assert.Equal(0, Input.mouseScrollDelta.Y);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));

        f.PointerUp();
        f.KeyUp(KeyCode.Escape);
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        host.Step();
        // The touch is gone one frame after the one that reported the release.
        Assert.Equal(0, Input.touchCount);

        // a pinch: two fingers, the second moving away
        f.SetTouches(new Vector2(100, 100), new Vector2(200, 200));
        host.Step();
        f.SetTouches(new Vector2(100, 100), new Vector2(260, 260));
        host.Step();
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        // 260 - 200 = 60 on both axes; the first finger has not moved and so is Stationary.
        Assert.Equal(new Vector2(60, 60), Input.GetTouch(1).deltaPosition);
    }
}
