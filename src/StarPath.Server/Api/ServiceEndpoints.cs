/*
 * Answers the service's HTTP requests for accounts, patients, session exports, statistics,
 * content, version and manuals. Map ties each route to a handler through Run, which executes the
 * IResult the handler returns. A form handler reads the body, refuses missing fields, asks the
 * limiter where a password or code can be tried, finds the account, then calls the store and wraps
 * the outcome with Envelope. The cheap checks stand first so that a refused request costs little
 * work. Patient and export handlers take the care service from the account found, not from a form
 * field, and that keeps one service's records apart from another's.
 */
using System.Net.Mail;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging;
using StarPath.Server.Storage;

namespace StarPath.Server.Api;

/// <summary>
/// The service's requests. Form requests whose client reads the envelope answer refusals with
/// status 200 and success false, so that the application shows the translated text. The record
/// upload and the statistics batch, whose clients look only at the status, answer refusals with
/// an error status so that the client keeps the data and tries again.
/// </summary>
internal sealed class ServiceEndpoints
{
    private readonly Store _store;
    private readonly ServerOptions _options;
    /// <summary>
    /// Names the version file and the manual folder, both of which are read from disk again for
    /// each request.
    /// </summary>
    private readonly ResolvedPaths _paths;
    private readonly ContentCache _content;
    private readonly AttemptLimiter _limiter;
    private readonly ILogger _log;
    /// <summary>
    /// Shared by all requests, which only look up types in it; adding a mapping while requests run
    /// would need a lock.
    /// </summary>
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <summary>
    /// Keeps the references and nothing more. This class has no Dispose, so ending the disposable
    /// limiter stays the caller's task.
    /// </summary>
    public ServiceEndpoints(Store store, ServerOptions options, ResolvedPaths paths, ContentCache content, AttemptLimiter limiter, ILogger log)
    {
        _store = store;
        _options = options;
        _paths = paths;
        _content = content;
        _limiter = limiter;
        _log = log;
    }

