/*
 * Checks how a scene recycles destroyed clones of a template object. Fixture builds a harness and
 * an inactive template, Spawn clones and wakes it, and the tests move time on by stepping the
 * harness. The tests hold on to the first clone and compare references: before the pool delay
 * Instantiate must give another object, after it the same one with its state copied anew from the
 * template. Piece counts its own callbacks, so a test can tell one life from the next. Two tests
 * also run Spawner and compare the thread's allocated bytes before and after a stretch of steps;
 * the xUnit collection keeps them from running alongside others in it.
 */
using System.Collections;
using System.Numerics;
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Objects;
using Tidebolt.Engine.Timing;

namespace Tidebolt.Engine.Tests;

/// <summary>Clones destroyed long enough ago come back as fresh clones; until then, and to their holders, they stay destroyed.</summary>
[Collection(AllocationMeasuring.NAME)]
public sealed class PoolTests
{
    /// <summary>
    /// Number of steps that surely outlasts the pool delay, counting 60 steps to a second. The
    /// ceiling covers a fraction of a step and the extra one passes the boundary: a delay of 10
    /// seconds would give 601.
    /// </summary>
    private static readonly int PoolDelaySteps = (int)Math.Ceiling(Scene.POOL_DELAY * 60) + 1;

    /// <summary>
    /// The counters are ordinary instance state, so cloning copies them from the template along
    /// with Value. Tests therefore compare them with the template's own counts, not with zero.
    /// </summary>
    private sealed class Piece : Component
    {
        public int Value;
        public bool Touched;

        public int Awakes { get; private set; }
        public int Starts { get; private set; }
        public int Updates { get; private set; }
        public int Destroys { get; private set; }
        public int Ticks { get; private set; }

        public void Tick() => Ticks++;

        protected override void Awake() => Awakes++;

        protected override void Start() => Starts++;

        protected override void Update() => Updates++;

        protected override void OnDestroy() => Destroys++;
    }

    private sealed class Extra : Component
    {
    }

    /// <summary>
    /// The template is switched off before any step runs, so its own Update count stays at zero and
    /// its clones start inactive. The caller must dispose the returned harness.
    /// </summary>
    private static (Harness H, GameObject Template) Fixture()
    {
        var h = new Harness();
        var template = new GameObject("piece");
        template.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        template.AddComponent<SpriteRenderer>().SortingOrder = 6;
        template.AddComponent<Piece>().Value = 42;
        template.SetActive(false);
        return (h, template);
    }

    /// <summary>
    /// A clone of the inactive template is inactive too, so it has to be switched on before its
    /// callbacks run.
    /// </summary>
    private static GameObject Spawn(GameObject template)
    {
        var clone = GameObject.Instantiate(template);
        clone.SetActive(true);
        return clone;
    }

    [Fact]
    public void ADestroyedCloneStaysDestroyedToItsHolderUntilThePoolDelayHasPassed()
    {
        var (h, template) = Fixture();
        using (h)
        {
            var first = Spawn(template);
            var piece = first.GetComponent<Piece>()!;
            h.Step();
            GameObject.Destroy(first);
            h.Step();
            var made = new HashSet<GameObject>();
            // Each round spawns one clone and then steps 60 times, so the last spawn still falls
            // inside the delay. With a delay of 10 seconds, i runs from 0 to 540 and the last
            // clone is made 541 steps after the first was destroyed, short of 600.
            for (var i = 0; i < PoolDelaySteps - 10; i += 60)
            {
                var other = Spawn(template);
                // Add returns false for an object already in the set, so this also proves that the
                // clones made in the loop are not reused among themselves.
                Assert.True(made.Add(other));
                GameObject.Destroy(other);
                h.Step(60);
            }
            Assert.DoesNotContain(first, made);
            Assert.True(first.IsDestroyed);
            Assert.Null(piece.Alive());
            Assert.Null(h.Host.Scene.Find("piece(Clone)"));
        }
    }

