/*
 * Drives tasks written as iterators, which run until they yield and pick up again later. Start
 * wraps a routine in a TaskHandle, and Advance runs it at once to its first real wait, recorded in
 * the handle's fields. RunFrame then asks ReadyToResume whether that wait is over and calls
 * Advance again, while RunEndOfFrame resumes the tasks that yielded WaitForEndOfFrame. A task
 * leaves the running list through TaskHandle.Stop, whether it finished, failed or was cancelled,
 * which keeps isRunning and the list in step. Both passes loop over a copy of the list, because
 * routines may start or stop tasks while they run.
 */
using System.Collections;

namespace Guida.Engine;

/// <summary>Wait this many scaled seconds (they pass faster at a time scale above 1).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Wait this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resume after the frame's LateUpdate, before the end-of-frame scene load.</summary>
public sealed class WaitForEndOfFrame { }

/// <summary>
/// The condition is asked once at the yield itself, so a task whose condition already holds goes on
/// without losing a frame. An exception from the condition ends the task.
/// </summary>
public sealed class WaitUntil : IYieldInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile : IYieldInstruction
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
    public bool KeepWaiting => condition();
}

/// <summary>A running task. Yielding it waits until the task ends (or is stopped).</summary>
public sealed class TaskHandle : IYieldInstruction
{
    internal readonly Component owner;
    /// <summary>
    /// The routine in progress is on top and the routines that yielded it lie below; the task ends
    /// when the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly TaskScheduler scheduler;
    /// <summary>
    /// Set only for tasks made by Invoke, which is how CancelInvokes and IsInvoking tell them from
    /// ordinary ones.
    /// </summary>
    internal Action? invokeAction;
    // what the task waits on
    internal double waitUntilTime = double.NaN, waitUntilReal = double.NaN;
    internal IYieldInstruction? waitOn;
    internal bool waitEndOfFrame;
    /// <summary>
    /// First frame in which RunFrame may resume the task: a yield in frame 10 sets 11, so a task
    /// started during Update does not move twice in that frame.
    /// </summary>
    internal int resumeFrame;

    internal TaskHandle(TaskScheduler scheduler, Component owner, IEnumerator routine)
    {
        this.scheduler = scheduler;
        this.owner = owner;
        stack.Push(routine);
    }

    public bool isRunning { get; internal set; } = true;
    public bool isDone => !isRunning;
    public bool KeepWaiting => isRunning;
    /// <summary>
    /// The flag is cleared before removal because a pass may still hold this handle in its copy of
    /// the list, and Advance checks it when a routine stops its own task.
    /// </summary>
    public void Stop() { if (isRunning) { isRunning = false; scheduler.Remove(this); } }
}

/// <summary>Runs the engine's tasks once per frame after Update.</summary>
internal sealed class TaskScheduler
{
    readonly Engine engine;
    readonly List<TaskHandle> running = new();
    const double Epsilon = 1e-7;

    public TaskScheduler(Engine engine) { this.engine = engine; }

