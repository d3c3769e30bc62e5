/*
 * Gives request handlers their answers and their checked input, keeping per-request state (the
 * player, the token hash) in HttpContext.Items. Error answers here all go through Problem, which
 * Unauthorized, ReadObject and Limit call themselves. A null from ReadObject or Limit therefore
 * means the response is already written, and the caller must stop without writing another.
 * ReadObject checks size, emptiness, syntax, root kind, text and member names in that order, since
 * the later checks rely on the earlier ones having passed.
 */
using System.Buffers;
using System.Text.Json;
using Drovane.Server.Ranking;
using Microsoft.AspNetCore.Mvc;

namespace Drovane.Server.Api;

/// <summary>Small helpers for answers and request bodies: JSON out, problem details for errors, bounded strict JSON in.</summary>
internal static class Http
{
    /// <summary>The largest request body taken, in bytes.</summary>
    public const int MaxBody = 4096;

    private const string PlayerItem = "drovane.player";
    private const string TokenHashItem = "drovane.token-hash";

    /// <summary>
    /// A sentinel to compare by reference: it lets a caller tell an allowed empty body from null,
    /// which means the request was already refused.
    /// </summary>
    public static readonly object NoBody = new();

    /// <summary>
    /// Null until SetPlayer has run for this request.
    /// </summary>
    public static Player? PlayerOf(HttpContext ctx) => ctx.Items.TryGetValue(PlayerItem, out var p) ? p as Player : null;

    public static void SetPlayer(HttpContext ctx, Player player) => ctx.Items[PlayerItem] = player;

    /// <summary>The hash of the request's token, made once for the limits and the sign-in.</summary>
    public static string TokenHashOf(HttpContext ctx, string token)
    {
        // The cache belongs to the request and not to the token, so pass the same token
        // throughout. RequestLimiter may build its buckets twice for one request, and the second
        // pass finds the hash here.
        if (ctx.Items.TryGetValue(TokenHashItem, out var h) && h is string hash)
        {
            return hash;
        }

        hash = Tokens.Hash(token);
        ctx.Items[TokenHashItem] = hash;
        return hash;
    }

