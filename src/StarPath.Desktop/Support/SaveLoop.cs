using StarPath.Core;

namespace StarPath.Desktop.Support;

/// <summary>
/// Support command: saves a growing patient record again and again through the local save file, the
/// way the application does (the record encrypted with the configured key as it is written, then the
/// file replaced). Save n holds n sessions, the newest first with the comment "save n"; after each save
/// is on disk the command prints "saved n". It shows how the save file behaves when the process is
/// stopped at any moment: a later <c>record decode</c> tells which save the file holds.
/// </summary>
public static class SaveLoop
{
    public const string usage =
        "Usage: StarPath.Desktop record save-loop --count N [--account UUID] [--patient UUID] [--cipher-key KEY] [--data-dir DIR]\n" +
        "  save-loop  saves a record of 1, 2, ... N sessions to the local save file of the data folder,\n" +
        "             printing \"saved n\" once save n is on disk";

    /// <param name="args">The arguments after "save-loop".</param>
    /// <returns>0 when every save was written, 1 when one could not be, 2 for a usage or settings error.</returns>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, System.Collections.IDictionary environment,
        Func<string> defaultDataDir)
    {
        int count = -1;
        string account = "save-loop-account", patientUid = "save-loop-patient";
        var settingArgs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--count":
                    if (!int.TryParse(Value(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count) || count < 1)
                        return Usage(stderr, "record save-loop: --count needs a whole number of at least 1");
                    break;
                case "--account":
                    account = Value() ?? "";
                    break;
                case "--patient":
                    patientUid = Value() ?? "";
                    break;
                default:
                    settingArgs.Add(args[i]);
                    break;
            }
        }
        if (count < 1) return Usage(stderr, "record save-loop: --count is needed");
        if (account.Length == 0 || patientUid.Length == 0 || account.IndexOfAny(['\n', '\r']) >= 0 || patientUid.IndexOfAny(['\n', '\r']) >= 0)
            return Usage(stderr, "record save-loop: --account and --patient need a single-line value");

        DesktopSettings settings;
        try { settings = DesktopSettings.Load(settingArgs.ToArray(), environment, defaultDataDir); }
        catch (DesktopSettings.SettingsException e) { return Usage(stderr, "record save-loop: " + e.Message); }
        RecordCipher cipher;
        try { cipher = new RecordCipher(settings.cipherKey ?? RecordCipher.DefaultCryptoString); }
        catch (ArgumentException) { return Usage(stderr, "record save-loop: the configured key cannot be used"); }

        Directory.CreateDirectory(settings.dataDir!);
        var file = new LocalSaveFile(settings.dataDir!);
        var patient = new PatientData { initials = "SL", ID = "000001", sessions = [] };
        for (int n = 1; n <= count; n++)
        {
            patient.sessions = [NewSession(n), .. patient.sessions!];
            if (file.WriteRecord(account, patientUid, cipher, patient) == null)
            {
                stderr.WriteLine("record save-loop: save " + n + " could not be written");
                return 1;
            }
            stdout.WriteLine("saved " + n);
            stdout.Flush();
        }
        return 0;
    }

    /// <summary>A session as a played one looks: every item quoted, some planets finished.</summary>
    static SessionData NewSession(int n)
    {
        var s = new SessionData
        {
            day = 1 + n % 28,
            month = 1 + n % 12,
            year = 2024,
            storiesCount = 4,
            ageRange = AgeRange.Under11,
            selectedStories = [0, 1, 2, 3],
            finishedPlanets = [true, true, false, false],
            introFinished = true,
            storiesSelectionFinished = true,
            comment = "save " + n,
        };
        for (int i = 0; i < s.items.Length; i++)
        {
            s.items[i].activated = true;
            s.items[i].quoted = true;
            s.items[i].quote = (n + i) % 4;
        }
        return s;
    }

    static int Usage(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        stderr.WriteLine(usage);
        return 2;
    }
}
