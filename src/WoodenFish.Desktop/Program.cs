namespace WoodenFish.Desktop;

public static class Program
{
    /// <summary>The exit code of a run whose last save failed.</summary>
    public const int SaveFailedExitCode = 5;

    public static int Main(string[] args)
    {
        try
        {
            return new Startup(args).Run();
        }
        catch (Exception e) when (Startup.Crash?.WriteAndPass(e) ?? false)
        {
            throw; // never reached: the filter writes the report and lets the exception end the process
        }
    }
}
