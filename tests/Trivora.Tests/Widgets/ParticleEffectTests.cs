using System.Numerics;
using Trivora.Platform;

namespace Trivora.Tests.Widgets;

public class ParticleEffectTests
{
    static ParticleEffect Effect(int capacity, bool loop)
    {
        var effect = WidgetKit.On<ParticleEffect>("FeverEmitter");
        effect.maxParticles = capacity;
        effect.burstCount = 50;
        effect.emissionRate = 1000;
        effect.lifetime = 1f;
        effect.loop = loop;
        effect.duration = 0.5f;
        effect.SetSeed(7);
        return effect;
    }

    [Fact]
    public void LiveParticlesNeverExceedTheCapacityHoweverLongTheFrame()
    {
        var effect = Effect(capacity: 12, loop: true);
        effect.Play();
        Assert.Equal(12, effect.particleCount);
        foreach (float dt in new[] { 0.016f, 0.5f, 3f, 0.016f, 10f })
        {
            effect.Update(dt);
            Assert.InRange(effect.particleCount, 0, 12);
        }
        Assert.True(effect.isEmitting);
    }

    [Fact]
    public void StopLetsParticlesFinishAndClearRemovesThemAtOnce()
    {
        var effect = Effect(capacity: 100, loop: true);
        effect.Play();
        effect.Update(0.1f);
        effect.Stop();
        int alive = effect.particleCount;
        effect.Update(0.1f);
        Assert.Equal((false, true, alive), (effect.isEmitting, effect.isPlaying, effect.particleCount));

        effect.Update(1.5f);
        Assert.Equal((0, false), (effect.particleCount, effect.isPlaying));

        effect.Play();
        effect.Clear();
        Assert.Equal((0, true), (effect.particleCount, effect.isEmitting));
    }

    [Fact]
    public void AOneShotEffectStopsEmittingAfterItsDuration()
    {
        var effect = Effect(capacity: 100, loop: false);
        effect.Play();
        effect.Update(0.3f);
        Assert.True(effect.isEmitting);
        effect.Update(0.3f);
        Assert.False(effect.isEmitting);
    }

    [Fact]
    public void ParticlesStartInTheEffectsRectangleOnTheCanvas()
    {
        var effect = Effect(capacity: 40, loop: false);
        effect.transform.sizeDelta = new Vector2(200, 100);
        effect.shape = EmitShape.Rect;
        effect.Play();
        var area = new Rect(440, 910, 200, 100);
        foreach (var p in effect.particles) Assert.True(area.Contains(p.position), p.position.ToString());
    }
}
