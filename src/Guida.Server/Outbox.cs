using System.Globalization;
using System.Text;
using Guida.Engine;

namespace Guida.Server;

/// <summary>The server has no mail relay: every mail is written to the outbox folder as an .eml
/// file, which any mail tool can open or a relay can pick up.</summary>
public sealed class Outbox(string folder, TimeProvider time)
{
    public const string Sender = "Guida <no-reply@guida.invalid>";
    public string Folder => folder;

    /// <summary>Writes one plain-text mail; false when it could not be written.</summary>
    public bool Send(string to, string subject, string body)
    {
        var now = time.GetUtcNow();
        var sb = new StringBuilder();
        sb.Append("From: ").Append(Sender).Append("\r\n");
        sb.Append("To: ").Append(to).Append("\r\n");
        sb.Append("Subject: ").Append(EncodeHeader(subject)).Append("\r\n");
        sb.Append("Date: ").Append(now.ToString("ddd, dd MMM yyyy HH:mm:ss", CultureInfo.InvariantCulture)).Append(" +0000\r\n");
        sb.Append("Message-ID: <").Append(Guid.NewGuid().ToString("N")).Append("@guida.invalid>\r\n");
        sb.Append("MIME-Version: 1.0\r\n");
        sb.Append("Content-Type: text/plain; charset=utf-8\r\n");
        sb.Append("Content-Transfer-Encoding: 8bit\r\n\r\n");
        sb.Append(body.ReplaceLineEndings("\r\n"));
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot create the outbox {folder}: {e.Message}");
            return false;
        }
        var name = $"{now:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml";
        if (!WholeFile.WriteText(Path.Combine(folder, name), sb.ToString())) return false;
        Log.Info($"Mail to {to} written to the outbox: {name}");
        return true;
    }

    static string EncodeHeader(string text) =>
        text.All(c => c is >= ' ' and < (char)0x7F) ? text : "=?utf-8?B?" + Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) + "?=";
}
