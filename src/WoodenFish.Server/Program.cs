/*
 * Runs an admin command, answers or rejects the command line, or starts the service, exiting with
 * 2 on a bad argument or setting.
 */
using WoodenFish.Server.Hosting;

namespace WoodenFish.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Checked first, so admin arguments never reach the service's own command-line checks.
        if (args.Length > 0 && args[0] == "admin")
        {
            return await Admin.RunAsync(args[1..]);
        }

        if (CommandLine.Answer(args) is { } answer)
        {
            Console.WriteLine(answer);
            return 0;
        }

        if (CommandLine.Problem(args) is { } problem)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {problem}");
            return 2;
        }

        // Only these two types become a one-line message; other exceptions propagate out of Main.
        try
        {
            return await ServiceHost.RunAsync(args);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
            return 2;
        }
    }
}
