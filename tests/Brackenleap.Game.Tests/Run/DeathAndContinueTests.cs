/*
 * Follows a death from the fall or the killer to its outcome: a final game over, or an offer to
 * continue that is taken, declined or left to run out. Most tests start from FallingAt, which
 * picks the score by the runner's x and lets it drop, and then wait for the offer or for
 * isGameOver. Progress is read from the preferences shared by player, hub and continue panel, from
 * log lines, and from the counting game-over handlers. Because the head goes on reporting deaths
 * below the level, many tests run extra frames to prove that each outcome happens just once.
 */
using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Physics;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Run;

public sealed class DeathAndContinueTests
{
    /// <summary>
    /// Logged when an offer opens with no continue panel in the scene. The fixture has none unless
    /// a test creates it, so counting this line counts the offers. The odd spelling has to match
    /// the logged text.
    /// </summary>
    private const string NoContinueScreen = "cant find contine screeN";

    // Hanging in empty space at a given score: it falls below the level half a second later.
    private static RunFixture FallingAt(int score)
    {
        var run = new RunFixture();
        // The score is the distance past StartLineX. The extra 0.1 keeps a small float error from
        // showing one point less.
        run.AddRunner(new Vector2(score + Player.StartLineX + 0.1f, 0f));
        // This is 27.1 behind the runner, so the pull-up brings the chaser to 20 behind, too far
        // to catch the runner during the short fall.
        run.AddChaser(new Vector2(score - 20f, 0f));
        run.ChaserGameOver.World = run.World;
        return run;
    }

    /// <summary>
    /// IsDead turns to 1 when the offer opens, so the tests go on from the very frame in which the
    /// runner is frozen.
    /// </summary>
    private static void UntilOfferOpen(RunFixture run) =>
        run.FramesUntil(() => run.Prefs.GetInt(PreferenceKeys.IsDead) == 1);

    [Fact]
    public void A_fall_at_80_ends_the_run_at_once()
    {
        // 80 is the last score without an offer; the next test shows that 81 gets one.
        using var log = GameLog.Capture();
        var run = FallingAt(80);
        run.FramesUntil(() => run.Player.hasDied);

        Assert.Equal(80f, run.Player.currentScore);
        Assert.True(run.Player.isGameOver);
        Assert.Equal(0, run.Prefs.GetInt(PreferenceKeys.Respawn));
        Assert.Equal(0, log.Count(NoContinueScreen));
        Assert.Equal(80f, run.Prefs.GetFloat(PreferenceKeys.Highscore));
        Assert.Equal(1, run.Hub.difficulty);
        Assert.True(run.Hub.playerIsDead);

        var gone = run.FramesUntil(() => run.RunnerGone, limit: 20);
        // 0.15 s is 7.5 steps of 0.02 s, hence a range and not one number.
        Assert.InRange(gone, 7, 9); // removed 0.15 s after the final death
        // The chaser notices the missing runner one frame after the removal, so its call needs
        // this extra step.
        run.Frames(1);
        Assert.Equal(1, run.ChaserGameOver.Calls);
        run.Frames(50);
        Assert.Equal(1, run.ChaserGameOver.Calls);
        Assert.Equal(0, run.PlayerGameOver.Calls); // the chaser made the call
        Assert.Equal(1, log.Count("Ending double flowers"));
    }

    [Fact]
    public void A_fall_at_81_opens_one_offer_and_freezes_the_runner()
    {
        using var log = GameLog.Capture();
        var run = FallingAt(81);
        UntilOfferOpen(run);
        var frozenAt = run.Body.Position;
        var chaserAt = run.Chaser!.Transform.Position;

        Assert.Equal(1, run.Prefs.GetInt(PreferenceKeys.Respawn));
        Assert.Equal(2, run.Prefs.GetInt(PreferenceKeys.CurrentAdReward));
        Assert.Equal(0, run.Prefs.GetInt(PreferenceKeys.RespawnNow));
        Assert.True(run.Hub.playerIsDead);
        Assert.False(run.RunnerSprite.Enabled);

        // Below the level the head reports a death every frame; none of them may open a second
        // offer or end the run, and the continue that follows respawns the runner once.
        run.Frames(200);
        Assert.True(frozenAt.Y < Head.FallOutY);
        Assert.Equal(frozenAt, run.Body.Position);
        Assert.Equal(chaserAt, run.Chaser.Transform.Position);
        Assert.Equal(1, log.Count(NoContinueScreen));
        Assert.Equal(1, log.Count("resetFreezingPosition"));
        Assert.False(run.Player.isGameOver);
        Assert.False(run.RunnerGone);
        Assert.Equal(0, run.ChaserGameOver.Calls);

        // Had the repeated reports queued up further respawns, more than one "Respawning" line
        // would show up here.
        run.Hub.ContinueRun();
        run.Frames(10);
        Assert.Single(log.Lines, l => l.Line.StartsWith("Respawning", StringComparison.Ordinal));
    }

