using Tidebolt.Engine.Objects;
using Tidebolt.Scripts.Reef;

namespace Tidebolt.Tests.Reef;

/// <summary>The run's columns, pickups and bubbles come back from the pool with every field of a fresh clone.</summary>
public sealed class PooledComponentTests
{
    public static TheoryData<Type> GameComponents() => [.. ComponentFields.ConcreteComponents(typeof(Hazard).Assembly)];

    [Theory]
    [InlineData(typeof(Hazard))]
    [InlineData(typeof(SandDollarPickup))]
    [InlineData(typeof(PearlPickup))]
    [InlineData(typeof(BubbleMotion))]
    public void WhatTheSpawnerClonesCanBeMadeAgainFromThePool(Type type) => Assert.True(ComponentCopier.CanCopy(type));

    [Theory]
    [MemberData(nameof(GameComponents))]
    public void AGameComponentThatCanBeCopiedGetsEveryField(Type type)
    {
        if (ComponentCopier.CanCopy(type))
        {
            Assert.Empty(ComponentFields.NotCopied(type, ComponentCopier.Copy));
        }
    }
}
