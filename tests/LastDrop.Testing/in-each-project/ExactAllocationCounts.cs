using System.Runtime;

namespace LastDrop.Testing;

/// <summary>The allocation tests of this project count exactly what the code under test allocates.</summary>
public sealed class ExactAllocationCounts
{
    [Fact]
    public void Garbage_is_collected_only_while_every_thread_waits_so_no_count_takes_in_bytes_never_allocated()
    {
        // Batch is the latency mode of the blocking collector; the background one would show Interactive.
        Assert.False(GCSettings.IsServerGC);
        Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
    }
}
