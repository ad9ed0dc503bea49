namespace WoodenFish.Platform.Accounts.Remote;

/// <summary>
/// Where the online account service is (settings section "Accounts"). With <see cref="Server"/>
/// empty the game keeps its local stand-in.
/// </summary>
public sealed record AccountServerSettings
{
    public const string Section = "Accounts";

    /// <summary>The service's base address, e.g. https://fish.example.org. Plain http is accepted only to this machine (tests).</summary>
    public string Server { get; init; } = string.Empty;

    /// <summary>
    /// A certificate file (PEM or DER) of the authority that signed the service's certificate.
    /// Set: the service is trusted only when its chain ends at this authority. Empty: the OS's trust.
    /// </summary>
    public string CaCertificate { get; init; } = string.Empty;

    /// <summary>Rows per page of the leaderboard screen (at most 10).</summary>
    public int TopEntries { get; init; } = 10;

    /// <summary>Play between two copies of the save sent to the service when nothing else calls for one.</summary>
    public double SaveEverySeconds { get; init; } = 180;
}
