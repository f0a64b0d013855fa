/*
 * Checks how DesktopSettings.Load merges the command line, the environment and a JSON settings
 * file, and how it refuses bad values. Each test goes through the Load helper, which passes the
 * environment as a table and the default data folder as a function, so results don't depend on the
 * machine's own variables. A test that needs a settings file writes it with WriteFile before
 * loading. xUnit builds a new instance for each test case, so each has a temporary folder of its
 * own, deleted by Dispose.
 */
using System.Collections;

namespace StarPath.Desktop.Tests;

public class DesktopSettingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("starpath-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// With no env given, an empty table stands in for the environment. The "default" folder is
    /// only named here, not created, so a test that writes nothing there loads without a settings
    /// file.
    /// </summary>
    DesktopSettings Load(string[] args, Hashtable? env = null) =>
        DesktopSettings.Load(args, env ?? new Hashtable(), () => Path.Combine(dir, "default"));

    void WriteFile(string folder, string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, DesktopSettings.fileName), json);
    }

    [Fact]
    public void Command_line_beats_environment_which_beats_the_settings_file()
    {
        var data = Path.Combine(dir, "data");
        // Width is set in all three sources (1000 here, 1100 in the environment, 1200 on the
        // command line), so the 1200 asserted below shows the whole order. The unknown "future"
        // member must not make the load fail.
        WriteFile(data, """{ "server": "http://file.example:1", "lang": "de", "width": 1000, "height": 700, "fullscreen": true, "cipherKey": "from-file", "future": [1] }""");
        var env = new Hashtable { ["STARPATH_DATA_DIR"] = data, ["STARPATH_LANG"] = "fr", ["STARPATH_WIDTH"] = "1100" };
        // Covers both spellings of an option: the value as the next argument, and joined with "=".
        var s = Load(new[] { "--width", "1200", "--cipher-key=from-cli" }, env);
        Assert.Equal(data, s.dataDir);
        Assert.Equal("http://file.example:1", s.server);  // file only
        Assert.Equal("fr", s.lang);                        // environment over file
        Assert.Equal(1200, s.width);                       // command line over both
        Assert.Equal(700, s.height);
        Assert.True(s.fullscreen);
        Assert.Equal("from-cli", s.cipherKey);
        Assert.False(s.gallery);
    }

    [Fact]
    public void Defaults_apply_without_any_setting_and_the_data_folder_holds_the_file()
    {
        var s = Load(Array.Empty<string>());
        Assert.Equal(Path.Combine(dir, "default"), s.dataDir);
        Assert.Equal((1280, 800, false), (s.width, s.height, s.fullscreen));
        Assert.Null(s.server);
        Assert.Null(s.screenshot);
        Assert.Null(s.frames);

        // the command line's data folder is the one whose file is read
        var other = Path.Combine(dir, "other");
        // Only this file sets "es", so reading it back shows that --data-dir is settled before the
        // settings file is looked for.
        WriteFile(other, """{ "lang": "es" }""");
        var t = Load(new[] { "--data-dir", other, "--gallery", "--frames", "3", "--screenshot", "x.png" });
        Assert.Equal("es", t.lang);
        Assert.True(t.gallery);
        Assert.Equal(3, t.frames);
        Assert.Equal(Path.GetFullPath("x.png"), t.screenshot); // resolved before the executable changes its working folder
    }

    /// <summary>
    /// Each message is a fragment looked up with Assert.Contains, so the wording around it may
    /// change.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--colour", "red" }, "Unknown option '--colour'")]
    [InlineData(new[] { "--server" }, "--server needs a value")]
    [InlineData(new[] { "--width", "wide" }, "--width must be a whole number")]
    [InlineData(new[] { "--height", "50" }, "--height must be a whole number from 200")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be a whole number from 1")]
    [InlineData(new[] { "--server", "ftp://host" }, "--server must be an http or https address")]
    [InlineData(new[] { "--fullscreen=maybe" }, "--fullscreen must be true or false")]
    [InlineData(new[] { "--preview", "starmap" }, "--preview must be one of setup, itemlist")]
    public void Bad_command_lines_are_refused_with_the_reason(string[] args, string message)
    {
        var e = Assert.Throws<DesktopSettings.SettingsException>(() => Load(args));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("{ not json", "cannot be read")]
    [InlineData("[1, 2]", "must hold a JSON object")]
    [InlineData("""{ "width": "huge" }""", "(from 'width' in")]
    public void A_bad_settings_file_is_refused_naming_the_file(string json, string message)
    {
        // Written to the default folder, the file is found without any argument or variable.
        WriteFile(Path.Combine(dir, "default"), json);
        var e = Assert.Throws<DesktopSettings.SettingsException>(() => Load(Array.Empty<string>()));
        Assert.Contains(message, e.Message);
        Assert.Contains(DesktopSettings.fileName, e.Message);
    }

    [Fact]
    public void A_bad_environment_value_names_its_variable()
    {
        // "-3" parses as a number, so the refusal comes from its range.
        var e = Assert.Throws<DesktopSettings.SettingsException>(() => Load(Array.Empty<string>(), new Hashtable { ["STARPATH_HEIGHT"] = "-3" }));
        Assert.Contains("STARPATH_HEIGHT", e.Message);
    }
}