    [Fact]
    public void A_taken_offer_respawns_above_the_death_spot_after_three_two_one()
    {
        using var log = GameLog.Capture();
        var run = FallingAt(81);
        UntilOfferOpen(run);
        var deathX = run.Body.Position.X;

        run.Hub.ContinueRun();
        // Checked before any frame is stepped: ContinueRun moves the chaser back and holds it
        // within the call itself.
        Assert.Equal(deathX - 20f, run.Chaser!.Transform.Position.X); // put back behind the runner
        Assert.False(run.Chaser.canMove2);
        // Waits for the exact respawn height, which is where the runner is put and held, so the
        // comparison needs no tolerance.
        var shown = run.FramesUntil(() => run.Body.Position.Y == Player.RespawnHeight, limit: 50);
        // The respawn wait polls every 0.1 s: five frames, or six when float time falls just short.
        Assert.InRange(shown, 1, 6);
        Assert.Equal(deathX, run.Body.Position.X);
        Assert.True(run.RunnerSprite.Enabled);
        Assert.Equal(0, run.Prefs.GetInt(PreferenceKeys.RespawnNow));
        Assert.Equal(0, run.Prefs.GetInt(PreferenceKeys.IsDead));
        Assert.Equal(1, log.Count("Loaded rewarded ad... - datamanager"));

        // The countdown: each number for one second, the runner held up there meanwhile.
        var changes = new List<(int Frame, string Text)> { (0, run.RespawnText.Value) };
        var frame = 0;
        // Three numbers of one second each take about 150 steps; 400 only stops the loop if the
        // text never clears.
        while (run.RespawnText.Value != "" && frame < 400)
        {
            run.Frames(1);
            frame++;
            if (run.RespawnText.Value != changes[^1].Text) changes.Add((frame, run.RespawnText.Value));
            if (run.RespawnText.Value != "") Assert.Equal(Player.RespawnHeight, run.Body.Position.Y);
        }
        Assert.Equal(["3", "2", "1", ""], changes.Select(c => c.Text));
        // Pairs each change with the one before it, so First is the later of the two. One second
        // is 50 steps, give or take one for float time.
        Assert.All(changes.Skip(1).Zip(changes), c => Assert.InRange(c.First.Frame - c.Second.Frame, 49, 51));

        Assert.False(run.Hub.playerIsDead);
        Assert.True(run.Player.canDoubleJump);
        Assert.True(run.Player.canTripleJump);
        // Both position bits have to be cleared, or the runner would hang at the respawn height
        // and the fall checked below would not come.
        Assert.Equal(0, (int)(run.Body.Constraints & RigidbodyConstraints2D.FreezePosition));
        run.Frames(5);
        Assert.True(run.Body.Position.Y < Player.RespawnHeight);
        Assert.Equal(1, log.Count("respawnTimeLeft: 0"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_second_death_after_a_continue_ends_the_run_whatever_the_score()
    {
        using var log = GameLog.Capture();
        var run = FallingAt(81);
        UntilOfferOpen(run);
        run.Hub.ContinueRun();
        run.FramesUntil(() => run.RespawnText.Value == "", limit: 400);

        run.FramesUntil(() => run.Player.isGameOver); // falls below the level again
        // The score is still 81, which earned an offer the first time. A count that stays at 1
        // shows that the used continue, not the score, decides now.
        Assert.Equal(1, log.Count(NoContinueScreen));
        Assert.Equal(1, run.Prefs.GetInt(PreferenceKeys.IsDead));
        run.FramesUntil(() => run.RunnerGone, limit: 20);
        run.Frames(30);
        Assert.Equal(1, run.ChaserGameOver.Calls);
        Assert.Equal(1, log.Count("Ending double flowers"));
        // Both deaths count, but only one offer was made and taken.
        Assert.Equal(2, run.World.Figures["deaths"]);
        Assert.Equal(1, run.World.Figures["continuesOffered"]);
        Assert.Equal(1, run.World.Figures["continuesTaken"]);
        Assert.Equal(81, run.World.Figures["score"]);
    }

    [Fact]
    public void A_declined_offer_ends_the_run_once()
    {
        using var log = GameLog.Capture();
        var run = FallingAt(95);
        UntilOfferOpen(run);

        // What the continue screen does when its countdown runs out.
        run.Prefs.SetInt(PreferenceKeys.ClosedContinueMenu, 1);
        // With the flag set, this call ends the run at once instead of being ignored like the
        // head's reports while an offer is open. It also uses up the flag, which is back at 0
        // afterwards.
        run.Player.OnDeath();
        Assert.True(run.Player.isGameOver);
        Assert.Equal(0, run.Prefs.GetInt(PreferenceKeys.ClosedContinueMenu));
        Assert.Equal(95f, run.Prefs.GetFloat(PreferenceKeys.Highscore));

        // Removal takes about 8 steps, so 40 leave time for the chaser's call and for a wrong
        // second one.
        run.Frames(40); // the head keeps reporting until the runner is removed
        Assert.True(run.RunnerGone);
        Assert.Equal(1, log.Count("Ending double flowers"));
        Assert.Equal(1, run.ChaserGameOver.Calls);
    }

    [Fact]
    public void The_continue_panels_countdown_running_out_ends_the_run_once()
    {
        using var log = GameLog.Capture();
        var run = FallingAt(90);
        // The panel has to be there before the death: the offer then finds it and the
        // missing-screen line stays out of the log.
        Brackenleap.Ads.ContinuePanelBuilder.Create(run.World);
        UntilOfferOpen(run);
        Assert.Equal(0, log.Count(NoContinueScreen));
        Assert.False(run.Player.isGameOver);

        // Ten seconds are 500 steps, so 700 leaves some room.
        run.FramesUntil(() => run.Player.isGameOver, limit: 700); // ten seconds of countdown
        Assert.Equal(0, run.Prefs.GetInt(PreferenceKeys.ClosedContinueMenu));
        run.FramesUntil(() => run.RunnerGone, limit: 20);
        run.Frames(30);
        Assert.Equal(1, run.ChaserGameOver.Calls);
        Assert.Equal(1, log.Count("Ending double flowers"));
        Assert.Equal(90f, run.Prefs.GetFloat(PreferenceKeys.Highscore));
        // The offer and its running out belong to the same death, so the second pass through the
        // death code must not count another.
        Assert.Equal(1, run.World.Figures["deaths"]);
        Assert.False(run.World.Figures.ContainsKey("continuesTaken"));
    }

    [Fact]
    public void A_final_death_only_raises_the_best_score_when_it_beats_it()
    {
        // 40 is too low for an offer, so the first death is final and the score is compared with
        // the stored 60 right away.
        var run = FallingAt(40);
        run.Prefs.SetFloat(PreferenceKeys.Highscore, 60f);
        run.FramesUntil(() => run.Player.isGameOver);
        Assert.Equal(60f, run.Prefs.GetFloat(PreferenceKeys.Highscore));
    }

    public enum Cause { Chaser, KillerAtHead, LowKiller, Fall }

    // With the "killed by the chaser" objective in slot 2, deaths through the head count.
    [Theory]
    [InlineData(Cause.Chaser, 1)]
    [InlineData(Cause.KillerAtHead, 1)]
    [InlineData(Cause.LowKiller, 0)]
    [InlineData(Cause.Fall, 0)]
    public void Deaths_through_the_head_feed_the_chaser_objective(Cause cause, int counted)
    {
        using var log = GameLog.Capture();
        // Objective 6 counts by the way the runner died, not by what killed it: a killer at head
        // height counts although no chaser is there, while a low killer or a fall does not.
        var run = new RunFixture(p => p.SetInt(PreferenceKeys.Objective2ID, 6));
        if (cause != Cause.Fall) run.AddFloor(-5, 20);
        run.AddRunner(new Vector2(0f, RunFixture.RunnerRadius));
        switch (cause)
        {
            case Cause.Chaser:
                run.AddChaser(new Vector2(3f, 1f));
                // Set by hand because the runner, starting at 0, is not past the x of 10 that
                // would set the chaser off.
                run.Chaser!.canMove = true; // already chasing
                run.Chaser.movementSpeed = 0f;
                break;
            case Cause.KillerAtHead:
                // This box reaches from 0 to 2 in height, up to the head. The low one below ends
                // at 0.3, under it, and is solid instead of a trigger.
                Killer(run, new Vector2(1.5f, 1f), new Vector2(0.5f, 2f), trigger: true);
                break;
            case Cause.LowKiller:
                Killer(run, new Vector2(1.5f, 0.15f), new Vector2(0.5f, 0.3f), trigger: false);
                break;
        }
        run.FramesUntil(() => run.Player.isGameOver, limit: 600);

        Assert.Equal(counted, run.Prefs.GetInt("Objective2Count"));
        Assert.Equal(0, run.Prefs.GetInt(PreferenceKeys.KilledByBug));
        // Only the low killer leaves this line, which shows that its death came by another way
        // than the head.
        Assert.Equal(cause == Cause.LowKiller ? 1 : 0, log.Count("dieee"));
    }

    /// <summary>
    /// Takes the centre and full size of the box, so a killer standing on the floor at 0 needs a y
    /// of half its height, such as 0.15 for 0.3.
    /// </summary>
    private static void Killer(RunFixture run, Vector2 at, Vector2 size, bool trigger)
    {
        var killer = run.World.CreateObject("Spikes");
        killer.Tag = Player.PlayerKillerTag;
        killer.Layer = RunFixture.GroundLayer;
        killer.Transform.Position = new Vector3(at, 0f);
        killer.AddComponent(new BoxCollider2D { Size = size, IsTrigger = trigger });
    }
}
