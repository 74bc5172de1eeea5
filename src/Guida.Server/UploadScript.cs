/*
 * Receives one uploaded file and stores it under a folder path taken from the form. Handle reads
 * the form, checks size, folder and file name, optionally asks the store whether the first folder
 * belongs to an active developer, then hands the bytes to ctx.Uploads. DirSegments and
 * IsSafeFileName apply the same pattern, so folder and file names obey one rule. Each failed check
 * answers and returns before anything is written.
 */
using System.Text.RegularExpressions;
using Guida.Engine;
using Microsoft.AspNetCore.Http;

namespace Guida.Server;

/// <summary>The calibration upload: multipart "uploadedFile" and "dir", stored under the uploads
/// folder, answered "OK". "dir" is "/" + the developer's e-mail with "_" for "@" + a folder such as
/// "/IMGOFFSET/"; it can only name folders below the uploads folder.</summary>
static partial class UploadScript
{
    /// <summary>
    /// One to 128 characters, the first a letter or digit, which rules out names beginning with a
    /// dot.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._+\-]{0,127}$")]
    private static partial Regex SafeSegment();

    /// <summary>The folder names of "dir", or null when it is not a plain relative folder path.</summary>
    public static string[]? DirSegments(string dir)
    {
        if (dir.Length > 512 || dir.Contains('\\') || dir.Contains(':') || dir.Any(char.IsControl)) return null;
        // Empty pieces vanish, so "/dev/IMGOFFSET/" gives "dev" and "IMGOFFSET", while "/" gives
        // none and is refused.
        var parts = dir.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is 0 or > 8) return null;
        return parts.All(p => SafeSegment().IsMatch(p) && !p.Contains("..")) ? parts : null;
    }

    public static bool IsSafeFileName(string name) => SafeSegment().IsMatch(name) && !name.Contains("..");

    public static async Task Handle(HttpContext http, ServerContext ctx)
    {
        var o = ctx.Options;
        // The extra 64 KiB leaves room for the other field and the multipart framing; the file
        // itself is held to the exact limit below.
        var form = await Http.ReadForm(http, o.MaxUploadBytes + 64 * 1024, "Error_FileTooLarge");
        if (form == null) return;
        var file = form.Files.GetFile("uploadedFile");
        var dir = DirSegments(Http.Field(form, "dir"));
        if (file == null) { await Http.Answer(http, "Error_NoFile", 400); return; }
        if (file.Length > o.MaxUploadBytes) { await Http.Answer(http, "Error_FileTooLarge", StatusCodes.Status413PayloadTooLarge); return; }
        if (dir == null) { await Http.Answer(http, "Error_InvalidDir", 400); return; }
        if (!IsSafeFileName(file.FileName)) { await Http.Answer(http, "Error_InvalidFileName", 400); return; }
        try
        {
            if (o.UploadRequiresDeveloper && !ctx.Store.IsDeveloperFolder(dir[0]))
            {
                await Http.Answer(http, "Error_NotDeveloper", 403);
                return;
            }
        }
        catch (StoreException e)
        {
            Log.Error("Upload check failed: " + e.Message);
            await Http.Answer(http, "Error_QuaryError", 500);
            return;
        }
        using var buffer = new MemoryStream((int)file.Length);
        await file.CopyToAsync(buffer, http.RequestAborted);
        // GetBuffer exposes the whole backing array, so the span is cut to the bytes actually
        // written.
        if (!ctx.Uploads.Write([.. dir, file.FileName], buffer.GetBuffer().AsSpan(0, (int)buffer.Length)))
        {
            await Http.Answer(http, "Error_Saving", 500);
            return;
        }
        Log.Info($"Upload stored: {string.Join('/', dir)}/{file.FileName} ({file.Length} bytes)");
        await Http.Answer(http, "OK");
    }
}