    public static async Task Json(HttpContext ctx, int status, Action<Utf8JsonWriter> write)
    {
        // The body is built in memory first, so an exception from the callback comes before any
        // part of the response is set, and the exact length is known for Content-Length.
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it into the buffer; WrittenCount read before the end of
        // this block could fall short.
        using (var w = new Utf8JsonWriter(buffer))
        {
            write(w);
        }

        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = buffer.WrittenCount;
        await ctx.Response.Body.WriteAsync(buffer.WrittenMemory, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>An error as problem details (RFC 9457) through the framework's writer: a title per status and a detail for the player's developer; never internals.</summary>
    public static async Task Problem(HttpContext ctx, int status, string detail)
    {
        // Status and headers have to be set before the first body byte, as they are fixed once the
        // response starts.
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.StatusCode = status;
        var problem = new ProblemDetails { Type = "about:blank", Title = Title(status), Status = status, Detail = detail };
        var writer = ctx.RequestServices.GetRequiredService<IProblemDetailsService>();
        // False means no registered writer could answer this request and nothing was written, so
        // the plain text below can still be sent.
        if (await writer.TryWriteAsync(new ProblemDetailsContext { HttpContext = ctx, ProblemDetails = problem }).ConfigureAwait(false))
        {
            return;
        }

        // A client that accepts no JSON still gets the reason.
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync($"{status} {problem.Title}: {detail}", ctx.RequestAborted).ConfigureAwait(false);
    }

    public static Task Unauthorized(HttpContext ctx)
    {
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        // The presence of the header alone picks the message: with none, the client is told how to
        // register.
        bool sent = ctx.Request.Headers.Authorization.Count > 0;
        return Problem(ctx, 401, sent
            ? "The bearer token is not known to this server."
            : "This needs an 'Authorization: Bearer <token>' header; register with POST /v1/players to get a token.");
    }

    /// <summary>
    /// Problem uses this for both the JSON and the plain text form; a status not listed gets the
    /// title "Error", so add a line for each new one.
    /// </summary>
    public static string Title(int status) => status switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        413 => "Content Too Large",
        415 => "Unsupported Media Type",
        422 => "Unprocessable Content",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Error",
    };

    /// <summary>
    /// Reads a JSON object body of at most <see cref="MaxBody"/> bytes whose members are all in
    /// <paramref name="allowed"/>. Returns the document, <see cref="NoBody"/> for an empty body
    /// when <paramref name="optional"/>, or null once an error answer has been written.
    /// </summary>
    public static async Task<object?> ReadObject(HttpContext ctx, bool optional, params string[] allowed)
    {
        // Refuses by the declared length before reading anything. A chunked body has a null
        // length, which compares false here and is measured by the read loop instead.
        if (ctx.Request.ContentLength > MaxBody)
        {
            await Problem(ctx, 413, $"A request body may be at most {MaxBody} bytes.").ConfigureAwait(false);
            return null;
        }

        // One byte over the limit, so that a body of exactly 4096 bytes can be told from a longer
        // one.
        byte[] rented = ArrayPool<byte>.Shared.Rent(MaxBody + 1);
        try
        {
            int length = 0;
            try
            {
                int n;
                // One read may return only part of the body, so this repeats until 0 (the end) or
                // 4097 bytes. The slice is cut to the limit because the pool may hand out a larger
                // array.
                while (length <= MaxBody && (n = await ctx.Request.Body.ReadAsync(rented.AsMemory(length, MaxBody + 1 - length), ctx.RequestAborted).ConfigureAwait(false)) > 0)
                {
                    length += n;
                }
            }
            catch (BadHttpRequestException e) when (e.StatusCode == 413)
            {
                // The server's own size limit tripped first; this length leads to the same 413
                // below.
                length = MaxBody + 1;
            }

            if (length > MaxBody)
            {
                await Problem(ctx, 413, $"A request body may be at most {MaxBody} bytes.").ConfigureAwait(false);
                return null;
            }

            // A body of nothing but JSON whitespace counts as empty.
            if (length == 0 || rented.AsSpan(0, length).Trim(" \t\r\n"u8).IsEmpty)
            {
                if (optional)
                {
                    return NoBody;
                }

                await Problem(ctx, 400, "The request needs a JSON object body.").ConfigureAwait(false);
                return null;
            }

            JsonDocument doc;
            try
            {
                // Nesting deeper than 8 throws JsonException too, and so gets the same 400 as
                // broken syntax. The limit also bounds the recursion in IsText.
                doc = JsonDocument.Parse(rented.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 8 });
            }
            catch (JsonException)
            {
                await Problem(ctx, 400, "The body is not valid JSON.").ConfigureAwait(false);
                return null;
            }

            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller will get only null and could not dispose the document, so each
                // refusal from here on does it first.
                doc.Dispose();
                await Problem(ctx, 400, "The body must be a JSON object.").ConfigureAwait(false);
                return null;
            }

            // A lone surrogate escape ("\ud800") parses but is no text: refuse it here, before
            // any member name or string value is read.
            if (!IsText(doc.RootElement))
            {
                doc.Dispose();
                await Problem(ctx, 400, "The body holds a string that is not valid Unicode text (a lone surrogate escape).").ConfigureAwait(false);
                return null;
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // The order matters: an unknown name stops at the first test and never enters the
                // set. With "name" allowed, a second "name" fails on Add and is in the set, so it
                // "appears twice"; "x" is not in the set, so it is unknown. Case counts in both
                // tests.
                if (Array.IndexOf(allowed, member.Name) < 0 || !seen.Add(member.Name))
                {
                    // A long name is cut so that the answer does not echo it whole.
                    string name = member.Name.Length > 40 ? member.Name[..40] + "…" : member.Name;
                    string known = allowed.Length == 0 ? "no members" : string.Join(", ", allowed.Select(a => $"'{a}'"));
                    string detail = seen.Contains(member.Name)
                        ? $"The member '{name}' appears twice."
                        : $"Unknown member '{name}': this request takes {known}.";
                    // Only now, since member.Name above still reads from the document.
                    doc.Dispose();
                    await Problem(ctx, 400, detail).ConfigureAwait(false);
                    return null;
                }
            }

            return doc;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>True when every member name and string in <paramref name="e"/> is well-formed UTF-16 once unescaped.</summary>
    private static bool IsText(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var member in e.EnumerateObject())
                    {
                        if (!IsWellFormed(member.Name) || !IsText(member.Value))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                    {
                        if (!IsText(item))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.String:
                    return IsWellFormed(e.GetString()!);
                default:
                    // Numbers, booleans and null hold no text.
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            // The reader refuses to turn some ill-formed escapes into a string at all.
            return false;
        }
    }

    /// <summary>
    /// Text without any surrogate is well-formed at once; only the rest needs the pair-by-pair
    /// scan.
    /// </summary>
    private static bool IsWellFormed(string s) => s.AsSpan().IndexOfAnyInRange('\ud800', '\udfff') < 0 || WellFormedSurrogates(s);

    private static bool WellFormedSurrogates(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                // Steps over the low half of a pair. For D83D DE00 the scan goes from 0 to 2; for
                // D800 followed by "a" there is no pair, so the next branch refuses it.
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Reads the <c>limit</c> query value: 1 … 100, 10 when absent; null once an error answer has been written.</summary>
    public static async Task<int?> Limit(HttpContext ctx)
    {
        var values = ctx.Request.Query["limit"];
        if (values.Count == 0)
        {
            return 10;
        }

        // NumberStyles.None takes digits only, so "+5", " 5" and an empty value fail, as do 0,
        // 101, a number too large for int and a repeated parameter.
        if (values.Count == 1 && int.TryParse(values[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int limit) && limit is >= 1 and <= 100)
        {
            return limit;
        }

        await Problem(ctx, 400, "'limit' must be a whole number from 1 to 100.").ConfigureAwait(false);
        return null;
    }
}
