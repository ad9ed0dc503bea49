/*
 * Pins how a preference store keeps typed values in memory, in prefs.db and across reopening.
 * Setters change what getters return at once, while the backend receives the changes on Save or
 * Dispose. File tests open the database through OpenedStore, which pairs a store with a log sink,
 * and check the result through a second store or a plain SQLite connection. ScriptedBackend takes
 * the place of the file where a commit must fail on demand and the committed changes must be
 * counted.
 */
using Microsoft.Data.Sqlite;
using WoodenFish.Engine;
using WoodenFish.Platform.Storage;
using WoodenFish.Testing;

namespace WoodenFish.Platform.Tests;

public class PreferenceStoreTests
{
    /// <summary>
    /// Patterns are kept as uint, not float, so that -0 and the different NaNs stay distinct cases;
    /// as floats, 0 equals -0 and the NaNs could not be told apart by value.
    /// </summary>
    public static TheoryData<uint> FloatBitPatterns => new()
    {
        0x00000000, // 0
        0x80000000, // -0
        0x3F800000, // 1
        0x3DCCCCCD, // 0.1f, not exact as a double's shortest text
        0x00000001, // smallest subnormal
        0x807FFFFF, // largest negative subnormal
        0x7F7FFFFF, // float.MaxValue
        0xFF7FFFFF, // float.MinValue
        0x7F800000, // +infinity
        0xFF800000, // -infinity
        0x7FC00000, // the usual quiet NaN
        0xFFC00000, // negative quiet NaN (what 0f/0f gives on x86)
        0x7FC00001, // NaN with a payload
        0x7F800001, // signalling NaN
        0xFFFFFFFF, // NaN, every bit set
    };

    [Theory]
    [MemberData(nameof(FloatBitPatterns))]
    public void Float_reads_back_bit_for_bit_after_reopening(uint bits)
    {
        using var dir = new TempDirectory();
        var value = BitConverter.Int32BitsToSingle((int)bits);
        using (var opened = new OpenedStore(dir.Path))
        {
            opened.Store.SetFloat("AvailableAssets", value);
            // Reading before the save as well as after reopening tells a fault in the setter or
            // getter from one in storage.
            Assert.Equal(bits, (uint)BitConverter.SingleToInt32Bits(opened.Store.GetFloat("AvailableAssets")));
            opened.Store.Save();
        }

        using var reopened = new OpenedStore(dir.Path);
        Assert.Equal(bits, (uint)BitConverter.SingleToInt32Bits(reopened.Store.GetFloat("AvailableAssets")));
        // An empty log shows that no pattern was taken for a damaged row on loading.
        Assert.Empty(reopened.Sink.Lines);
    }

    [Fact]
    public void File_holds_the_documented_kinds_and_values_for_outside_tools()
    {
        using var dir = new TempDirectory();
        using (var opened = new OpenedStore(dir.Path))
        {
            // Saved first as another kind and value: the later save replaces both.
            opened.Store.SetInt("TapName", 5);
            opened.Store.SetInt("WoodenFishScore", 3);
            opened.Store.Save();

            // From here one key changes its value (3 to -7) and another its kind (int to string),
            // both already stored by the first save.
            opened.Store.SetInt("WoodenFishScore", -7);
            opened.Store.SetFloat("BGMusic", 0.5f);
            opened.Store.SetFloat("Broken", BitConverter.Int32BitsToSingle(0x7FC00000));
            opened.Store.SetString("TapName", "木鱼");
            opened.Store.Save();

            // Another tool reads prefs.db while the game still has it open.
            using var reader = new SqliteConnection($"Data Source={dir.File("prefs.db")};Mode=ReadOnly;Pooling=False");
            reader.Open();
            using var select = reader.CreateCommand();
            // typeof(value) tells how SQLite itself holds the value, apart from the kind column.
            // The two differ for a NaN, which SQLite cannot hold as a real: its kind is float but
            // its value is text carrying the bits.
            select.CommandText = "SELECT key, kind, typeof(value), value FROM prefs ORDER BY key";
            using var rows = select.ExecuteReader();
            var seen = new List<string>();
            while (rows.Read())
            {
                // The invariant culture keeps 0.5 from being written as "0,5" on a machine with
                // another locale.
                seen.Add($"{rows.GetString(0)}|{rows.GetString(1)}|{rows.GetString(2)}|{Convert.ToString(rows.GetValue(3), System.Globalization.CultureInfo.InvariantCulture)}");
            }

            Assert.Equal(
                ["BGMusic|float|real|0.5", "Broken|float|text|nan:0x7fc00000", "TapName|string|text|木鱼", "WoodenFishScore|int|integer|-7"],
                seen);
        }
    }

