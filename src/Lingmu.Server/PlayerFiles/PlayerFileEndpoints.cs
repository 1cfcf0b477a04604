/*
 * Serves player files over HTTP: listing, uploading, replacing, deleting and downloading. Upload
 * and Update share one path: ask the storage guard for room, read the multipart form under size
 * limits, validate its fields, copy the content into memory and hand it to the store, whose
 * outcome picks the status code. Download alone is mapped without required authorization and
 * decides access itself. AddPlayerFiles must have registered the settings and the store before
 * MapPlayerFiles runs, since mapping reads the size limit from the container.
 */
using Lingmu.Server.Accounts;
using Lingmu.Server.Settings;
using Lingmu.Server.Storage;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Lingmu.Server.PlayerFiles;

public static class PlayerFileEndpoints
{
    // Room for the multipart framing and the small text fields around the file.
    private const long FormOverhead = 64 * 1024;

    public static IServiceCollection AddPlayerFiles(this IServiceCollection services, IConfiguration config)
    {
        services.AddCheckedSettings<PlayerFileSettings>(config, PlayerFileSettings.Section);
        // One instance serves concurrent requests, so the store must keep no state that belongs to
        // a single request.
        services.AddSingleton<PlayerFileStore>();
        return services;
    }

    public static IEndpointRouteBuilder MapPlayerFiles(this IEndpointRouteBuilder app)
    {
        // Read once while mapping, so the routes keep this body limit for the life of the process.
        var max = app.ServiceProvider.GetRequiredService<IOptions<PlayerFileSettings>>().Value.MaxFileBytes;
        // The body may exceed the file limit by 65,536 bytes; with a limit of 1,048,576 the
        // request may hold 1,114,112. Without that margin a file of exactly the allowed size would
        // be refused for its framing.
        var limit = new Microsoft.AspNetCore.Mvc.RequestSizeLimitAttribute(max + FormOverhead);
        app.MapGet("/api/players/{playerId:int}/files", List).RequireAuthorization();
        app.MapPost("/api/files", Upload).RequireAuthorization().WithMetadata(limit);
        app.MapPut("/api/files/{id:int}", Update).RequireAuthorization().WithMetadata(limit);
        app.MapDelete("/api/files/{id:int}", Delete).RequireAuthorization();
        app.MapGet("/dl/{key}", Download);
        return app;
    }

    private static async Task<Ok<FileInfoDto[]>> List(int playerId, SessionAccount me, PlayerFileStore store, PublicAddress b, HttpContext ctx)
    {
        // Any signed-in player may ask for any player's list, but private files are requested only
        // when the two ids match: player 7 asking for 7 passes true, for 8 false.
        var rows = await store.ListAsync(playerId, includePrivate: playerId == me.PlayerId, ctx.RequestAborted);
        var list = new FileInfoDto[rows.Count];
        for (var i = 0; i < rows.Count; i++) list[i] = rows[i].ToDto(b);
        return TypedResults.Ok(list);
    }

    private static async Task<Results<Created<FileInfoDto>, ProblemHttpResult>> Upload(SessionAccount me, HttpContext ctx, PlayerFileStore store, IOptions<PlayerFileSettings> settings, PublicAddress b, StorageGuard guard, ILogger<PlayerFileStore> log)
    {
        var s = settings.Value;
        // Must come before the form is read, so that a refusal costs no buffering of the body.
        if (await NoRoomAsync(ctx, guard) is { } full) return full;
        var (form, error) = await ReadFormAsync(ctx, s);
        if (error is not null) return error;
        var file = form!.Files.GetFile("file");
        if (file is null) return ApiErrors.Result(400, "missing_file", "Send the content in the form field \"file\".");
        // The name is the client's own and is refused rather than cleaned up. Update has no such
        // check because it never passes a name to the store.
        if (!FileNameRules.IsPlainName(file.FileName))
            return ApiErrors.Result(400, "bad_name", $"The file name must be a plain name of at most {FileNameRules.MaxNameLength} characters: no folders, no \"..\", no control characters.");
        var purpose = form["purpose"].ToString();
        if (!FileNameRules.IsPurpose(purpose))
            return ApiErrors.Result(400, "bad_purpose", $"The purpose is a line of at most {FileNameRules.MaxPurposeLength} characters.");
        if (!TryParseFlag(form["isPublic"].ToString(), out var isPublic))
            return ApiErrors.Result(400, "bad_request", "isPublic is true or false.");
        // The request limits include the framing margin, so a file slightly over the maximum can
        // still get this far. This check holds the file itself to the exact limit.
        if (file.Length > s.MaxFileBytes) return TooLarge(s);

        var content = await ReadAllAsync(file, ctx.RequestAborted);
        // An isPublic that was not given is null here and becomes false, so a new file is private
        // unless the client says otherwise.
        var (outcome, row) = await store.AddAsync(me.PlayerId, file.FileName, purpose, isPublic ?? false, content, s, ctx.RequestAborted);
        if (outcome == PlayerFileStore.Outcome.Quota)
            return ApiErrors.Result(409, "quota", $"An account holds at most {s.MaxFilesPerAccount} files; delete one first.");
        if (outcome == PlayerFileStore.Outcome.AccountFull) return AccountFull(s);
        await guard.CheckpointAfterUploadAsync(ctx.RequestAborted);
        log.LogInformation("player {PlayerId} uploaded file {FileId} ({Size} bytes)", me.PlayerId, row!.Id, row.Size);
        // The null location leaves out the Location header; the client finds the file's address in
        // the Url of the body.
        return TypedResults.Created((string?)null, row.ToDto(b));
    }

