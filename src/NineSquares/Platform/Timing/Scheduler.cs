namespace NineSquares.Platform.Timing;

/// <summary>
/// Runs step sequences on the main thread. A sequence is an iterator that yields the number of
/// seconds to wait before its next step; its first step runs at once, inside the call that starts it.
/// </summary>
public sealed class Scheduler(IClock clock)
{
    private readonly List<(double Due, long Order, IEnumerator<float> Steps)> _pending = [];
    private long _order;

    /// <summary>Number of sequences waiting for their next step.</summary>
    public int PendingCount => _pending.Count;

    public void Start(IEnumerable<float> sequence)
    {
        var steps = sequence.GetEnumerator();
        Continue(steps);
    }

    /// <summary>Resumes every sequence whose wait is over, in the order their waits end.</summary>
    public void Update()
    {
        while (true)
        {
            var index = -1;
            for (var i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (clock.HasReached(p.Due) && (index < 0 || (p.Due, p.Order).CompareTo((_pending[index].Due, _pending[index].Order)) < 0))
                {
                    index = i;
                }
            }

            if (index < 0)
            {
                return;
            }

            var steps = _pending[index].Steps;
            _pending.RemoveAt(index);
            Continue(steps);
        }
    }

    private void Continue(IEnumerator<float> steps)
    {
        if (steps.MoveNext())
        {
            _pending.Add((clock.Now + Math.Max(0, Math.Round(steps.Current, 6)), _order++, steps));
        }
        else
        {
            steps.Dispose();
        }
    }
}
