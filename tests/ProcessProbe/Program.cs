using Engine.Prefs;

// A child process for tests that need a second process:
//   write PATH KEY VALUE   writes and flushes an integer preference, says so on standard output, then waits to be killed;
//   physics-replay ...     runs a physics replay and prints its hash.
if (args.Length > 0 && args[0] == PhysicsReplay.Command) return PhysicsReplay.Run(args);

if (args is ["write", var path, var key, var value])
{
    var store = PreferenceStore.Open(path);
    store.SetInt(key, int.Parse(value));
    store.Flush();
    Console.WriteLine("flushed");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}
Console.Error.WriteLine("usage: ProcessProbe write PATH KEY VALUE | physics-replay ...");
return 2;
