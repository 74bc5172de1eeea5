/*
 * Records lifecycle calls in order, so that tests can compare the whole list, and starts a given
 * coroutine from Start.
 */
using System.Collections;

namespace Guida.Engine.Tests;

/// <summary>A component that records its lifecycle and can run a routine given by the test.</summary>
public sealed class Probe : Component
{
    public readonly List<string> calls = new();
    public Func<Probe, IEnumerator>? routine;
    public TaskHandle? task;
    public int updates;

    public override void Awake() => calls.Add("Awake");
    public override void OnEnable() { calls.Add("OnEnable"); }
    public override void Start()
    {
        // The task exists just from here on: before Start, or with no routine set, it stays null.
        calls.Add("Start");
        if (routine != null) task = StartCoroutine(routine(this));
    }
    /// <summary>
    /// Counted apart from calls, as an entry per frame would make the exact list depend on the
    /// number of steps.
    /// </summary>
    public override void Update() { updates++; }
    public override void OnDisable() => calls.Add("OnDisable");
    public override void OnDestroy() => calls.Add("OnDestroy");
    public override void OnApplicationFocus(bool f) => calls.Add("Focus:" + f);
    public override void OnApplicationPause(bool p) => calls.Add("Pause:" + p);
    public override void OnApplicationQuit() => calls.Add("Quit");
}