    /// <summary>
    /// Pairs each kind with the two others, giving 3 × 2 = 6 cases; a kind read as itself is left
    /// out because it would return the value.
    /// </summary>
    public static TheoryData<string, string> KindPairs
    {
        get
        {
            var data = new TheoryData<string, string>();
            string[] kinds = ["int", "float", "string"];
            foreach (var written in kinds)
            {
                foreach (var read in kinds.Where(k => k != written))
                {
                    data.Add(written, read);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(KindPairs))]
    public void Wrong_kind_reads_as_default_with_one_warning_per_key(string written, string read)
    {
        var sink = new MemoryLogSink();
        var store = PreferenceStore.InMemory(new Log(sink));
        // Each kind stores a five, so a store that converted between kinds would return 5 or "5"
        // below instead of the default.
        switch (written)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }

        // Three reads of the same key must all give the default, yet leave a single warning in the
        // sink.
        for (var i = 0; i < 3; i++)
        {
            switch (read)
            {
                case "int": Assert.Equal(-1, store.GetInt("k", -1)); break;
                case "float": Assert.Equal(-1f, store.GetFloat("k", -1f)); break;
                default: Assert.Equal("d", store.GetString("k", "d")); break;
            }
        }

        // A read of the wrong kind neither removes nor replaces the stored value.
        Assert.True(store.HasKey("k"));
        var warning = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"k\"", warning.Message);
    }

    [Fact]
    public void Keys_are_exact_and_every_kind_counts_for_has_key()
    {
        var store = PreferenceStore.InMemory();
        Assert.False(store.HasKey("WFChoose"));
        // Reading with a default does not create the key; the default is only returned.
        Assert.Equal(1, store.GetInt("WFChoose", 1));
        Assert.Equal("", store.GetString("TapName"));

        store.SetInt("WFChoose", 3);
        store.SetFloat("SEMusic", 0.25f);
        store.SetString("Daily_Assets", "");

        Assert.True(store.HasKey("WFChoose"));
        Assert.True(store.HasKey("SEMusic"));
        Assert.True(store.HasKey("Daily_Assets"));
        // Neither another letter case nor a trailing space finds the key.
        Assert.False(store.HasKey("wfchoose"));
        Assert.False(store.HasKey("WFChoose "));
        Assert.Equal(3, store.GetInt("WFChoose"));

        // A write of another kind replaces the key.
        store.SetString("WFChoose", "x");
        Assert.Equal("x", store.GetString("WFChoose"));
    }

    [Fact]
    public void Failed_save_keeps_every_write_and_the_next_save_commits_them_all()
    {
        // Both saves below fail, with a new write between them, so the store has to carry the
        // first change along with the second.
        var backend = new ScriptedBackend { Fail = true };
        var sink = new MemoryLogSink();
        var store = new PreferenceStore(backend, new Log(sink));

        store.SetInt("WoodenFishScore", 10);
        store.Save();
        store.SetFloat("AvailableAssets", 2.5f);
        store.Save();

        // Two failed saves in a row leave one error line, not two.
        Assert.Single(sink.Messages(LogLevel.Error));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(10, store.GetInt("WoodenFishScore"));

        backend.Fail = false;
        store.Save();

        // One commit holds both keys, so changes from failed saves are merged, not replayed one by
        // one. The keys are sorted because the dictionary's order is not part of the rule.
        var commit = Assert.Single(backend.Commits);
        Assert.Equal(["AvailableAssets", "WoodenFishScore"], commit.Keys.Order());
        Assert.False(store.HasUnsavedChanges);
        // With nothing changed since the last commit, a save does not reach the backend.
        store.Save();
        Assert.Single(backend.Commits);
    }

