/*
 * Checks trigger contacts: when enter, stay and exit are reported, to whom, and what happens when
 * handlers throw, step the world or change objects in the middle of a step. FallThrough and
 * TwoInside build the two shared scenes, one with a falling ball and one with two bodies held in
 * place. ContactRecorder notes the calls with their step numbers, while the small components in
 * this class count stays or run an action inside a callback. The first step run in a world is
 * number 1.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>A ball falling straight through a trigger box that sits over nothing.</summary>
    private static (SceneObject Trigger, ContactRecorder OnTrigger, Rigidbody Ball, ContactRecorder OnBall) FallThrough()
    {
        var trigger = PhysicsWorld.Box("zone", new Vector3(0, 0, 0), new Vector3(4, 2, 4), trigger: true);
        var onTrigger = trigger.AddComponent<ContactRecorder>();
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 3, 0), radius: 0.25f);
        var onBall = ball.Object.AddComponent<ContactRecorder>();
        return (trigger, onTrigger, ball, onBall);
    }

    [Fact]
    public void Trigger_EnteredOnce_StayedEveryStep_ExitedOnce_BothSidesHear()
    {
        using var world = new PhysicsWorld();
        var (_, onTrigger, _, onBall) = FallThrough();

        world.Steps(150);

        Assert.Equal(1, onTrigger.Count("TriggerEnter"));
        Assert.Equal(1, onTrigger.Count("TriggerExit"));
        var enter = onTrigger.Calls.Single(c => c.Kind == "TriggerEnter");
        var exit = onTrigger.Calls.Single(c => c.Kind == "TriggerExit");
        var stays = onTrigger.Calls.Where(c => c.Kind == "TriggerStay").Select(c => c.Step).ToList();
        // One stay on every step between the entering one and the leaving one, none missing, none doubled.
        Assert.Equal(Enumerable.Range((int)enter.Step + 1, (int)(exit.Step - enter.Step - 1)).Select(i => (long)i), stays);
        Assert.True(stays.Count > 3);
        Assert.All(onTrigger.Calls, c => Assert.Equal("ball", c.Other));
        // Both sides must hear the same kinds on the same steps and in the same order.
        Assert.Equal(onTrigger.Calls.Select(c => (c.Kind, c.Step)), onBall.Calls.Select(c => (c.Kind, c.Step)));
        Assert.All(onBall.Calls, c => Assert.Equal("zone", c.Other));
    }

    [Fact]
    public void Trigger_NeverPushes_TheBodyFallsAsIfItWereNotThere()
    {
        using var world = new PhysicsWorld();
        var (_, onTrigger, inside, _) = FallThrough();
        // A twin with the same height and radius, far enough aside to miss the zone.
        var free = PhysicsWorld.Ball("free", new Vector3(10, 3, 0), radius: 0.25f);

        for (int i = 0; i < 60; i++)
        {
            world.Steps(1);
            // Exact equality on each step: even a tiny push from the trigger would show.
            Assert.Equal(free.Transform.Position.Y, inside.Transform.Position.Y);
            Assert.Equal(free.Velocity, inside.Velocity);
        }
        // Guards the comparison, which would prove nothing if the ball had not reached the zone.
        Assert.Equal(1, onTrigger.Count("TriggerEnter"));
    }

    [Fact]
    public void Trigger_KinematicBodyHeldInside_StaysOnEveryStep()
    {
        using var world = new PhysicsWorld();
        var trigger = PhysicsWorld.Box("place", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var recorder = trigger.AddComponent<ContactRecorder>();
        var hook = PhysicsWorld.Ball("hook", new Vector3(0.2f, 0, 0), radius: 0.2f);
        hook.IsKinematic = true;

        world.Steps(20);

        Assert.Equal(1, recorder.Count("TriggerEnter"));
        // Step 1 reports the enter, and steps 2 to 20 give the 19 stays.
        Assert.Equal(19, recorder.Count("TriggerStay"));
    }

    [Fact]
    public void TwoStaticColliders_NeverReport()
    {
        using var world = new PhysicsWorld();
        var trigger = PhysicsWorld.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var recorder = trigger.AddComponent<ContactRecorder>();
        // Overlaps the zone completely, but neither object has a Rigidbody, and such a pair is not
        // reported.
        PhysicsWorld.Box("wall", Vector3.Zero, Vector3.One);

        world.Steps(5);

        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void TwoTriggers_OneWithABody_MakeOnePair()
    {
        using var world = new PhysicsWorld();
        var place = PhysicsWorld.Box("place", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var onPlace = place.AddComponent<ContactRecorder>();
        var hook = PhysicsWorld.Box("hook", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        hook.AddComponent<Rigidbody>().IsKinematic = true;

        world.Steps(3);

        // One entry per step shows that the two triggers form a single pair; a pair counted from
        // both sides would double the calls.
        Assert.Equal([("TriggerEnter", 1L), ("TriggerStay", 2L), ("TriggerStay", 3L)], onPlace.Calls.Select(c => (c.Kind, c.Step)));
    }

    [Fact]
    public void InactiveObjectAndDisabledComponent_GetNoCallbacks()
    {
        using var world = new PhysicsWorld();
        var (trigger, onTrigger, _, onBall) = FallThrough();
        var second = trigger.AddComponent<ContactRecorder>();
        second.Enabled = false;
        world.Steps(40);
        Assert.Empty(second.Calls);
        Assert.NotEmpty(onTrigger.Calls);

        // An inactive trigger has left the world: nothing more reaches either side.
        int before = onBall.Calls.Count;
        trigger.SetActive(false);
        world.Steps(40);
        // An unchanged count rules out a TriggerExit too: switching the trigger off ends the
        // contact without a callback.
        Assert.Equal(before, onBall.Calls.Count);
    }

    [Fact]
    public void Handler_ThatThrows_IsLogged_AndTheOthersStillRun()
    {
        using var world = new PhysicsWorld();
        using var log = new LogCapture();
        var (trigger, onTrigger, _, onBall) = FallThrough();
        // Fails on the enter alone, so the later stays show that one exception does not cut the
        // handler off.
        onTrigger.Fail = kind => kind == "TriggerEnter" ? new InvalidOperationException("zone broke") : null;

        world.Steps(60);

        Assert.Contains(log.Errors, e => e.Contains("zone broke"));
        // The recorder notes a call before throwing, so a count of 1 also means that the failed
        // enter is not repeated.
        Assert.Equal(1, onTrigger.Count("TriggerEnter"));
        Assert.Equal(1, onBall.Count("TriggerEnter"));
        Assert.True(onTrigger.Count("TriggerStay") > 0);
    }

    [Fact]
    public void Trigger_SwitchedToSolid_StartsToCarry()
    {
        using var world = new PhysicsWorld();
        var place = PhysicsWorld.Box("place", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 0.6f, 0), radius: 0.5f);
        // Changed after the collider was added, so the flag must take effect on an existing shape.
        // The ball then drops 0.1 and rests at its radius, 0.5.
        place.GetComponent<BoxCollider>()!.IsTrigger = false;

        world.Steps(100);

        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void DisabledCollider_IsNeitherTouchedNorHit()
    {
        using var world = new PhysicsWorld();
        var floor = PhysicsWorld.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        var ball = PhysicsWorld.Ball("ball", new Vector3(0, 1, 0));

        world.Steps(50);

        Assert.True(ball.Transform.Position.Y < -2f);
        // The ray ends at y = -0.2, past the floor's top at 0 but short of the ball, which is
        // below -2 by now. The floor is thus the one thing it could have hit.
        Assert.Empty(world.Physics.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 5.2f));
    }

    [Fact]
    public void FastBody_CrossingAThinTriggerWithinOneStep_StillEntersAndLeaves()
    {
        using var world = new PhysicsWorld();
        world.Physics.Gravity = Vector3.Zero;
        var gate = PhysicsWorld.Box("gate", new Vector3(5, 0, 0), new Vector3(0.2f, 2, 2), trigger: true);
        var recorder = gate.AddComponent<ContactRecorder>();
        var hook = PhysicsWorld.Ball("hook", Vector3.Zero, radius: 0.05f);
        // The ball is at x = 4.8 after four steps and 6.0 after five, clear of the gate (4.9 to
        // 5.1) both times. No step ends in overlap, so the crossing has to be found along the
        // path, and no stay is expected.
        hook.Velocity = new Vector3(60, 0, 0); // 1.2 m per step, the gate is 0.3 m deep with the ball

        world.Steps(10);

        Assert.Equal(["TriggerEnter", "TriggerExit"], recorder.Calls.Select(c => c.Kind));
        Assert.True(hook.Transform.Position.X > 10f);
    }

    /// <summary>
    /// Stands in for ContactRecorder in the allocation test, because adding to a list would itself
    /// allocate; raising an int does not.
    /// </summary>
    private sealed class StayCounter : Component, ITriggerStayHandler
    {
        public int Stays;
        public void OnTriggerStay(Collider other) => Stays++;
    }

    [Fact]
    public void SteadyStayAndRestingContact_AllocateNothingPerStep()
    {
        using var world = new PhysicsWorld();
        var zone = PhysicsWorld.Box("place", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var counter = zone.AddComponent<StayCounter>();
        var hook = PhysicsWorld.Ball("hook", new Vector3(0.2f, 0, 0), radius: 0.2f);
        hook.IsKinematic = true;
        // A body resting on a floor beside it, in touch on every step.
        PhysicsWorld.Box("floor", new Vector3(10, -0.5f, 0), new Vector3(4, 1, 4));
        PhysicsWorld.Ball("resting", new Vector3(10, 0.5f, 0));
        // Lets the contacts begin and one-time allocations happen before measuring.
        world.Steps(10);
        int before = counter.Stays;

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // Calls the system directly, which keeps the runner's and host's own work out of the
        // measurement. The counter covers the current thread.
        for (int i = 0; i < 50; i++) world.Physics.Step(GameTime.FixedStep);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // Shows that the measured steps really delivered their callbacks.
        Assert.Equal(before + 50, counter.Stays);
        Assert.Equal(0, allocated);
    }

    private sealed class SteppingHandler : Component, ITriggerStayHandler
    {
        public int Stays;
        public int Nested;
        public void OnTriggerStay(Collider other)
        {
            Stays++;
            // The decrement happens before the nested Step runs, and that is what bounds the
            // recursion: the inner callback already sees the lower number. At zero or below no
            // further step is started.
            if (Nested-- > 0) Object.Host.GetSystem<PhysicsSystem>()!.Step(GameTime.FixedStep);
        }
    }

    [Fact]
    public void StepRunFromACallback_ReportsItsOwnEvents_AndTheOuterStepFinishes()
    {
        using var world = new PhysicsWorld();
        var zone = PhysicsWorld.Box("place", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var handler = zone.AddComponent<SteppingHandler>();
        var hook = PhysicsWorld.Ball("hook", new Vector3(0.2f, 0, 0), radius: 0.2f);
        hook.IsKinematic = true;
        world.Steps(3);
        // Set after the first three steps because their stays have already lowered the field below
        // zero.
        handler.Nested = 2;

        using var log = new LogCapture();
        world.Steps(2);

        // The first three steps give two stays, on steps 2 and 3. The first outer step then adds
        // its own and two nested ones, and the second outer step adds one: 2 + 3 + 1 = 6.
        Assert.Empty(log.Errors);
        // Two stays for the two outer steps, and one for each of the two steps run inside the first, one in the other.
        Assert.Equal(2 + 4, handler.Stays);
    }

    /// <summary>
    /// Lets a test change the world from inside an enter callback, while the step is still
    /// delivering events.
    /// </summary>
    private sealed class EnterAction : Component, ITriggerEnterHandler
    {
        public Action<Collider>? OnEnter;
        public void OnTriggerEnter(Collider other) => OnEnter?.Invoke(other);
    }

    /// <summary>Two kinematic hooks held inside one place, both entering on the first step.</summary>
    private static (SceneObject Place, ContactRecorder OnPlace, Rigidbody First, Rigidbody Second) TwoInside()
    {
        var place = PhysicsWorld.Box("place", Vector3.Zero, new Vector3(4, 2, 2), trigger: true);
        var onPlace = place.AddComponent<ContactRecorder>();
        var first = PhysicsWorld.Ball("first", new Vector3(-1, 0, 0), radius: 0.2f);
        var second = PhysicsWorld.Ball("second", new Vector3(1, 0, 0), radius: 0.2f);
        first.IsKinematic = second.IsKinematic = true;
        return (place, onPlace, first, second);
    }

    [Fact]
    public void BodyDestroyedInItsOwnEnterCallback_EndsThere_TheOtherPairGoesOn()
    {
        using var world = new PhysicsWorld();
        using var log = new LogCapture();
        var (_, onPlace, first, _) = TwoInside();
        first.Object.AddComponent<EnterAction>().OnEnter = _ => first.Object.Destroy();
        world.Steps(5);

        Assert.Empty(log.Errors);
        // The place hears both enters, although the first body is destroyed during its own.
        Assert.Equal(["first", "second"], onPlace.Calls.Where(c => c.Kind == "TriggerEnter").Select(c => c.Other).Order());
        // Destroying a body ends its pair without a TriggerExit, so what remains is the second
        // hook's stays on steps 2 to 5.
        Assert.All(onPlace.Calls.Where(c => c.Kind != "TriggerEnter"), c => Assert.Equal(("TriggerStay", "second"), (c.Kind, c.Other)));
        Assert.Equal(4, onPlace.Count("TriggerStay"));
        // The place and the second hook remain.
        Assert.Equal(2, world.Physics.BodyCount);
    }

    [Fact]
    public void PlaceSwitchedOffInAnEnterCallback_ReportsNothingMoreThatStep()
    {
        using var world = new PhysicsWorld();
        using var log = new LogCapture();
        var (place, onPlace, _, _) = TwoInside();
        place.AddComponent<EnterAction>().OnEnter = _ => place.GetComponent<BoxCollider>()!.Enabled = false;
        world.Steps(5);

        Assert.Empty(log.Errors);
        // Both hooks overlap the place on step 1, yet one enter is heard: the callback that
        // disables the collider also cancels the enter still due, and no exit follows.
        Assert.Equal([("TriggerEnter", 1L)], onPlace.Calls.Select(c => (c.Kind, c.Step)));
        // At y = 0.5 the ray passes above the hooks, whose radius is 0.2, but would cross the
        // place if it were still in the world.
        Assert.DoesNotContain(world.Physics.RaycastAll(new Vector3(-5, 0.5f, 0), Vector3.UnitX, 10f), h => h.Object == place);
    }

    [Fact]
    public void LayerChangedInAnEnterCallback_EndsThePairOnTheNextStep()
    {
        using var world = new PhysicsWorld(new PhysicsLayers().SetMeet(0, 7, false));
        var (_, onPlace, first, _) = TwoInside();
        // The place stays on layer 0, which does not meet layer 7.
        first.Object.AddComponent<EnterAction>().OnEnter = _ => first.Object.Layer = 7;
        world.Steps(4);

        var heard = onPlace.Calls.Where(c => c.Other == "first").Select(c => (c.Kind, c.Step));
        // Unlike destroying or disabling, a layer change leaves both sides in the world, so the
        // pair closes with a TriggerExit on step 2.
        Assert.Equal([("TriggerEnter", 1L), ("TriggerExit", 2L)], heard);
        // These belong to the second hook, on steps 2, 3 and 4.
        Assert.Equal(3, onPlace.Count("TriggerStay"));
    }
}