    [Fact]
    public void AClonePastThePoolDelayComesBackAsAFreshCloneWithANewLife()
    {
        var (h, template) = Fixture();
        using (h)
        {
            var first = Spawn(template);
            var piece = first.GetComponent<Piece>()!;
            h.Step(2);
            // Plain fields, the transform and another component are all changed, so that anything
            // left over from the first life shows up after recycling.
            piece.Value = 7;
            piece.Touched = true;
            first.Transform.Position = new Vector3(3f, 1f, 0f);
            first.Transform.LocalScale = Vector3.One;
            first.GetComponent<SpriteRenderer>()!.SortingOrder = 99;
            GameObject.Destroy(first);
            h.Step(PoolDelaySteps);
            // Changed while the clone is already destroyed. Reading 43 later, not 42, shows that
            // the state is copied when the clone is made again, not remembered from its first
            // making.
            template.GetComponent<Piece>()!.Value = 43;

            var again = GameObject.Instantiate(template);
            Assert.Same(first, again);
            Assert.False(again.IsDestroyed);
            Assert.False(again.ActiveSelf);
            Assert.Equal("piece(Clone)", again.Name);
            Assert.Equal(Vector3.Zero, again.Transform.Position);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1f), again.Transform.LocalScale);
            Assert.Equal(6, again.GetComponent<SpriteRenderer>()!.SortingOrder);
            Assert.Same(piece, again.GetComponent<Piece>());
            Assert.Equal((43, false), (piece.Value, piece.Touched));
            Assert.Same(again, piece.GameObject);
            // Every field is the original's, as a new clone's would be: the counters too.
            var original = template.GetComponent<Piece>()!;
            Assert.Equal((original.Awakes, original.Starts, original.Destroys), (piece.Awakes, piece.Starts, piece.Destroys));

