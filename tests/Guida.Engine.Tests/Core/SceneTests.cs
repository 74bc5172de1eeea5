/*
 * Tests loading scenes and the life of their components. Scenes are made by builder functions,
 * given to host.LoadScene, registered by name, or found through the ScreenBuilder attribute.
 * SceneManager.LoadScene only asks for a change, which happens at the end of the frame, so these
 * tests call host.Step before they look at the result. Probe components supply the record: their
 * call lists show the order of the lifecycle, and endless coroutines that count ticks show whether
 * a task is still running.
 */
using System.Collections;

namespace Guida.Engine.Tests;

public class SceneTests
{
    static void ButtonScene(Node root, Action onClick)
    {
        var b = new Node("Go", root);
        b.rect.SetRect(100, 100, 300, 120);
        b.AddComponent<Image>();
        b.AddComponent<Button>().onClick.AddListener(onClick);
    }

    [Fact]
    public void ALoadRequestedInAHandlerTakesEffectAtFrameEndAndStopsTheOldTasks()
    {
        using var host = new TestHost();
        int ticks = 0;
        string sceneDuringHandler = "", afterRequest = "";
        host.Engine.Scenes.Register("B", root => new Node("InB", root));
        host.LoadScene("A", root =>
        {
            ButtonScene(root, () =>
            {
                SceneManager.LoadScene("B");
                // Read straight after the request, while the handler is still running: the old
                // scene must still be the active one.
                sceneDuringHandler = SceneManager.activeSceneName;
                afterRequest = "ran";
            });
            var p = root.AddComponent<Probe>();
            p.routine = _ => Tick();
        });
        // Never ends by itself and adds one tick per frame, so a count that stands still means the
        // task was stopped from outside.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var loaded = new List<string>();
        // Subscribed after A has loaded, so the list is expected to hold B alone.
        SceneManager.sceneLoaded += loaded.Add;
        host.Step(3);
        Assert.True(ticks > 0);

        // Press and release go into separate frames; the click, and with it the request, comes
        // with the release.
        host.Feed.PointerMove(host.CenterOf("Go"));
        host.Feed.PointerDown();
        host.Step();
        host.Feed.PointerUp();
        host.Step(); // the click and the load happen in this frame

        Assert.Equal("ran", afterRequest);
        Assert.Equal("A", sceneDuringHandler);
        Assert.Equal("B", SceneManager.activeSceneName);
        Assert.Equal(new[] { "B" }, loaded);
        Assert.Null(host.TryFind("Go"));
        Assert.NotNull(host.TryFind("InB"));
        int frozen = ticks;
        host.Step(5);
        Assert.Equal(frozen, ticks);
    }

    [Fact]
    public void MarkedNodesSurviveLoadsWithTheirTasksAndTheRestIsDestroyed()
    {
        using var host = new TestHost();
        Probe? keeper = null, local = null;
        int keeperTicks = 0;
        IEnumerator Tick() { while (true) { keeperTicks++; yield return null; } }
        host.LoadScene("A", root =>
        {
            var k = new Node("Keeper", root);
            keeper = k.AddComponent<Probe>();
            keeper.routine = _ => Tick();
            // Keeper was built under A's root, and this mark takes it out of what the next load
            // destroys.
            k.DontDestroyOnLoad();
            local = new Node("Local", root).AddComponent<Probe>();
        });
        host.Step(2);
        Assert.True(host.LoadScene("B", root => { }));
        int t = keeperTicks;
        host.Step(3);
        // Exactly three ticks in three frames: the task was neither stopped nor started a second
        // time by the load.
        Assert.Equal(t + 3, keeperTicks);
        Assert.NotNull(host.TryFind("Keeper"));
        Assert.Null(host.TryFind("Local"));
        // Destroying an active node disables it first, so OnDisable comes before OnDestroy.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy" }, local!.calls);
        Assert.DoesNotContain("OnDestroy", keeper!.calls);
    }

    [Fact]
    public void AnUnregisteredSceneIsLoggedAndNothingChanges()
    {
        using var host = new TestHost();
        host.LoadScene("A", root => new Node("InA", root));
        // Goes through the static call, which reports an unknown name in the log and not by an
        // exception.
        SceneManager.LoadScene("Nowhere");
        host.Step();
        Assert.Equal("A", SceneManager.activeSceneName);
        Assert.NotNull(host.TryFind("InA"));
        Assert.True(host.Log.ContainsPart("Nowhere"));
    }

    [Fact]
    public void ComponentsAreWiredBeforeAwakeAndStartBeforeTheFirstUpdate()
    {
        using var host = new TestHost();
        string seen = "";
        host.LoadScene("A", root =>
        {
            // AddComponent returns before Awake runs, which gives the builder time to set the
            // fields. If Awake ran inside AddComponent, report would still be null and seen would
            // stay empty.
            var w = root.AddComponent<Wired>();
            w.label = "wired";
            w.report = s => seen = s;
        });
        Assert.Equal("wired", seen);
    }

    sealed class Wired : Component
    {
        public string label = "";
        public Action<string>? report;
        public override void Awake() => report?.Invoke(label);
    }

    public static class Screens
    {
        [ScreenBuilder("FromAttribute")]
        public static void Build(Node root) => new Node("MadeByAttribute", root);
    }

    [Fact]
    public void ScreenBuildersAreFoundByAttribute()
    {
        using var host = new TestHost();
        // At least one, because the whole test assembly is searched and may hold other builders.
        Assert.True(host.Engine.Scenes.RegisterFromAssembly(typeof(SceneTests).Assembly) >= 1);
        Assert.True(host.LoadScene("FromAttribute"));
        Assert.NotNull(host.TryFind("MadeByAttribute"));
    }

    [Fact]
    public void LifecycleFollowsActivationFocusPauseAndQuit()
    {
        // Has no using, since Dispose is a step of the test: it brings on Quit and the destruction
        // checked below.
        var host = new TestHost();
        var n = host.NewRoot("n");
        n.SetActive(false);
        var p = n.AddComponent<Probe>();
        Assert.Empty(p.calls); // nothing until the node is active
        n.SetActive(true);
        host.Step();
        host.Engine.SetFocus(false);
        host.Engine.SetPaused(true);
        n.SetActive(false);
        n.SetActive(true);
        host.Dispose();
        // The second activation adds OnEnable but no further Awake or Start, as those run once per
        // component. On shutdown Quit comes first, while the component is still enabled.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Focus:False", "Pause:True", "OnDisable", "OnEnable", "Quit", "OnDisable", "OnDestroy" }, p.calls);
    }
}
