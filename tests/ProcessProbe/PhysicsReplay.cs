/*
 * Runs a fixed set of bodies through the physics system and reduces the result to one hash. Run
 * reads the arguments and prints what Hash returns; Hash sets up the host, has Build fill the
 * scene, steps it at 1/60 s per frame and digests the bodies. The scene has no random input and
 * time comes from a fake clock, so the mode and the frame count are the only inputs.
 */
using System.Numerics;
using System.Security.Cryptography;
using Engine.Physics;
using Engine.Rope;
using Engine.Runtime;
using Microsoft.Extensions.Time.Testing;

/// <summary>
/// Replays one fixed physics scene headless and prints a hash of every body's final state, bit for bit, so that
/// two processes can be compared. Arguments: "deterministic" or "regular", then the number of frames.
/// </summary>
internal static class PhysicsReplay
{
    public const string Command = "physics-replay";

    public static int Run(string[] args)
    {
        // The first argument is the command itself, so the mode is the second. Any word other than
        // "deterministic" selects the regular mode.
        bool deterministic = args.Length > 1 && args[1] == "deterministic";
        // A missing or unreadable frame count gives 400.
        int frames = args.Length > 2 && int.TryParse(args[2], out int n) ? n : 400;
        Console.WriteLine(Hash(deterministic, frames));
        return 0;
    }

    public static string Hash(bool deterministic, int frames)
    {
        // Console logging is turned off so that log lines do not mix with the printed hash.
        Log.ConsoleEnabled = false;
        var clock = new FakeTimeProvider();
        using var host = new EngineHost(new EngineOptions { Clock = clock, Scenes = new BuildList().Add(new CodeScene("Replay", _ => { })) });
        var physics = host.AddSystem(new PhysicsSystem());
        physics.Deterministic = deterministic;
        host.LoadSceneNow(0);
        // Build runs after the scene is loaded, so its objects are created in that scene.
        var bodies = Build();
        var runner = new HeadlessRunner(host, clock, TimeSpan.FromSeconds(1.0 / 60.0));
        runner.RunFrames(frames);

        using var sha = SHA256.Create();
        var bytes = new List<byte>();
        // Bodies are added in creation order with 13 floats each, 52 bytes, so 24 bodies give 1248
        // bytes. Changing the order or the fields changes the hash even when the physics is the
        // same.
        foreach (var rb in bodies)
        {
            Add(bytes, rb.Position);
            Add(bytes, rb.Velocity);
            Add(bytes, rb.AngularVelocity);
            var q = rb.Rotation;
            Add(bytes, new Vector3(q.X, q.Y, q.Z));
            bytes.AddRange(BitConverter.GetBytes(q.W));
        }
        return Convert.ToHexString(sha.ComputeHash(bytes.ToArray()));
    }

    private static void Add(List<byte> bytes, Vector3 v)
    {
        bytes.AddRange(BitConverter.GetBytes(v.X));
        bytes.AddRange(BitConverter.GetBytes(v.Y));
        bytes.AddRange(BitConverter.GetBytes(v.Z));
    }

    private static List<Rigidbody> Build()
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 6);

        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var obj = new SceneObject($"body {i}");
            // Six columns, four rows and two depths. Body 13, for example, starts at x = -6 + 1.1
            // = -4.9, y = 1 + 2.6 = 3.6, z = 0.3.
            obj.Transform.Position = new Vector3(-6 + (i % 6) * 1.1f, 1 + (i / 6) * 1.3f, (i % 2) * 0.3f);
            obj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, i * 0.1f);
            // The shapes take turns, so the 24 bodies include eight of each.
            switch (i % 3)
            {
                case 0: obj.AddComponent<SphereCollider>().Radius = 0.45f; break;
                case 1: obj.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.7f, 0.8f); break;
                default: obj.AddComponent<CapsuleCollider>().Height = 1.2f; break;
            }
            var rb = obj.AddComponent<Rigidbody>();
            rb.Mass = 1f + i % 4;
            rb.Velocity = new Vector3((i % 5) - 2, i % 3, 0);
            rb.AngularVelocity = new Vector3(i % 2, (i % 3) - 1, 0.5f);
            bodies.Add(rb);
        }

        // A trigger box pushes the bodies that pass through it, which brings trigger callbacks
        // into the replay.
        var zone = new SceneObject("wind");
        zone.Transform.Position = new Vector3(3, 1, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 2, 6);
        box.IsTrigger = true;
        zone.AddComponent<Wind>();

        var hook = new SceneObject("hook");
        hook.Transform.Position = new Vector3(0, 8, 0);
        var hookBody = hook.AddComponent<Rigidbody>();
        hookBody.IsKinematic = true;
        var rope = new SceneObject("rope").AddComponent<ParticleRope>();
        rope.StartBody = hookBody;
        // The rope hangs the last body, number 23, from the kinematic hook. Their centres start
        // about 3.15 apart, slightly more than the rest length of 3. The hook is not in the
        // returned list, so it is not hashed.
        rope.EndBody = bodies[^1];
        rope.SetRestLength(3f);
        return bodies;
    }

    private sealed class Wind : Component, ITriggerStayHandler
    {
        /// <summary>
        /// A collider without a rigidbody is passed over.
        /// </summary>
        public void OnTriggerStay(Collider other) => other.AttachedRigidbody?.AddImpulse(new Vector3(-0.3f, 0.5f, 0));
    }
}
