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

    /// <summary>Bytes past a limit that are still read (and thrown away) before a refusal, so the client
    /// has finished sending when the answer goes out: closing a connection with unread data resets it,
    /// and the client would see the reset instead of the refusal.</summary>
    public const long DrainBytes = 1 << 20;

    /// <summary>Reads the form of a POST, refusing bodies over <paramref name="limit"/> bytes with 413.
    /// Null when the request has been answered already.</summary>
    public static async Task<IFormCollection?> ReadForm(HttpContext ctx, long limit, string tooLargeAnswer = "Error_RequestTooLarge")
    {
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit + DrainBytes;
        if (ctx.Request.ContentLength > limit)
        {
            if (ctx.Request.ContentLength <= limit + DrainBytes) await Drain(ctx.Request.Body, ctx.RequestAborted);
            await Answer(ctx, tooLargeAnswer, StatusCodes.Status413PayloadTooLarge);
            return null;
        }
        if (!ctx.Request.HasFormContentType) return FormCollection.Empty;
        var body = ctx.Request.Body;
        ctx.Request.Body = new BoundedStream(body, limit);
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
            // Over the limit (the bounded body) or the form reader's own limits (value length, count).
            await Drain(body, ctx.RequestAborted);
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

    /// <summary>Reads what is left of a refused body, up to the request's size limit.</summary>
    static async Task Drain(Stream body, CancellationToken cancel)
    {
        var buffer = new byte[16 * 1024];
        try { while (await body.ReadAsync(buffer, cancel) > 0) { } }
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException) { /* too big or gone: the answer still goes */ }
    }

    /// <summary>A request body that ends in <see cref="InvalidDataException"/> once more than its limit is read.</summary>
    sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        long read;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default) =>
            Count(await inner.ReadAsync(buffer, cancel));
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
            ReadAsync(buffer.AsMemory(offset, count), cancel).AsTask();

        int Count(int n)
        {
            read += n;
            if (read > limit) throw new InvalidDataException($"request body over {limit} bytes");
            return n;
        }
    }

    public static string Field(IFormCollection form, string name) => form.TryGetValue(name, out var v) && v.Count > 0 ? v[0] ?? "" : "";

    public static string ClientAddress(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "?";
}
