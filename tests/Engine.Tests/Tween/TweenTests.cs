/*
 * Checks the values that tweens write, when their callbacks fire, and how they end. Each test
 * creates tweens through the static Tweens class, advances the clock with Frames, and reads the
 * animated property back. A lone tween plays as soon as it is created, while a sequence made with
 * paused: true leaves its parts untouched until Play is called. Tweens.PlayingCount shows whether
 * finished or killed tweens have been let go.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Tests.Infrastructure;
using Engine.Tween;
using Engine.UI;

namespace Engine.Tests.Tween;

/// <summary>Frames are 0.02 s on the fixed clock, so a 0.1 s tween ends on its fifth frame.</summary>
public sealed class TweenTests : EngineTest
{
    [Fact]
    public void MoveReachesItsEndAfterItsDurationAndCompletesOnce()
    {
        var t = new GameObject("Mover").Transform;
        t.LocalPosition = new Vector3(-250, 7, 3);
        var completions = 0;
        var tween = Tweens.MoveLocalX(t, 0, 0.1f).SetEase(Ease.Linear);
        tween.OnComplete(() => completions++);

        Frames(1);
        // The move covers 250 in five frames, 50 in each: -200 after one frame and -50 after four.
        Assert.Equal(-200f, t.LocalPosition.x, 3);
        Frames(3);
        Assert.Equal(-50f, t.LocalPosition.x, 3);
        Assert.False(tween.IsComplete);
        Frames(1);
        Assert.Equal(new Vector3(0, 7, 3), t.LocalPosition);
        // These extra frames would expose a second completion call or a tween that is still
        // counted as playing.
        Frames(3);

        Assert.True(tween.IsComplete);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void EaseShapesTheMiddleOfTheMove(Ease ease, float atHalf)
    {
        var t = new GameObject("Mover").Transform;
        Tweens.MoveLocalY(t, 100, 0.2f).SetEase(ease);

        // Five frames are 0.1 s, half of the duration. OutCubic, for example, gives 1 - 0.5³ =
        // 0.875 there, so y is 87.5.
        Frames(5);

        Assert.Equal(100 * atHalf, t.LocalPosition.y, 2);
        Frames(5);
        Assert.Equal(100f, t.LocalPosition.y, 4);
    }

    [Fact]
    public void PausedSequenceWaitsThenPlaysItsPartsOneAfterAnother()
    {
        var groups = Enumerable.Range(0, 2).Select(i => new GameObject("Toggle" + i).AddComponent<CanvasGroup>()).ToArray();
        foreach (var g in groups)
        {
            g.Alpha = 0;
        }

        var sequence = Tweens.Sequence(paused: true);
        var log = new List<string>();
        foreach (var g in groups)
        {
            sequence.Append(Tweens.Fade(g, 1, 0.1f).SetEase(Ease.Linear).OnComplete(() => log.Add($"{g.Name}@{Time.FrameCount}")));
        }

        sequence.OnComplete(() => log.Add($"sequence@{Time.FrameCount}"));
        Frames(3);
        Assert.Equal([0f, 0f], groups.Select(g => g.Alpha));

        // Frames have already passed during the pause, so the expected completion frames are
        // counted from here.
        var start = Time.FrameCount;
        sequence.Play();
        Frames(5);
        Assert.Equal(1f, groups[0].Alpha);
        Assert.Equal(0f, groups[1].Alpha);
        Frames(2);
        // Two of the second fade's five frames have run: 2 / 5 = 0.4.
        Assert.Equal(0.4f, groups[1].Alpha, 3);
        Frames(3);

        // The sequence completes in the same frame as its last part, after that part's own
        // callback.
        Assert.Equal([$"Toggle0@{start + 5}", $"Toggle1@{start + 10}", $"sequence@{start + 10}"], log);
        Assert.Equal(0.2f, sequence.Duration, 4);
    }

    [Fact]
    public void LaterPartStartsFromWhereTheEarlierLeftTheValueAndJoinedPartsRunTogether()
    {
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var sequence = Tweens.Sequence(paused: true)
            .Append(Tweens.MoveLocalX(a, 10, 0.1f).SetEase(Ease.Linear))
            .Join(Tweens.MoveLocalY(b, 5, 0.1f).SetEase(Ease.Linear))
            .Append(Tweens.MoveLocalX(a, 20, 0.1f).SetEase(Ease.Linear));
        sequence.Play();

        Frames(5);
        Assert.Equal(new Vector3(10, 0, 0), a.LocalPosition);
        Assert.Equal(new Vector3(0, 5, 0), b.LocalPosition);
        Frames(1);

        // The second move takes its start value when its turn comes: from 10 towards 20, a fifth
        // of the way is 12. Had it kept the 0 from when it was created, x would be 4 here.
        Assert.Equal(12f, a.LocalPosition.x, 3);
    }

    [Fact]
    public void KillStopsWhereItIsOrJumpsToTheEndWhenAsked()
    {
        var t = new GameObject("Mover").Transform;
        var stopped = Tweens.MoveLocalX(t, 100, 0.1f).SetEase(Ease.Linear);
        Frames(2);
        stopped.Kill();
        Frames(5);
        // A plain Kill leaves the value where two of five frames had brought it, and later frames
        // do not move it.
        Assert.Equal(40f, t.LocalPosition.x, 3);

        var finished = false;
        var ended = Tweens.MoveLocalY(t, 9, 1f);
        ended.OnComplete(() => finished = true);
        // Jumping to the end happens inside the call, callback included, with no frame needed. The
        // returned count of 1 also shows that the tween killed earlier is no longer among the
        // target's tweens.
        Assert.Equal(1, Tweens.Kill(t, complete: true));
        Assert.True(finished);
        Assert.Equal(9f, t.LocalPosition.y);
    }

    [Fact]
    public void TweenOfADestroyedObjectEndsQuietly()
    {
        var go = new GameObject("Gone");
        var tween = Tweens.MoveLocalX(go.Transform, 5, 0.1f);
        Frames(1);

        EngineObject.Destroy(go);
        // The target disappears while its tween is still under way; the tween must end itself
        // without an error reaching the log.
        Frames(2);

        Assert.True(tween.IsKilled);
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.DoesNotContain(Logged, l => l.Type is Engine.Platform.LogType.Exception or Engine.Platform.LogType.Error);
    }

    [Fact]
    public void TimeScaleSlowsTweensUnlessTheyIgnoreIt()
    {
        var scaled = new GameObject("Scaled").Transform;
        var unscaled = new GameObject("Unscaled").Transform;
        Tweens.MoveLocalX(scaled, 10, 0.1f).SetEase(Ease.Linear);
        Tweens.MoveLocalX(unscaled, 10, 0.1f).SetEase(Ease.Linear).IgnoreTimeScale = true;
        // Set after both tweens were created, so the scale must be applied while they play: 0.05 s
        // of scaled time is half the move, 5.
        Time.TimeScale = 0.5f;

        Frames(5);

        Assert.Equal(5f, scaled.LocalPosition.x, 3);
        Assert.Equal(10f, unscaled.LocalPosition.x, 3);
    }

    [Fact]
    public void TweenAlreadyInASequenceCannotJoinAnother()
    {
        var t = new GameObject("Mover").Transform;
        var tween = Tweens.MoveLocalX(t, 1, 1);
        Tweens.Sequence().Append(tween);

        // A tween belongs to one sequence at most, and the second Append throws.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(tween));
    }
}
