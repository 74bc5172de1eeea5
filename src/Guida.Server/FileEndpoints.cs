/*
 * Answers GET and HEAD for the content folder through one handler, Serve, which both routes share.
 * It splits the request target into checked segments, asks the context's file store for the file
 * and sends headers, then the body. A bad path gets 400, the bare base URL "OK" and a path the
 * store does not find 404.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;

namespace Guida.Server;

/// <summary>GET and HEAD of the content files. The base URL itself answers "OK" (the app's
/// connectivity probe). Folders are never listed; nothing outside the content folder is served.</summary>
static class FileEndpoints
{
    static readonly FileExtensionContentTypeProvider Types = CreateTypes();

    static FileExtensionContentTypeProvider CreateTypes()
    {
        // Starts from the framework's extension table; entries here add to it or replace it, for
        // instance to state UTF-8 for text.
        var p = new FileExtensionContentTypeProvider();
        p.Mappings[".txt"] = "text/plain; charset=utf-8";
        p.Mappings[".srt"] = "text/plain; charset=utf-8";
        p.Mappings[".json"] = "application/json; charset=utf-8";
        p.Mappings[".ogg"] = "audio/ogg";
        p.Mappings[".dds"] = "image/vnd-ms.dds";
        p.Mappings[".pvr"] = "application/octet-stream";
        return p;
    }

    public static void Map(WebApplication app, ServerContext ctx)
    {
        string[] methods = ["GET", "HEAD"];
        app.MapMethods("/", methods, (HttpContext http) => Serve(http, ctx));
        // A catch-all has the lowest route precedence, so more specific script routes win whatever
        // the mapping order.
        app.MapMethods("/{**path}", methods, (HttpContext http) => Serve(http, ctx));
    }

    static async Task Serve(HttpContext http, ServerContext ctx)
    {
        // Prefers the target as the client sent it, because Request.Path has already been decoded
        // and normalised before the segments could be checked.
        var raw = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? http.Request.Path.Value ?? "/";
        var segments = RequestPath.Segments(raw);
        if (segments == null)
        {
            await Http.Answer(http, "Bad path", StatusCodes.Status400BadRequest);
            return;
        }
        if (segments.Length == 0)
        {
            await Http.Answer(http, "OK");
            return;
        }
        var file = ctx.Files.Find(segments);
        if (file == null)
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var res = http.Response;
        res.StatusCode = 200;
        res.ContentType = Types.TryGetContentType(segments[^1], out var type) ? type : "application/octet-stream";
        res.ContentLength = file.Length;
        res.Headers.LastModified = file.LastModified.ToString("R");
        // Clients may keep a copy but must check with the server before reusing it.
        res.Headers.CacheControl = "no-cache";
        // HEAD stops here, after the same headers a GET would get, Content-Length included.
        if (HttpMethods.IsHead(http.Request.Method)) return;
        // A store without local files leaves PhysicalPath null, and its content is then copied
        // from the stream it opens.
        if (file.PhysicalPath != null)
            await res.SendFileAsync(file.PhysicalPath, 0, file.Length, http.RequestAborted);
        else
        {
            await using var s = file.Open();
            await s.CopyToAsync(res.Body, http.RequestAborted);
        }
    }
}
