using System.Text;
using Guida.Engine;

namespace Guida;

/// <summary>Writes a text file whole: a temporary file beside it, then a rename over the old one.</summary>
static class WholeFile
{
    public static bool Write(string path, string content)
    {
        var tmp = path + ".tmp" + Environment.CurrentManagedThreadId;
        try
        {
            File.WriteAllText(tmp, content, new UTF8Encoding(false));
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write file " + path + ": " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }
}
