namespace Guida.Cli;

/// <summary>A subcommand of ./guida. Every non-abstract implementation in this assembly is
/// found by reflection, so adding a command is adding a file.</summary>
public interface ICommand
{
    /// <summary>The word typed after ./guida, e.g. "run".</summary>
    string Name { get; }
    /// <summary>One line for --help.</summary>
    string Summary { get; }
    /// <summary>Runs the command; the return value is the process exit code.</summary>
    int Run(string[] args);
}
