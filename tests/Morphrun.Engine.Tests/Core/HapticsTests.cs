/*
 * Checks that a haptic tap is counted with or without a device: one tap before the motor is
 * attached and two after it give a count of 3 and 2 motor taps.
 */
using Morphrun.Engine;

namespace Morphrun.Engine.Tests.Core;

public sealed class HapticsTests
{
    private sealed class Motor : IHapticsDevice
    {
        public int Taps;
        public void LightImpact() => Taps++;
    }

    [Fact]
    public void Taps_are_counted_and_passed_to_the_device_when_there_is_one()
    {
        using var host = new HeadlessHost();
        Haptics.LightImpact();
        var motor = new Motor();
        HapticsService.Current.Device = motor;
        Haptics.LightImpact();
        Haptics.LightImpact();
        Assert.Equal((3, 2), (Haptics.LightImpactCount, motor.Taps));
    }
}
