// Opens the preference store in the data directory given as the only argument, then obeys
// one command per line on stdin, answering each on stdout:
//   int KEY VALUE | float KEY BITS | string KEY VALUE   write (answer "ok")
//   save                                               save (answer "saved")
//   quit                                               normal end: dispose the store, exit 0
// After "ready" it waits for commands (or to be killed). A data directory that another process
// holds is refused with the lock's message on stderr and exit code 3, as the game does.
using System.Globalization;
using WoodenFish.Engine;
using WoodenFish.Platform.Storage;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: WoodenFish.StoreChild DATA_DIR");
    return 2;
}

if (!DataDirectoryLock.TryAcquire(args[0], out var dataLock, out var refusal))
{
    Console.Error.WriteLine(refusal);
    return 3;
}

using (dataLock)
{
    var store = PreferenceStore.Open(dataLock, new Log(new StderrSink()));
    var stdout = Console.Out;
    stdout.WriteLine("ready");
    stdout.Flush();
    while (Console.In.ReadLine() is { } line)
    {
        var parts = line.Split(' ', 3);
        switch (parts[0])
        {
            case "int":
                store.SetInt(parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture));
                stdout.WriteLine("ok");
                break;
            case "float":
                store.SetFloat(parts[1], BitConverter.Int32BitsToSingle(int.Parse(parts[2], CultureInfo.InvariantCulture)));
                stdout.WriteLine("ok");
                break;
            case "string":
                store.SetString(parts[1], parts[2]);
                stdout.WriteLine("ok");
                break;
            case "save":
                store.Save();
                stdout.WriteLine("saved");
                break;
            case "quit":
                store.Dispose();
                return 0;
            default:
                Console.Error.WriteLine("unknown command: " + line);
                return 2;
        }

        stdout.Flush();
    }

    // Stdin closed without "quit": end normally all the same.
    store.Dispose();
    return 0;
}

sealed class StderrSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"{level}: {message}");
}
