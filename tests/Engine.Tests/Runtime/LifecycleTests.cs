/*
 * Pins down the order in which the engine calls component entry points, and what happens when
 * those calls hide, destroy or create objects or switch scenes. Journaled components append
 * "label:event" entries to one static journal, which tests clear after their setup and compare
 * with an expected list. TestHost loads its first scene while it is being constructed, so wake
 * entries are there before the first frame, and frames then run through its Runner. Several helper
 * components are steered by static fields, because they act before a test could reach the
 * instance.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public class LifecycleTests
{
    /// <summary>
    /// The journal is static and outlives a test; xUnit constructs the class anew for each case, so
    /// this empties it every time.
    /// </summary>
    public LifecycleTests() => Journaled.Journal.Clear();

    private static void Make(string label, bool active = true)
    {
        var obj = new SceneObject(label);
        // The label is set after AddComponent, which is early enough during a scene load, where
        // waking waits until the scene has been built.
        obj.AddComponent<Journaled>().Label = label;
        if (!active) obj.SetActive(false);
    }

    [Fact]
    public void SceneLoad_WakesEveryObjectBeforeAnyStarts_ThenStartsBeforeFirstFrameStep()
    {
        using var t = new TestHost(("Main", _ => { Make("a"); Make("b"); Make("c"); }));
        Assert.Equal(["a:awake", "a:enable", "b:awake", "b:enable", "c:awake", "c:enable"], Journaled.Journal);

        Journaled.Journal.Clear();
        t.Runner.RunFrame();
        // Fixed steps depend on the runner's frame time, so they are left out of the comparison.
        var frame = Journaled.Journal.Where(e => !e.EndsWith(":fixed")).ToList();
        Assert.Equal(["a:start", "b:start", "c:start", "a:update", "b:update", "c:update", "a:late", "b:late", "c:late"], frame);
    }

    [Fact]
    public void LateSteps_RunAfterAllFrameSteps_FixedStepsBeforeThem()
    {
        using var t = new TestHost(("Main", _ => { Make("a"); Make("b"); }));
        // 40 ms is exactly two fixed steps with nothing left over. The first frame gets the start
        // calls out of the way, and the second shows both objects taking one fixed step before
        // either takes the next.
        t.Runner.FrameTime = TimeSpan.FromMilliseconds(40);
        t.Runner.RunFrame();
        Journaled.Journal.Clear();
        t.Runner.RunFrame();
        Assert.Equal(["a:fixed", "b:fixed", "a:fixed", "b:fixed", "a:update", "b:update", "a:late", "b:late"], Journaled.Journal);
    }

    [Fact]
    public void InactiveObject_GetsNoSteps_AndShowingItWakesAndEnablesInsideTheCall()
    {
        SceneObject? hidden = null;
        // The object is hidden while the scene is still being built, before anything wakes, so it
        // logs nothing.
        using var t = new TestHost(("Main", _ => { Make("h", active: false); hidden = EngineHost.Current.Objects[^1]; }));
        t.Runner.RunFrames(3);
        Assert.Empty(Journaled.Journal);

        hidden!.SetActive(true);
        Assert.Equal(["h:awake", "h:enable"], Journaled.Journal);

        t.Runner.RunFrame();
        Assert.Contains("h:start", Journaled.Journal);
        Assert.Contains("h:update", Journaled.Journal);

        Journaled.Journal.Clear();
        hidden.SetActive(false);
        t.Runner.RunFrame();
        // Hiding logs the disable inside the call, and the frame that follows adds nothing.
        Assert.Equal(["h:disable"], Journaled.Journal);
    }

    [Fact]
    public void Destroy_RunsDisableAndDestroy_AndFailsTheLiveTest()
    {
        SceneObject? obj = null;
        using var t = new TestHost(("Main", _ => { Make("d"); obj = EngineHost.Current.Objects[^1]; }));
        t.Runner.RunFrame();
        Journaled.Journal.Clear();

        obj!.Destroy();
        Assert.Equal(["d:disable", "d:destroy"], Journaled.Journal);
        Assert.False(SceneObject.IsAlive(obj));
        Assert.False(SceneObject.IsAlive(null));
        t.Runner.RunFrame();
        // Still the two entries from Destroy: the frame afterwards must not step the object again.
        Assert.Equal(2, Journaled.Journal.Count);
    }

    private sealed class FlipsActive : Journaled
    {
        public bool HideOnEnable, ShowOnDisable;
        /// <summary>
        /// Static because Awake runs during the scene load, before the test holds an instance.
        /// </summary>
        public static bool HideOnAwake;
        protected override void Awake()
        {
            base.Awake();
            if (HideOnAwake) Object.SetActive(false);
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            if (!HideOnEnable) return;
            // Cleared before the object is hidden, so the hook acts once and the next enable goes
            // through normally.
            HideOnEnable = false;
            Object.SetActive(false);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (!ShowOnDisable) return;
            ShowOnDisable = false;
            Object.SetActive(true);
        }
    }

    private static (SceneObject Parent, FlipsActive First) MakeFamily(bool active)
    {
        var parent = new SceneObject("p");
        // Hidden before components are added, since outside a scene load AddComponent wakes a
        // component on an active object at once.
        if (!active) parent.SetActive(false);
        var first = parent.AddComponent<FlipsActive>();
        first.Label = "a";
        parent.AddComponent<Journaled>().Label = "b";
        new SceneObject("c", parent.Transform).AddComponent<Journaled>().Label = "c";
        return (parent, first);
    }

    [Fact]
    public void HidingItselfInsideEnable_LeavesTheRestOfTheObjectAndItsChildrenAsleep()
    {
        using var t = new TestHost(("Main", _ => { }));
        var (parent, first) = MakeFamily(active: false);
        first.HideOnEnable = true;

        parent.SetActive(true);
        // Component "a" hides the object from its own enable, so the pass has to stop there: "b"
        // and the child "c" aren't even woken.
        Assert.Equal(["a:awake", "a:enable", "a:disable"], Journaled.Journal);
        Assert.False(parent.ActiveInHierarchy);

        Journaled.Journal.Clear();
        parent.SetActive(true);
        // "a" was woken the first time and is just enabled again, while "b" and "c" wake now for
        // the first time.
        Assert.Equal(["a:enable", "b:awake", "b:enable", "c:awake", "c:enable"], Journaled.Journal);
    }

    [Fact]
    public void HidingItselfInsideAwakeOfASceneLoad_LeavesItsOtherComponentsAndChildrenAsleep()
    {
        FlipsActive.HideOnAwake = true;
        try
        {
            using var t = new TestHost(("Main", _ => MakeFamily(active: true)));
            // Hidden during its Awake, "a" gets no enable, and so no disable either.
            Assert.Equal(["a:awake"], Journaled.Journal);
            t.Runner.RunFrames(2);
            Assert.Equal(["a:awake"], Journaled.Journal);
        }
        finally { FlipsActive.HideOnAwake = false; }
    }

    [Fact]
    public void ShowingItselfInsideDisable_LeavesTheRestOfTheObjectAndItsChildrenEnabled()
    {
        using var t = new TestHost(("Main", _ => { }));
        var (parent, first) = MakeFamily(active: true);
        t.Runner.RunFrame();
        first.ShowOnDisable = true;
        // Drops the setup's entries, including wake entries logged before the labels were
        // assigned.
        Journaled.Journal.Clear();

        parent.SetActive(false);
        // "a" shows the object again from inside its disable, so "b" and "c" must stay enabled
        // without seeing a disable or enable.
        Assert.Equal(["a:disable", "a:enable"], Journaled.Journal);
        Assert.True(parent.ActiveInHierarchy);

        Journaled.Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["a:disable", "b:disable", "c:disable"], Journaled.Journal);
    }

    [Fact]
    public void MovingOutFromUnderAHiddenParent_WakesAndEnables_AndMovingUnderOneDisables()
    {
        using var t = new TestHost(("Main", _ => { }));
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        // The child is itself active, but its hidden parent keeps it from waking.
        var child = new SceneObject("c", hidden.Transform);
        child.AddComponent<Journaled>().Label = "c";
        Assert.Empty(Journaled.Journal);

        child.Transform.SetParent(null);
        Assert.Equal(["c:awake", "c:enable"], Journaled.Journal);
        t.Runner.RunFrame();
        Assert.Contains("c:update", Journaled.Journal);

        Journaled.Journal.Clear();
        child.Transform.SetParent(hidden.Transform);
        Assert.Equal(["c:disable"], Journaled.Journal);
        t.Runner.RunFrame();
        Assert.Equal(["c:disable"], Journaled.Journal);

        Journaled.Journal.Clear();
        hidden.SetActive(true);
        // Waking happens once, so coming back into view brings an enable alone.
        Assert.Equal(["c:enable"], Journaled.Journal);
    }

    [Fact]
    public void SceneLoadedHandlerThatThrows_IsLogged_AndTheOtherHandlersAndTheFrameGoOn()
    {
        using var t = new TestHost(("First", _ => { }), ("Second", _ => { }));
        var seen = new List<string>();
        // The failing handler is added first, so the second one runs only if the exception is
        // caught per handler. Both are added after the initial load and don't see it.
        t.Host.SceneLoaded += _ => throw new InvalidOperationException("loaded handler failed");
        t.Host.SceneLoaded += s => seen.Add(s.Name);
        using var log = new LogCapture();

        t.Host.LoadScene("Second");
        t.Host.LoadScene("First"); // a second request in the same frame replaces the first
        t.Runner.RunFrame();
        Assert.Equal(["First"], seen);
        Assert.Contains(log.Errors, e => e.Contains("loaded handler failed"));
        Assert.False(t.Host.HasPendingLoad);
    }

    private sealed class LoadsAtOnce : Component
    {
        /// <summary>
        /// Chooses where the load is triggered; set before the host is built, as Start reads it.
        /// </summary>
        public static string From = "";
        protected override void Start()
        {
            if (From == "routine") StartRoutine(LoadNextFrame());
            if (From == "delayed call") Invoke(nameof(Load), 0.01f);
        }

        protected override void Update() { if (From == "update") Load(); }
        protected override void LateUpdate() { if (From == "late update") Load(); }

        private System.Collections.IEnumerator LoadNextFrame()
        {
            // Waits a frame, so the load happens while routines are being resumed and not inside
            // Start.
            yield return null;
            Load();
        }

        private void Load() => EngineHost.Current.LoadSceneNow(1);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("late update")]
    [InlineData("routine")]
    [InlineData("delayed call")]
    public void SceneLoadedAtOnceFromInsideAFrame_SwitchesScenes_WithoutBreakingThatFrame(string from)
    {
        LoadsAtOnce.From = from;
        Counter? fresh = null;
        using var t = new TestHost(
            ("First", _ =>
            {
                // Counters stand on both sides of the loader, so the switch comes while some
                // objects have had their step and others are still waiting.
                for (int i = 0; i < 3; i++) new SceneObject($"before{i}").AddComponent<Counter>();
                new SceneObject("loader").AddComponent<LoadsAtOnce>();
                for (int i = 0; i < 3; i++) new SceneObject($"after{i}").AddComponent<Counter>();
            }),
            ("Second", _ => fresh = new SceneObject("fresh").AddComponent<Counter>()));
        using var log = new LogCapture();
        // Four frames leave time for the routine and the delayed call, which load later than
        // Start.
        t.Runner.RunFrames(4);

        Assert.Empty(log.Errors);
        Assert.Equal("Second", t.Host.ActiveScene.Name);
        // The old scene's seven objects must be gone, with just the new scene's object left.
        Assert.Equal(["fresh"], t.Host.Objects.Select(o => o.Name));
        Assert.True(fresh!.Updates > 0);
    }

    private sealed class SelfDestroyer : Journaled
    {
        public static string When = "";
        protected override void Awake()
        {
            base.Awake();
            if (When == "awake") Object.Destroy();
        }

        protected override void Start()
        {
            base.Start();
            if (When == "start") Object.Destroy();
        }
    }

    [Theory]
    [InlineData("awake", new[] { "s:awake", "s:destroy", "n:awake", "n:enable", "n:start", "n:update" })]
    [InlineData("start", new[] { "s:awake", "s:enable", "n:awake", "n:enable", "s:start", "s:disable", "s:destroy", "n:start", "n:update" })]
    public void DestroyingItselfInAwakeOrStart_EndsIt_AndTheSceneGoesOn(string when, string[] expected)
    {
        SelfDestroyer.When = when;
        using var t = new TestHost(("Main", _ =>
        {
            new SceneObject("s").AddComponent<SelfDestroyer>().Label = "s";
            Make("n");
        }));
        using var log = new LogCapture();
        t.Runner.RunFrame();
        Assert.Equal(expected, Journaled.Journal.Where(e => !e.EndsWith(":fixed") && !e.EndsWith(":late")));
        Assert.Empty(log.Errors);
        Assert.Equal(["n"], t.Host.Objects.Select(o => o.Name));
    }

    private sealed class Spawner : Component
    {
        protected override void Update()
        {
            // Acts in the second frame alone, so that the objects are created in the middle of a
            // running update pass.
            if (Time.FrameCount != 2) return;
            new SceneObject("spawned").AddComponent<Spawned>();
            Object.AddComponent<Added>();
        }
    }

    /// <summary>
    /// The label is set in the constructor because Awake runs inside AddComponent, before a caller
    /// could assign it.
    /// </summary>
    private sealed class Spawned : Journaled { public Spawned() => Label = "new"; }
    private sealed class Added : Journaled { public Added() => Label = "added"; }

    [Fact]
    public void ObjectsAndComponentsCreatedInAFrameStep_WakeAtOnce_AndStartBeforeTheirFirstStepNextFrame()
    {
        using var t = new TestHost(("Main", _ => new SceneObject("spawner").AddComponent<Spawner>()));
        t.Runner.RunFrame();
        t.Runner.RunFrame();
        // Neither has started or updated in the frame that created it.
        Assert.Equal(["new:awake", "new:enable", "added:awake", "added:enable"], Journaled.Journal);
        Journaled.Journal.Clear();
        t.Runner.RunFrame();
        // Both starts must come before any other entry of this frame.
        Assert.Equal(["new:start", "added:start"], Journaled.Journal.Take(2));
        Assert.Contains("new:update", Journaled.Journal);
        Assert.Contains("added:update", Journaled.Journal);
    }

    private sealed class DestroysAgain : Journaled
    {
        public string When = "";
        protected override void OnDisable()
        {
            base.OnDisable();
            if (When == "disable") Object.Destroy();
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (When == "destroy-object") Object.Destroy();
            // Destroys the component itself, where the case above destroys the whole object; both
            // re-enter a destruction already under way.
            if (When == "destroy-component") Destroy(this);
        }
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy-object")]
    [InlineData("destroy-component")]
    public void DestroyInsideDisableOrDestroy_RunsEachEntryPointOnce(string when)
    {
        using var t = new TestHost(("Main", _ => { }));
        Journaled.Journal.Clear();
        var obj = new SceneObject("d");
        var first = obj.AddComponent<DestroysAgain>();
        first.Label = "a";
        first.When = when;
        obj.AddComponent<Journaled>().Label = "b";
        t.Runner.RunFrame();
        // Drops the wake, start and step entries, leaving what Destroy logs.
        Journaled.Journal.Clear();

        obj.Destroy();
        // Components are taken down one after another, disable then destroy, and the nested call
        // must not repeat or skip an entry for either.
        Assert.Equal(["a:disable", "a:destroy", "b:disable", "b:destroy"], Journaled.Journal);
        Assert.False(SceneObject.IsAlive(obj));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom in update");
    }

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void ExceptionInOneFrameStep_IsLogged_AndOthersKeepRunning()
    {
        Counter? counter = null;
        using var log = new LogCapture();
        using var t = new TestHost(("Main", _ =>
        {
            // Created before the counter, so the throwing update comes first and would stop the
            // counter if the exception got out.
            new SceneObject("bad").AddComponent<Thrower>();
            counter = new SceneObject("good").AddComponent<Counter>();
        }));
        t.Runner.RunFrames(5);
        Assert.Equal(5, counter!.Updates);
        // One error per frame: the thrower keeps being called after it has failed.
        Assert.Equal(5, log.Errors.Count(e => e.Contains("boom in update")));
    }

    private sealed class Finder : Component
    {
        public Counter? Found;
        protected override void Awake() => Found = FindFirst<Counter>();
    }

    [Fact]
    public void FindFirst_SeesObjectsOfTheSceneDuringAwake_InCreationOrder()
    {
        Finder? finder = null;
        Counter? first = null;
        using var t = new TestHost(("Main", _ =>
        {
            finder = new SceneObject("finder").AddComponent<Finder>();
            first = new SceneObject("c1").AddComponent<Counter>();
            new SceneObject("c2").AddComponent<Counter>();
        }));
        // The finder is created before both counters, yet finds "c1", because waking waits until
        // the whole scene is built.
        Assert.Same(first, finder!.Found);
    }

    [Fact]
    public void Children_FollowParentTransform_AndCount()
    {
        using var t = new TestHost(("Main", _ => { }));
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new(1, 0, 0);
        parent.Transform.Position = new(10, 5, 0);
        // Turning the parent by 90 degrees about Z takes the child's offset (1, 0, 0) to (0, 1,
        // 0); added to (10, 5, 0) this gives (10, 6, 0).
        parent.Transform.EulerAngles = new(0, 0, 90);
        Assert.Equal(1, parent.Transform.ChildCount);
        var p = child.Transform.Position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(6f, p.Y, 4);
    }
}
