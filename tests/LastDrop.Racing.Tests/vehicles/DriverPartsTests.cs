using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests.Vehicles;

// The computer driver's parts on their own, with no car or scene.
public class DriverPartsTests
{
    [Theory]
    [InlineData(20f, 10f, 1f, 0f)]          // well short: full throttle
    [InlineData(20f, 19f, 0.75f, 0f)]       // a little short: opens from 0.35 by 0.4 a m/s
    [InlineData(20f, 20f, 0.3f, 0f)]        // on it: a light holding throttle
    [InlineData(20f, 20.5f, 0.15f, 0f)]     // just over: eased off, not braking
    [InlineData(20f, 21f, 0f, 0.25f)]       // over by the window: brakes by 0.25 a m/s over
    [InlineData(20f, 30f, 0f, 1f)]          // far over: full brake
    [InlineData(0.4f, 3f, 0f, 1f)]          // asked to stop while rolling: brakes hard
    [InlineData(0.4f, 0.1f, 0f, 0f)]        // stopped: lets the car hold itself
    public void The_pedals_bring_the_car_to_the_speed_it_wants_without_both_at_once(float target, float speed, float throttle, float brake)
    {
        var (t, b) = RaceLineFollower.Pedals(target, speed);

        Assert.Equal(throttle, t, 4);
        Assert.Equal(brake, b, 4);
        Assert.True(t == 0f || b == 0f, "throttle and brake together");
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.8f, 0.084f, 0.018f)]
    [InlineData(0.3f, 0.144f, 0.038f)]
    [InlineData(0f, 0.144f, 0.038f)]
    public void A_slower_person_reacts_later_and_wanders_more(float pace, float delay, float wander)
    {
        var hands = new HumanHands();
        hands.DriveLikeAPerson(pace);

        Assert.Equal(delay, hands.ReactionDelay, 4);
        Assert.Equal(wander, hands.SteeringNoise, 4);
    }
}
