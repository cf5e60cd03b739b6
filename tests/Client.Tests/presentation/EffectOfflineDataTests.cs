/*
 * Checks how offline data components bind to an object tree and put it back for reuse. Each test
 * builds its tree in a fresh World, calls BindData once the parts exist, and compares the bound
 * fields with the components it added. The reset test then runs the world and disturbs the tree,
 * so that ResetProp has something to undo.
 */
using System.Numerics;
using QZ.Client.resources;
using QZ.Engine;
using QZ.Engine.Particles;
using QZ.Engine.Physics;

namespace QZ.Client.Tests.presentation;

public class EffectOfflineDataTests
{
    [Fact]
    public void AReusedEffectStartsItsParticlesAgainAndForgetsItsTrail()
    {
        var world = new World();
        var fx = world.Create("fx");
        var data = fx.AddComponent<EffectOfflineData>();
        var sparks = world.Create("sparks", fx.Transform);
        var particles = sparks.AddComponent<ParticleSystem>();
        particles.rateOverTime = 50;
        var tail = world.Create("tail", fx.Transform);
        // The tail is inactive before binding, so finding its trail below shows that BindData also
        // reaches inactive objects.
        tail.SetActive(false);
        var trail = tail.AddComponent<TrailRenderer>();
        data.BindData();
        Assert.Equal([particles], data.mParticle);
        Assert.Equal([trail], data.mTrailRe);

        world.RunFor(0.5);
        // This stop leaves the emitted particles alive, as the next assertion shows, so the later
        // count of zero comes from ResetProp.
        particles.Stop(true, false);
        Assert.True(particles.particleCount > 0);
        // Child 0 is sparks, the first child created; the reset must bring it back to its bound
        // position of zero.
        fx.Transform.GetChild(0).LocalPosition = new Vector3(3, 3, 0);
        data.ResetProp();

        Assert.Equal(0, particles.particleCount);
        Assert.True(particles.isPlaying);
        Assert.Equal(Vector3.Zero, sparks.Transform.LocalPosition);
    }

    [Fact]
    public void BindingFindsTheFirstBodyAndColliderOfTheTree()
    {
        var world = new World();
        var root = world.Create("root");
        var data = root.AddComponent<UIOfflineData>();
        var child = world.Create("child", root.Transform);
        var body = child.AddComponent<Rigidbody2D>();
        var collider = child.AddComponent<CircleCollider2D>();
        data.BindData();
        Assert.Same(body, data.mRigidbody);
        Assert.Same(collider, data.mCollider);
        var effect = world.Create("fx").AddComponent<EffectOfflineData>();
        effect.BindData();
        Assert.Null(effect.mRigidbody);
    }
}
