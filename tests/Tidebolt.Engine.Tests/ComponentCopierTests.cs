/*
 * Checks which component types get a field copier and what that means for pooling. Types with a
 * copier must have every field copied, and a destroyed clone of one comes back as the same object
 * with the template's values. Types without one are still cloned, but each time as a new object.
 * The pooling tests share one order: set up the template, deactivate it, clone, destroy, step past
 * the pool delay, clone again.
 */
using Tidebolt.Engine.Drawing;
using Tidebolt.Engine.Objects;

namespace Tidebolt.Engine.Tests;

/// <summary>
/// The field copiers written at compile time reach every field a pooled component has, whatever its access and
/// wherever in the class tree it is declared; a component they cannot copy is never made again from the pool.
/// </summary>
public sealed class ComponentCopierTests
{
    /// <summary>
    /// The pool delay in steps at 60 to the second, rounded up, with two to spare: a delay of 1
    /// would give 62.
    /// </summary>
    private static readonly int PoolDelaySteps = (int)Math.Ceiling(Scene.POOL_DELAY * 60) + 2;

    private sealed class Secret
    {
    }

    private struct Sealed
    {
        public int Depth;
    }

    /// <summary>
    /// Puts one private and one protected field in a base class, so a copier that looks only at the
    /// concrete type's own fields would miss them.
    /// </summary>
    private abstract class Base : Component
    {
        private int hidden;
        protected float shared;

        public int Hidden => hidden;

        public void Hide(int value) => (hidden, shared) = (value, value / 2f);
    }

    /// <summary>
    /// Gathers differing kinds of field: readonly, nullable, tuple, array, the hidden fields behind
    /// auto-properties (one of them init-only) and the one behind an event.
    /// </summary>
    private sealed class Shapes : Base
    {
        private readonly List<string> names = [];
        private Harness? one;
        private (int Count, string Name) pair;
        private int? maybe;
        private int[] numbers = [];

        public string Name { get; set; } = "";
        public CameraClearFlags Clear { get; init; }
        public System.Numerics.Vector3 Where { get; set; }

        public event Action? Changed;

        /// <summary>
        /// After Fill(2) this is 0 + 2 + 1 + 2 + 2 = 7.
        /// </summary>
        public int Count => names.Count + numbers.Length + (one is null ? 0 : 1) + pair.Count + (maybe ?? 0);

        public void Raise() => Changed?.Invoke();

        public void Fill(int count)
        {
            one = new Harness();
            pair = (count, "pair");
            maybe = count;
            numbers = new int[count];
        }
    }

    /// <summary>
    /// The field's own type is private here; in Keeper the private type appears only as a type
    /// argument of a list.
    /// </summary>
    private sealed class Unnamed : Component, IDeep
    {
        private Sealed inner;

        public int Depth => inner.Depth;

        public void Dive(int depth) => inner.Depth = depth;
    }

    private sealed class Keeper : Component, IDeep
    {
        private readonly List<Secret> secrets = [];

        public int Depth => secrets.Count;

        public void Dive(int depth)
        {
            for (var i = 0; i < depth; i++)
            {
                secrets.Add(new Secret());
            }
        }
    }

    private interface IDeep
    {
        int Depth { get; }

        void Dive(int depth);
    }

    public static TheoryData<Type> Copyable() =>
    [
        typeof(Shapes),
        .. ComponentFields.ConcreteComponents(typeof(Component).Assembly),
    ];

    [Theory]
    [MemberData(nameof(Copyable))]
    public void EveryFieldOfEveryClassIsCopied(Type type)
    {
        Assert.True(ComponentCopier.CanCopy(type), $"{type.Name} has no field copier");
        Assert.Empty(ComponentFields.NotCopied(type, ComponentCopier.Copy));
    }

    /// <summary>
    /// Maps a name to a typed AddComponent call, so the theory can take a plain string while the
    /// component types stay private.
    /// </summary>
    private static readonly Dictionary<string, Func<GameObject, IDeep>> s_deep = new()
    {
        [nameof(Unnamed)] = o => o.AddComponent<Unnamed>(),
        [nameof(Keeper)] = o => o.AddComponent<Keeper>(),
    };

    [Theory]
    [InlineData(nameof(Unnamed))]
    [InlineData(nameof(Keeper))]
    public void AComponentWithAFieldOfAPrivateTypeHasNoCopierAndItsObjectsAreNeverPooled(string kind)
    {
        using var h = new Harness();
        var template = new GameObject("deep");
        var deep = s_deep[kind](template);
        Assert.False(ComponentCopier.CanCopy(deep.GetType()));
        // Set before cloning, so the depth of 4 checked at the end can only have come from the
        // template.
        deep.Dive(4);
        template.SetActive(false);
        var first = GameObject.Instantiate(template);
        GameObject.Destroy(first);
        h.Step(PoolDelaySteps);

        var again = GameObject.Instantiate(template);
        Assert.NotSame(first, again);
        Assert.Equal(4, ((IDeep)again.GetComponent<Component>()!).Depth);
    }

    [Fact]
    public void APooledCloneIsMadeAgainWithTheOriginalsFieldsNotThoseItHadWhenDestroyed()
    {
        using var h = new Harness();
        var template = new GameObject("shapes");
        var original = template.AddComponent<Shapes>();
        original.Name = "reef";
        original.Hide(3);
        original.Fill(2);
        template.SetActive(false);
        var first = GameObject.Instantiate(template);
        var used = first.GetComponent<Shapes>()!;
        used.Name = "spent";
        used.Hide(99);
        GameObject.Destroy(first);
        h.Step(PoolDelaySteps);

        var again = GameObject.Instantiate(template);
        // Without this the value checks below would prove little, as a newly made clone would pass
        // them too.
        Assert.Same(first, again);
        var shapes = again.GetComponent<Shapes>()!;
        Assert.Equal("reef", shapes.Name);
        Assert.Equal(3, shapes.Hidden);
    }
}
