namespace Guida.Cli;

/// <summary>The authoring tool's entry. The editor's screens are not part of this build yet; the
/// formats it will write are already shared with the app (records, JSON codec, subtitle writers)
/// and `content validate` checks an authoring project.</summary>
public sealed class EditorCommand : ICommand
{
    public string Name => "editor";
    public string Summary => "the authoring tool (not in this build yet)";

    public int Run(string[] args)
    {
        Console.Error.WriteLine("guida editor: the authoring tool is not part of this build yet.");
        Console.Error.WriteLine("Tour projects can be checked with: ./guida content validate DIR");
        return 1;
    }
}
