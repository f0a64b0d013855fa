using System.Data.Common;

namespace StarPath.Server.Storage;

/// <summary>
/// The server's data layer: every statement of the service, on SQLite or PostgreSQL.
/// All statements take their values as parameters; no value is ever spliced into SQL text.
/// </summary>
public sealed class Store : IAsyncDisposable
{
    private readonly SqlDialect _dialect;

    // SQLite takes one writer at a time: queueing the writers of this process here, in order,
    // spares them SQLite's busy polling, which lets an unlucky writer wait for seconds
    private readonly SemaphoreSlim? _writeGate;

    private Store(SqlDialect dialect)
    {
        _dialect = dialect;
        if (dialect is SqliteDialect) _writeGate = new SemaphoreSlim(1, 1);
    }

    private readonly struct GateRelease(SemaphoreSlim? gate) : IDisposable
    {
        public void Dispose() => gate?.Release();
    }

    private async Task<GateRelease> WriterAsync()
    {
        if (_writeGate is not null) await _writeGate.WaitAsync();
        return new GateRelease(_writeGate);
    }

    /// <summary>The engine's name, for log lines.</summary>
    public string EngineName => _dialect.Name;

    public static Store OpenSqlite(string path) => new(new SqliteDialect(path));
    public static Store OpenPostgres(string connectionString) => new(new PostgresDialect(connectionString));

    public static Store Open(ServerOptions o) =>
        string.IsNullOrWhiteSpace(o.PostgresConnectionString)
            ? OpenSqlite(o.DatabasePath)
            : OpenPostgres(o.PostgresConnectionString);

    public async ValueTask DisposeAsync()
    {
        if (_dialect is PostgresDialect pg) await pg.DisposeAsync();
        _writeGate?.Dispose();
    }

