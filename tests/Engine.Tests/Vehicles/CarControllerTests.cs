/*
 * Drives a CarController by hand and checks its speed, position and rotation. Car returns a
 * started car under control in a fresh context, and Run feeds it constant input in fixed steps of
 * 0.02 s, calling Step directly instead of running the engine loop. Speed and brake carry over
 * from one Run to the next, so the stages of a test depend on their order.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>The kinematic car: engine and control flags, throttle, brake, drag, reversing and steering.</summary>
[Collection("engine")]
public class CarControllerTests
{
    private static CarController Car()
    {
        EngineContext.Reset();
        var car = new GameObject("car").AddComponent<CarController>();
        car.CanControl = true;
        car.StartEngine();
        return car;
    }

    private static void Run(CarController car, float seconds, float steer, float throttle)
    {
        for (float t = 0; t < seconds; t += 0.02f)
        {
            // The input is set before each step, so the step always works with the values asked
            // for.
            car.SetInput(steer, throttle);
            car.Step(0.02f);
        }
    }

    [Theory]
    // engine, can control: the throttle moves the car only with both
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_throttle_drives_only_a_running_car_under_control(bool engine, bool control, bool moves)
    {
        var car = Car();
        if (!engine) car.StopEngine();
        car.CanControl = control;
        Run(car, 1f, 0f, 1f);
        // The car starts at the origin facing +Z, so driving shows as Z, and with no steering X
        // has to stay at 0.
        Assert.Equal(moves, car.Transform.Position.Z > 1f);
        Assert.Equal(0f, car.Transform.Position.X, 4);
    }

    [Fact]
    public void Speed_tops_out_rolls_to_rest_brakes_and_reverses_at_a_third()
    {
        var car = Car();
        Run(car, 5f, 0f, 1f);
        Assert.Equal(car.MaxSpeed, car.CurrentSpeed, 3);
        Run(car, 10f, 0f, 0f);
        // Compared without tolerance: drag has to end at exactly zero and not swing past it.
        Assert.Equal(0f, car.CurrentSpeed);
        Run(car, 5f, 0f, 1f);
        car.Brake = 1f;
        Run(car, 0.5f, 0f, 0f);
        // Half a second takes off about 11, which leaves about 1 of the top speed.
        Assert.InRange(car.CurrentSpeed, 0.5f, 1.5f); // brake and drag: 22 units a second each second
        // Another 0.1 s would take off 2.2, more than is left, so this checks that braking stops
        // at zero and does not turn into reversing.
        Run(car, 0.1f, 0f, 0f);
        Assert.Equal(0f, car.CurrentSpeed);
        // Run does not touch the brake, so it stays applied until it is cleared here.
        car.Brake = 0f;
        Run(car, 5f, 0f, -1f);
        Assert.Equal(-car.MaxSpeed / 3f, car.CurrentSpeed, 3);
    }

    [Fact]
    public void Steering_turns_a_moving_car_right_for_positive_and_a_standing_one_not_at_all()
    {
        var car = Car();
        // Full steering without throttle: a car at rest keeps its exact starting rotation.
        Run(car, 0.5f, 1f, 0f);
        Assert.Equal(Quaternion.Identity, car.Transform.Rotation);
        Run(car, 1f, 1f, 1f);
        Assert.True(car.Transform.Position.X > 0.1f);
        Assert.True(car.Transform.Forward.X > 0.1f);
        // Input that is not a finite number must not get into the position, where it would spoil
        // each later step.
        car.SetInput(float.NaN, float.PositiveInfinity);
        car.Step(0.02f);
        Assert.True(float.IsFinite(car.Transform.Position.X));
    }
}
