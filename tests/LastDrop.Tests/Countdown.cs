using LastDrop.Platform.Runtime;

namespace LastDrop.Tests;

/// <summary>Getting a race scene past its countdown, for tests about the race that follows.</summary>
internal static class Countdown
{
    /// <summary>Seconds of run time a race scene counts down before it starts.</summary>
    public const double Seconds = 3;

    /// <summary>Runs whole frames until the scene is no longer held at its start; returns how many ran.</summary>
    public static int RunCountdown(this Engine engine)
    {
        int frames = 0;
        // Ten times the longest count a race has: a hold that never ends is a fault the test should see.
        while (engine.Held)
        {
            Assert.True(frames < 1500, $"'{engine.ActiveSceneName}' is still held at its start after {frames} frames");
            engine.StepFrame();
            frames++;
        }

        return frames;
    }
}
