/*
 * Steps a bare world holding one ScoreTimerText and checks its clock text, its total seconds and
 * the chunk difficulty it raises in the LocalRunState it is given. The constructor wires label,
 * timer and run state together; the tests then choose the frame length, since the results depend
 * on frames as well as on seconds.
 */
using Brackenleap.Engine.UI;
using Brackenleap.Engine;
using Brackenleap.Horizontal;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Progression;

public sealed class RunTimerTests
{
    private readonly World _world = new();
    private readonly LocalRunState _run = new();
    private readonly ScoreTimerText _timer;
    private readonly Text _text;

    public RunTimerTests()
    {
        var obj = _world.CreateObject("RunTimer");
        _text = obj.AddComponent(new Text());
        _timer = obj.AddComponent(new ScoreTimerText { timerText = _text, runState = _run });
    }

    /// <summary>
    /// The small margin keeps slight rounding in the sum from adding a frame: 59.5 s at 0.25 makes
    /// 238 frames.
    /// </summary>
    private void Run(float seconds, float frame = 0.1f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += frame) _world.Step(frame);
    }

    [Theory]
    [InlineData(13.9f, 1)]
    [InlineData(14.05f, 2)]
    [InlineData(100f, 5)] // thresholds 14, 32, 50 and 85 passed
    [InlineData(300f, 10)] // and never beyond ten
    public void The_chunk_difficulty_climbs_at_the_thresholds(float seconds, int expected)
    {
        Run(seconds);
        Assert.Equal(expected, _run.platformDifficulty);
    }

    [Fact]
    public void Each_step_needs_the_one_before_so_it_climbs_one_step_per_frame()
    {
        _world.Step(0.3f);
        // 99 s is past the thresholds 14, 32, 50 and 85 together, yet the next frame gives only 2.
        // Three more frames reach 5, where the climb stops until a later threshold.
        _timer.totalSecondsCount = 99f; // as if a long run had gone by at once
        _world.Step(0.1f);
        Assert.Equal(2, _run.platformDifficulty);
        _world.Step(0.1f);
        _world.Step(0.1f);
        _world.Step(0.1f);
        Assert.Equal(5, _run.platformDifficulty);
        _world.Step(0.1f);
        Assert.Equal(5, _run.platformDifficulty);
    }

    [Fact]
    public void A_difficulty_the_timer_did_not_reach_itself_is_left_alone()
    {
        // A step applies only from the value just below it, and 100 s leads no further than 5, so
        // nothing matches a 7.
        _run.platformDifficulty = 7;
        Run(100f);
        Assert.Equal(7, _run.platformDifficulty);
    }

    [Fact]
    public void The_text_shows_sixty_seconds_for_one_frame_then_turns_the_minute()
    {
        // Quarter seconds are exact in binary, so the clock lands on 60.0 itself. The minute turns
        // only on the frame after that.
        Run(59.5f, 0.25f);
        Assert.Equal("0m 59s", _text.Value);
        _world.Step(0.25f);
        _world.Step(0.25f); // 60.0
        Assert.Equal("0m 60s", _text.Value);
        _world.Step(0.25f);
        Assert.Equal("1m 0s", _text.Value);
        Assert.Equal(1, _timer.minuteCount);
    }

    [Fact]
    public void Paused_time_stops_the_clock()
    {
        _world.Time.TimeScale = 0f;
        Run(20f);
        Assert.Equal(0f, _timer.totalSecondsCount);
        Assert.Equal(1, _run.platformDifficulty);
    }
}