    [Fact]
    public void Save_blocked_by_an_outside_writer_keeps_its_changes_for_the_next_save()
    {
        using var dir = new TempDirectory();
        using var opened = new OpenedStore(dir.Path);
        opened.Store.SetInt("WoodenFishScore", 1);
        opened.Store.Save();

        using (var tool = new SqliteConnection($"Data Source={dir.File("prefs.db")};Pooling=False"))
        {
            tool.Open();
            // BeginTransaction takes SQLite's write lock at once, without writing anything, so the
            // store's save below cannot commit while it is held.
            using var transaction = tool.BeginTransaction();
            opened.Store.SetInt("WoodenFishScore", 2);
            opened.Store.SetString("TapName", "道友");
            opened.Store.Save();

            Assert.Contains("save failed", Assert.Single(opened.Sink.Messages(LogLevel.Error)));
            Assert.True(opened.Store.HasUnsavedChanges);
            Assert.Equal(2, opened.Store.GetInt("WoodenFishScore"));
        }

        // Leaving the block disposed the transaction and released the lock; no value is set again,
        // so this save works from the kept changes alone.
        opened.Store.Save();
        Assert.False(opened.Store.HasUnsavedChanges);
        using var reader = new SqliteConnection($"Data Source={dir.File("prefs.db")};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var select = reader.CreateCommand();
        select.CommandText = "SELECT count(*) FROM prefs WHERE (key = 'WoodenFishScore' AND value = 2) OR (key = 'TapName' AND value = '道友')";
        // Each half of the OR matches one row, so 2 means both changes arrived. SQLite counts come
        // back as long, hence 2L.
        Assert.Equal(2L, select.ExecuteScalar());
    }

    [Fact]
    public void Dispose_saves_and_a_store_closed_by_it_refuses_writes()
    {
        using var dir = new TempDirectory();
        var opened = new OpenedStore(dir.Path);
        opened.Store.SetInt("GlobalRealmIndex", 4);
        opened.Dispose();
        // Writing after disposal throws, but reading still works from memory, and the refused 5
        // must not show up in the next line.
        Assert.Throws<ObjectDisposedException>(() => opened.Store.SetInt("GlobalRealmIndex", 5));
        Assert.Equal(4, opened.Store.GetInt("GlobalRealmIndex"));

        using var reopened = new OpenedStore(dir.Path);
        // Save was not called, so the 4 can only have reached the file through Dispose.
        Assert.Equal(4, reopened.Store.GetInt("GlobalRealmIndex"));
    }

    [Fact]
    public void Rows_that_do_not_fit_their_kind_are_ignored_with_a_warning()
    {
        using var dir = new TempDirectory();
        // The table is made by hand before the store opens, because the setters could not produce
        // such rows.
        using (var connection = new SqliteConnection($"Data Source={dir.File("prefs.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The value column has no type, so SQLite accepts anything there. The first five rows
            // are misfits: text as an int, 5000000000 above int.MaxValue (2147483647), a NULL
            // string, a word as a float, and a "nan:" text whose bits 0x3f800000 are the number 1.
            // The last three must load, including a whole number 2 under float, since SQLite may
            // hold it as an integer.
            command.CommandText =
                "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL CHECK (kind IN ('int','float','string')), value);" +
                "INSERT INTO prefs VALUES ('text-int','int','abc'), ('huge-int','int',5000000000), ('null-string','string',NULL)," +
                " ('word-float','float','hello'), ('nan-not-nan','float','nan:0x3f800000')," +
                " ('int-float','float',2), ('fine','int',7), ('fine-text','string','好');";
            command.ExecuteNonQuery();
        }

        using var opened = new OpenedStore(dir.Path);
        foreach (var key in new[] { "text-int", "huge-int", "null-string", "word-float", "nan-not-nan" })
        {
            Assert.False(opened.Store.HasKey(key), key);
        }

        Assert.Equal(2f, opened.Store.GetFloat("int-float"));
        Assert.Equal(7, opened.Store.GetInt("fine"));
        Assert.Equal("好", opened.Store.GetString("fine-text"));
        // One warning for each of the five misfits, and no error: bad rows do not stop the others
        // from loading.
        Assert.Equal(5, opened.Sink.Messages(LogLevel.Warning).Count());
        Assert.Empty(opened.Sink.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A backend without a file: it starts empty and records each successful commit, so a test can
    /// see what the store handed over and how often.
    /// </summary>
    private sealed class ScriptedBackend : IPreferenceBackend
    {
        public bool Fail { get; set; }

        public List<Dictionary<string, PrefValue>> Commits { get; } = new();

        public IEnumerable<KeyValuePair<string, PrefValue>> LoadAll() => [];

        public void Commit(IReadOnlyDictionary<string, PrefValue> changes)
        {
            // Throws before recording, so a failed commit leaves no entry in Commits.
            if (Fail)
            {
                throw new IOException("disk full");
            }

            // Copies the changes, so the record stays as it was even if the caller later clears or
            // reuses its dictionary.
            Commits.Add(new Dictionary<string, PrefValue>(changes));
        }

        public void Dispose()
        {
        }
    }
}
