using WoodenFish.Engine;

namespace WoodenFish.Desktop.Host;

/// <summary>Log lines to standard error, one a line, with their level.</summary>
internal sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        lock (_gate)
        {
            Console.Error.WriteLine($"[{tag}] {message}");
        }
    }
}