    private static async Task<Results<Ok<FileInfoDto>, ProblemHttpResult>> Update(int id, SessionAccount me, HttpContext ctx, PlayerFileStore store, IOptions<PlayerFileSettings> settings, PublicAddress b, StorageGuard guard)
    {
        // Ownership first, so nobody else's upload is even read.
        var existing = await store.FindAsync(id, ctx.RequestAborted);
        if (existing is null) return NotFound();
        if (existing.AccountId != me.PlayerId) return NotOwner();

        var s = settings.Value;
        if (await NoRoomAsync(ctx, guard) is { } full) return full;
        var (form, error) = await ReadFormAsync(ctx, s);
        if (error is not null) return error;
        var file = form!.Files.GetFile("file");
        if (file is null) return ApiErrors.Result(400, "missing_file", "Send the content in the form field \"file\".");
        if (file.Length > s.MaxFileBytes) return TooLarge(s);
        // An absent field gives null and a present but empty one gives "", so the store can tell
        // the two apart.
        string? purpose = form.ContainsKey("purpose") ? form["purpose"].ToString() : null;
        if (purpose is not null && !FileNameRules.IsPurpose(purpose))
            return ApiErrors.Result(400, "bad_purpose", $"The purpose is a line of at most {FileNameRules.MaxPurposeLength} characters.");
        if (!TryParseFlag(form["isPublic"].ToString(), out var isPublic))
            return ApiErrors.Result(400, "bad_request", "isPublic is true or false.");

        // Null means the client named no revision, so the store is given none to compare with.
        long? ifRevision = null;
        if (ctx.Request.Headers.IfMatch.ToString() is { Length: > 0 } ifMatch)
        {
            if (!TryParseRevision(ifMatch, out var revision))
                return ApiErrors.Result(400, "bad_request", "If-Match holds one revision of the file, as its ETag gave it (\"1767225600000\").");
            ifRevision = revision;
        }

        var content = await ReadAllAsync(file, ctx.RequestAborted);
        // A null isPublic is passed on as it is, unlike in Upload, where it turns into false.
        var (outcome, row) = await store.ReplaceAsync(id, me.PlayerId, content, purpose, isPublic, s, ifRevision, ctx.RequestAborted);
        switch (outcome)
        {
            case PlayerFileStore.Outcome.AccountFull:
                return AccountFull(s);
            case PlayerFileStore.Outcome.Changed:
                return ApiErrors.Result(412, "changed", "The file changed since that revision; read it again before replacing it.");
            case PlayerFileStore.Outcome.Done:
                await guard.CheckpointAfterUploadAsync(ctx.RequestAborted);
                // The new revision goes out as the ETag, ready to be sent back as If-Match with
                // the next update.
                ctx.Response.Headers.ETag = ETag(row!.UpdatedAt);
                return TypedResults.Ok(row.ToDto(b));
            // The file was found above but may be gone by the time of the replacement; that reads
            // as 404 too.
            default:
                return NotFound();
        }
    }

    private static string ETag(long revision) => "\"" + revision.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"";

