/*
 * Checks the life of a particle burst: where it starts, how it moves and fades, and when its
 * object goes. Tests place copies of a template from EffectTemplate, since it is the copy that
 * plays in the scene, then step the runtime and read the effect's particles. Frame counts are tied
 * to the half-second lifetime, which is 30 frames at 60 a second.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;

namespace Gloopa.Engine.Tests;

public class ParticleEffectTests
{
    /// <summary>
    /// Start and end differ in red, blue and alpha, so a test can see the fade in each of them. The
    /// speed of 4 and the lifetime of 0.5 s are what the distances and frame counts below are
    /// worked out from.
    /// </summary>
    private static SceneObject EffectTemplate(int count = 16, float lifetime = 0.5f, bool destroyWhenDone = true)
    {
        var template = SceneObject.CreateTemplate("particleExplosion");
        var fx = template.AddComponent<ParticleEffect>();
        fx.Count = count;
        fx.Lifetime = lifetime;
        fx.Speed = 4f;
        fx.StartColor = new Color(1, 0, 0, 1);
        fx.EndColor = new Color(0, 0, 1, 0);
        fx.DestroyWhenDone = destroyWhenDone;
        return template;
    }

    [Fact]
    public void A_burst_spawns_where_the_copy_was_placed_spreads_fades_and_its_object_goes()
    {
        using var t = new TestRuntime();
        // A fixed seed gives the burst the same random values in each run.
        t.Runtime.Random.Seed(7);
        var copy = EffectTemplate().Copy(new Vector3(2, 40, 0), Quaternion.Identity);
        var fx = copy.GetComponent<ParticleEffect>()!;

        t.Step();
        Assert.Equal(16, fx.LiveCount);
        // The burst is emitted in the first frame but not yet moved, so the particles still lie on
        // the spot where the copy was placed.
        Assert.All(fx.Particles, p => Assert.Equal(new Vector2(2, 40), p.Position));
        Assert.Single(t.Runtime.Rendering.Effects);

        t.Steps(6);
        var spread = 0f;
        for (var i = 0; i < fx.LiveCount; i++)
        {
            var p = fx.Particles[i];
            spread = MathF.Max(spread, Vector2.Distance(p.Position, new Vector2(2, 40)));
            Assert.InRange(p.Color.A, 0f, 0.999f);
            Assert.True(p.Color.R < 1f && p.Color.B > 0f);
        }
        // Six frames are 0.1 s, so at speed 4 a particle can be at most 0.4 from the start. The
        // lower bound shows that they moved at all.
        Assert.InRange(spread, 0.05f, 4f * 0.1f);
        Assert.False(copy.IsDestroyed);

        t.Steps(30); // the longest life is 0.5 s
        Assert.Equal(0, fx.LiveCount);
        Assert.True(fx.IsDone);
        Assert.True(copy.IsDestroyed);
        Assert.Empty(t.Runtime.Rendering.Effects);
        Assert.DoesNotContain(copy, t.Runtime.Scenes.Active.Roots);
    }

    [Fact]
    public void Particles_live_on_game_time()
    {
        using var t = new TestRuntime();
        var fx = EffectTemplate().Copy(Vector3.Zero, Quaternion.Identity).GetComponent<ParticleEffect>()!;
        t.Step();
        // Cloned so that the comparison below is not between the effect's array and itself.
        var snapshot = (Particle[])fx.Particles.Clone();
        t.Runtime.Time.Scale = 0f;

        t.Steps(120);

        Assert.Equal(16, fx.LiveCount);
        Assert.Equal(snapshot, fx.Particles);
        t.Runtime.Time.Scale = 1f;
        // The 120 frames at scale 0 used up none of the lifetime, so the full 30 frames are still
        // due, with one more for the end to be noticed.
        t.Steps(31);
        Assert.True(fx.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_effect_that_stays_can_be_played_again_and_copies_never_share_particles()
    {
        using var t = new TestRuntime();
        var first = EffectTemplate(count: 8, destroyWhenDone: false).Copy(Vector3.Zero, Quaternion.Identity);
        var fx = first.GetComponent<ParticleEffect>()!;
        t.Steps(40);
        Assert.True(fx.IsDone);
        Assert.False(first.IsDestroyed);

        fx.Play();
        t.Step();
        Assert.Equal(8, fx.LiveCount);
        // Copies an effect that is in the middle of its burst. The copy must get an array of its
        // own and start a burst at (5, 5) instead of taking over the particles of the first.
        var second = first.Copy(new Vector3(5, 5, 0), Quaternion.Identity).GetComponent<ParticleEffect>()!;
        t.Step();

        Assert.NotSame(fx.Particles, second.Particles);
        Assert.Equal(new Vector2(5, 5), second.Particles[0].Position);
        var order = new List<ParticleEffect>();
        t.Runtime.Rendering.GetEffectOrder(order);
        Assert.Equal(new[] { fx, second }, order);

        // Once every burst is over the frames pass the effects by; switching one off and on bursts it again.
        t.Steps(60);
        Assert.True(fx.IsDone && second.IsDone);
        first.SetActive(false);
        t.Steps(3);
        first.SetActive(true);
        t.Step();
        Assert.Equal(8, fx.LiveCount);
        // A second frame is needed because particles have age 0 in the frame that emits them. It
        // shows that the revived effect is updated again and not just refilled.
        t.Step();
        Assert.True(fx.Particles[0].Age > 0f);
    }

    [Fact]
    public void An_empty_burst_finishes_at_once()
    {
        using var t = new TestRuntime();
        var copy = EffectTemplate(count: 0).Copy(Vector3.Zero, Quaternion.Identity);
        t.Step();
        Assert.True(copy.IsDestroyed);
    }
}
