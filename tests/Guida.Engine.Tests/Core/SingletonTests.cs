/*
 * Checks that Singleton<T>.Instance creates a node that outlives a scene load when none exists,
 * and that with two components already present it returns the first and logs an error.
 */
namespace Guida.Engine.Tests;

public class SingletonTests
{
    public sealed class Manager : Component { public int value; }

    [Fact]
    public void TheFirstUseCreatesOneSurvivingInstance()
    {
        using var host = new TestHost();
        host.LoadScene("A", _ => { });
        var m = Singleton<Manager>.Instance;
        m.value = 7;
        Assert.Equal("(singleton) Manager", m.node.name);
        Assert.True(host.Log.ContainsPart("(singleton) Manager"));
        host.LoadScene("B", _ => { });
        // Scene B has replaced scene A by now, so getting the same object back shows that the node
        // was not dropped with its scene.
        Assert.Same(m, Singleton<Manager>.Instance);
        Assert.Single(host.Engine.FindAll<Manager>(true));
    }

    [Fact]
    public void TwoInstancesAreReportedAndTheFirstIsReturned()
    {
        using var host = new TestHost();
        var root = host.NewRoot();
        var first = new Node("one", root).AddComponent<Manager>();
        new Node("two", root).AddComponent<Manager>();
        Assert.Same(first, Singleton<Manager>.Instance);
        Assert.True(host.Log.Contains(LogLevel.Error, "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."));
    }
}
