/*
 * Checks the smoothing, angle and interpolation functions of MathEx against fixed numbers and
 * against the exact spring formula. The functions take their whole state as arguments, with the
 * velocity passed by ref from one step to the next, so these tests need no engine context and no
 * set-up order. Angles are in degrees.
 */
using System.Numerics;

namespace Engine.Tests;

public class MathExTests
{
    // one step of the spring: current, target, velocity, smooth time, speed limit, step -> value, velocity
    [Theory]
    [InlineData(0f, 10f, 0f, 0.3f, float.PositiveInfinity, 0.02f, 0.0795709f, 7.780729f)]
    [InlineData(0f, 10f, 1f, 0.1f, float.PositiveInfinity, 1 / 60f, 0.4565362f, 48.25481f)]
    [InlineData(5f, -3f, 2f, 0.5f, float.PositiveInfinity, 0.1f, 4.641570f, -7.775633f)]
    [InlineData(0f, 100f, 0f, 1f, 10f, 0.5f, 2.633517f, 7.366483f)] // the limit: as if 10 from the goal
    [InlineData(0f, 10f, 0f, 0.1f, float.PositiveInfinity, 1f, 9.899666f, 1.911132f)]
    [InlineData(0f, 10f, 0f, 0f, float.PositiveInfinity, 0.02f, 9.999735f, 5.29198f)] // no smooth time: as good as there
    [InlineData(3f, 10f, 4f, 0.3f, float.PositiveInfinity, 0f, 3f, 4f)]         // no time passes: nothing changes
    [InlineData(3f, 10f, 4f, 0.3f, float.PositiveInfinity, -0.1f, 3f, 4f)]
    public void SmoothDamp_takes_one_step_of_the_spring(float current, float target, float velocity, float smoothTime,
        float maxSpeed, float dt, float value, float newVelocity)
    {
        // The ref argument carries the velocity in and out, so a step is checked both by its
        // return value and by what it leaves here.
        float v = velocity;
        Assert.Equal(value, MathEx.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, dt), 4);
        Assert.Equal(newVelocity, v, 3);
    }

    [Fact]
    public void SmoothDamp_follows_the_critically_damped_spring_and_never_passes_the_goal()
    {
        // x(t) = c + (x0 - c + (v0 + w (x0 - c)) t) e^(-w t), w = 2 / smooth time
        const float smooth = 0.3f, dt = 1 / 120f;
        // Starting at 0 with velocity 1, w is about 6.67 and the factor of t is 1 - 66.7 = -65.7;
        // both terms stay negative, so the exact curve approaches 10 from below only.
        float x = 0f, v = 1f;
        for (int i = 1; i <= 120; i++)
        {
            x = MathEx.SmoothDamp(x, 10f, ref v, smooth, dt);
            Assert.True(x <= 10f);
            double t = i * dt, w = 2 / smooth;
            double exact = 10 + (-10 + (1 + w * -10) * t) * Math.Exp(-w * t);
            // Errors carry over from step to step for a whole second, hence a tolerance of 0.01
            // instead of rounding to decimals.
            Assert.Equal(exact, x, 0.01);
        }
    }

    [Fact]
    public void SmoothDamp_stops_on_a_goal_it_would_pass()
    {
        // At this speed the exact spring would be near 2.3 after 0.1 s, far past 1, so the result
        // is held at the goal and the velocity is set to zero.
        float v = 100f;
        Assert.Equal(1f, MathEx.SmoothDamp(0.9f, 1f, ref v, 0.1f, 0.1f));
        Assert.Equal(0f, v);
    }

    /// <summary>
    /// The result lies above -180 and up to 180: a half turn comes out as +180 in either direction,
    /// and whole turns drop out, as 45 - 720 = -675 becomes 45.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(-30f, 30f, 60f)]
    public void DeltaAngle_is_the_shorter_turn(float from, float to, float delta) =>
        Assert.Equal(delta, MathEx.DeltaAngle(from, to), 4);

    [Fact]
    public void SmoothDampAngle_goes_the_shorter_way_without_wrapping()
    {
        float x = 350f, v = 0f;
        for (int i = 0; i < 200; i++) x = MathEx.SmoothDampAngle(x, 10f, ref v, 0.1f, 0.02f);
        // From 350 the shorter way to 10 is +20, so the value settles at 370 and is not brought
        // back below 360.
        Assert.Equal(370f, x, 2);
    }

    [Fact]
    public void Interpolations_limit_their_factor_and_steps_stop_at_the_target()
    {
        Assert.Equal(new Vector3(2, 0, 0), MathEx.Lerp(Vector3.Zero, new Vector3(2, 0, 0), 3f));
        Assert.Equal(Vector3.Zero, MathEx.Lerp(Vector3.Zero, new Vector3(2, 0, 0), -1f));
        var half = MathEx.Lerp(Quaternion.Identity, EulerMath.FromEuler(0, 90, 0), 0.5f);
        Assert.Equal(45f, EulerMath.ToEuler(half).Y, 1);
        // A factor of 5 is held at 1, so the rotation ends at the target's 90 degrees instead of
        // turning on.
        Assert.Equal(90f, EulerMath.ToEuler(MathEx.Lerp(Quaternion.Identity, EulerMath.FromEuler(0, 90, 0), 5f)).Y, 3);
        Assert.Equal(new Vector3(1, 0, 0), MathEx.MoveTowards(Vector3.Zero, new Vector3(3, 0, 0), 1f));
        Assert.Equal(new Vector3(3, 0, 0), MathEx.MoveTowards(new Vector3(2.5f, 0, 0), new Vector3(3, 0, 0), 1f));
        // The turn from 355 to 20 is +25, cut to the step of 10. In the next line only 5 remain
        // from 375, so it stops at 380, the target's angle one full turn up.
        Assert.Equal(365f, MathEx.MoveTowardsAngle(355f, 20f, 10f), 4);
        Assert.Equal(380f, MathEx.MoveTowardsAngle(375f, 20f, 10f), 4);
    }
}