            again.SetActive(true);
            Assert.Equal(original.Awakes + 1, piece.Awakes);
            h.Step();
            Assert.Equal(original.Starts + 1, piece.Starts);
            Assert.Same(again, h.Host.Scene.Find("piece(Clone)"));
            Assert.Contains(piece, h.Host.Scene.FindAll<Piece>());
            Assert.Equal(0, original.Updates);
        }
    }

    [Fact]
    public void CallsRoutinesAndDelayedDestroysOfAnEarlierLifeNeverReachTheNextOne()
    {
        var (h, template) = Fixture();
        using (h)
        {
            var first = Spawn(template);
            var piece = first.GetComponent<Piece>()!;
            h.Step();
            piece.ScheduleCall("tick", 1f, piece.Tick);
            piece.StartRoutine(TickEveryFrame(piece));
            // This destroy falls due 30 seconds after the pool delay, when the object is already
            // living its second life. The immediate destroy on the next line ends the first life
            // well before that.
            GameObject.Destroy(first, (float)Scene.POOL_DELAY + 30f);
            GameObject.Destroy(first);
            h.Step(PoolDelaySteps);

            var again = Spawn(template);
            Assert.Same(first, again);
            // Read after the respawn, because recycling has just replaced the counter with the
            // template's value.
            var ticks = piece.Ticks;
            // 2400 steps are 40 seconds, which runs past the moment, about 30 seconds into this
            // life, when the old delayed destroy was due.
            h.Step(60 * 40);
            Assert.False(again.IsDestroyed);
            Assert.Equal(ticks, piece.Ticks);
            // Shows that the second life really ran, so the unchanged tick count is not just the
            // silence of an inactive object.
            Assert.True(piece.Updates > 0);
        }
    }

    /// <summary>
    /// Has no end of its own: it stops only when the engine drops the routine, which is what the
    /// test relies on.
    /// </summary>
    private static IEnumerator TickEveryFrame(Piece piece)
    {
        while (true)
        {
            piece.Tick();
            yield return null;
        }
    }

    [Fact]
    public void ACloneWhoseMakeUpChangedIsNeverMadeAgain()
    {
        var (h, template) = Fixture();
        using (h)
        {
            var grown = Spawn(template);
            grown.AddComponent<Extra>();
            var shrunk = Spawn(template);
            Component.Destroy(shrunk.GetComponent<SpriteRenderer>());
            h.Step();
            GameObject.Destroy(grown);
            GameObject.Destroy(shrunk);
            h.Step(PoolDelaySteps);
            var fresh = GameObject.Instantiate(template);
            Assert.NotSame(grown, fresh);
            Assert.NotSame(shrunk, fresh);
            // The two are the SpriteRenderer and the Piece from Fixture: no Extra carried over and
            // no renderer missing.
            Assert.Equal(2, fresh.ComponentList.Count);
        }
    }

    /// <summary>The frames of a spawner's life: clones made and removed, some of them after a delay, calls cancelled.</summary>
    private sealed class Spawner : Component
    {
        /// <summary>
        /// One shared delegate, so that scheduling a call does not itself allocate during the
        /// measured steps.
        /// </summary>
        private static readonly Action s_noop = static () => { };

        public GameObject? Template { get; set; }

        /// <summary>
        /// Spawns on every fifth frame, twelve times a second at 60 steps. Half of the clones live
        /// a second and half a quarter of one, so about 6 + 1.5 are alive at a time, well within
        /// the 1 to 20 the tests allow.
        /// </summary>
        protected override void Update()
        {
            if (Time.FrameCount % 5 != 0)
            {
                return;
            }
            var clone = Spawn(Template!);
            var piece = clone.GetComponent<Piece>()!;
            piece.ScheduleCall("tick", 0.5f, s_noop);
            if (Time.FrameCount % 10 == 0)
            {
                piece.CancelCall("tick");
                GameObject.Destroy(clone, 0.25f);
            }
            else
            {
                GameObject.Destroy(clone, 1f);
            }
        }
    }

    [Fact]
    public void OncePastThePoolDelayMakingAndRemovingClonesAllocatesNothing()
    {
        var (h, template) = Fixture();
        using (h)
        {
            new GameObject("spawner").AddComponent<Spawner>().Template = template;
            // The warm-up lets the first clones pass the delay and become reusable. The 600 steps
            // measured next then make 120 clones.
            h.Step(PoolDelaySteps + 120);
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(600);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.InRange(h.Host.Scene.FindAll<Piece>().Count, 1, 20);
        }
    }

    [Fact]
    public void AReservedOriginalsClonesComeFromItsSparesFromTheFirstOneOn()
    {
        var (h, template) = Fixture();
        using (h)
        {
            template.GetComponent<Piece>()!.Value = 5;
            GameObject.Reserve(template, live: 20);
            // Reserving again tops the pool up to the same count: nothing more is made.
            GameObject.Reserve(template, live: 20);
            // They are made over the next steps, a few dozen a step.
            h.Step(1);
            Assert.Equal(Scene.SPARES_PER_STEP, h.Host.Scene.SparesOf(template));
            // Integer division rounds down, hence the extra step for the remainder: 100 spares at
            // 30 a step would need 100 / 30 + 1 = 4.
            h.Step(Scene.SparesFor(20) / Scene.SPARES_PER_STEP + 1);
            Assert.Equal(Scene.SparesFor(20), h.Host.Scene.SparesOf(template));
            // Spares wait outside the scene's lookup, so a search by name must not find them.
            Assert.Null(h.Host.Scene.Find("piece(Clone)"));
            var spawner = new GameObject("spawner").AddComponent<Spawner>();
            spawner.Template = template;
            // The spawner's own first calls (its static delegate) are not the pool's.
            h.Step(30);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Longer than the pool delay and deeper than the pool: the spares, then clones destroyed long enough ago.
            h.Step(PoolDelaySteps + 5 * Scene.POOL_DEPTH);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            var live = h.Host.Scene.FindAll<Piece>();
            Assert.InRange(live.Count, 1, 20);
            var original = template.GetComponent<Piece>()!;
            foreach (var piece in live)
            {
                // The original's fields, and one life of its own: woken once, started once.
                Assert.Equal((5, original.Awakes + 1, original.Starts + 1), (piece.Value, piece.Awakes, piece.Starts));
                Assert.Equal("piece(Clone)", piece.GameObject.Name);
            }
        }
    }

    [Fact]
    public void ASpareIsNeverAnObjectSomeoneHeldAndAnOriginalWithChildrenHasNone()
    {
        var (h, template) = Fixture();
        using (h)
        {
            var held = Spawn(template);
            h.Step();
            GameObject.Destroy(held);
            h.Step();
            GameObject.Reserve(template, live: 0);
            h.Step(Scene.SparesFor(0) / Scene.SPARES_PER_STEP + 1);
            // No step runs inside this loop, so no further time passes while as many clones are
            // taken as the pool is deep.
            for (var i = 0; i < Scene.POOL_DEPTH; i++)
            {
                Assert.NotSame(held, GameObject.Instantiate(template));
            }

            var parent = new GameObject("parent");
            new GameObject("child").Transform.SetParent(parent.Transform);
            parent.SetActive(false);
            GameObject.Reserve(parent, live: 4);
            h.Step();
            Assert.Equal(0, h.Host.Scene.SparesOf(parent));
        }
    }
}
