/*
 * Serves the collector's HTTP routes: uploads are posted to two paths, and stored ones are listed
 * per path or all together. An upload is stamped, authorised, read and recorded, then meets any
 * fault set for its path, and is stored only if it gets past that or the fault answers 2xx.
 * Recording comes before the fault, so a held or dropped request is already logged; Answer later
 * fills in the status on that same record. Listing uses the same token check but records nothing.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using BadRequest = Microsoft.AspNetCore.Http.BadHttpRequestException;

namespace Collector;

public sealed partial class CollectorServer
{
    public const int DefaultPageSize = 50;
    public const int MaxPageSize = 500;

    private const string BearerPrefix = "Bearer ";

    private void MapEndpoints(WebApplication app)
    {
        // The path constant, not the request's own URL, is the key for records, faults and stored
        // rows, so all three agree.
        app.MapPost(EventPath, ctx => AcceptUpload(ctx, EventPath));
        app.MapPost(UserPropertyPath, ctx => AcceptUpload(ctx, UserPropertyPath));
        app.MapGet(EventPath, ctx => ListUploads(ctx, EventPath));
        app.MapGet(UserPropertyPath, ctx => ListUploads(ctx, UserPropertyPath));
        app.MapGet(UploadsPath, ctx => ListUploads(ctx, null));
    }

    private async Task AcceptUpload(HttpContext ctx, string path)
    {
        // Taken first, so a slow body or a fault's delay does not shift the arrival time.
        var arrivedAt = _options.Clock.GetUtcNow();
        // A header with two values becomes two pairs with the same key, and a null value becomes
        // an empty string.
        var headers = ctx.Request.Headers
            .SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? "")))
            .ToArray();

        // The token is checked before the body is read: nothing from an unknown peer is buffered.
        if (!IsAuthorized(ctx.Request))
        {
            Record(new ReceivedRequest(ctx.Request.Method, path, headers, [], arrivedAt)).AnsweredStatus = 401;
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        byte[] body;
        try
        {
            body = await ReadBody(ctx.Request, ctx.RequestAborted);
        }
        catch (BadRequest e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Only the size limit is handled here; any other read failure leaves the method before
            // the request is recorded.
            Record(new ReceivedRequest(ctx.Request.Method, path, headers, [], arrivedAt)).AnsweredStatus = 413;
            ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }

        var request = Record(new ReceivedRequest(ctx.Request.Method, path, headers, body, arrivedAt));
        var fault = Controls.For(path);
        if (fault is not null)
        {
            // Delay and gate add up when both are set. If the client goes away, either wait is
            // cancelled and nothing is stored.
            if (fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, ctx.RequestAborted);
            if (fault.Gate is not null) await fault.Gate.WaitAsync(ctx.RequestAborted);
            if (fault.DropConnection)
            {
                ctx.Abort();
                return;
            }
            if (fault.Garbage)
            {
                await Answer(ctx, request, StatusCodes.Status200OK, "text/plain", CollectorFault.GarbageText);
                return;
            }
            if (fault.Status is int status)
            {
                // The answer stays as configured whether or not the body could be stored. A 503
                // stores nothing, so a client's retry does not leave a second row.
                if (status is >= 200 and < 300) TryStore(path, arrivedAt, body);
                await Answer(ctx, request, status, "application/json", fault.Body ?? "");
                return;
            }
        }

        var id = TryStore(path, arrivedAt, body);
        if (id is null)
            await Answer(ctx, request, StatusCodes.Status400BadRequest, "application/json", """{"error":"body is not a JSON object"}""");
        else
            await Answer(ctx, request, StatusCodes.Status200OK, "application/json", $$"""{"id":{{id}}}""");
    }

    private bool IsAuthorized(HttpRequest request)
    {
        var values = request.Headers.Authorization;
        // A missing or repeated Authorization header is refused.
        if (values.Count != 1 || values[0] is not string header) return false;
        var expected = Encoding.UTF8.GetBytes(BearerPrefix + _options.Token);
        // The whole header is compared byte for byte, scheme included, so "bearer" in lower case
        // fails. The time taken does not show where equally long values differ.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(header), expected);
    }

    private async Task<byte[]> ReadBody(HttpRequest request, CancellationToken cancel)
    {
        // A chunked request has no ContentLength; comparing null gives false, so its size is
        // judged after reading. A body of exactly the limit passes.
        if (request.ContentLength > _options.MaxBodyBytes)
            throw new BadRequest("Request body too large.", StatusCodes.Status413PayloadTooLarge);
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, cancel);
        // Kestrel enforces the limit too; this also covers hosts that do not.
        if (buffer.Length > _options.MaxBodyBytes)
            throw new BadRequest("Request body too large.", StatusCodes.Status413PayloadTooLarge);
        return buffer.ToArray();
    }

    /// <summary>Keeps a body that is one JSON object; anything else is not an upload.</summary>
    private long? TryStore(string path, DateTimeOffset arrivedAt, byte[] body)
    {
        try
        {
            // An empty body or trailing text throws and ends as null; "[1]" parses but is an
            // array, so it is null too.
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        }
        catch (JsonException)
        {
            return null;
        }
        // The text is kept as received, not re-serialised, and ListUploads later writes it out
        // raw.
        return Store.Add(path, arrivedAt, Encoding.UTF8.GetString(body));
    }

    private static async Task Answer(HttpContext ctx, ReceivedRequest request, int status, string contentType, string body)
    {
        // Set before anything is sent, so whoever has seen the reply can also find its status on
        // the record.
        request.AnsweredStatus = status;
        ctx.Response.StatusCode = status;
        // An empty body sends the status alone, as a 204 requires.
        if (body.Length == 0) return;
        ctx.Response.ContentType = contentType;
        await ctx.Response.WriteAsync(body, ctx.RequestAborted);
    }

    private async Task ListUploads(HttpContext ctx, string? path)
    {
        if (!IsAuthorized(ctx.Request))
        {
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        int page = ReadQueryInt(ctx.Request, "page", 1, 1, int.MaxValue);
        int pageSize = ReadQueryInt(ctx.Request, "pageSize", DefaultPageSize, 1, MaxPageSize);
        long total = Store.Count(path);
        // Widened to long before multiplying, since a huge page number times 500 would overflow an
        // int. Page 3 of size 50 skips 100.
        long skip = (long)(page - 1) * pageSize;
        // A page past the end gives an empty list without querying the rows.
        var items = skip >= total ? [] : Store.List(path, (int)Math.Min(skip, int.MaxValue), pageSize);

        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json";
        await using var writer = new Utf8JsonWriter(ctx.Response.Body, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        if (path is null) writer.WriteNull("path"); else writer.WriteString("path", path);
        writer.WriteNumber("page", page);
        writer.WriteNumber("pageSize", pageSize);
        writer.WriteNumber("total", total);
        writer.WriteStartArray("items");
        foreach (var item in items)
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", item.Id);
            writer.WriteString("path", item.Path);
            writer.WriteString("receivedAt", item.ReceivedAt.UtcDateTime.ToString("O"));
            writer.WriteNumber("receivedAtMs", item.ReceivedAt.ToUnixTimeMilliseconds());
            writer.WritePropertyName("body");
            // Embeds the stored body as nested JSON rather than a quoted string; validation stays
            // on, so malformed text throws.
            writer.WriteRawValue(item.Body, skipInputValidation: false);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
        // The writer holds its output in memory until flushed, so this is where the listing is
        // sent.
        await writer.FlushAsync(ctx.RequestAborted);
    }

    private static int ReadQueryInt(HttpRequest request, string name, int fallback, int min, int max)
    {
        // Missing, non-numeric or int-overflowing values give the fallback, while parsed ones are
        // clamped: pageSize=0 becomes 1 and 9999 becomes 500.
        if (!int.TryParse(request.Query[name], out var value)) return fallback;
        return Math.Clamp(value, min, max);
    }
}
