/*
 * Builds the text for --help as one string and returns it, printing nothing itself. Text joins two
 * kinds of source: the hand-kept tables of options and section purposes, and the key names that
 * Sections reads by reflection from the settings types the caller passes in. A new property on a
 * settings type therefore shows up without an edit here, while a new option or a section's purpose
 * has to be added to its table.
 */
using System.Reflection;
using System.Text;
using WoodenFish.Platform.Settings;
using WoodenFish.Platform.Storage;

namespace WoodenFish.Desktop.Host;

/// <summary>What <c>--help</c> prints: every option and every setting section, one line each, and where settings are read from.</summary>
public static class CommandLineHelp
{
    /// <summary>Each option as shown, and what it does.</summary>
    public static readonly IReadOnlyList<(string Option, string Does)> Options =
    [
        ("--help, -h", "print this help and exit"),
        ("--version", "print the version and exit"),
        ("--data-dir DIR", "where the save, the stand-ins' files, the logs and your appsettings.json live"),
        ("--seed N", "seed every random draw of the game"),
        ("--time-scale X", "game time runs X times faster (QA)"),
        ("--scene-dump FILE", "write the scene as JSON about every 0.25 s (QA)"),
        ("--screenshot FILE", "save a PNG of the window at --exit-after, then quit (QA)"),
        ("--exit-after SECONDS", "quit normally after that many seconds"),
        ("--frame-stats FILE", "write frame-time figures (JSON) at exit"),
        ("--window WIDTHxHEIGHT", "open the window at this size (nothing is remembered)"),
        ("--start-scene N", "enter scene N (1 main, 2 market) after the splash's first frame (QA)"),
        ("--stress", "hold the main scene under the benchmarks' load; use a throwaway --data-dir (QA)"),
        ("--record-frame DIR", "write the last two seconds of draw calls for the bench's bare loop (QA)"),
        ("--shots DIR", "F12 saves the next frame as DIR/shot-NN.png (QA)"),
        ("--crash-after SECONDS", "end the run with an unhandled error, writing a crash report (QA)"),
        ("--Section:Key VALUE", "any setting below, as in appsettings.json"),
    ];

    /// <summary>What each section of the settings is for; a section not listed here is still printed, with its keys.</summary>
    public static readonly IReadOnlyDictionary<string, string> SectionPurposes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Http"] = "limits of the avatar download and the revenue notice",
        ["TapTap"] = "the account platform's client id, token and key, the two leaderboard ids",
        ["Accounts"] = "the local account stand-in, or Server: the online service's address",
        ["Taku"] = "the ad mediation's app id and key, placement ids and channel labels",
        ["Push"] = "the revenue notice's push service (keep Token in an environment variable)",
        ["LocalAds"] = "the local ad stand-in: fill rate, load delay, video length, failures",
        ["Saves"] = "where 导出存档 writes the save",
    };

    /// <summary>The help text, with <paramref name="sections"/> (the game's settings records) and the export setting.</summary>
    public static string Text(IEnumerable<(string Section, Type Type)> sections)
    {
        var b = new StringBuilder();
        b.Append("木鱼修仙 (WoodenFish) ").Append(AppInfo.Version).Append('\n');
        b.Append("usage: WoodenFish [OPTION ...] [--Section:Key VALUE ...]\n\noptions:\n");
        foreach (var (option, does) in Options)
        {
            // PadRight never cuts: the longest options now take 21 characters, which leaves three
            // spaces, but one of 24 or more would run straight into its description.
            b.Append("  ").Append(option.PadRight(24)).Append(does).Append('\n');
        }

        // Only the variable prefix comes from GameConfiguration; the order of the sources is plain
        // text, to be kept in step by hand.
        b.Append("\nsettings (appsettings.json beside the program, then appsettings.json in the data folder,\n");
        b.Append("then environment variables ").Append(GameConfiguration.EnvironmentPrefix).Append("Section__Key, then --Section:Key VALUE):\n");
        foreach (var (section, keys) in Sections(sections))
        {
            // The lookup is case-sensitive, so a section spelled "http" would miss "Http" and get
            // the general wording.
            var purpose = SectionPurposes.TryGetValue(section, out var p) ? p : "settings of the game";
            b.Append("  ").Append(section.PadRight(24)).Append(purpose).Append(" (").Append(string.Join(", ", keys)).Append(")\n");
        }

        b.Append("\ndata folder (default): ").Append(DataDirectory.DefaultPath).Append('\n');
        return b.ToString();
    }

    /// <summary>Each section once, in order, with the keys of every record read from it.</summary>
    private static List<(string Section, List<string> Keys)> Sections(IEnumerable<(string Section, Type Type)> records)
    {
        // A list and not a dictionary, so that sections print in the order they are first met.
        var list = new List<(string Section, List<string> Keys)>();
        // Saves is appended last, so it closes the list unless the caller passes a section of that
        // name too; then the keys are merged under the earlier entry.
        foreach (var (section, type) in records.Append(("Saves", typeof(SavesSettings))))
        {
            // With no match this gives the default tuple, whose Keys is null; that is the test for
            // a section not met before.
            var entry = list.FirstOrDefault(e => e.Section == section);
            if (entry.Keys is null)
            {
                // The tuple is copied into the list, but both copies hold the same Keys list, so
                // names added below reach the stored entry.
                entry = (section, new List<string>());
                list.Add(entry);
            }

            // Properties without a setter are left out, since they are computed and not set from
            // configuration; init setters count as writable.
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
            {
                // Several types may read one section: keys Url, Token from one and Token, Retries
                // from another print as Url, Token, Retries.
                if (!entry.Keys.Contains(property.Name))
                {
                    entry.Keys.Add(property.Name);
                }
            }
        }

        return list;
    }

    /// <summary>The "Saves" section, read by the host itself.</summary>
    private sealed class SavesSettings
    {
        /// <summary>
        /// Only the property's name is used, as the key shown in the help, so renaming it changes
        /// the printed text.
        /// </summary>
        public string? ExportFile { get; set; }
    }
}
