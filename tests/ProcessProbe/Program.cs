/// <summary>
/// Runs the physics replay when its command comes first; otherwise exits with 0.
/// </summary>
public static class Program
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0] == PhysicsReplay.Command ? PhysicsReplay.Run(args) : 0;
}
