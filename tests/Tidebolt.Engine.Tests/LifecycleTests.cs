/*
 * Checks when components wake, start, update and are destroyed, and how transforms follow a
 * parent. Small nested components count their own callbacks or act from within them, and the tests
 * compare those counts after a chosen number of frames. A host must exist before any GameObject is
 * made, so each test begins with a Harness, and objects belong to the host that was made last.
 */
using System.Numerics;
using Tidebolt.Engine.Hosting;
using Tidebolt.Engine.Objects;

namespace Tidebolt.Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Counter : Component
    {
        public int Awakes { get; private set; }
        public int Starts { get; private set; }
        public int Updates { get; private set; }
        public int Destroys { get; private set; }
        public int Value { get; set; }

        protected override void Awake() => Awakes++;

        protected override void Start() => Starts++;

        protected override void Update() => Updates++;

        protected override void OnDestroy() => Destroys++;
    }

    private sealed class HostWitness : Component
    {
        public GameHost? SeenAtDestroy { get; private set; }

        /// <summary>
        /// The current host is read during the callback itself, since that is the moment at which
        /// an object's own host must be in place.
        /// </summary>
        protected override void OnDestroy() => SeenAtDestroy = GameHost.Current;
    }

    /// <summary>Two hosts on one thread (a game and a replay it checks): each one's objects end as that host's.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisposingAHostDestroysItsObjectsAsItsOwn(bool newerFirst)
    {
        // No using here, because the order of disposal is what the two cases vary.
        var older = new Harness();
        var olderWitness = new GameObject("w").AddComponent<HostWitness>();
        var newer = new Harness();
        var newerWitness = new GameObject("w").AddComponent<HostWitness>();

        // Creation order is the telling case: the newer host was made last, yet the older one's
        // witness must see the older host.
        foreach (var h in newerFirst ? new[] { newer, older } : [older, newer])
        {
            h.Dispose();
        }
        Assert.Same(older.Host, olderWitness.SeenAtDestroy);
        Assert.Same(newer.Host, newerWitness.SeenAtDestroy);
    }

    [Fact]
    public void InactiveObjectsWakeAtFirstActivationAndClonesKeepTheirOriginalsActivation()
    {
        using var h = new Harness();
        var template = new GameObject("template");
        // Deactivated before the component is added; on an active object Awake would not be held
        // back.
        template.SetActive(false);
        var c = template.AddComponent<Counter>();
        c.Value = 42;
        template.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal(0, c.Awakes);

        var clone = GameObject.Instantiate(template);
        var cc = clone.GetComponent<Counter>()!;
        Assert.False(clone.ActiveSelf);
        Assert.Equal(0, cc.Awakes);
        Assert.Equal(42, cc.Value);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), clone.Transform.LocalScale);

        h.Step();
        Assert.Equal(0, cc.Updates);

        clone.SetActive(true);
        Assert.Equal(1, cc.Awakes);
        // Switching off and on again must not wake the component a second time.
        clone.SetActive(false);
        clone.SetActive(true);
        Assert.Equal(1, cc.Awakes);
        h.Step(2);
        Assert.Equal((1, 2), (cc.Starts, cc.Updates));
        // Activating the clone leaves the template asleep, so the two share no activation state.
        Assert.Equal((0, 0), (c.Awakes, c.Updates));
    }

    [Fact]
    public void DestroyedComponentsReadAsAbsentAndDestructionDuringUpdateIsSafe()
    {
        using var h = new Harness();
        var killer = new GameObject("killer").AddComponent<Killer>();
        var victims = Enumerable.Range(0, 5).Select(i => new GameObject("v" + i).AddComponent<Counter>()).ToList();
        killer.Victims = victims;
        h.Step();
        // The C# references are still set after destruction; Alive() is what turns a destroyed
        // component into null.
        Assert.All(victims, v => Assert.Null(v.Alive()));
        Assert.All(victims, v => Assert.Equal(1, v.Destroys));
        Assert.Null(h.Host.Scene.Find("v3"));
        Assert.DoesNotContain(h.Host.Scene.FindAll<Counter>(), victims.Contains);
        // The killer updates first: its victims never update, and what it spawned waits for the next frame.
        Assert.All(victims, v => Assert.Equal(0, v.Updates));
        Assert.Equal(5, killer.Spawned.Count(s => s.Alive() is not null));
        h.Step();
        Assert.All(killer.Spawned, s => Assert.Equal(1, s.Updates));
    }

    private sealed class Killer : Component
    {
        public List<Counter> Victims { get; set; } = [];
        public List<Counter> Spawned { get; } = [];

        protected override void Update()
        {
            // Destroyed victims stay in the list, so on the second frame this check stops the
            // killer from spawning again and Spawned stays at five.
            if (Victims.Count == 0 || Victims[0].IsDestroyed)
            {
                return;
            }
            foreach (var v in Victims)
            {
                // Objects are removed and added while the host is going through its updates, which
                // is the situation under test.
                GameObject.Destroy(v.GameObject);
                Spawned.Add(new GameObject("spawned").AddComponent<Counter>());
            }
        }
    }

    [Fact]
    public void DestroyingAParentTakesItsChildrenAndDelayedDestroyWaitsGameTime()
    {
        using var h = new Harness();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var late = new GameObject("late");
        GameObject.Destroy(late, 0.05f);
        GameObject.Destroy(parent);
        // Without a delay the destruction shows at once, before any frame has run.
        Assert.True(child.IsDestroyed);
        h.Step(2);
        // The frame timing test counts 0.05 s as three steps, so the object must outlast two
        // frames and be gone after four. The frame on the boundary is not asserted.
        Assert.False(late.IsDestroyed);
        h.Step(2);
        Assert.True(late.IsDestroyed);
    }

    [Fact]
    public void ChildTransformsFollowTheirParent()
    {
        using var h = new Harness();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.Position = new Vector3(5, 2, 1);
        // Position is in world space, so the local value undoes the parent: (5 - 1) / 2 = 2, (2 -
        // 2) / 2 = 0 and 1 / 1 = 1.
        Assert.Equal(new Vector3(2, 0, 1), child.Transform.LocalPosition);
        parent.Transform.Position = new Vector3(0, 0, 0);
        // The local position is what is kept when the parent moves: 0 + 2 * 2 = 4 on x.
        Assert.Equal(new Vector3(4, 0, 1), child.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);
    }
}
