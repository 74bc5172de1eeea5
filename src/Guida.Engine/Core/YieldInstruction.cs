namespace Guida.Engine;

/// <summary>Anything a task can yield to wait on: it is asked once per frame whether to keep waiting.
/// Web requests, waits and task handles implement it.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