    // One strong entity tag, quoted or not: the revision the client last saw.
    private static bool TryParseRevision(string header, out long revision)
    {
        var text = header.Trim();
        // The length test keeps a lone quote from being sliced to a negative range. "42" with or
        // without quotes gives 42, while *, W/"42" and a list such as "42", "43" fail the parse
        // below and end as 400.
        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"')
            text = text[1..^1];
        return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out revision);
    }

    private static async Task<Results<NoContent, ProblemHttpResult>> Delete(int id, SessionAccount me, PlayerFileStore store, StorageGuard guard, HttpContext ctx)
    {
        var existing = await store.FindAsync(id, ctx.RequestAborted);
        if (existing is null) return NotFound();
        if (existing.AccountId != me.PlayerId) return NotOwner();
        // The lookup and the deletion are separate calls, so a false here is answered like a file
        // that never existed.
        if (!await store.DeleteAsync(id, me.PlayerId, ctx.RequestAborted)) return NotFound();
        await guard.CheckpointAsync(ctx.RequestAborted);
        return TypedResults.NoContent();
    }

    /// <summary>A public file to anyone with its address; a private one only to its owner's session (anyone else: 404, as if none).</summary>
    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> Download(string key, PlayerFileStore store, HttpContext ctx)
    {
        // A malformed key never reaches the store and gets the same 404 as an unknown one.
        var file = FileNameRules.IsKey(key) ? await store.ContentAsync(key, ctx.RequestAborted) : null;
        if (file is null) return NotFound();
        // Without a session the left side is null, which differs from every owner id, so an
        // anonymous request for a private file is refused.
        if (file.IsPublic == 0 && ctx.Features.Get<SessionAccount>()?.PlayerId != file.OwnerId) return NotFound();
        // With the generic content type below, this keeps browsers from guessing a type and
        // rendering a player's upload as a page.
        ctx.Response.Headers["X-Content-Type-Options"] = "nosniff";
        // A cache may keep a public file but must ask again before reusing it; a private one may
        // not be stored at all.
        ctx.Response.Headers.CacheControl = file.IsPublic == 0 ? "private, no-store" : "no-cache";
        return TypedResults.Bytes(file.Content, "application/octet-stream");
    }

    private static async Task<(IFormCollection? Form, ProblemHttpResult? Error)> ReadFormAsync(HttpContext ctx, PlayerFileSettings s)
    {
        // HasFormContentType is also true for URL-encoded forms, which carry no files, hence the
        // second test.
        if (!ctx.Request.HasFormContentType || !ctx.Request.ContentType!.Contains("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return (null, ApiErrors.Result(400, "bad_request", "Send multipart/form-data with the fields file, purpose and isPublic."));
        // A body that says it is too large is refused unread (the server's own body limit refuses the
        // ones that do not say; the form reader's limit below only backs that up).
        if (ctx.Request.ContentLength > s.MaxFileBytes + FormOverhead)
            return (null, TooLarge(s));
        var options = new FormOptions
        {
            MultipartBodyLengthLimit = s.MaxFileBytes + FormOverhead,
            // A whole allowed upload fits in memory: no temp files, nothing left behind by a crash.
            MemoryBufferThreshold = (int)Math.Min(int.MaxValue, s.MaxFileBytes + FormOverhead),
            ValueLengthLimit = 4 * 1024,
            ValueCountLimit = 16,
        };
        // The reader throws InvalidDataException for broken framing and for exceeded form limits
        // alike, so a seventeenth field also gets this 400.
        try
        {
            return (await ctx.Request.ReadFormAsync(options, ctx.RequestAborted), null);
        }
        catch (InvalidDataException)
        {
            return (null, ApiErrors.Result(400, "bad_request", "The multipart body is malformed."));
        }
    }

    private static async Task<byte[]> ReadAllAsync(IFormFile file, CancellationToken ct)
    {
        var bytes = new byte[file.Length];
        await using var stream = file.OpenReadStream();
        // A single read may return fewer bytes than asked for; this one fills the array or throws
        // if the stream ends early.
        await stream.ReadExactlyAsync(bytes, ct);
        return bytes;
    }

    /// <summary>Empty text = not given (null); otherwise true or false, any case.</summary>
    private static bool TryParseFlag(string text, out bool? value)
    {
        // "" succeeds with null, "TRUE" succeeds with true, and "yes" fails, which the callers
        // turn into 400.
        value = null;
        if (text.Length == 0) return true;
        if (!bool.TryParse(text, out var v)) return false;
        value = v;
        return true;
    }

    /// <summary>507 before the body is read when the server's disk is at its floor.</summary>
    private static async Task<ProblemHttpResult?> NoRoomAsync(HttpContext ctx, StorageGuard guard)
    {
        // A body sent without a Content-Length counts as 0 bytes here; otherwise the figure covers
        // the whole body, framing included.
        var size = ctx.Request.ContentLength ?? 0;
        return await guard.HasRoomForUploadAsync(size, ctx.RequestAborted) ? null : ApiErrors.StorageFull();
    }

    private static ProblemHttpResult AccountFull(PlayerFileSettings s) =>
        ApiErrors.Result(StatusCodes.Status507InsufficientStorage, "account_storage_full",
            $"The files of an account may hold at most {s.MaxBytesPerAccount} bytes together; delete or shrink one first.");

    private static ProblemHttpResult TooLarge(PlayerFileSettings s) =>
        ApiErrors.Result(413, "too_large", $"A file may hold at most {s.MaxFileBytes} bytes.");

    private static ProblemHttpResult NotFound() => ApiErrors.Result(404, "not_found", "No such file.");

    private static ProblemHttpResult NotOwner() => ApiErrors.Result(403, "not_owner", "Only the owner may change or delete this file.");
}
