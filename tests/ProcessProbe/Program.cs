using Engine.Prefs;

// A child process for the preference tests: "write PATH KEY VALUE" writes and flushes an integer, says so on
// standard output, then waits to be killed.
if (args is ["write", var path, var key, var value])
{
    var store = PreferenceStore.Open(path);
    store.SetInt(key, int.Parse(value));
    store.Flush();
    Console.WriteLine("flushed");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}
Console.Error.WriteLine("usage: ProcessProbe write PATH KEY VALUE");
return 2;
