using LastDrop.Platform.Physics;

namespace LastDrop.Testing;

/// <summary>
/// Managed bytes this thread allocates from <see cref="Start"/> on, and how many of them the
/// physics library's own step took when a world is given. Reading it allocates nothing, so a
/// test may read it inside the measured loop.
/// </summary>
public readonly struct AllocationCount
{
    private readonly long _start;
    private readonly long _libraryStart;
    private readonly PhysicsWorld? _world;

    private AllocationCount(PhysicsWorld? world)
    {
        _world = world;
        _libraryStart = world?.LibraryAllocatedBytes ?? 0;
        _start = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Starts counting; with <paramref name="world"/>, its library's share is kept apart.</summary>
    public static AllocationCount Start(PhysicsWorld? world = null) => new(world);

    /// <summary>Every byte allocated on this thread since the start.</summary>
    public long Bytes => GC.GetAllocatedBytesForCurrentThread() - _start;

    /// <summary>Bytes the physics library's step allocated since the start (0 without a world).</summary>
    public long LibraryBytes => _world is null ? 0 : _world.LibraryAllocatedBytes - _libraryStart;

    /// <summary>Bytes allocated since the start outside the physics library's step: ours.</summary>
    public long OwnBytes => Bytes - LibraryBytes;

    /// <summary>Bytes this thread allocates while <paramref name="action"/> runs.</summary>
    public static long During(Action action)
    {
        var count = Start();
        action();
        return count.Bytes;
    }
}
