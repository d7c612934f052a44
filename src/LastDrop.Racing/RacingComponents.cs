/*
 * Binds component types to string keys in one chain of calls on a registry the caller supplies,
 * and keeps no state of its own.
 */
using LastDrop.Platform.Scenes;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing;

/// <summary>The scene-data keys of the racing layer's components: cars, drivers, cameras and tracks.</summary>
public static class RacingComponents
{
    /// <summary>
    /// Returns what the last Add gives back, so a caller can chain further registrations. Scene
    /// data names components by these strings: renaming a key here means changing the scenes that
    /// use it.
    /// </summary>
    public static ComponentRegistry Register(ComponentRegistry registry) => registry
        .Add<VehicleController>("vehicle")
        .Add<RoadSurface>("road-surface")
        .Add<CarPaint>("car-paint")
        .Add<PlayerDriver>("player-driver")
        .Add<ComputerDriver>("computer-driver")
        .Add<ChaseCamera>("chase-camera")
        .Add<RacingLineSource>("racing-line")
        .Add<GhostCar>("ghost-car")
        .Add<TracksideCamera>("trackside-camera")
        .Add<TrackBuilder>("track");
}
