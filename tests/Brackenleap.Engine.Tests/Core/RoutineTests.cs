/*
 * Checks how coroutines and the clock of a World advance together. Each test starts routines on a
 * Host component, drives time only through Step, and then compares counters or flags that the
 * routine bodies set. Nothing depends on real time, so the number and length of the steps decide
 * which waits have ended.
 */
using System.Collections;
using Brackenleap.Engine.Routines;

namespace Brackenleap.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so time scale, frame count and
    /// routines start fresh every time.
    /// </summary>
    private readonly World _world = new();

    /// <summary>
    /// Has no behaviour of its own; it is here because a routine is started on a component.
    /// </summary>
    private sealed class Host : Component;

    private Host NewHost(string name = "host") => _world.CreateObject(name).AddComponent<Host>();

    /// <summary>
    /// An iterator, so calling it runs nothing. The first advance hands out the wait, and done runs
    /// only when the scheduler resumes the routine after that wait. A null wait lasts until the
    /// next frame.
    /// </summary>
    private static IEnumerator WaitThen(object? wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    [InlineData(1f, true, true)]
    [InlineData(0f, false, true)]
    public void Scaled_waits_follow_the_time_scale_real_waits_do_not(float timeScale, bool scaledEnds, bool realEnds)
    {
        _world.Time.TimeScale = timeScale;
        var host = NewHost();
        bool scaled = false, real = false;
        host.StartCoroutine(WaitThen(Wait.Seconds(0.5f), () => scaled = true));
        host.StartCoroutine(WaitThen(Wait.Realtime(0.5f), () => real = true));

        // 29 steps of 1/60 s make about 0.483 s, just short of the 0.5 s wait; the three after
        // them reach about 0.533 s. Stopping a step clear of 30 on both sides keeps float rounding
        // from deciding the result.
        for (var i = 0; i < 29; i++) _world.Step(1f / 60f);
        Assert.False(scaled);
        Assert.False(real);
        for (var i = 0; i < 3; i++) _world.Step(1f / 60f);

        Assert.Equal(scaledEnds, scaled);
        Assert.Equal(realEnds, real);
    }

    [Fact]
    public void Time_scale_zero_runs_no_fixed_steps_and_frames_still_count()
    {
        _world.Time.TimeScale = 0f;
        for (var i = 0; i < 10; i++) _world.Step(1f / 60f);
        Assert.Equal(0, _world.Time.FixedStepCount);
        Assert.Equal(10, _world.Time.FrameCount);
        // FrameTime is scaled and stays 0, while UnscaledTime still gathers 10/60 s, about 0.1667.
        Assert.Equal(0f, _world.Time.FrameTime);
        Assert.Equal(10f / 60f, _world.Time.UnscaledTime, 4);
    }

    [Fact]
    public void Sixty_frames_a_second_run_fifty_fixed_steps_a_second()
    {
        for (var i = 0; i < 60; i++) _world.Step(1f / 60f);
        // One second holds 50 steps of 0.02 s, but the sum of sixty rounded 1/60 values may fall
        // just short of the last one, so 49 also passes.
        Assert.InRange(_world.Time.FixedStepCount, 49, 50);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_resumes_after_update_each_frame()
    {
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(_world.Time.FrameCount);
            yield return null;
            steps.Add(_world.Time.FrameCount);
            yield return null;
            steps.Add(_world.Time.FrameCount);
        }
        // Brings FrameCount to 1 before the start, so the expected 1 shows that the body's first
        // part ran inside StartCoroutine and not in the next frame.
        _world.Step(1f / 60f);
        NewHost().StartCoroutine(Body());
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);
        Assert.Equal(new[] { 1, 2, 3 }, steps);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner 1");
            yield return null;
            order.Add("inner 2");
        }
        IEnumerator Outer()
        {
            order.Add("outer 1");
            yield return Inner();
            order.Add("outer 2");
        }
        NewHost().StartCoroutine(Outer());
        // One step after the start is enough for all four entries, so going back to Outer costs no
        // frame beyond the one Inner waits.
        _world.Step(1f / 60f);
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "outer 2" }, order);
    }

    [Fact]
    public void Routines_end_when_their_object_is_removed_or_deactivated()
    {
        var ticks = 0;
        IEnumerator Forever()
        {
            // Both routines add to the same counter, so one of them surviving is enough to change
            // it.
            while (true) { ticks++; yield return null; }
        }
        var removed = NewHost("removed");
        var deactivated = NewHost("deactivated");
        removed.StartCoroutine(Forever());
        var handle = deactivated.StartCoroutine(Forever());

        _world.Destroy(removed.GameObject);
        deactivated.GameObject.SetActive(false);
        _world.Step(1f / 60f);
        // Taken after a whole step because Destroy takes effect at the end of the frame, and the
        // removed object's routine may still tick once in it.
        var after = ticks;
        _world.Step(1f / 60f);
        // Reactivating must not bring the old routine back: the count stays the same and the
        // handle stays ended.
        deactivated.GameObject.SetActive(true);
        _world.Step(1f / 60f);

        Assert.Equal(after, ticks);
        Assert.False(handle.IsRunning);
    }

    // Counts its frames for as long as it runs; made before a measurement, so only the
    // scheduler's own allocations are counted.
    private sealed class Ticker : IEnumerator
    {
        public int Ticks;
        public object? Current => null;
        /// <summary>
        /// Never ends by itself, and the null Current asks for one frame's wait. Ticks is therefore
        /// one for the start plus one for each frame in which the routine was resumed.
        /// </summary>
        public bool MoveNext() { Ticks++; return true; }
        public void Reset() { }
    }

    [Fact]
    public void A_components_first_routine_costs_the_scheduler_nothing_and_stopping_one_owner_leaves_the_rest()
    {
        // Hundreds of tiles start one routine each in a run; ten stand in for them, after ten
        // others have run and ended so the scheduler has its spares.
        var warm = Enumerable.Range(0, 10).Select(i => NewHost($"warm{i}")).ToArray();
        foreach (var h in warm) h.StartCoroutine(WaitThen(null, () => { }));
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);
        // Hosts and tickers are made before the first reading, since their own allocations would
        // otherwise count against the scheduler.
        var hosts = Enumerable.Range(0, 10).Select(i => NewHost($"tile{i}")).ToArray();
        var tickers = hosts.Select(_ => new Ticker()).ToArray();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < hosts.Length; i++) hosts[i].StartCoroutine(tickers[i]);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);

        // Routines are kept by the scheduler, not by their owner: ending one owner's must find
        // exactly its own, wherever they sit.
        var second = hosts[3].StartCoroutine(new Ticker());
        // Host 3 now owns two routines, its measured ticker and second, which were started apart
        // from each other; both must end.
        hosts[3].GameObject.SetActive(false);
        _world.Destroy(hosts[7].GameObject);
        // Every ticker stands at 1 from its start. Ticker 3 gets no more, ticker 7 gets one in
        // this first step and ends at 2, and the others get both and end at 3.
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);
        Assert.False(second.IsRunning);
        // Deactivated at once; removed at the end of the frame, after its routine's turn in it.
        for (var i = 0; i < hosts.Length; i++) Assert.Equal(i == 3 ? 1 : i == 7 ? 2 : 3, tickers[i].Ticks);
    }

    [Fact]
    public void A_stale_handle_cannot_stop_a_newer_routine()
    {
        var host = NewHost();
        var first = host.StartCoroutine(WaitThen(null, () => { }));
        _world.Step(1f / 60f);
        _world.Step(1f / 60f); // first has finished and its slot is free for reuse
        var secondDone = false;
        var second = host.StartCoroutine(WaitThen(Wait.Seconds(0.05f), () => secondDone = true));

        // The handle of the finished routine may point at the slot the second one now uses, so
        // this call must do nothing.
        host.StopCoroutine(first);
        for (var i = 0; i < 5; i++) _world.Step(1f / 60f);

        // A routine stopped by mistake would also read as not running; only secondDone shows that
        // it reached its end. Five steps give about 0.083 s, past the 0.05 s wait.
        Assert.False(second.IsRunning);
        Assert.True(secondDone);
    }

    [Fact]
    public void Fixed_step_and_condition_waits()
    {
        var host = NewHost();
        var flag = false;
        // Starts at -1 so that a routine that never resumed can't be mistaken for one that saw a
        // step count of 0.
        long stepSeen = -1;
        var conditionMet = false;
        host.StartCoroutine(WaitThen(Wait.FixedStep, () => stepSeen = _world.Time.FixedStepCount));
        host.StartCoroutine(WaitThen(Wait.Until(() => flag), () => conditionMet = true));

        _world.Step(0.02f);
        // The frame of 0.02 s holds one fixed step, and the waiter resumes within that frame after
        // the step has been counted.
        Assert.Equal(1, stepSeen);
        Assert.False(conditionMet);
        // Changed between frames: the condition is seen at the next step, with no signal to the
        // scheduler.
        flag = true;
        _world.Step(0.02f);
        Assert.True(conditionMet);
    }
}
