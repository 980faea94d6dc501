namespace Dropling.Platform.Tweens;

public sealed partial class Tweener
{
    public Sequence Sequence()
    {
        var r = Rent();
        r.IsSequence = true;
        r.Entries = _entryLists.Count > 0 ? _entryLists.Pop() : new List<SeqEntry>(8);
        return new Sequence(r);
    }

    internal static TweenRecord RequireBuilding(TweenRecord? s)
    {
        if (s is null)
            throw new InvalidOperationException("The sequence has already finished or been killed.");
        if (s.Phase != Phase.Pending || s.Started)
            throw new InvalidOperationException(
                "A sequence is built in the frame it was made: not after it started running or joined another sequence.");
        return s;
    }

    internal static void AddChild(TweenRecord s, double at, Tween tween)
    {
        var child = tween.Live
            ?? throw new InvalidOperationException("A finished or killed tween cannot join a sequence.");
        if (ReferenceEquals(child, s))
            throw new InvalidOperationException("A sequence cannot contain itself.");
        if (!ReferenceEquals(child.Owner, s.Owner))
            throw new InvalidOperationException("A sequence can only hold tweens of its own tweener.");
        if (child.Phase != Phase.Pending || child.Started)
            throw new InvalidOperationException(
                "Only a tween that has not run yet can join a sequence (add it in the frame it was made), and only to one.");

        child.Phase = Phase.Nested;
        child.Parent = s;
        double span = child.Delay + (child.IsSequence ? child.End : child.Duration);
        Place(s, new SeqEntry { At = at, Span = span, Child = child });
        s.JoinAt = at;
        s.End = Math.Max(s.End, at + span);
    }

    internal static void AddCallback(TweenRecord s, double at, Callback callback)
    {
        Place(s, new SeqEntry { At = at, Callback = callback });
        s.End = Math.Max(s.End, at);
    }

    // Sorted by start time; entries at the same time keep the order they were added in.
    static void Place(TweenRecord s, SeqEntry entry)
    {
        var entries = s.Entries!;
        int i = entries.Count;
        while (i > 0 && entries[i - 1].At > entry.At) i--;
        entries.Insert(i, entry);
    }

    /// Moves the sequence's clock to local − delay (or to its end when a completing kill asked for
    /// it). When the step crosses the end of a child or the time of a callback, it stops there
    /// first, so that ends and callbacks happen in time order even over a long step; every child
    /// still running is then advanced once to the step's end.
    void AdvanceSequence(TweenRecord s, double local)
    {
        if (!s.CompleteRequested && local < s.Delay) return;
        var entries = s.Entries!;
        s.Busy = true;
        try
        {
            while (true)
            {
                double target = s.CompleteRequested ? s.End : Math.Min(local - s.Delay, s.End);
                double stop = NextStop(s, target);
                bool final = stop >= target;
                bool replan = false;
                s.Started = true;
                s.Cursor = stop;

                for (int i = 0; i < entries.Count && entries[i].At <= stop; i++)
                {
                    var e = entries[i];
                    if (e.Child is null)
                    {
                        if (e.Fired) continue;
                        e.Fired = true;
                        entries[i] = e;
                        Invoke(e.Callback, "sequence callback");
                    }
                    else if (e.Child.Phase != Phase.Done)
                    {
                        bool ends = stop >= e.EndsAt;
                        if ((final || ends) && (stop > e.At || e.Span == 0))
                        {
                            // The sequence's clock decides when a child is over, not rounding in its own.
                            if (ends) e.Child.CompleteRequested = true;
                            Advance(e.Child, stop - e.At);
                        }
                    }

                    if (s.Phase == Phase.Done) return; // killed from a callback
                    if (s.CompleteRequested && target < s.End)
                    {
                        replan = true;
                        break;
                    }
                }

                if (replan) continue;
                if (final) break;
            }
            if (s.Cursor >= s.End) Finish(s);
        }
        finally
        {
            s.Busy = false;
        }
    }

    /// The earliest child end or callback time after the cursor and before the target (the target
    /// itself when there is none); before the first pass, time 0 counts too.
    static double NextStop(TweenRecord s, double target)
    {
        var entries = s.Entries!;
        double best = target;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            double at = e.Child is null ? e.At : e.EndsAt;
            bool ahead = s.Started ? at > s.Cursor : at >= 0;
            if (ahead && at < best) best = at;
        }
        return best;
    }
}
