/*
 * Advances the engine by one frame inside two brackets: the in-frame flag, which refuses nested
 * frames, and a save batch, which gathers commit requests. Both close in the outer finally, so a
 * phase that throws still ends the frame. The clocks are set before either opens, so every phase
 * sees this frame's times. Only the fixed-step remainder and step count carry over between frames,
 * until Reset clears them.
 */
namespace Tenvale.Engine;

/// <summary>
/// One frame, in order: input events, fixed steps, Update, routines, tweens, LateUpdate, timers,
/// end-of-frame routines, deferred destruction, then one commit of the records the frame changed; the render list
/// can then be built.
/// </summary>
internal static class Loop
{
    private static double _fixedAccumulator;

    internal static bool InEndOfFrame { get; private set; }

    internal static long FixedStepCount { get; private set; }

    internal static void RunFrame(double unscaledDelta, double realtimeNow)
    {
        if (SceneGraph.InFrame)
        {
            throw new InvalidOperationException("A frame cannot run inside another frame (a callback stepped the host).");
        }
        // NaN fails every comparison, so it needs its own test; zero is accepted.
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta))
        {
            throw new ArgumentOutOfRangeException(nameof(unscaledDelta), "A frame cannot last a negative time.");
        }
        Time.frameCount++;
        // The cap applies before the scale: with a maximum of 0.1 and a scale of 2, a 0.5 s frame
        // gives 0.2 scaled, while unscaled time still advances 0.5.
        double scaled = Math.Min(unscaledDelta, Time.maximumDeltaTime) * Time.timeScale;
        Time.unscaledDeltaTime = (float)unscaledDelta;
        Time.DeltaTime = (float)scaled;
        Time.UnscaledTimeAsDouble += unscaledDelta;
        Time.RealtimeAsDouble = realtimeNow;
        Time.timeAsDouble += scaled;

        SceneGraph.InFrame = true;
        SaveCommit.BeginBatch();
        try
        {
            Canvas.LayoutRoots();
            InputQueue.Process();
            SceneGraph.RunPendingStarts();

            _fixedAccumulator += scaled;
            double step = Time.fixedDeltaTime;
            // With a step of 0.02, 0.05 accumulated runs two steps and leaves 0.01 for the next
            // frame. The tolerance lets a sum that rounding left just short still count.
            while (_fixedAccumulator + Time.Tolerance >= step)
            {
                _fixedAccumulator -= step;
                Time.FixedTimeAsDouble += step;
                FixedStepCount++;
                Time.InFixedStep = true;
                try
                {
                    SceneGraph.RunFixedUpdate();
                    Coroutines.RunFixedPoint();
                }
                finally
                {
                    Time.InFixedStep = false;
                }
            }
            // A step admitted by the tolerance can leave a tiny negative remainder.
            if (_fixedAccumulator < 0)
            {
                _fixedAccumulator = 0;
            }

            // Starts queued during the fixed steps run before Update.
            SceneGraph.RunPendingStarts();
            SceneGraph.RunUpdate();
            Coroutines.RunFramePoint();
            Tweens.Tick(Time.DeltaTime, Time.unscaledDeltaTime);
            SceneGraph.RunLateUpdate();
            Timers.Tick(Time.unscaledDeltaTime);
            InEndOfFrame = true;
            try
            {
                Coroutines.RunEndOfFrame();
            }
            finally
            {
                InEndOfFrame = false;
            }
            SceneGraph.ProcessDestroys();
            Canvas.LayoutRoots();
        }
        finally
        {
            SceneGraph.InFrame = false;
            // Whatever the frame changed reaches the disk in one write, before the frame is drawn.
            SaveCommit.EndBatch();
        }
    }

    internal static void Reset()
    {
        _fixedAccumulator = 0;
        FixedStepCount = 0;
        InEndOfFrame = false;
    }
}
