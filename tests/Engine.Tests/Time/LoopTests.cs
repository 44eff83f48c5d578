/*
 * Checks the frame loop: how real time becomes fixed steps and scaled time, and when coroutines
 * and delayed calls resume. Small components record step counts, times or frame numbers, and each
 * test steps a HeadlessHost by a known amount and compares the records with values worked out by
 * hand. The host's constructor argument is its frame rate, so at 60 a wait of 0.1 s is six frames.
 * Time settings are static and are therefore set after the host is made.
 */
using System.Collections;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Xunit;

namespace Marrowsteel.Engine.Tests.Time;

using Time = Marrowsteel.Engine.Time;

public class LoopTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float SeenDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            // Inside a fixed step DeltaTime must report the step length, not the frame's length.
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// The expected count for one real second is scale / step: 0.25 / 0.0025 = 100 and 1.5 / 0.005
    /// = 300. A scale of 0 gives no steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.005f, 200)]
    [InlineData(0.25f, 0.0025f, 100)]
    [InlineData(1.5f, 0.005f, 300)]
    [InlineData(0f, 0.005f, 0)]
    public void FixedStepsPerRealSecond(float scale, float step, int expected)
    {
        using var host = new HeadlessHost(60);
        var counter = new GameObject("c").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        Time.FixedDeltaTime = step;
        host.Step(1.0);
        Assert.Equal(expected, counter.Steps);
        // With no steps run, SeenDelta is still 0 and there is nothing to compare.
        if (expected > 0)
            Assert.Equal(step, counter.SeenDelta);
    }

    [Fact]
    public void ASlowFrameRunsAtMostTheCapAndDropsTheBacklog()
    {
        using var host = new HeadlessHost(60);
        var counter = new GameObject("c").AddComponent<StepCounter>();
        Time.MaxStepsPerFrame = 10;
        // 0.3 s would need 60 steps of 0.005 s. The cap allows 10, and the other 0.25 s is dropped
        // rather than carried over.
        host.Runtime.RunFrame(0.3f);
        Assert.Equal(10, counter.Steps);
        // The dropped time is gone from the frame clock as well: physics time has not fallen behind.
        Assert.Equal(10 * 0.005, Time.TimeAsDouble, 6);
        Assert.Equal(0.05f, Time.DeltaTime, 6);
        host.StepFrames(1);
        // A normal frame of 1/60 s holds 3.33 steps, so three or four more are run. A kept backlog
        // would have used the full cap again and reached 20.
        Assert.InRange(counter.Steps, 13, 14);
        // What remains between the two clocks is the part of a step not yet run, which is less
        // than one step.
        Assert.InRange(Time.TimeAsDouble - Time.FixedTimeAsDouble, 0.0, 0.005);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void InvalidTimeScalesAreRefused(float value)
    {
        using var host = new HeadlessHost();
        Platform.Log.WriteToConsole = false;
        // A valid value other than the default goes in first, so the check can tell a kept setting
        // from a reset one.
        Time.TimeScale = 0.5f;
        Time.TimeScale = value;
        Assert.Equal(0.5f, Time.TimeScale);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// -1 means not reached, which no real time or frame difference here can equal.
        /// </summary>
        public double ScaledDoneAt = -1, RealDoneAt = -1, FixedDoneAt = -1;
        public int NextFrameAt = -1;

        protected override void Start()
        {
            StartCoroutine(Scaled());
            StartCoroutine(Real());
            StartCoroutine(NextFrame());
            StartCoroutine(AfterStep());
        }

        private IEnumerator Scaled()
        {
            yield return new WaitForSeconds(1f);
            // The end is noted in real time, so the stretching of a scaled wait can be seen: one
            // scaled second at 0.25 takes four real ones.
            ScaledDoneAt = Time.RealtimeSinceStartup;
        }

        private IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1f);
            RealDoneAt = Time.RealtimeSinceStartup;
        }

        private IEnumerator NextFrame()
        {
            var f = Time.FrameCount;
            yield return null;
            NextFrameAt = Time.FrameCount - f;
        }

        private IEnumerator AfterStep()
        {
            // FixedDoneAt is set only if both the nested enumerator and the fixed-step wait come
            // to an end.
            yield return Nested();
            yield return WaitForFixedUpdate.Instance;
            FixedDoneAt = Time.FixedTimeAsDouble;
        }

        private static IEnumerator Nested()
        {
            yield return null;
        }
    }

    [Fact]
    public void ScaledWaitsFollowTheTimeScaleAndRealWaitsDoNot()
    {
        using var host = new HeadlessHost(60);
        Time.TimeScale = 0.25f;
        var w = new GameObject("w").AddComponent<Waiter>();
        host.Step(5.0);
        // Waits end on frame boundaries and begin in Start during the first frame, hence the slack
        // of one and a half frames.
        Assert.InRange(w.RealDoneAt, 1.0, 1.0 + 1.5 / 60);
        Assert.InRange(w.ScaledDoneAt, 4.0, 4.0 + 1.5 / 60);
        Assert.Equal(1, w.NextFrameAt);
        Assert.True(w.FixedDoneAt > 0);
    }

    private sealed class Repeater : Component
    {
        public int Calls;

        protected override void Start() => InvokeRepeating(() => Calls++, 0.5f, 0.25f);
    }

    [Fact]
    public void RoutinesAndDelayedCallsEndWithTheirComponent()
    {
        using var host = new HeadlessHost(60);
        var r = new GameObject("r").AddComponent<Repeater>();
        var w = new GameObject("w").AddComponent<Waiter>();
        host.Step(0.5);
        // Destroyed at 0.5 s, before either one-second wait is due, so both times must stay at -1.
        EngineObject.Destroy(w);
        host.Step(0.5);
        // Started at 1/60 s: due at 0.517 and 0.767 s.
        Assert.Equal(2, r.Calls);
        // The third call is due at 1.017 s, just after this point, so a repeat that outlived its
        // object would show up in the count.
        EngineObject.Destroy(r.GameObject);
        host.Step(2.0);
        Assert.Equal(2, r.Calls);
        Assert.Equal(-1, w.RealDoneAt);
        Assert.Equal(-1, w.ScaledDoneAt);
    }

    private sealed class Caller : Component
    {
        public readonly List<string> Log = new();
    }

    [Fact]
    public void DelayedCallsUsedAgainKeepTheirOwnTimeAndCancellation()
    {
        using var host = new HeadlessHost(60);
        var c = new GameObject("c").AddComponent<Caller>();
        host.StepFrames(1);
        c.Invoke(() => c.Log.Add("first " + Time.FrameCount), 0.1f);
        host.Step(0.2);
        // A cancelled call that was handed the first one's record stays cancelled; the next one runs once.
        c.Invoke(() => c.Log.Add("cancelled"), 0.1f);
        // Drops what is pending on the component now. The call made after it is not affected.
        c.CancelInvoke();
        c.Invoke(() =>
        {
            c.Log.Add("second " + Time.FrameCount);
            c.Invoke(() => c.Log.Add("inner " + Time.FrameCount), 0.1f);
        }, 0.3f);
        host.Step(1.0);
        // The first call is made at frame 1 and due six frames later, at 7. The second is made at
        // frame 13 and due 18 frames later, at 31, and the inner one follows six frames after
        // that.
        Assert.Equal(["first 7", "second 31", "inner 37"], c.Log);

        // Once warm, a call made again and again allocates nothing.
        var count = 0;
        // Declared before it is assigned because the lambda refers to itself.
        Action again = null!;
        again = () =>
        {
            count++;
            c.Invoke(again, 0f);
        };
        c.Invoke(again, 0f);
        // These frames absorb one-time allocations before measuring starts. A call made with zero
        // delay from inside a call runs in the next frame, so 10 + 30 frames give a count of 40.
        host.StepFrames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, count);
    }

    private sealed class FrameEnd : Component
    {
        public int LateFrame = -1;
        public int ResumedFrame = -1;
        public bool LateRanFirst;

        protected override void Start() => StartCoroutine(AtEnd());

        protected override void LateUpdate() => LateFrame = Time.FrameCount;

        private IEnumerator AtEnd()
        {
            // Moves the routine to frame 2, so the end-of-frame wait begins during a normal resume
            // and not inside Start.
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            ResumedFrame = Time.FrameCount;
            // The two numbers agree only if LateUpdate has already run in this frame. Had it not,
            // LateFrame would still hold the previous one.
            LateRanFirst = LateFrame == Time.FrameCount;
        }
    }

    [Fact]
    public void AnEndOfFrameWaitResumesInTheSameFrameAfterLateUpdate()
    {
        using var host = new HeadlessHost(60);
        var c = new GameObject("c").AddComponent<FrameEnd>();
        host.StepFrames(1);
        Assert.Equal(-1, c.ResumedFrame);
        host.StepFrames(1);
        Assert.Equal(2, c.ResumedFrame);
        Assert.True(c.LateRanFirst);
    }

    [Fact]
    public void TimeSinceLevelLoadCountsScaledTimeFromTheLastLoad()
    {
        using var host = new HeadlessHost(50);
        SceneManager.Register("Clock", _ => { });
        host.Step(1.0);
        host.LoadScene("Clock");
        // Halved only after the load, so the level clock gets 0.5 s while the total is 1.0 + 0.5
        // s.
        Time.TimeScale = 0.5f;
        host.Step(1.0);
        Assert.Equal(0.5f, Time.TimeSinceLevelLoad, 3);
        Assert.Equal(1.5, Time.TimeAsDouble, 3);
    }

    private sealed class Chain : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Kept in a field so that the test can stop the inner routine from outside.
        /// </summary>
        public Routine? Inner;

        protected override void Start() => StartCoroutine(Outer());

        private IEnumerator Outer()
        {
            Inner = StartCoroutine(InnerBody());
            yield return Inner;
            Log.Add("outer " + Time.FrameCount);
        }

        private IEnumerator InnerBody()
        {
            yield return null;
            yield return null;
            Log.Add("inner " + Time.FrameCount);
        }
    }

    [Theory]
    [InlineData("finish", new[] { "inner 3", "outer 3" })]
    [InlineData("stop", new[] { "outer 3" })]
    [InlineData("destroy", new string[0])]
    public void ARoutineWaitingForAnotherGoesOnWhenThatOneEnds(string how, string[] expected)
    {
        using var host = new HeadlessHost(60);
        var c = new GameObject("c").AddComponent<Chain>();
        // The inner routine starts in frame 1 and would end in frame 3. Stopping it after frame 2
        // lets the outer one go on in frame 3 without an inner entry, while destroying the
        // component ends both before either logs.
        host.StepFrames(how == "destroy" ? 1 : 2);
        if (how == "stop")
            c.StopCoroutine(c.Inner);
        if (how == "destroy")
            EngineObject.Destroy(c);
        host.StepFrames(4);
        Assert.Equal(expected, c.Log);
        // Ended routines must also leave the runtime's list, whichever way they ended.
        Assert.Equal(0, host.Runtime.Routines.Count);
    }
}
