/*
 * Turns the command line into one of three runs: serving, creating an account or printing an
 * address's waiting mails. Main picks the run from the first argument, ParseOptions turns the rest
 * into a dictionary, and each run passes that through ToServerOptions before it reads its own
 * options. Serving hands the options to ServerHost and waits for shutdown, while the other two
 * open the store directly, initialize it and work on it without starting a server. Bad options
 * travel as ArgumentException up to Main, which prints the usage text.
 */
using System.Security.Cryptography.X509Certificates;
using StarPath.Server.Api;
using StarPath.Server.Storage;

namespace StarPath.Server;

/// <summary>
/// The standalone server. Without a command it serves; "create-account" adds a therapist's account.
/// Run with --help for the options.
/// </summary>
public static class Program
{
    private const string Usage = """
        StarPath web service

        Serve:
          StarPath.Server [--urls URL[;URL...]] [--db FILE | --pg CONNECTION] [--content DIR]
                          [--version-file FILE] [--manuals DIR] [--cert FILE.pfx|FILE.pem [--cert-key KEY.pem]]
                          [--seed-demo] [--demo-login EMAIL] [--demo-password PASSWORD] [--max-body-mb N]
                          [--trusted-proxies IP[;IP...]]
        Create an account:
          StarPath.Server create-account --email EMAIL --firstname NAME --lastname NAME --service-id N
                          [--service-name NAME] [--password PASSWORD] [--db FILE | --pg CONNECTION]
          Without --password the password is read from STARPATH_NEW_PASSWORD or the first line of standard input.
        Read the mails waiting for an address (a password reset's code; no mail server is used):
          StarPath.Server outbox --email EMAIL [--db FILE | --pg CONNECTION]

        Environment: STARPATH_PG (PostgreSQL connection), STARPATH_CERT_PASSWORD (certificate password),
                     STARPATH_DEMO_LOGIN and STARPATH_DEMO_PASSWORD (demo account).
        """;

