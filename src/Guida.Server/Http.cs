using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Guida.Server;

/// <summary>Small helpers every script uses: bounded form reading and plain-text answers.</summary>
static class Http
{
    public const string PlainText = "text/plain; charset=utf-8";

    public static Task Answer(HttpContext ctx, string text, int status = 200)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = PlainText;
        ctx.Response.Headers.CacheControl = "no-store";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).AsTask();
    }

    /// <summary>Reads the form of a POST, refusing bodies over <paramref name="limit"/> bytes with 413.
    /// Null when the request has been answered already.</summary>
    public static async Task<IFormCollection?> ReadForm(HttpContext ctx, long limit, string tooLargeAnswer = "Error_RequestTooLarge")
    {
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit;
        if (ctx.Request.ContentLength > limit)
        {
            await Answer(ctx, tooLargeAnswer, StatusCodes.Status413PayloadTooLarge);
            return null;
        }
        if (!ctx.Request.HasFormContentType) return FormCollection.Empty;
        ctx.Features.Set<IFormFeature>(new FormFeature(ctx.Request, new FormOptions
        {
            MultipartBodyLengthLimit = limit,
            ValueLengthLimit = (int)Math.Min(limit, int.MaxValue),
            ValueCountLimit = 64,
            BufferBody = false,
        }));
        try
        {
            return await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Answer(ctx, tooLargeAnswer, StatusCodes.Status413PayloadTooLarge);
            return null;
        }
        catch (InvalidDataException)
        {
            // The form reader's own limits (value length, multipart body length).
            await Answer(ctx, tooLargeAnswer, StatusCodes.Status413PayloadTooLarge);
            return null;
        }
        catch (BadHttpRequestException)
        {
            await Answer(ctx, "Error_BadRequest", StatusCodes.Status400BadRequest);
            return null;
        }
        catch (IOException)
        {
            ctx.Abort();
            return null;
        }
    }

    public static string Field(IFormCollection form, string name) => form.TryGetValue(name, out var v) && v.Count > 0 ? v[0] ?? "" : "";

    public static string ClientAddress(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "?";
}
