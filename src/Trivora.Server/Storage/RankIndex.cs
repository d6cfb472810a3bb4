using Trivora.Server.Http;

namespace Trivora.Server.Storage;

/// <summary>Every player's value of one statistic, kept sorted so that "how many players have a
/// strictly lower value" is a binary search, whatever the number of players or games.</summary>
internal sealed class RankIndex
{
    private readonly List<double> _sorted = [];

    public int Count => _sorted.Count;

    public void Add(double value) => _sorted.Insert(LowerBound(value), value);

    public void Replace(double oldValue, double newValue)
    {
        if (oldValue.Equals(newValue))
            return;
        int at = LowerBound(oldValue);
        if (at < _sorted.Count && _sorted[at].Equals(oldValue))
            _sorted.RemoveAt(at);
        Add(newValue);
    }

    /// <summary>The number of values strictly below <paramref name="value"/>.</summary>
    public int CountBelow(double value) => LowerBound(value);

    /// <summary>The share of players with a strictly lower value, 0 to 100, rounded down.</summary>
    public int Percentile(double value) => GameRules.Percentile(LowerBound(value), _sorted.Count);

    private int LowerBound(double value)
    {
        int lo = 0, hi = _sorted.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_sorted[mid] < value)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
