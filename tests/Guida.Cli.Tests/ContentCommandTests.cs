/*
 * Runs the content command in-process through Program.Main and checks its exit codes: 1 with a
 * printed problem for a broken content folder, 2 for an unknown subcommand.
 */
namespace Guida.Cli.Tests;

public class ContentCommandTests
{
    [Fact]
    public void ValidateExitsOneWithTheProblemForABrokenFolderAndTwoForBadUsage()
    {
        var dir = Path.Combine(Path.GetTempPath(), "guida-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "ContenutiConfig"));
        // The tour names the module file Rotto_00.txt, which is never written, so the expected
        // error carries that path.
        File.WriteAllText(Path.Combine(dir, "ContenutiConfig", "Rotto.txt"), "{\"nome\":\"Rotto\",\"stazioni\":[{\"JsonConfigModulo\":\"Rotto_00.txt\"}]}");
        Directory.CreateDirectory(Path.Combine(dir, "ContenutiFiles", "Rotto"));
        var output = new StringWriter();
        var original = Console.Out;
        try
        {
            Console.SetOut(output);
            Assert.Equal(1, Program.Main(new[] { "content", "validate", dir }));
            Assert.Contains("error: ContenutiFiles/Rotto/Rotto_00.txt:", output.ToString());
            Console.SetError(TextWriter.Null);
            Assert.Equal(2, Program.Main(new[] { "content", "frobnicate" }));
        }
        finally
        {
            Console.SetOut(original);
            // The error writer was not saved, so a new one is opened on the process's stream.
            Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
            Directory.Delete(dir, true);
        }
    }
}