    private async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var c = _dialect.CreateConnection();
        try
        {
            await c.OpenAsync(ct);
            await _dialect.OnOpenAsync(c);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    private static DbCommand Command(DbConnection c, string sql, DbTransaction? t, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = t;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private async Task<int> ExecuteAsync(string sql, params (string, object?)[] args)
    {
        using var gate = await WriterAsync();
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, null, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    private async Task<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
        where T : class
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, null, args);
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? read(r) : null;
    }

    private async Task<List<T>> QueryListAsync<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, null, args);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(read(r));
        return list;
    }

    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Normalised form of an e-mail address used to find an account.</summary>
    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    // ---- schema ----

    /// <summary>Creates the tables and indexes that are missing.</summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        if (_dialect is SqliteDialect) await SqliteDialect.EnableWalAsync(c);
        await using var t = await c.BeginTransactionAsync(ct);
        await _dialect.PrepareSchemaAsync(c, t);
        string id = _dialect.IdentityColumn;
        string[] statements =
        [
            """
            CREATE TABLE IF NOT EXISTS care_services (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS accounts (
                uuid TEXT PRIMARY KEY,
                email TEXT NOT NULL,
                email_key TEXT NOT NULL UNIQUE,
                firstname TEXT NOT NULL,
                lastname TEXT NOT NULL,
                service_id INTEGER NOT NULL REFERENCES care_services(id),
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS password_resets (
                code_hash TEXT PRIMARY KEY,
                account_uuid TEXT NOT NULL REFERENCES accounts(uuid),
                expires_at BIGINT NOT NULL,
                used_at BIGINT NULL)
            """,
            // the sign-in credentials handed out as userUuid, by their hash; the account's own uuid is
            // never a credential
            """
            CREATE TABLE IF NOT EXISTS sign_ins (
                credential_hash TEXT PRIMARY KEY,
                account_uuid TEXT NOT NULL REFERENCES accounts(uuid),
                created_at BIGINT NOT NULL,
                last_used_at BIGINT NOT NULL,
                revoked_at BIGINT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS sign_ins_account ON sign_ins (account_uuid)",
            $"""
            CREATE TABLE IF NOT EXISTS mail_outbox (
                id {id},
                recipient TEXT NOT NULL,
                subject TEXT NOT NULL,
                body TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE IF NOT EXISTS patients (
                uuid TEXT PRIMARY KEY,
                service_id INTEGER NOT NULL REFERENCES care_services(id),
                patient_num TEXT NOT NULL,
                created_by TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                UNIQUE (service_id, patient_num))
            """,
            $"""
            CREATE TABLE IF NOT EXISTS progression_history (
                id {id},
                patient_uuid TEXT NOT NULL REFERENCES patients(uuid),
                progression TEXT NOT NULL,
                account_uuid TEXT NOT NULL,
                saved_at BIGINT NOT NULL)
            """,
            // the current text of a patient is its newest history row, found through this index
            "CREATE INDEX IF NOT EXISTS progression_history_patient ON progression_history (patient_uuid, id)",
            """
            CREATE TABLE IF NOT EXISTS session_exports (
                uuid TEXT PRIMARY KEY,
                service_id INTEGER NOT NULL,
                account_uuid TEXT NOT NULL,
                patient_num TEXT NOT NULL,
                sheet TEXT NOT NULL,
                exported_at BIGINT NOT NULL)
            """,
            "CREATE INDEX IF NOT EXISTS session_exports_service ON session_exports (service_id, exported_at)",
            $"""
            CREATE TABLE IF NOT EXISTS stats_events (
                id {id},
                event_type TEXT NOT NULL,
                custom_data TEXT NOT NULL,
                service_id INTEGER NOT NULL,
                logged_at BIGINT NOT NULL)
            """,
        ];
        foreach (string sql in statements.Concat(_dialect.AfterSchema))
        {
            await using var cmd = Command(c, sql, t);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await t.CommitAsync(ct);
    }

    // ---- care services and accounts ----

    public async Task EnsureCareServiceAsync(int id, string name)
    {
        using var gate = await WriterAsync();
        await using var c = await OpenAsync();
        await using var cmd = Command(c,
            "INSERT INTO care_services (id, name, created_at) VALUES (@id, @name, @now) ON CONFLICT (id) DO NOTHING",
            null, ("@id", id), ("@name", name), ("@now", NowMs()));
        await cmd.ExecuteNonQueryAsync();
    }

    private static Account ReadAccount(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), Convert.ToInt32(r.GetValue(4)), r.GetString(5));

    private const string AccountColumns = "uuid, email, firstname, lastname, service_id, password_hash";

    public Task<Account?> FindAccountByEmailAsync(string email) => QuerySingleAsync(
        $"SELECT {AccountColumns} FROM accounts WHERE email_key = @k", ReadAccount, ("@k", EmailKey(email)));

    public Task<Account?> FindAccountByUuidAsync(string uuid) => QuerySingleAsync(
        $"SELECT {AccountColumns} FROM accounts WHERE uuid = @u", ReadAccount, ("@u", uuid));

    /// <summary>Adds an account; false when the e-mail address is already taken.</summary>
    public async Task<bool> AddAccountAsync(Account a)
    {
        try
        {
            await ExecuteAsync(
                $"INSERT INTO accounts ({AccountColumns}, email_key, created_at) VALUES (@u, @e, @f, @l, @s, @h, @k, @now)",
                ("@u", a.Uuid), ("@e", a.Email.Trim()), ("@f", a.Firstname), ("@l", a.Lastname), ("@s", a.ServiceId),
                ("@h", a.PasswordHash), ("@k", EmailKey(a.Email)), ("@now", NowMs()));
            return true;
        }
        catch (DbException e) when (_dialect.IsUniqueViolation(e))
        {
            return false;
        }
    }

    public Task SetPasswordHashAsync(string accountUuid, string hash) => ExecuteAsync(
        "UPDATE accounts SET password_hash = @h WHERE uuid = @u", ("@h", hash), ("@u", accountUuid));

    /// <summary>Changes the address (and so the login); false when another account has it.</summary>
    public async Task<bool> SetEmailAsync(string accountUuid, string email)
    {
        try
        {
            await ExecuteAsync("UPDATE accounts SET email = @e, email_key = @k WHERE uuid = @u",
                ("@e", email.Trim()), ("@k", EmailKey(email)), ("@u", accountUuid));
            return true;
        }
        catch (DbException e) when (_dialect.IsUniqueViolation(e))
        {
            return false;
        }
    }

    // ---- sign-in credentials ----

    /// <summary>Stores a new sign-in credential's hash for an account.</summary>
    public Task AddSignInAsync(string credentialHash, string accountUuid)
    {
        long now = NowMs();
        return ExecuteAsync(
            "INSERT INTO sign_ins (credential_hash, account_uuid, created_at, last_used_at) VALUES (@h, @u, @now, @now)",
            ("@h", credentialHash), ("@u", accountUuid), ("@now", now));
    }

    /// <summary>
    /// The account of a sign-in credential that is neither revoked nor idle since before
    /// <paramref name="idleCutoffMs"/>; null otherwise. Its last use is refreshed when older than
    /// <paramref name="refreshAfterMs"/>, so that reads do not each write.
    /// </summary>
    public async Task<Account?> FindAccountBySignInAsync(string credentialHash, long idleCutoffMs, long refreshAfterMs = 60_000)
    {
        var found = await QuerySingleAsync(
            "SELECT a.uuid, a.email, a.firstname, a.lastname, a.service_id, a.password_hash, s.last_used_at "
            + "FROM sign_ins s JOIN accounts a ON a.uuid = s.account_uuid "
            + "WHERE s.credential_hash = @h AND s.revoked_at IS NULL AND s.last_used_at > @cut",
            r => Tuple.Create(ReadAccount(r), Convert.ToInt64(r.GetValue(6))), ("@h", credentialHash), ("@cut", idleCutoffMs));
        if (found is null) return null;
        long now = NowMs();
        if (found.Item2 < now - refreshAfterMs)
            await ExecuteAsync("UPDATE sign_ins SET last_used_at = @now WHERE credential_hash = @h AND last_used_at < @now",
                ("@now", now), ("@h", credentialHash));
        return found.Item1;
    }

    /// <summary>
    /// Sets a new password hash and, in the same transaction, revokes the account's sign-in
    /// credentials (all but <paramref name="keepCredentialHash"/>, the one that made the change, when
    /// given) and voids its reset codes still outstanding.
    /// </summary>
    public async Task ChangePasswordAsync(string accountUuid, string hash, string? keepCredentialHash)
    {
        long now = NowMs();
        using var gate = await WriterAsync();
        await using var c = await OpenAsync();
        await using var t = await c.BeginTransactionAsync();
        await using (var cmd = Command(c, "UPDATE accounts SET password_hash = @h WHERE uuid = @u", t, ("@h", hash), ("@u", accountUuid)))
            await cmd.ExecuteNonQueryAsync();
        await using (var cmd = Command(c,
            "UPDATE sign_ins SET revoked_at = @now WHERE account_uuid = @u AND revoked_at IS NULL AND credential_hash <> @keep", t,
            ("@now", now), ("@u", accountUuid), ("@keep", keepCredentialHash ?? "")))
            await cmd.ExecuteNonQueryAsync();
        await using (var cmd = Command(c,
            "UPDATE password_resets SET used_at = @now WHERE account_uuid = @u AND used_at IS NULL", t,
            ("@now", now), ("@u", accountUuid)))
            await cmd.ExecuteNonQueryAsync();
        await t.CommitAsync();
    }

    // ---- password resets and mail ----

    /// <summary>Stores a reset code's hash and queues the mail that carries the code, in one transaction.</summary>
    public async Task AddPasswordResetAsync(string codeHash, string accountUuid, long expiresAtMs, string recipient, string subject, string body)
    {
        using var gate = await WriterAsync();
        await using var c = await OpenAsync();
        await using var t = await c.BeginTransactionAsync();
        await using (var cmd = Command(c,
            "INSERT INTO password_resets (code_hash, account_uuid, expires_at) VALUES (@h, @u, @x)", t,
            ("@h", codeHash), ("@u", accountUuid), ("@x", expiresAtMs)))
            await cmd.ExecuteNonQueryAsync();
        await using (var cmd = Command(c,
            "INSERT INTO mail_outbox (recipient, subject, body, created_at) VALUES (@r, @s, @b, @now)", t,
            ("@r", recipient), ("@s", subject), ("@b", body), ("@now", NowMs())))
            await cmd.ExecuteNonQueryAsync();
        await t.CommitAsync();
    }

    /// <summary>
    /// Marks a reset code used and returns its account, or null when the code is unknown, used or
    /// expired. The update is conditional, so two requests cannot both use one code.
    /// </summary>
    public async Task<string?> ConsumePasswordResetAsync(string codeHash)
    {
        long now = NowMs();
        using var gate = await WriterAsync();
        await using var c = await OpenAsync();
        await using var t = await c.BeginTransactionAsync();
        int changed;
        await using (var cmd = Command(c,
            "UPDATE password_resets SET used_at = @now WHERE code_hash = @h AND used_at IS NULL AND expires_at > @now", t,
            ("@now", now), ("@h", codeHash)))
            changed = await cmd.ExecuteNonQueryAsync();
        if (changed != 1) return null;
        string? uuid;
        await using (var cmd = Command(c, "SELECT account_uuid FROM password_resets WHERE code_hash = @h", t, ("@h", codeHash)))
            uuid = (string?)await cmd.ExecuteScalarAsync();
        await t.CommitAsync();
        return uuid;
    }

    public Task<List<OutboxMail>> GetOutboxAsync(string recipient) => QueryListAsync(
        "SELECT id, recipient, subject, body, created_at FROM mail_outbox WHERE recipient = @r ORDER BY id",
        r => new OutboxMail(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4)),
        ("@r", recipient));

    // ---- patients ----

    private static Patient ReadPatient(DbDataReader r) =>
        new(r.GetString(0), Convert.ToInt32(r.GetValue(1)), r.GetString(2), r.GetString(3));

    /// <summary>
    /// Adds a patient with its first progression text (also kept in the history); false when the
    /// care service already has a patient of that number.
    /// </summary>
    public async Task<bool> AddPatientAsync(Patient p, string accountUuid)
    {
        using var gate = await WriterAsync();
        long now = NowMs();
        await using var c = await OpenAsync();
        await using var t = await c.BeginTransactionAsync();
        try
        {
            await using (var cmd = Command(c,
                "INSERT INTO patients (uuid, service_id, patient_num, created_by, created_at, updated_at) " +
                "VALUES (@u, @s, @n, @a, @now, @now)", t,
                ("@u", p.Uuid), ("@s", p.ServiceId), ("@n", p.PatientNum), ("@a", accountUuid), ("@now", now)))
                await cmd.ExecuteNonQueryAsync();
        }
        catch (DbException e) when (_dialect.IsUniqueViolation(e))
        {
            await t.RollbackAsync();
            return false;
        }
        await InsertHistoryAsync(c, t, p.Uuid, p.Progression, accountUuid, now);
        await t.CommitAsync();
        return true;
    }

    private static async Task InsertHistoryAsync(DbConnection c, DbTransaction t, string patientUuid, string text, string accountUuid, long now)
    {
        await using var cmd = Command(c,
            "INSERT INTO progression_history (patient_uuid, progression, account_uuid, saved_at) VALUES (@u, @p, @a, @now)", t,
            ("@u", patientUuid), ("@p", text), ("@a", accountUuid), ("@now", now));
        await cmd.ExecuteNonQueryAsync();
    }

    private const string PatientQuery =
        "SELECT p.uuid, p.service_id, p.patient_num, h.progression FROM patients p " +
        "JOIN progression_history h ON h.id = (SELECT MAX(x.id) FROM progression_history x WHERE x.patient_uuid = p.uuid) ";

    public Task<Patient?> FindPatientAsync(int serviceId, string patientNum) => QuerySingleAsync(
        PatientQuery + "WHERE p.service_id = @s AND p.patient_num = @n",
        ReadPatient, ("@s", serviceId), ("@n", patientNum));

    /// <summary>
    /// The uuid and the current progression of a care service's patient, the text as the UTF-8 bytes
    /// the database holds (no text is made of it); null when there is no such patient.
    /// </summary>
    public Task<PatientText?> FindPatientTextAsync(int serviceId, string patientNum) => QuerySingleAsync(
        $"SELECT p.uuid, {_dialect.TextBytes("h.progression")} FROM patients p " +
        "JOIN progression_history h ON h.id = (SELECT MAX(x.id) FROM progression_history x WHERE x.patient_uuid = p.uuid) " +
        "WHERE p.service_id = @s AND p.patient_num = @n",
        r => new PatientText(r.GetString(0), r.GetFieldValue<byte[]>(1)), ("@s", serviceId), ("@n", patientNum));

    public Task<Patient?> FindPatientByUuidAsync(string uuid) => QuerySingleAsync(
        PatientQuery + "WHERE p.uuid = @u",
        ReadPatient, ("@u", uuid));

    /// <summary>
    /// Makes a text the current progression of a patient of the given care service by appending
    /// it to the history (earlier texts stay); false when no such patient exists in that care service.
    /// </summary>
    public async Task<bool> SaveProgressionAsync(string patientUuid, int serviceId, string text, string accountUuid)
    {
        using var gate = await WriterAsync();
        long now = NowMs();
        await using var c = await OpenAsync();
        await using var t = await c.BeginTransactionAsync();
        int changed;
        await using (var cmd = Command(c,
            "UPDATE patients SET updated_at = @now WHERE uuid = @u AND service_id = @s", t,
            ("@now", now), ("@u", patientUuid), ("@s", serviceId)))
            changed = await cmd.ExecuteNonQueryAsync();
        if (changed != 1)
        {
            await t.RollbackAsync();
            return false;
        }
        // the patient row, updated first, is locked until the commit: the saves of one patient
        // take their history ids in the order in which they commit, so the newest id is the last save
        await InsertHistoryAsync(c, t, patientUuid, text, accountUuid, now);
        await t.CommitAsync();
        return true;
    }

    /// <summary>Every progression text a patient has had, oldest first.</summary>
    public Task<List<ProgressionVersion>> GetProgressionHistoryAsync(string patientUuid) => QueryListAsync(
        "SELECT id, progression, account_uuid, saved_at FROM progression_history WHERE patient_uuid = @u ORDER BY id",
        r => new ProgressionVersion(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3)),
        ("@u", patientUuid));

    // ---- exports and statistics ----

    public Task AddSessionExportAsync(SessionExport e) => ExecuteAsync(
        "INSERT INTO session_exports (uuid, service_id, account_uuid, patient_num, sheet, exported_at) " +
        "VALUES (@u, @s, @a, @n, @j, @t)",
        ("@u", e.Uuid), ("@s", e.ServiceId), ("@a", e.AccountUuid), ("@n", e.PatientNum), ("@j", e.Sheet), ("@t", e.ExportedAtMs));

    /// <summary>A care service's exports, oldest first, with the exporting account's address.</summary>
    public Task<List<SessionExport>> GetSessionExportsAsync(int serviceId) => QueryListAsync(
        "SELECT x.uuid, x.service_id, x.account_uuid, COALESCE(a.email, ''), x.patient_num, x.sheet, x.exported_at " +
        "FROM session_exports x LEFT JOIN accounts a ON a.uuid = x.account_uuid " +
        "WHERE x.service_id = @s ORDER BY x.exported_at, x.uuid",
        r => new SessionExport(r.GetString(0), Convert.ToInt32(r.GetValue(1)), r.GetString(2), r.GetString(3),
            r.GetString(4), r.GetString(5), r.GetInt64(6)),
        ("@s", serviceId));

    /// <summary>Stores a batch of usage events in one transaction.</summary>
    public async Task AddStatsEventsAsync(IReadOnlyList<StatsEvent> events)
    {
        if (events.Count == 0) return;
        using var gate = await WriterAsync();
        await using var c = await OpenAsync();
        await using var t = await c.BeginTransactionAsync();
        foreach (var e in events)
        {
            await using var cmd = Command(c,
                "INSERT INTO stats_events (event_type, custom_data, service_id, logged_at) VALUES (@e, @d, @s, @t)", t,
                ("@e", e.EventType), ("@d", e.CustomData), ("@s", e.ServiceId), ("@t", e.LoggedAtMs));
            await cmd.ExecuteNonQueryAsync();
        }
        await t.CommitAsync();
    }

    public Task<List<StatsEvent>> GetStatsEventsAsync(int serviceId) => QueryListAsync(
        "SELECT event_type, custom_data, service_id, logged_at FROM stats_events WHERE service_id = @s ORDER BY id",
        r => new StatsEvent(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), r.GetInt64(3)),
        ("@s", serviceId));
}
