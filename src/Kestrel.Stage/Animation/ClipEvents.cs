namespace Kestrel.Stage;

/// <summary>
/// Which key-frame events a step of a state passes. Event occurrences live on the unwrapped time line (pass p of a
/// clip of length L spans p·L to (p+1)·L; odd ping-pong passes run the clip backwards), so each event fires once
/// per pass however long the step, in either direction. The step's far end counts, its near end only on the first
/// step after play, so an event exactly at a frame boundary fires in one frame only.
/// </summary>
internal static class ClipEvents
{
    /// <summary>Passes walked in one step at most: a huge step on a short looping clip must not hang the frame.</summary>
    public const int MaxPassesPerStep = 1000;

    public interface ISink
    {
        /// <summary>Delivers one event; false stops the walk (the state was stopped or restarted by it).</summary>
        bool Deliver(AnimationState state, AnimationEvent e);
    }

    public static void Walk(AnimationState state, double from, double to, bool includeStart, ISink sink)
    {
        var events = state.Clip.EventArray;
        if (events.Length == 0)
            return;
        double length = state.Length;
        var wrap = state.EffectiveWrap;
        if (length <= 0)
        {
            if (includeStart)
                foreach (var e in events)
                    if (!sink.Deliver(state, e))
                        return;
            return;
        }
        bool forward = to >= from;
        double lo = forward ? from : to, hi = forward ? to : from;
        bool loIn = forward ? includeStart : true, hiIn = forward ? true : includeStart;
        bool repeats = wrap is WrapMode.Loop or WrapMode.PingPong;
        long firstPass = repeats ? (long)Math.Floor(lo / length) : 0;
        long lastPass = repeats ? (long)Math.Floor(hi / length) : 0;
        if (lastPass - firstPass >= MaxPassesPerStep)
        {
            if (forward)
                firstPass = lastPass - MaxPassesPerStep + 1;
            else
                lastPass = firstPass + MaxPassesPerStep - 1;
        }
        for (long n = 0; n <= lastPass - firstPass; n++)
        {
            long pass = forward ? firstPass + n : lastPass - n;
            bool reversed = wrap == WrapMode.PingPong && (pass & 1) != 0;
            // Walk the pass's events in the step's direction along the unwrapped line.
            bool ascending = forward != reversed;
            double start = pass * length;
            for (int k = 0; k < events.Length; k++)
            {
                var e = events[ascending ? k : events.Length - 1 - k];
                double u = start + (reversed ? length - e.Time : e.Time);
                if (u < lo || u > hi || (u == lo && !loIn) || (u == hi && !hiIn))
                    continue;
                if (!sink.Deliver(state, e))
                    return;
            }
        }
    }
}
