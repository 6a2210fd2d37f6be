/*
 * Moves a circle trigger against a box and counts how often each side is told that an overlap
 * began. Scene builds the pair, with a Hits counter on both objects and a Rigidbody on the mover
 * when asked. The tests place the objects, then call Step on the Harness, and the counters are
 * read after the step because that is when contacts are found.
 */
using System.Numerics;
using Tidebolt.Engine.Objects;

namespace Tidebolt.Engine.Tests;

public sealed class TriggerTests
{
    private sealed class Hits : Component
    {
        public int Count { get; private set; }

        /// <summary>
        /// A contact is looked for once a component of the pair answers true here. Deaf keeps the
        /// inherited value, so it cannot start a contact by itself.
        /// </summary>
        protected internal override bool HearsContacts => true;

        protected override void OnTriggerEnter(Collider other) => Count++;
    }

    private static (GameObject Mover, Hits MoverHits, Hits BoxHits) Scene(bool moverHasBody)
    {
        var mover = new GameObject("mover");
        mover.AddComponent<CircleCollider>().Radius = 0.25f;
        if (moverHasBody)
        {
            mover.AddComponent<Rigidbody>().IsKinematic = true;
        }
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>().Size = new Vector2(1f, 4f);
        // A long thin box turned a quarter: it covers x in [-2, 2], y in [-0.5, 0.5].
        box.Transform.Rotation = Transform.ZRotation(90f);
        return (mover, mover.AddComponent<Hits>(), box.AddComponent<Hits>());
    }

    [Fact]
    public void OverlapBeginsOncePerContactAndAgainOnlyAfterSeparating()
    {
        using var h = new Harness();
        var (mover, moverHits, boxHits) = Scene(moverHasBody: true);
        // At x = 1.5 the box's top edge is y = 0.5, so the circle of radius 0.25 overlaps while
        // its centre is less than 0.75 up: 0.76 misses, 0.7 enters, 0 and 0.6 stay inside without
        // a new count, 0.8 leaves, and the last 0 enters again.
        float[] path = [3f, 0.76f, 0.7f, 0f, 0.6f, 0.8f, 3f, 0f];
        var expected = new[] { 0, 0, 1, 1, 1, 1, 1, 2 };
        for (var i = 0; i < path.Length; i++)
        {
            mover.Transform.Position = new Vector3(1.5f, path[i], 0f);
            h.Step();
            Assert.Equal(expected[i], moverHits.Count);
            Assert.Equal(expected[i], boxHits.Count);
        }
    }

    /// <summary>Contacts no component hears are not looked for: a trigger on its own costs a step nothing.</summary>
    [Fact]
    public void ContactsNobodyHearsAreNotLookedFor()
    {
        using var h = new Harness();
        var mover = new GameObject("mover");
        mover.AddComponent<CircleCollider>();
        mover.AddComponent<Rigidbody>();
        var deaf = mover.AddComponent<Deaf>();
        var box = new GameObject("box");
        box.AddComponent<BoxCollider>();
        h.Step(3);
        Assert.Equal(0, deaf.Count);
        // Once one side hears, the pair's contact begins, and every component of both objects is told.
        box.AddComponent<Hits>();
        h.Step();
        Assert.Equal(1, deaf.Count);
    }

    private sealed class Deaf : Component
    {
        public int Count { get; private set; }

        protected override void OnTriggerEnter(Collider other) => Count++;
    }

    [Fact]
    public void PairsWithoutABodyNeverReport()
    {
        using var h = new Harness();
        var (mover, moverHits, _) = Scene(moverHasBody: false);
        // The circle sits in the middle of the box, which leaves the missing Rigidbody as the
        // reason for a count of 0.
        mover.Transform.Position = Vector3.Zero;
        h.Step(3);
        Assert.Equal(0, moverHits.Count);
    }

    /// <summary>
    /// The box is 0.92 * 4.5 = 4.14 wide and 0.92 high, so its edges lie at x = 2.07 and y = 0.46.
    /// The gap of 0.24 at y = 0.7 still overlaps, so the circle's radius stays 0.25, following its
    /// larger scale of 1 and not the 0.5. Gaps of 0.28 and 0.34 are out of reach.
    /// </summary>
    [Theory]
    [InlineData(2.2f, 0f, true)]
    [InlineData(2.35f, 0f, false)]
    [InlineData(0f, 0.7f, true)]
    [InlineData(0f, 0.8f, false)]
    public void ScaledBoxesAndCirclesFollowTheirScale(float x, float y, bool overlaps)
    {
        using var h = new Harness();
        var circle = new GameObject("c");
        circle.AddComponent<CircleCollider>().Radius = 0.25f;
        circle.AddComponent<Rigidbody>();
        circle.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        circle.Transform.Position = new Vector3(x, y, 0);
        var hits = circle.AddComponent<Hits>();
        var box = new GameObject("b");
        box.AddComponent<BoxCollider>().Size = new Vector2(0.92f, 0.92f);
        box.Transform.LocalScale = new Vector3(4.5f, 1.0f, 1f);
        h.Step();
        Assert.Equal(overlaps ? 1 : 0, hits.Count);
    }
}
