namespace Skyramp.Engine;

public sealed partial class PhysicsWorld
{
    // The event walk compares every pair with the last step. A pair whose sides all rest, while nothing has
    // happened that can take a resting arbiter away (see contactsEpoch), is exactly as it was, so only the
    // pairs with a moving side and the pairs read this step are visited: the pairs of the colliders of the
    // moving bodies. They are visited in the order of the pair list, with the same swap on removal as a walk
    // over every pair, so the events come in the same order. Any change of the epoch walks every pair.

    private readonly List<ContactPair> pairCandidates = new();
    private long walkedEpoch = -1;

    private static readonly Comparison<ContactPair> ByListIndex = (a, b) => a.ListIndex.CompareTo(b.ListIndex);

    /// <summary>Number of pairs the last event walk visited (for tests and the debug view).</summary>
    internal int PairVisits { get; private set; }

    /// <summary>Number of pairs kept between steps (touching or overlapping, at rest or not).</summary>
    internal int PairCount => pairList.Count;

    /// <summary>Pairs a built collider's list holds before it grows (a crate in a stack touches up to about six).</summary>
    private const int InitialPairsPerCollider = 8;

    /// <summary>Emptied pair lists of unbuilt colliders, for the next collider that touches something.</summary>
    private readonly Stack<List<ContactPair>> pairListPool = new();

    private void LinkPair(Collider c, ContactPair p)
    {
        c.contactPairs ??= pairListPool.Count > 0 ? pairListPool.Pop() : new List<ContactPair>(InitialPairsPerCollider);
        if (p.A == c) p.IndexInA = c.contactPairs.Count;
        else p.IndexInB = c.contactPairs.Count;
        c.contactPairs.Add(p);
    }

    private void UnlinkPair(Collider c, ContactPair p)
    {
        var list = c.contactPairs!;
        int i = p.A == c ? p.IndexInA : p.IndexInB;
        var last = list[^1];
        list[i] = last;
        if (last.A == c) last.IndexInA = i;
        else last.IndexInB = i;
        list.RemoveAt(list.Count - 1);
        // A collider keeps its list while it is built (it will touch again, and the list has its size); an
        // unbuilt one gives it to the next collider that touches something.
        if (list.Count > 0 || c.built) return;
        c.contactPairs = null;
        pairListPool.Push(list);
    }

    private void AddPairCandidate(ContactPair p, int step)
    {
        if (p.CandidateStep == step) return;
        p.CandidateStep = step;
        pairCandidates.Add(p);
    }

    private void WalkPairs(int step)
    {
        if (walkedEpoch != contactsEpoch)
        {
            walkedEpoch = contactsEpoch;
            PairVisits = pairList.Count;
            for (int i = 0; i < pairList.Count; i++)
                if (VisitPair(i, step)) i--;
            pairCandidates.Clear();
            return;
        }
        for (int m = 0; m < movingBodies.Count; m++)
        {
            var cols = movingBodies[m].colliders;
            for (int c = 0; c < cols.Count; c++)
            {
                var list = cols[c].contactPairs;
                if (list == null) continue;
                for (int k = 0; k < list.Count; k++) AddPairCandidate(list[k], step);
            }
        }
        if (pairCandidates.Count > 1) pairCandidates.Sort(ByListIndex);
        int end = pairCandidates.Count;
        int visits = 0;
        for (int n = 0; n < end; n++)
        {
            int i = pairCandidates[n].ListIndex;
            while (true)
            {
                int last = pairList.Count - 1;
                visits++;
                if (!VisitPair(i, step) || i == last) break;
                // The last pair now sits at i. A walk over every pair visits it next: so does this one when it is
                // a candidate (the largest place, so the last candidate); otherwise it rests and has nothing to do.
                if (end > n + 1 && pairCandidates[end - 1] == pairList[i])
                {
                    end--;
                    continue;
                }
                break;
            }
        }
        PairVisits = visits;
        pairCandidates.Clear();
    }

    /// <summary>Turns the differences of the pair at <paramref name="i"/> into events; true when it was removed (the last pair moved into its place).</summary>
    private bool VisitPair(int i, int step)
    {
        var p = pairList[i];
        // A pair skipped since its last visit was at rest all along: a visit would have cleared its stay.
        if (p.SeenStep != step && p.WalkedStep != step - 1) p.Awake = false;
        p.WalkedStep = step;
        if (p.SeenStep != step && Resting(p))
        {
            // Nothing of it moved: the same contacts, and no stay (as for any pair at rest).
            p.SeenStep = step;
            p.Awake = false;
            return false;
        }
        bool removed = false;
        if (p.SeenStep != step)
        {
            p.ClearContacts();
            events.Add(new PendingEvent(p.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit, p));
            pairs.Remove(p.Key);
            var lastPair = pairList[^1];
            pairList[i] = lastPair;
            lastPair.ListIndex = i;
            pairList.RemoveAt(pairList.Count - 1);
            UnlinkPair(p.A, p);
            UnlinkPair(p.B, p);
            releasedPairs.Add(p);
            removed = true;
        }
        if (!p.Trigger)
        {
            p.ForA.SetContacts(this, p.Head, p.Count, p.ImpulseOnB);
            p.ForB.SetContacts(this, p.Head, p.Count, p.ImpulseOnB);
        }
        if (p.IsNew)
        {
            p.IsNew = false;
            events.Add(new PendingEvent(p.Trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter, p));
        }
        else if (!p.Trigger && p.Awake)
        {
            events.Add(new PendingEvent(EventKind.CollisionStay, p));
        }
        return removed;
    }
}
