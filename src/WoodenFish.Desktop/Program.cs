using System.Diagnostics;
using WoodenFish.Desktop.Demo;
using WoodenFish.Desktop.Host;
using WoodenFish.Engine;

namespace WoodenFish.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        var log = new Log(new ConsoleLogSink());
        using var host = new DesktopHost(options, log, sinceStart);
        try
        {
            host.Open(Art.ProceduralArt.Render);
        }
        catch (Exception e) when (e is SdlException or FileNotFoundException or InvalidDataException)
        {
            log.Error($"Start-up failed: {e.Message}");
            return 1;
        }

        using var app = new BootDemo(host.Font);
        return host.Run(app);
    }
}
