namespace WoodenFish.Server.Storage;

/// <summary>
/// One numbered step of a store's schema. Applied once, in a transaction of its own, and recorded
/// in that store's <c>schema_version</c> table; never edited once released: a change is a new step.
/// </summary>
public sealed record Migration(int Version, string Description, string Sql);

/// <summary>What a store's schema is and what its migrations would do to it.</summary>
public sealed record SchemaPlan(int Current, int Latest, IReadOnlyList<Migration> Pending, bool Unversioned)
{
    public const string Table = "schema_version";

    /// <summary>Lines for an operator: where the schema stands and each step still to apply.</summary>
    public IEnumerable<string> Describe(string store)
    {
        if (Pending.Count == 0)
        {
            yield return $"{store}: schema version {Current}, the latest this program knows: nothing to do";
            yield break;
        }

        yield return Current == 0
            ? $"{store}: {(Unversioned ? "tables made before schema versions were recorded" : "no schema yet")}; the latest is version {Latest}"
            : $"{store}: schema version {Current}; the latest is version {Latest}";
        foreach (var m in Pending)
        {
            yield return $"  migration {m.Version}: {m.Description}";
        }
    }

    /// <summary>The pending steps of <paramref name="all"/> above <paramref name="current"/>; refuses a schema newer than the program.</summary>
    public static SchemaPlan For(IReadOnlyList<Migration> all, int current, bool unversioned, string store)
    {
        var latest = all[^1].Version;
        if (current > latest)
        {
            throw new SchemaTooNewException(store, current, latest);
        }

        return new SchemaPlan(current, latest, all.Where(m => m.Version > current).ToList(), unversioned);
    }

    /// <summary>A list is numbered 1, 2, 3 ... with no gap, so "the highest applied" says which ran.</summary>
    public static IReadOnlyList<Migration> Checked(params Migration[] all)
    {
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].Version != i + 1)
            {
                throw new InvalidOperationException($"migration {all[i].Version} is numbered out of order (expected {i + 1})");
            }
        }

        return all;
    }
}

/// <summary>The database was migrated by a newer program: this one would misread it, so it does not start.</summary>
public sealed class SchemaTooNewException : InvalidOperationException
{
    public SchemaTooNewException(string store, int found, int known)
        : base($"the {store} database is at schema version {found}, newer than this program knows (version {known}); run the newer program, or restore a backup taken before that upgrade")
    {
        Found = found;
        Known = known;
    }

    public int Found { get; }

    public int Known { get; }
}
