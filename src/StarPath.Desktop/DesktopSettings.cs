using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace StarPath.Desktop;

/// <summary>
/// Settings of the desktop executable, from (weakest first) their defaults, the JSON settings file in
/// the data folder, the STARPATH_* environment variables and the command line.
/// </summary>
public sealed class DesktopSettings
{
    public const string fileName = "settings.json";

    /// <summary>Address of the web service; null lets the executable start its embedded server.</summary>
    public string? server;
    public string? dataDir;
    public string? lang;
    public string? cipherKey;
    public int width = 1280;
    public int height = 800;
    public bool fullscreen;
    /// <summary>4x multisampling of the window (smoother edges for more work per frame drawn).</summary>
    public bool multisample = true;
    /// <summary>Screenshot written after the first second of running, then the executable exits.</summary>
    public string? screenshot;
    /// <summary>Number of frames after which the executable exits.</summary>
    public int? frames;
    /// <summary>Shows the gallery of interface widgets instead of the application.</summary>
    public bool gallery;
    /// <summary>Opens one therapist screen on a demonstration patient instead of the sign-in.</summary>
    public string? preview;
    /// <summary>Opens a story screen with a demo patient once the content is there (see StoryDemo).</summary>
    public string? demo;
    /// <summary>File that F11 fills with the controls on screen and their rectangles (see LayoutDump).</summary>
    public string? dumpLayout;
    public bool help;

    /// <summary>One setting: its command-line option, environment variable and settings-file key.</summary>
    sealed record Option(string flag, string? env, string? key, bool takesValue, Action<DesktopSettings, string> apply);

    static readonly Option[] options =
    {
        new("--server", "STARPATH_SERVER", "server", true, (s, v) => s.server = ParseServer(v)),
        new("--data-dir", "STARPATH_DATA_DIR", null, true, (s, v) => s.dataDir = NonEmpty(v, "--data-dir")),
        new("--lang", "STARPATH_LANG", "lang", true, (s, v) => s.lang = NonEmpty(v, "--lang")),
        new("--cipher-key", "STARPATH_CIPHER_KEY", "cipherKey", true, (s, v) => s.cipherKey = NonEmpty(v, "--cipher-key")),
        new("--width", "STARPATH_WIDTH", "width", true, (s, v) => s.width = ParseInt(v, "--width", 200, 16384)),
        new("--height", "STARPATH_HEIGHT", "height", true, (s, v) => s.height = ParseInt(v, "--height", 200, 16384)),
        new("--fullscreen", "STARPATH_FULLSCREEN", "fullscreen", false, (s, v) => s.fullscreen = ParseBool(v, "--fullscreen")),
        new("--multisample", "STARPATH_MULTISAMPLE", "multisample", false, (s, v) => s.multisample = ParseBool(v, "--multisample")),
        new("--screenshot", null, null, true, (s, v) => s.screenshot = Path.GetFullPath(NonEmpty(v, "--screenshot"))),
        new("--frames", null, null, true, (s, v) => s.frames = ParseInt(v, "--frames", 1, int.MaxValue)),
        new("--gallery", "STARPATH_GALLERY", null, false, (s, v) => s.gallery = ParseBool(v, "--gallery")),
        new("--preview", null, null, true, (s, v) => s.preview = PreviewName(v)),
        new("--demo", null, null, true, (s, v) => s.demo = NonEmpty(v, "--demo")),
        new("--dump-layout", null, null, true, (s, v) => s.dumpLayout = Path.GetFullPath(NonEmpty(v, "--dump-layout"))),
        new("--help", null, null, false, (s, v) => s.help = true),
    };

