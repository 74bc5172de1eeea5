/*
 * Reads the public static char fields of Guida.Icons by reflection, so a newly added icon is
 * checked against the loaded code points without editing this test.
 */
using System.Reflection;

namespace Guida.Cli.Tests;

public class IconSetTests
{
    [Fact]
    public void EveryIconTheScreensUseIsInTheWindowsIconFont()
    {
        var loaded = Guida.Engine.Raylib.Icons.All().ToHashSet();
        var used = typeof(Guida.Icons).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(char))
            .Select(f => (f.Name, cp: (int)(char)f.GetValue(null)!));
        Assert.All(used, u => Assert.True(loaded.Contains(u.cp), $"{u.Name} U+{u.cp:X4} is not loaded"));
    }
}
