using WoodenFish.Engine;

namespace WoodenFish.Platform.Diagnostics;

/// <summary>Writes each line to the console (or any writer) with its level in front: <c>[warn] ...</c>.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter _writer;

    /// <param name="writer">Standard output when null. Must be safe to call from several threads, as Console.Out is.</param>
    public ConsoleLogSink(TextWriter? writer = null)
    {
        _writer = writer ?? Console.Out;
    }

    public void Write(LogLevel level, string message) => _writer.WriteLine(Prefix(level) + message);

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Diagnostic => "[diag] ",
        LogLevel.Warning => "[warn] ",
        _ => "[error] ",
    };
}