    public const string usage =
        "Usage: StarPath.Desktop [options]\n" +
        "  --server URL        web service address (default: the embedded server)\n" +
        "  --data-dir DIR      data folder (default: the per-user application folder)\n" +
        "  --lang CODE         interface language\n" +
        "  --cipher-key KEY    key of the patient records\n" +
        "  --width N --height N  window size (default 1280x800)\n" +
        "  --fullscreen        full screen\n" +
        "  --multisample[=on|off]  4x multisampling (default on)\n" +
        "  --screenshot FILE   write a screenshot after the first second, then exit\n" +
        "  --frames N          exit after N frames\n" +
        "  --gallery           show the gallery of interface widgets\n" +
        "  --dump-layout FILE  F11 writes the controls on screen with their rectangles to FILE\n" +
        "  --demo NAME         open a story screen with a demo patient (starmap-under6 ... play-under25, card, gifts, menu)\n" +
        "Settings also come from " + fileName + " in the data folder and from STARPATH_* variables; the command line wins.";

    /// <summary>Thrown for a setting that cannot be used; the message says which and why.</summary>
    public sealed class SettingsException : Exception
    {
        public SettingsException(string message) : base(message) { }
    }

    /// <param name="defaultDataDir">The data folder when none is given.</param>
    public static DesktopSettings Load(string[] args, IDictionary environment, Func<string> defaultDataDir)
    {
        var given = ParseCommandLine(args);
        var s = new DesktopSettings();
        // the data folder comes first: it holds the settings file
        foreach (var (o, v) in given) if (o.flag == "--data-dir") o.apply(s, v);
        if (s.dataDir == null && environment["STARPATH_DATA_DIR"] is string envDir && envDir.Length > 0) s.dataDir = envDir;
        s.dataDir = Path.GetFullPath(s.dataDir ?? defaultDataDir());

        ApplyFile(s, Path.Combine(s.dataDir, fileName));
        foreach (var o in options)
        {
            if (o.env == null || o.flag == "--data-dir") continue;
            if (environment[o.env] is string v && v.Length > 0) Apply(o, s, v, o.env);
        }
        foreach (var (o, v) in given) o.apply(s, v);
        return s;
    }

    static List<(Option, string)> ParseCommandLine(string[] args)
    {
        var list = new List<(Option, string)>();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            var o = Array.Find(options, x => x.flag == arg) ?? throw new SettingsException($"Unknown option '{arg}'");
            string value;
            if (!o.takesValue) value = inline ?? "true";
            else if (inline != null) value = inline;
            else if (i + 1 < args.Length) value = args[++i];
            else throw new SettingsException($"Option {o.flag} needs a value");
            list.Add((o, value));
        }
        return list;
    }

    static void ApplyFile(DesktopSettings s, string file)
    {
        if (!File.Exists(file)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file)); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Settings file {file} cannot be read: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new SettingsException($"Settings file {file} must hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var o = Array.Find(options, x => x.key == p.Name);
                if (o == null) continue; // keys of later versions are left alone
                string? v = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    JsonValueKind.Null => null,
                    _ => throw new SettingsException($"Setting '{p.Name}' in {file} must be a text, a number or true/false"),
                };
                if (v != null) Apply(o, s, v, $"'{p.Name}' in {file}");
            }
        }
    }

    static void Apply(Option o, DesktopSettings s, string value, string source)
    {
        try { o.apply(s, value); }
        catch (SettingsException e) { throw new SettingsException($"{e.Message} (from {source})"); }
    }

    static string NonEmpty(string v, string name) => v.Length > 0 ? v : throw new SettingsException($"{name} must not be empty");

    /// <summary>A screen the preview can open, checked before the window opens.</summary>
    static string PreviewName(string v) => Array.IndexOf(StarPath.Screens.ScreenPreview.names, v) >= 0 ? v
        : throw new SettingsException("--preview must be one of " + string.Join(", ", StarPath.Screens.ScreenPreview.names));

    static int ParseInt(string v, string name, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new SettingsException($"{name} must be a whole number from {min} to {max}, not '{v}'");
        return n;
    }

    static bool ParseBool(string v, string name) => v.ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new SettingsException($"{name} must be true or false, not '{v}'"),
    };

    static string ParseServer(string v)
    {
        if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new SettingsException($"--server must be an http or https address, not '{v}'");
        return v.TrimEnd('/');
    }
}
