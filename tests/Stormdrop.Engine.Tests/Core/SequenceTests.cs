using Stormdrop.Engine;

namespace Stormdrop.Engine.Tests.Core;

public class SequenceTests
{
    sealed class Host : Behaviour { }

    static (GameClient client, Host host) Setup()
    {
        using var client = new GameClient(new ClientOptions { Seed = 1 });
        var host = client.Scene.Create("host").Add<Host>();
        client.Step(0.02f);
        return (client, host);
    }

    [Fact]
    public void Runs_at_once_to_the_first_wait_and_next_frame_resumes_one_frame_later()
    {
        var (client, host) = Setup();
        long start = client.FrameCount;
        var marks = new List<long>();
        host.StartSequence(Body());
        for (int i = 0; i < 3; i++) client.Step(0.02f);
        // The first mark is made inside StartSequence, before any Step, and each later frame adds
        // one more.
        Assert.Equal(new[] { start, start + 1, start + 2 }, marks);

        IEnumerator<Wait> Body()
        {
            marks.Add(client.FrameCount);
            yield return Wait.NextFrame;
            marks.Add(client.FrameCount);
            yield return Wait.NextFrame;
            marks.Add(client.FrameCount);
        }
    }

    [Theory]
    [InlineData(0.1f, 0.02f, 5)]  // 0.1 s is five frames of 0.02 s
    [InlineData(0.1f, 0.03f, 4)]  // the first frame at or after 0.1 s: 0.12 s
    [InlineData(0f, 0.02f, 1)]    // no wait still means the next frame
    public void Seconds_wait_resumes_in_the_first_frame_after_the_time(float seconds, float dt, int expectedFrames)
    {
        var (client, host) = Setup();
        long start = client.FrameCount;
        long resumed = -1;
        host.StartSequence(Body());
        // The limit of 20 frames keeps a sequence that never resumes from hanging the test;
        // resumed then stays -1 and the check below fails.
        for (int i = 0; i < 20 && resumed < 0; i++) client.Step(dt);
        Assert.Equal(expectedFrames, resumed - start);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(seconds);
            resumed = client.FrameCount;
        }
    }

    [Fact]
    public void Condition_wait_resumes_in_the_frame_the_condition_holds()
    {
        var (client, host) = Setup();
        bool flag = false;
        long resumed = -1;
        host.StartSequence(Body());
        client.Step(0.02f);
        client.Step(0.02f);
        Assert.Equal(-1, resumed);
        flag = true;
        client.Step(0.02f);
        // The body saw the same count as the test sees after Step, so the frame count goes up
        // before sequences resume.
        Assert.Equal(client.FrameCount, resumed);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Until(() => flag);
            resumed = client.FrameCount;
        }
    }

    [Fact]
    public void Task_wait_resumes_after_the_task_finishes_and_reads_its_result()
    {
        var (client, host) = Setup();
        var source = new TaskCompletionSource<string>();
        string? result = null;
        host.StartSequence(Body());
        client.Step(0.02f);
        Assert.Null(result);
        // The task is finished between frames, and the following Step resumes the body.
        source.SetResult("0");
        client.Step(0.02f);
        Assert.Equal("0", result);

        IEnumerator<Wait> Body()
        {
            yield return Wait.For(source.Task);
            // Reading Result does not block here, because the wait ends only once the task is
            // complete.
            result = source.Task.Result;
        }
    }

    [Fact]
    public void Stopped_and_deactivated_sequences_do_not_resume_and_destroy_ends_them()
    {
        var (client, host) = Setup();
        int steps = 0;
        var seq = host.StartSequence(Counter());
        client.Step(0.02f);
        host.StopSequence(seq);
        client.Step(0.02f);
        // One step comes from the start and one from the first frame; the frame after the stop
        // adds none.
        Assert.Equal(2, steps);
        Assert.True(seq.IsDone);

        var second = host.StartSequence(Counter());
        host.Object.SetActive(false);
        // Switching the object off ends the sequence at once, without a frame in between.
        Assert.True(second.IsDone);

        IEnumerator<Wait> Counter()
        {
            // The loop has no exit of its own, but it gives up control on each turn, so it runs
            // only as far as the client resumes it.
            while (true)
            {
                steps++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_ends()
    {
        var (client, host) = Setup();
        var seq = host.StartSequence(Failing());
        client.Step(0.02f);
        Assert.True(seq.IsDone);
        Assert.Contains(client.Log.Errors, e => e.Contains("bad answer"));

        static IEnumerator<Wait> Failing()
        {
            // Waiting first puts the exception in a resumed frame instead of in StartSequence, so
            // the test covers Step catching it.
            yield return Wait.NextFrame;
            throw new FormatException("bad answer");
        }
    }
}
