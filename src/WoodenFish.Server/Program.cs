/*
 * Runs the admin command when the first argument is exactly "admin", otherwise the service; an
 * InvalidOperationException from the service prints its message and exits with 2.
 */
using WoodenFish.Server.Hosting;

namespace WoodenFish.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "admin")
        {
            return await Admin.RunAsync(args[1..]);
        }

        try
        {
            return await ServiceHost.RunAsync(args);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("woodenfish-server: " + e.Message);
            return 2;
        }
    }
}
