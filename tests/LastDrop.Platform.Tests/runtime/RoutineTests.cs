using LastDrop.Platform.Runtime;

namespace LastDrop.Platform.Tests.Runtime;

/// <summary>
/// Checks when routines started by a component run, wait, end and fail. Each test hooks a probe's
/// start step through the engine's Journal before loading the scene, because the hook must be in
/// place when that step comes. The hook starts one of the iterators at the bottom, which records
/// frames or times as it goes, and the test then runs the engine and compares the record.
/// </summary>
public sealed class RoutineTests : IDisposable
{
    private readonly SceneFixture _fx = Probes.Fixture();

    public RoutineTests()
    {
        // The probes are given no Id, so each takes its object's name on creation; that is why the
        // hook keys are "start:A" and "start:B".
        _fx.Scene("Main", """[{"name": "A", "components": [{"type": "probe"}]}, {"name": "B", "components": [{"type": "probe"}]}]""");
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Six_portions_half_a_second_apart_land_on_the_half_seconds_and_the_first_runs_at_once()
    {
        var engine = _fx.Engine();
        var times = new List<(double Time, long Frame)>();
        bool returned = false;
        Journal.Of(engine).On("start:A", p =>
        {
            p.StartRoutine(Bursts(p.Engine, 5, times));
            Assert.Single(times);
            // Reached only if the first portion had already run inside StartRoutine, so checking
            // the flag later also proves that the hook ran to its end.
            returned = true;
        });
        engine.LoadSceneNow(0);
        engine.RunFor(4);

        Assert.True(returned);
        // Half a second is 25 frames, which makes a frame 0.02 seconds.
        Assert.Equal([0L, 25L, 50L, 75L, 100L, 125L], times.Select(t => t.Frame));
        for (int i = 0; i < times.Count; i++)
        {
            Assert.Equal(i * 0.5, times[i].Time, 6);
        }

        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void A_routine_dies_with_its_component()
    {
        var engine = _fx.Engine();
        var ticks = new List<long>();
        Journal.Of(engine).On("start:B", p => p.StartRoutine(EveryFrame(p.Engine, ticks)));
        engine.LoadSceneNow(0);
        engine.RunFor(0.1);
        Assert.Equal(1, engine.Routines.Count);

        engine.Destroy(engine.FindObject("B")!);
        engine.StepFrame();
        // Counted after the frame that follows Destroy, so a last tick in that frame is allowed. A
        // surviving routine would add about ten more below.
        int seen = ticks.Count;
        engine.RunFor(0.2);

        Assert.Equal(seen, ticks.Count);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void A_routine_started_inside_a_routine_runs_its_first_portion_at_once_and_then_waits_on_its_own()
    {
        var engine = _fx.Engine();
        var log = new List<string>();
        Journal.Of(engine).On("start:A", p => p.StartRoutine(Outer(p, log)));
        engine.LoadSceneNow(0);
        engine.RunFor(1);

        // "inner 1" comes before "outer 3" because the nested start runs its first portion before
        // returning. The waits then count separately from 0.1: outer resumes at 0.2, inner at 0.3.
        Assert.Equal(["outer 1 @0", "outer 2 @0.1", "inner 1 @0.1", "outer 3 @0.1", "outer 4 @0.2", "inner 2 @0.3"], log);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void A_zero_wait_resumes_next_frame_and_a_failing_routine_is_logged_and_dropped()
    {
        var engine = _fx.Engine();
        var frames = new List<long>();
        Journal.Of(engine).On("start:A", p => p.StartRoutine(ZeroWaitsThenFail(p.Engine, frames)));
        engine.LoadSceneNow(0);
        engine.RunFor(0.2);

        Assert.Equal([0L, 1L, 2L], frames);
        Assert.Contains(_fx.Errors, l => l.Contains("Probe on 'A'", StringComparison.Ordinal) && l.Contains("fizzled", StringComparison.Ordinal));
        Assert.Equal(0, engine.Routines.Count);
        // The last two entries belong to the final frame, so A's component still steps after its
        // routine has failed.
        Assert.Contains("frame:A", Journal.Of(engine).Entries.TakeLast(2));
    }

    private static IEnumerator<Wait> Bursts(Engine engine, int value, List<(double, long)> times)
    {
        // The bound is inclusive, so a value of 5 gives six portions. The wait after the last one
        // keeps the routine alive until 3.0 seconds, inside the 4 the test runs.
        for (int i = 0; i <= value; i++)
        {
            times.Add((engine.Time.Time, engine.Time.Frame));
            yield return Wait.ForSeconds(0.5f);
        }
    }

    private static IEnumerator<Wait> EveryFrame(Engine engine, List<long> ticks)
    {
        while (true)
        {
            ticks.Add(engine.Time.Frame);
            yield return Wait.NextFrame;
        }
    }

    private static IEnumerator<Wait> Outer(Component owner, List<string> log)
    {
        // Rounding hides floating-point residue in the summed time, so the log text can be
        // compared exactly.
        string At() => Math.Round(owner.Engine.Time.Time, 6).ToString(System.Globalization.CultureInfo.InvariantCulture);
        log.Add("outer 1 @" + At());
        yield return Wait.ForSeconds(0.1f);
        log.Add("outer 2 @" + At());
        owner.StartRoutine(Inner(owner, log, At));
        log.Add("outer 3 @" + At());
        yield return Wait.ForSeconds(0.1f);
        log.Add("outer 4 @" + At());
    }

    private static IEnumerator<Wait> Inner(Component owner, List<string> log, Func<string> at)
    {
        log.Add("inner 1 @" + at());
        yield return Wait.ForSeconds(0.2f);
        log.Add("inner 2 @" + at());
    }

    private static IEnumerator<Wait> ZeroWaitsThenFail(Engine engine, List<long> frames)
    {
        for (int i = 0; i < 3; i++)
        {
            frames.Add(engine.Time.Frame);
            yield return Wait.ForSeconds(0f);
        }

        // Thrown on the resume after the third wait, once frames 0, 1 and 2 are recorded.
        throw new InvalidOperationException("fizzled");
    }
}