    /// <summary>
    /// Async handlers bind to the Run overload for tasks, the others to the plain one. The id of
    /// the two import routes must be an integer but is not read. The manual route is a catch-all,
    /// so a name with slashes in it also reaches GetManual and gets the refusal envelope from
    /// there.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/service/login", Run(Login));
        app.MapPost("/service/updatePassword", Run(UpdatePassword));
        app.MapPost("/service/resetPassword", Run(ResetPassword));
        app.MapPost("/service/confirmPasswordReset", Run(ConfirmPasswordReset));
        app.MapPost("/service/updateEmail", Run(UpdateEmail));
        app.MapPost("/service/addPatient", Run(AddPatient));
        app.MapPost("/service/searchPatient", Run(SearchPatient));
        app.MapPost("/service/savePatientProgression", Run(SavePatientProgression));
        app.MapPost("/service/exportSession", Run(ExportSession));
        app.MapPost("/service/downloadExports", Run(DownloadExports));
        app.MapPost("/service/logEvent", Run(LogEvent));
        app.MapGet("/service/getData", Run(_ => GetData()));
        app.MapGet("/utils/convert/importGSheetWording/{id:int}", Run(_ => Reimport("wording")));
        app.MapGet("/utils/convert/importGSheetData/{id:int}", Run(_ => Reimport("data")));
        app.MapGet("/service/getVersion", Run(_ => GetVersion()));
        app.MapGet("/data/Manuel/{**name}", Run(ctx => GetManual(ctx.Request.RouteValues["name"] as string)));
        app.MapGet("/health", Run(_ => Envelope.Ok()));
    }

    /// <summary>
    /// A handler as a plain request delegate: the framework then uses it as it is, instead of generating
    /// and compiling a binding for it when the first request arrives (which cost the first request to
    /// the service about a hundred milliseconds). Every handler reads what it needs from the context.
    /// </summary>
    internal static RequestDelegate Run(Func<HttpContext, Task<IResult>> handler) =>
        async ctx => await (await handler(ctx)).ExecuteAsync(ctx);

    /// <summary>
    /// For handlers with nothing to await: an exception in the handler leaves the delegate call
    /// itself instead of arriving through the returned task.
    /// </summary>
    internal static RequestDelegate Run(Func<HttpContext, IResult> handler) =>
        ctx => handler(ctx).ExecuteAsync(ctx);

    // ---- helpers ----

    private sealed record Form(IFormCollection Fields)
    {
        /// <summary>
        /// An absent field gives null, and a field sent several times counts with its first value.
        /// </summary>
        public string? this[string key] => Fields.TryGetValue(key, out var v) && v.Count > 0 ? v[0] : null;
    }

    /// <summary>
    /// The request's form, or null when the body is not a readable form (another content type, a
    /// multipart body without a boundary or cut short, a malformed part): those answer 400. A body
    /// over a limit still throws, and is answered 413 by the error middleware.
    /// </summary>
    private static async Task<Form?> ReadFormAsync(HttpRequest request)
    {
        // Asked first because ReadFormAsync throws on a body that is not declared as a form.
        if (!request.HasFormContentType) return null;
        // The filters decide what becomes a 400. BadHttpRequestException is itself an IOException,
        // so the second catch has to exclude it by name, or the web server's own refusal of a body
        // would be turned into "not a form". A read broken off because the client went away also
        // passes on up.
        try
        {
            return new Form(await request.ReadFormAsync());
        }
        catch (InvalidDataException e) when (!IsLimitError(e))
        {
            return null;
        }
        catch (IOException e) when (e is not BadHttpRequestException && !request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            // a multipart body that ends before its closing boundary
            return null;
        }
    }

    /// <summary>The form reader's limit errors (too many fields, a field or a body too long) name their limit.</summary>
    internal static bool IsLimitError(InvalidDataException e) =>
        e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase);

    private static IResult NotAForm() => Envelope.Refuse(ErrorKeys.BadRequest, StatusCodes.Status400BadRequest);

    /// <summary>
    /// Null and "" both count as missing, but a text of blanks does not. After this check the
    /// handlers use the "!" operator on the values.
    /// </summary>
    private static bool Missing(params string?[] values) => values.Any(string.IsNullOrEmpty);

    /// <summary>
    /// Connections without a remote address all share the name "unknown", and so share one
    /// allowance in the limiter.
    /// </summary>
    private static string ClientAddress(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The account signed in with a credential (the userUuid field), or null when it is unknown, revoked or expired.</summary>
    private Task<Account?> SignedInAsync(string credential)
    {
        // The lifetime in milliseconds, the unit of Store.NowMs, so that the two can be
        // subtracted.
        long idle = (long)_options.SignInIdleLifetime.TotalMilliseconds;
        // Looks up the hash, since the plain credential is not stored. The second argument is the
        // oldest moment still within the idle lifetime; the third is a quarter of that lifetime,
        // at most one minute. With 30 minutes idle the quarter is 450,000 ms and 60,000 is passed;
        // with 2 minutes it is 30,000.
        return _store.FindAccountBySignInAsync(Passwords.HashSignInCredential(credential), Store.NowMs() - idle, Math.Min(60_000, idle / 4));
    }

    /// <summary>
    /// Status 429 also goes to the forms whose field and credential refusals are sent with status
    /// 200.
    /// </summary>
    private static IResult TooManyAttempts() => Envelope.Refuse(ErrorKeys.TooManyAttempts, StatusCodes.Status429TooManyRequests);

    // ---- accounts ----

    private async Task<IResult> Login(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? login = f["login"], password = f["password"];
        if (Missing(login, password)) return Envelope.Refuse(ErrorKeys.MissingField);
        // Counted before the account lookup and the password hash, so an attempt over the limit
        // costs neither. Successful sign-ins use up the allowance too, because the count is taken
        // before the outcome is known.
        if (!_limiter.TryAttempt("login", ClientAddress(ctx), login!))
        {
            _log.LogInformation("Sign-in attempts limited for a login from {Address}", ClientAddress(ctx));
            return TooManyAttempts();
        }
        // An unknown login and a wrong password end in the same refusal and the same log line. The
        // null test must come first, as Verify needs the stored hash.
        var account = await _store.FindAccountByEmailAsync(login!);
        if (account is null || !Passwords.Verify(password!, account.PasswordHash))
        {
            _log.LogInformation("Sign-in refused from {Address}", ClientAddress(ctx));
            return Envelope.Refuse(ErrorKeys.WrongCredentials);
        }
        // userUuid is a credential of this sign-in, not the account's id: random, stored hashed,
        // revoked by a password change or reset, expiring when unused
        string credential = Passwords.NewSignInCredential();
        // The hash is stored before the answer goes out, so a failing store cannot leave the
        // client with a credential nobody knows.
        await _store.AddSignInAsync(Passwords.HashSignInCredential(credential), account.Uuid);
        _log.LogInformation("Sign-in of account {Uuid}", account.Uuid);
        // Later forms send userUuid back and SignedInAsync hashes it to find the account. The
        // accountUuid is the lasting id and does not work in its place.
        return Envelope.Ok(new
        {
            userUuid = credential,
            accountUuid = account.Uuid,
            firstname = account.Firstname,
            lastname = account.Lastname,
            email = account.Email,
            serviceId = account.ServiceId,
        });
    }

    /// <summary>
    /// Changes the password of a signed-in account. The credential alone is not enough: the old
    /// password must match as well, which is why this request is limited like a sign-in.
    /// </summary>
    private async Task<IResult> UpdatePassword(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? uuid = f["userUuid"], oldPassword = f["oldPassword"], newPassword = f["newPassword"];
        if (Missing(uuid, oldPassword, newPassword)) return Envelope.Refuse(ErrorKeys.MissingField);
        // The credential takes the login's place in the limiter key, so the guesses at one
        // sign-in's old password are counted together.
        if (!_limiter.TryAttempt("password", ClientAddress(ctx), uuid!)) return TooManyAttempts();
        var account = await SignedInAsync(uuid!);
        if (account is null) return Envelope.Refuse(ErrorKeys.UnknownAccount);
        if (!Passwords.Verify(oldPassword!, account.PasswordHash)) return Envelope.Refuse(ErrorKeys.WrongOldPassword);
        // Checked on the server whatever the client's form did: "abc1" is refused for want of a
        // capital, "Abc1" passes.
        if (!Passwords.IsAcceptable(newPassword!)) return Envelope.Refuse(ErrorKeys.PasswordRule);
        // the other sign-ins of the account end, the one that made the change goes on; reset codes are void
        await _store.ChangePasswordAsync(account.Uuid, Passwords.Hash(newPassword!, _options.PasswordIterations),
            Passwords.HashSignInCredential(uuid!));
        _log.LogInformation("Password changed for account {Uuid}", account.Uuid);
        return Envelope.Ok();
    }

    /// <summary>
    /// First half of a reset: makes a code, hands its hash and a mail with the plain code to the
    /// store, and leaves the password untouched. ConfirmPasswordReset does the rest when the code
    /// comes back.
    /// </summary>
    private async Task<IResult> ResetPassword(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? login = f["login"];
        if (Missing(login)) return Envelope.Refuse(ErrorKeys.MissingField);
        if (!_limiter.TryAttempt("reset", ClientAddress(ctx), login!)) return TooManyAttempts();
        var account = await _store.FindAccountByEmailAsync(login!);
        if (account is null) return Envelope.Refuse(ErrorKeys.UnknownEmail);

        string code = Passwords.NewResetCode();
        // An absolute time in milliseconds: a lifetime of 30 minutes adds 1,800,000 to the present
        // moment.
        long expires = Store.NowMs() + (long)_options.ResetLifetime.TotalMilliseconds;
        // The mail is the one place where the plain code appears, so it must not be logged or put
        // in the answer. The minutes are cut to a whole number: a lifetime of 90 seconds would
        // read "1 minutes".
        string body =
            $"Hello {account.Firstname} {account.Lastname},\n\n" +
            "A new password was asked for your StarPath account.\n" +
            $"Your one-time reset code is: {code}\n" +
            $"It is valid for {(int)_options.ResetLifetime.TotalMinutes} minutes, once. To choose a new password, press " +
            "\"I have a reset code\" (\"J'ai reçu un code\") under the application's sign-in form, and enter this code " +
            "with your new password.\n\n" +
            "If you did not ask for this, ignore this mail: your password stays as it is.\n";
        await _store.AddPasswordResetAsync(Passwords.HashResetCode(code), account.Uuid, expires, account.Email,
            "StarPath password reset", body);
        // no mail server here: the mail waits in the outbox table (the server's "outbox" command prints it)
        _log.LogInformation("Password reset mail for account {Uuid} put in the outbox", account.Uuid);
        // Gives the address as the account holds it, which can differ in spelling from the login
        // typed.
        return Envelope.Ok(new { email = account.Email });
    }

    /// <summary>
    /// Second half of a reset: exchanges a code for a new password. No sign-in is needed, since the
    /// code itself leads to the account.
    /// </summary>
    private async Task<IResult> ConfirmPasswordReset(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? code = f["code"], newPassword = f["newPassword"];
        if (Missing(code, newPassword)) return Envelope.Refuse(ErrorKeys.MissingField);
        // The request names no account, so the login part is empty and the code attempts of one
        // address fall under a single key. With 5 permits an address gets 5 tries in a window, not
        // the 50 of the wider per-address limit.
        if (!_limiter.TryAttempt("reset-code", ClientAddress(ctx), "")) return TooManyAttempts();
        // Must stay ahead of ConsumePasswordResetAsync: a code works once, and a password that
        // breaks the rule would otherwise use it up for nothing.
        if (!Passwords.IsAcceptable(newPassword!)) return Envelope.Refuse(ErrorKeys.PasswordRule);
        string? uuid = await _store.ConsumePasswordResetAsync(Passwords.HashResetCode(code!));
        if (uuid is null) return Envelope.Refuse(ErrorKeys.ResetCodeInvalid);
        // every sign-in of the account ends and its other reset codes are void
        await _store.ChangePasswordAsync(uuid, Passwords.Hash(newPassword!, _options.PasswordIterations), null);
        _log.LogInformation("Password reset used for account {Uuid}", uuid);
        return Envelope.Ok();
    }

    /// <summary>
    /// Changes the address that Login and ResetPassword look accounts up by, so the new one is the
    /// login from then on.
    /// </summary>
    private async Task<IResult> UpdateEmail(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? uuid = f["userUuid"], email = f["email"];
        if (Missing(uuid, email)) return Envelope.Refuse(ErrorKeys.MissingField);
        var account = await SignedInAsync(uuid!);
        if (account is null) return Envelope.Refuse(ErrorKeys.UnknownAccount);
        if (!IsEmailAddress(email!)) return Envelope.Refuse(ErrorKeys.InvalidEmail);
        // A false result is reported as an address already in use, a case the store decides and
        // not this method.
        if (!await _store.SetEmailAsync(account.Uuid, email!)) return Envelope.Refuse(ErrorKeys.EmailTaken);
        _log.LogInformation("E-mail address changed for account {Uuid}", account.Uuid);
        return Envelope.Ok();
    }

    internal static bool IsEmailAddress(string text)
    {
        string t = text.Trim();
        return t.Length is > 2 and <= 254 && t.IndexOf('@') > 0 && MailAddress.TryCreate(t, out var m) && m.Address == t;
    }

    // ---- patients ----

    private const int MaxPatientNumLength = 32;

    /// <summary>
    /// Adds a patient to the care service of the signed-in account. The server makes the uuid and
    /// returns it; the client needs it for savePatientProgression. The progression text is passed
    /// on without being looked into.
    /// </summary>
    private async Task<IResult> AddPatient(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? uuid = f["userUuid"], num = f["patientNum"], progression = f["progression"];
        if (Missing(uuid, num, progression)) return Envelope.Refuse(ErrorKeys.MissingField);
        if (num!.Length > MaxPatientNumLength) return Envelope.Refuse(ErrorKeys.InvalidField);
        var account = await SignedInAsync(uuid!);
        if (account is null) return Envelope.Refuse(ErrorKeys.UnknownAccount);
        var patient = new Patient(Guid.NewGuid().ToString(), account.ServiceId, num, progression!);
        // False means the number was refused as a duplicate. The store's answer is used instead of
        // a search beforehand, which would leave a gap between two simultaneous requests.
        if (!await _store.AddPatientAsync(patient, account.Uuid)) return Envelope.Refuse(ErrorKeys.DuplicatePatient);
        _log.LogInformation("Patient {Patient} added to care service {Service}", patient.Uuid, account.ServiceId);
        return Envelope.Ok(new { uuid = patient.Uuid });
    }

    /// <summary>
    /// Finds a patient by number and returns the record text with the uuid. OkWithText sends the
    /// bytes directly when they are all ASCII letters and digits; for other text it gives null, and
    /// the slower path decodes the bytes and lets the serializer escape them.
    /// </summary>
    private async Task<IResult> SearchPatient(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? uuid = f["userUuid"], num = f["patientNum"];
        if (Missing(uuid, num)) return Envelope.Refuse(ErrorKeys.MissingField);
        var account = await SignedInAsync(uuid!);
        if (account is null) return Envelope.Refuse(ErrorKeys.UnknownAccount);
        var patient = await _store.FindPatientTextAsync(account.ServiceId, num!);
        // a number that is not in the account's care service is simply not found: the search
        // screen shows no error for it, and other care services' patients stay invisible
        if (patient is null) return Envelope.RefuseSilently();
        // the record text (hexadecimal, megabytes) goes out as the bytes read, inside the envelope
        return Envelope.OkWithText("progression", patient.Progression, new { uuid = patient.Uuid })
            ?? Envelope.Ok(new { progression = System.Text.Encoding.UTF8.GetString(patient.Progression), uuid = patient.Uuid });
    }

    /// <summary>
    /// Replaces a patient's record text. The refusals carry 400, 401 or 404 instead of 200, because
    /// a 200 would let the client take the upload as done.
    /// </summary>
    private async Task<IResult> SavePatientProgression(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? uuid = f["userUuid"], patientUuid = f["patientUuid"], progression = f["progression"];
        if (Missing(uuid, patientUuid, progression)) return Envelope.Refuse(ErrorKeys.MissingField, StatusCodes.Status400BadRequest);
        var account = await SignedInAsync(uuid!);
        if (account is null) return Envelope.Refuse(ErrorKeys.UnknownAccount, StatusCodes.Status401Unauthorized);
        // The care service goes along with the uuid, so knowing the uuid of another service's
        // patient is not enough to overwrite that record.
        if (!await _store.SaveProgressionAsync(patientUuid!, account.ServiceId, progression!, account.Uuid))
        {
            _log.LogInformation("Upload refused: patient unknown in care service {Service}", account.ServiceId);
            return Envelope.Refuse(ErrorKeys.UnknownPatient, StatusCodes.Status404NotFound);
        }
        return Envelope.Ok();
    }

    // ---- exports ----

    private async Task<IResult> ExportSession(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? uuid = f["userUuid"], sheet = f["sessionData"];
        if (Missing(uuid, sheet)) return Envelope.Refuse(ErrorKeys.MissingField);
        var account = await SignedInAsync(uuid!);
        if (account is null) return Envelope.Refuse(ErrorKeys.UnknownAccount);
        // Validate does two jobs: it checks the sheet and gives the patient number found in it.
        // Null means invalid, with the place in reason, which goes to the log while the client
        // gets the general refusal.
        string? patientNum = SessionSheet.Validate(sheet!, out string reason);
        if (patientNum is null)
        {
            _log.LogInformation("Session export refused: sheet invalid at {Reason}", reason);
            return Envelope.Refuse(ErrorKeys.InvalidExport);
        }
        // Account, address, care service and time come from the server's side; the sheet itself
        // supplies the patient number and the content.
        var export = new SessionExport(Guid.NewGuid().ToString(), account.ServiceId, account.Uuid, account.Email,
            patientNum, sheet!, Store.NowMs());
        await _store.AddSessionExportAsync(export);
        _log.LogInformation("Session exported by account {Uuid}", account.Uuid);
        return Envelope.Ok(new { exportUuid = export.Uuid });
    }

    /// <summary>The care service's exports as CSV, for an account of that service signing in with its credentials.</summary>
    private async Task<IResult> DownloadExports(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? login = f["login"], password = f["password"];
        if (Missing(login, password)) return Envelope.Refuse(ErrorKeys.MissingField, StatusCodes.Status400BadRequest);
        // Uses the same "login" kind as Login, so both requests draw on one allowance and this one
        // gives no extra password tries.
        if (!_limiter.TryAttempt("login", ClientAddress(ctx), login!)) return TooManyAttempts();
        var account = await _store.FindAccountByEmailAsync(login!);
        if (account is null || !Passwords.Verify(password!, account.PasswordHash))
            return Envelope.Refuse(ErrorKeys.WrongCredentials, StatusCodes.Status401Unauthorized);
        // Covers the whole care service, including sheets exported by its other accounts.
        var exports = await _store.GetSessionExportsAsync(account.ServiceId);
        string csv = SessionSheet.ToCsv(exports);
        return Results.File(System.Text.Encoding.UTF8.GetBytes(csv), "text/csv; charset=utf-8",
            $"exports-service-{account.ServiceId}.csv");
    }

    // ---- statistics ----

    private const int MaxEventTypeLength = 100;

    /// <summary>
    /// Stores a JSON array of events. Bad elements are skipped and counted, while text that is not
    /// a JSON array refuses the whole batch with 400. For example, an array of one valid event and
    /// the number 5 answers stored 1, skipped 1.
    /// </summary>
    private async Task<IResult> LogEvent(HttpContext ctx)
    {
        var f = await ReadFormAsync(ctx.Request);
        if (f is null) return NotAForm();
        string? logs = f["logs"];
        if (Missing(logs)) return Envelope.Refuse(ErrorKeys.MissingField, StatusCodes.Status400BadRequest);
        List<StatsEvent> events = [];
        int skipped = 0;
        // One server time is used for the whole batch, so its events cannot be ordered by time
        // among themselves.
        long now = Store.NowMs();
        try
        {
            // Parse reads the full text before the loop starts, so malformed JSON fails before any
            // event is collected.
            using var doc = JsonDocument.Parse(logs!);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return Envelope.Refuse(ErrorKeys.InvalidField, StatusCodes.Status400BadRequest);
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                // The tests run in this order because TryGetProperty throws on anything but an
                // object and GetString on a value that is not text. An eventType of 1 to 100
                // characters is accepted.
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("eventType", out var type) || type.ValueKind != JsonValueKind.String
                    || type.GetString() is not { Length: > 0 and <= MaxEventTypeLength } eventType)
                {
                    skipped++;
                    continue;
                }
                // A missing customData, or one that is not text, becomes "" and the event is still
                // kept.
                string custom = e.TryGetProperty("customData", out var cd) && cd.ValueKind == JsonValueKind.String ? cd.GetString()! : "";
                int serviceId = e.TryGetProperty("serviceId", out var sid) && sid.TryGetInt32(out int outer) ? outer : 0;
                // the care service travels inside the event's data; the outer field is always 0
                if (ServiceIdOf(custom) is int inner) serviceId = inner;
                events.Add(new StatsEvent(eventType, custom, serviceId, now));
            }
        }
        catch (JsonException)
        {
            return Envelope.Refuse(ErrorKeys.InvalidField, StatusCodes.Status400BadRequest);
        }
        // Reached once the whole array has been read, so none of the refusals above leaves part of
        // a batch stored.
        await _store.AddStatsEventsAsync(events);
        return Envelope.Ok(new { stored = events.Count, skipped });
    }

    /// <summary>
    /// Reads the care service out of an event's customData, which is JSON written inside a string:
    /// {"serviceId":7} gives 7. Text that is empty, not JSON or not an object gives null, as does a
    /// number that is no 32-bit integer, such as 7.5; the caller then keeps the outer value.
    /// </summary>
    private static int? ServiceIdOf(string customData)
    {
        if (customData.Length == 0) return null;
        try
        {
            using var doc = JsonDocument.Parse(customData);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("serviceId", out var s) && s.TryGetInt32(out int id) ? id : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // ---- content, version, manuals ----

    private IResult GetData() =>
        _content.Envelope is { } body
            ? Results.Bytes(body, Envelope.JsonType)
            : Envelope.Refuse(ErrorKeys.ContentUnavailable, StatusCodes.Status503ServiceUnavailable);

    /// <summary>
    /// Both import routes rebuild the entire content document; the argument only tells them apart
    /// in the log. When the rebuild fails the answer is 500, but getData goes on serving the
    /// document it had.
    /// </summary>
    private async Task<IResult> Reimport(string what)
    {
        _log.LogInformation("Re-import of the {What} sources asked", what);
        return await _content.RebuildAsync()
            ? Envelope.Ok()
            : Envelope.Refuse(ErrorKeys.ContentUnavailable, StatusCodes.Status500InternalServerError);
    }

    /// <summary>
    /// Checks the version file before passing it on, so the client never gets a record without both
    /// version texts. The InvalidDataException thrown here is caught below, so an incomplete file
    /// ends in the same 404 as a missing or malformed one.
    /// </summary>
    private async Task<IResult> GetVersion()
    {
        try
        {
            // Read anew for each request, so an edited file counts without a restart.
            string text = await File.ReadAllTextAsync(_paths.VersionFile);
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object
                || !r.TryGetProperty("newest_version", out var n) || n.ValueKind != JsonValueKind.String
                || !r.TryGetProperty("force_update_version", out var fv) || fv.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("newest_version or force_update_version missing");
            // Sends the object as written in the file, so further properties reach the client as
            // well.
            return Envelope.OkRaw(r.GetRawText());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            _log.LogError("Version record {File} unavailable: {Error}", _paths.VersionFile, e.Message);
            return Envelope.Refuse(ErrorKeys.VersionUnavailable, StatusCodes.Status404NotFound);
        }
    }

    /// <summary>
    /// A document of the manual folder. The name must be one plain file name: no folder part, no
    /// dot segment, no control character, so that no request reaches a file outside the folder.
    /// </summary>
    private IResult GetManual(string? name)
    {
        // A forbidden name and a missing file get the same 404, so the answer does not tell which
        // it was.
        string? path = ManualPath(_paths.ManualDir, name);
        if (path is null || !File.Exists(path)) return Envelope.Refuse(ErrorKeys.NotFound, StatusCodes.Status404NotFound);
        // An extension without a known type is sent as plain binary data.
        if (!ContentTypes.TryGetContentType(path, out string? type)) type = "application/octet-stream";
        return Results.File(path, type);
    }

    /// <summary>
    /// Turns a requested name into a full path in the folder, or null when the name is refused. It
    /// does not ask whether the file exists; GetManual does that.
    /// </summary>
    internal static string? ManualPath(string folder, string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 255) return null;
        // The leading dot covers "..", and the slashes cover subfolders. The colon matters on
        // Windows, where Path.Combine would drop the root for a name such as "C:x.pdf".
        if (name.StartsWith('.') || name.AsSpan().IndexOfAny("/\\:") >= 0 || name.Any(char.IsControl)) return null;
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, name));
        // The separator at the end makes the prefix test stop at the folder's name: without it
        // "/srv/manual2/a.pdf" would count as inside "/srv/manual".
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        // a link inside the folder must not lead out of it either
        var info = new FileInfo(full);
        // LinkTarget is null for an ordinary file and for one that does not exist, so both pass
        // here. Any link is refused, even one that points back into the folder.
        if (info.LinkTarget is not null) return null;
        return full;
    }
}