    public TaskHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var t = new TaskHandle(this, owner, routine);
        // A refused task gets a finished handle rather than null, so a caller can still yield it
        // and goes straight on.
        if (!owner.isActiveAndEnabled)
        {
            Log.Warning($"Task not started: {owner.GetType().Name} on '{owner.node.name}' is inactive");
            t.isRunning = false;
            return t;
        }
        // Listed before its first step, so that a Stop from inside that step finds it in the list.
        running.Add(t);
        Advance(t);
        return t;
    }

    public void Invoke(Component owner, Action action, float delay, float repeat)
    {
        var t = Start(owner, InvokeRoutine(action, delay, repeat));
        // Setting this after Start is early enough: InvokeRoutine yields before it first calls the
        // action, even with a zero delay.
        t.invokeAction = action;
    }

    /// <summary>
    /// A negative repeat calls the action once, zero calls it each frame, and a positive one waits
    /// that many scaled seconds after each call.
    /// </summary>
    static IEnumerator InvokeRoutine(Action action, float delay, float repeat)
    {
        if (delay > 0) yield return new WaitForSeconds(delay); else yield return null;
        while (true)
        {
            action();
            if (repeat < 0) yield break;
            if (repeat == 0) yield return null; else yield return new WaitForSeconds(repeat);
        }
    }

    public void CancelInvokes(Component owner, Action? action)
    {
        // Delegates compare by target and method, so a fresh delegate to the same method matches;
        // a null action matches all of the owner's invokes.
        foreach (var t in running.ToArray())
            if (t.owner == owner && t.invokeAction != null && (action == null || t.invokeAction.Equals(action))) t.Stop();
    }

    public bool IsInvoking(Component owner, Action? action) =>
        running.Any(t => t.owner == owner && t.invokeAction != null && (action == null || t.invokeAction.Equals(action)));

    public void Remove(TaskHandle t) => running.Remove(t);

    public void StopOwnedBy(Component owner, bool includeInvokes = true)
    {
        foreach (var t in running.ToArray())
            if (t.owner == owner && (includeInvokes || t.invokeAction == null)) t.Stop();
    }

    public void StopOwnedBy(Node node)
    {
        foreach (var t in running.ToArray()) if (t.owner.attached && t.owner.node == node) t.Stop();
    }

    public void StopAll() { foreach (var t in running.ToArray()) t.Stop(); }

    public int Count => running.Count;

    /// <summary>The waits of running tasks on things outside the engine (web requests and the like):
    /// not conditions, not other tasks.</summary>
    public void CollectExternalWaits(List<IYieldInstruction> into)
    {
        // Timed waits are kept as times in the handle and not in waitOn, so they are not collected
        // either.
        foreach (var t in running)
            if (t.isRunning && t.waitOn is { } w && w is not (WaitUntil or WaitWhile or TaskHandle)) into.Add(w);
    }

    public void RunFrame()
    {
        foreach (var t in running.ToArray())
        {
            if (!t.isRunning || t.waitEndOfFrame || t.resumeFrame > engine.frameCount) continue;
            if (!ReadyToResume(t)) continue;
            Advance(t);
        }
    }

    public void RunEndOfFrame()
    {
        foreach (var t in running.ToArray())
        {
            // The resumeFrame test is left out here, since this wait has to end in the frame it
            // was yielded in.
            if (!t.isRunning || !t.waitEndOfFrame) continue;
            t.waitEndOfFrame = false;
            Advance(t);
        }
    }

    bool ReadyToResume(TaskHandle t)
    {
        if (!double.IsNaN(t.waitUntilTime))
        {
            // Epsilon forgives rounding in the summed frame times, which could otherwise cost a
            // wait one more frame.
            if (engine.time + Epsilon < t.waitUntilTime) return false;
            t.waitUntilTime = double.NaN;
        }
        if (!double.IsNaN(t.waitUntilReal))
        {
            if (engine.Clock.Now - engine.startClock + Epsilon < t.waitUntilReal) return false;
            t.waitUntilReal = double.NaN;
        }
        // A parent task that started the awaited one stands before it in the list, so when the
        // child ends in RunFrame the parent resumes a frame later.
        if (t.waitOn != null)
        {
            bool keep;
            try { keep = t.waitOn.KeepWaiting; }
            catch (Exception e)
            {
                Log.Error($"Exception in a wait of {t.owner.GetType().Name} on '{t.owner.node.name}': {e}");
                t.Stop();
                return false;
            }
            if (keep) return false;
            t.waitOn = null;
        }
        return true;
    }

    // Runs the task until its next yield and records what it waits for.
    void Advance(TaskHandle t)
    {
        while (t.isRunning)
        {
            var top = t.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An error in a nested routine ends the whole task; the enclosing routines are not
                // resumed.
                Log.Error($"Exception in a task of {t.owner.GetType().Name} on '{t.owner.node.name}': {e}");
                t.Stop();
                return;
            }
            if (!t.isRunning) return; // stopped from inside
            if (!moved)
            {
                t.stack.Pop();
                if (t.stack.Count == 0) { t.Stop(); return; }
                continue; // the enclosing routine resumes in the same frame
            }
            var y = top.Current;
            t.resumeFrame = engine.frameCount + 1;
            switch (y)
            {
                case null: return;
                // With 0 seconds the time test passes at once, yet resumeFrame still holds the
                // task until the next frame.
                case WaitForSeconds w: t.waitUntilTime = engine.time + w.seconds; return;
                case WaitForSecondsRealtime w: t.waitUntilReal = engine.Clock.Now - engine.startClock + w.seconds; return;
                case WaitForEndOfFrame: t.waitEndOfFrame = true; return;
                // Tested before IYieldInstruction, so an object that is both runs as a nested
                // routine. Its first step runs in this same frame.
                case IEnumerator nested: t.stack.Push(nested); continue;
                case IYieldInstruction yi:
                    bool keep;
                    try { keep = yi.KeepWaiting; }
                    catch (Exception e) { Log.Error($"Exception in a wait: {e}"); t.Stop(); return; }
                    if (!keep) { continue; } // already satisfied: go on in this frame
                    t.waitOn = yi;
                    return;
                default: return; // anything else waits one frame
            }
        }
    }
}