    /// <summary>
    /// The exit code is 0 on success, 1 when a command reports a failure itself and 2 when an
    /// ArgumentException arrives here. Exceptions of other types are not caught at this level.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return 0;
            }
            // The command word is cut off because ParseOptions refuses any argument that does not
            // start with "--".
            if (args.Length > 0 && args[0] == "create-account") return await CreateAccountAsync(ParseOptions(args[1..]));
            if (args.Length > 0 && args[0] == "outbox") return await ShowOutboxAsync(ParseOptions(args[1..]));
            return await ServeAsync(ParseOptions(args));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    /// <summary>
    /// Keys keep their leading dashes and are case-sensitive; an option given twice keeps its last
    /// value.
    /// </summary>
    private static Dictionary<string, string?> ParseOptions(string[] args)
    {
        // Options that take no value. A new one must be listed here, or it would swallow the
        // argument after it as its value.
        var flags = new HashSet<string> { "--seed-demo" };
        var d = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{a}'");
            if (flags.Contains(a)) { d[a] = null; continue; }
            int eq = a.IndexOf('=');
            // Splits at the first "=" only, so a value may hold more of them:
            // "--pg=Host=db;Port=5" gives the key "--pg" and the value "Host=db;Port=5".
            if (eq > 0) { d[a[..eq]] = a[(eq + 1)..]; continue; }
            if (i + 1 >= args.Length) throw new ArgumentException($"option {a} needs a value");
            d[a] = args[++i];
        }
        return d;
    }

    /// <summary>
    /// An option that is absent mostly leaves the default set by ServerOptions. All three runs come
    /// through here, so a malformed --max-body-mb or an unreadable certificate also stops
    /// create-account and outbox.
    /// </summary>
    private static ServerOptions ToServerOptions(Dictionary<string, string?> d)
    {
        var o = new ServerOptions();
        if (d.TryGetValue("--urls", out var urls) && urls is not null)
            o.Urls = [.. urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
        if (d.TryGetValue("--db", out var db) && db is not null) o.DatabasePath = db;
        // The command line wins over the environment. With neither, this is null, which
        // ShowOutboxAsync takes to mean a database file.
        o.PostgresConnectionString = d.GetValueOrDefault("--pg") ?? Environment.GetEnvironmentVariable("STARPATH_PG");
        o.ContentDir = d.GetValueOrDefault("--content");
        o.VersionFile = d.GetValueOrDefault("--version-file");
        o.ManualDir = d.GetValueOrDefault("--manuals");
        o.SeedDemo = d.ContainsKey("--seed-demo");
        if (d.GetValueOrDefault("--demo-login") is { } login) o.DemoLogin = login;
        if (d.GetValueOrDefault("--demo-password") is { } password) o.DemoPassword = password;
        // Megabytes become bytes, so 2 gives 2097152. Zero, a negative number or text that is no
        // number is refused.
        if (d.GetValueOrDefault("--max-body-mb") is { } mb)
            o.MaxBodyBytes = long.TryParse(mb, out long n) && n > 0 ? n * 1024 * 1024 : throw new ArgumentException("--max-body-mb needs a positive number");
        if (d.GetValueOrDefault("--trusted-proxies") is { } proxies)
            o.TrustedProxies = [.. proxies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
        if (d.GetValueOrDefault("--cert") is { } cert) o.Certificate = LoadCertificate(cert, d.GetValueOrDefault("--cert-key"));
        return o;
    }

    /// <summary>
    /// The extension decides the format: .pem and .crt are read as PEM, anything else as PKCS#12.
    /// The password applies only to PKCS#12. Without a key path, the PEM file must hold the private
    /// key as well.
    /// </summary>
    private static X509Certificate2 LoadCertificate(string path, string? keyPath)
    {
        string? password = Environment.GetEnvironmentVariable("STARPATH_CERT_PASSWORD");
        if (path.EndsWith(".pem", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".crt", StringComparison.OrdinalIgnoreCase))
            return X509Certificate2.CreateFromPemFile(path, keyPath);
        return X509CertificateLoader.LoadPkcs12FromFile(path, password);
    }

    private static async Task<int> ServeAsync(Dictionary<string, string?> d)
    {
        var o = ToServerOptions(d);
        await using var server = await ServerHost.StartAsync(o);
        // Holds the method open until shutdown; returning earlier would dispose the server at
        // once.
        await server.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>Prints the mails waiting for an address, oldest first, with their time (UTC).</summary>
    private static async Task<int> ShowOutboxAsync(Dictionary<string, string?> d)
    {
        var o = ToServerOptions(d);
        string email = d.GetValueOrDefault("--email") ?? throw new ArgumentException("--email is needed");
        // Only a file database can be checked this way, so the test is skipped when a PostgreSQL
        // connection is set.
        if (o.PostgresConnectionString is null && !File.Exists(o.DatabasePath))
        {
            Console.Error.WriteLine($"error: no database at {o.DatabasePath}");
            return 1;
        }
        await using var store = Store.Open(o);
        await store.InitializeAsync();
        // the addresses are kept as the accounts have them: look the mails up by the account's spelling
        var account = await store.FindAccountByEmailAsync(email);
        // Without a matching account the address is used as typed.
        var mails = await store.GetOutboxAsync(account?.Email ?? email);
        if (mails.Count == 0)
        {
            Console.WriteLine($"No mail for {email}");
            return 0;
        }
        foreach (var mail in mails)
        {
            var at = DateTimeOffset.FromUnixTimeMilliseconds(mail.CreatedAtMs).UtcDateTime;
            Console.WriteLine($"--- {at:yyyy-MM-dd HH:mm:ss} UTC, to {mail.Recipient}: {mail.Subject}");
            Console.WriteLine(mail.Body);
        }
        return 0;
    }

    private static async Task<int> CreateAccountAsync(Dictionary<string, string?> d)
    {
        var o = ToServerOptions(d);
        string email = d.GetValueOrDefault("--email") ?? throw new ArgumentException("--email is needed");
        string first = d.GetValueOrDefault("--firstname") ?? throw new ArgumentException("--firstname is needed");
        string last = d.GetValueOrDefault("--lastname") ?? throw new ArgumentException("--lastname is needed");
        // TryParse also returns false for null, so a missing option and a non-numeric one give the
        // same error.
        if (!int.TryParse(d.GetValueOrDefault("--service-id"), out int serviceId))
            throw new ArgumentException("--service-id needs an integer");
        string? password = d.GetValueOrDefault("--password");
        // An empty password counts as missing, so the search goes on from the option to the
        // environment and then to standard input. ReadLine returns null only at the end of the
        // input.
        if (string.IsNullOrEmpty(password)) password = Environment.GetEnvironmentVariable("STARPATH_NEW_PASSWORD");
        if (string.IsNullOrEmpty(password)) password = Console.In.ReadLine() ?? throw new ArgumentException("no password given");

        await using var store = Store.Open(o);
        await store.InitializeAsync();
        try
        {
            var account = await Accounts.CreateAsync(store, o, email, password, first, last, serviceId, d.GetValueOrDefault("--service-name"));
            Console.WriteLine($"Account {account.Uuid} created for {account.Email} in care service {account.ServiceId}");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Caught here so that a refused account gives exit code 1 and just the message. Left
            // to Main, an ArgumentException would print the usage text and return 2, and an
            // InvalidOperationException would go uncaught.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
