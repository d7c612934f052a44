namespace LastDrop.Platform.Storage;

/// <summary>How a store's merge decides a key this run set when the file holds another copy's value for it.</summary>
public enum StoreMergeRule
{
    /// <summary>This run's value (the last writer wins that key; other keys are never touched).</summary>
    ThisRun,

    /// <summary>The higher whole number: a counter that only ever goes up.</summary>
    Highest,

    /// <summary>The lower whole number above zero: a best time (0 or less is no time).</summary>
    LowestPositive,
}

/// <summary>
/// How one file's keys are merged with what another copy of the game wrote since this one read
/// the file: each key by its own <see cref="StoreMergeRule"/>, or by <see cref="Default"/>.
/// </summary>
internal sealed class StoreMerge
{
    private readonly Dictionary<string, StoreMergeRule> _rules = new(StringComparer.Ordinal);

    /// <summary>The rule for keys given none of their own.</summary>
    public StoreMergeRule Default { get; set; } = StoreMergeRule.ThisRun;

    public void Set(string key, StoreMergeRule rule) => _rules[key] = rule;

    /// <summary>
    /// The file's entries with this run's sets decided in: keys this run set
    /// (<paramref name="setHere"/>) go by their rule; every other key keeps what the file holds
    /// now; keys the file lacks keep this run's value. File order first, then this run's new keys.
    /// </summary>
    public OrderedDictionary<string, StoreEntry> Merge(
        OrderedDictionary<string, StoreEntry> disk, OrderedDictionary<string, StoreEntry> mine, IReadOnlySet<string> setHere)
    {
        var merged = new OrderedDictionary<string, StoreEntry>(disk.Count + setHere.Count, StringComparer.Ordinal);
        foreach (var (key, theirs) in disk)
        {
            merged[key] = setHere.Contains(key) && mine.TryGetValue(key, out StoreEntry? ours)
                ? Decide(key, theirs, ours)
                : theirs;
        }

        foreach (var (key, ours) in mine)
        {
            merged.TryAdd(key, ours);
        }

        return merged;
    }

    private StoreEntry Decide(string key, StoreEntry theirs, StoreEntry mine)
    {
        StoreMergeRule rule = _rules.TryGetValue(key, out StoreMergeRule r) ? r : Default;
        if (rule == StoreMergeRule.ThisRun || theirs.Kind != EntryKind.Int || mine.Kind != EntryKind.Int)
        {
            return mine;
        }

        if (rule == StoreMergeRule.Highest)
        {
            return theirs.Int > mine.Int ? theirs : mine;
        }

        // Lowest above zero: 0 or less was never a time.
        return theirs.Int > 0 && (mine.Int <= 0 || theirs.Int < mine.Int) ? theirs : mine;
    }
}
