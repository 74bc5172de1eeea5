using System.Collections;

namespace Guida.Engine.Tests;

public class TaskTests
{
    // At 30 frames per second a 1 s wait ends on frame 30 in real time; at time scale 2 the scaled
    // wait ends after half a second while the real-time wait does not move.
    [Theory]
    [InlineData(1f, false, 30)]
    [InlineData(2f, false, 15)]
    [InlineData(2f, true, 30)]
    [InlineData(0.5f, false, 60)]
    public void WaitsEndOnTheFrameTheirTimeIsReached(float scale, bool realtime, int expectedFrame)
    {
        using var host = new TestHost();
        int endedAt = -1;
        var probe = host.NewRoot().AddComponent<Probe>();
        Time.timeScale = scale;
        probe.routine = _ => Wait();
        IEnumerator Wait()
        {
            int start = Time.frameCount;
            yield return realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            endedAt = Time.frameCount - start;
        }
        host.Step(expectedFrame - 1 + 1); // Start runs on frame 1, which is where the wait begins
        Assert.Equal(-1, endedAt);
        host.Step();
        Assert.Equal(expectedFrame, endedAt);
    }

    [Fact]
    public void NestedRoutinesHandlesAndConditionsResumeInOrder()
    {
        using var host = new TestHost();
        var log = new List<string>();
        bool gate = false;
        var probe = host.NewRoot().AddComponent<Probe>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Other() { yield return new WaitForSeconds(0.5f); log.Add("other done"); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after inner");
            yield return probe.StartCoroutine(Other());
            log.Add("after other");
            yield return new WaitUntil(() => gate);
            log.Add("after gate");
            yield return new WaitForEndOfFrame();
            log.Add("end of frame " + Time.frameCount);
        }
        probe.routine = _ => Outer();
        host.Step(3);
        Assert.Equal(new[] { "inner", "inner done", "after inner" }, log);
        host.Advance(1);
        Assert.Equal("after other", log[^1]);
        gate = true;
        host.Step();
        Assert.Equal("after gate", log[^2]);
        Assert.Equal("end of frame " + Time.frameCount, log[^1]);
    }

    [Fact]
    public void StoppingOneAllOrTheOwnerEndsTasks()
    {
        using var host = new TestHost();
        var root = host.NewRoot();
        var a = root.AddComponent<Probe>();
        var b = new Node("b", root).AddComponent<Probe>();
        var c = new Node("c", root).AddComponent<Probe>();
        var counts = new int[4];
        IEnumerator Count(int i) { while (true) { counts[i]++; yield return null; } }
        var t0 = a.StartCoroutine(Count(0));
        a.StartCoroutine(Count(1));
        b.StartCoroutine(Count(2));
        c.StartCoroutine(Count(3));
        host.Step(2);
        a.StopCoroutine(t0);
        b.enabled = false;
        c.node.SetActive(false);
        var before = counts.ToArray();
        host.Step(3);
        Assert.True(t0.isDone);
        Assert.Equal(before[0], counts[0]);
        Assert.Equal(before[1] + 3, counts[1]);
        Assert.Equal(before[2], counts[2]);
        Assert.Equal(before[3], counts[3]);
        a.StopAllCoroutines();
        host.Step();
        Assert.Equal(before[1] + 3, counts[1]);
    }

    [Fact]
    public void InvokeAndInvokeRepeatingFollowScaledTimeAndCancel()
    {
        using var host = new TestHost();
        var p = host.NewRoot().AddComponent<Probe>();
        int once = 0, many = 0;
        void Once() => once++;
        void Many() => many++;
        p.Invoke(Once, 1f);
        p.InvokeRepeating(Many, 0.5f, 0.5f);
        host.Advance(0.9);
        Assert.Equal(0, once);
        host.Advance(0.2);
        Assert.Equal(1, once);
        Assert.Equal(2, many);
        p.CancelInvoke(Many);
        host.Advance(2);
        Assert.Equal(2, many);
        Assert.Equal(1, once);
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void AFailingTaskIsLoggedAndTheFrameGoesOn()
    {
        using var host = new TestHost();
        var p = host.NewRoot().AddComponent<Probe>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var t = p.StartCoroutine(Bad());
        host.Step(2);
        Assert.True(t.isDone);
        Assert.True(host.Log.ContainsPart("boom"));
        Assert.True(p.updates >= 1);
    }
}

public class StepUntilTests
{
    [Fact]
    public void SimulatedTimeStopsAtTheFrameBudgetWhileBackgroundWorkGetsRealTime()
    {
        using var host = new TestHost();
        // a timed condition fails once the budget is spent, without moving time further
        Assert.False(host.StepUntil(() => Time.time >= 2f, maxFrames: 30, graceSeconds: 0.05));
        Assert.Equal(1f, Time.time, 3);
        // background work that ends after the frame budget is still seen
        var done = new ManualResetEventSlim();
        new Thread(() => { Thread.Sleep(200); done.Set(); }) { IsBackground = true }.Start();
        Assert.True(host.StepUntil(() => done.IsSet, maxFrames: 1));
        Assert.True(Time.time < 1.1f);
    }

    sealed class OutsideWork : IYieldInstruction
    {
        volatile bool done;
        public OutsideWork(int milliseconds)
        {
            // its own thread, so a busy thread pool does not hold it up
            new Thread(() => { Thread.Sleep(milliseconds); done = true; }) { IsBackground = true }.Start();
        }
        public bool KeepWaiting => !done;
    }

    [Fact]
    public void OutsideWorkATaskWaitsForDoesNotCostSimulatedTime()
    {
        using var host = new TestHost();
        var p = host.NewRoot().AddComponent<Probe>();
        int finished = 0;
        IEnumerator Three()
        {
            for (int i = 0; i < 3; i++) yield return new OutsideWork(15);
            finished = Time.frameCount;
        }
        host.BackgroundWaitMilliseconds = 5000; // generous: this test is about time, not about slow servers
        p.StartCoroutine(Three());
        Assert.True(host.StepUntil(() => finished > 0));
        // at most about a frame per transfer, however slow the machine (a transfer may even be over
        // before the task looks at it, so fewer frames are fine)
        Assert.InRange(finished, 1, 5);
    }
}
