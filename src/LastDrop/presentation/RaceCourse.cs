using LastDrop.Platform.Runtime;
using LastDrop.Racing.Tracks;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Presentation;

/// <summary>
/// Where a race runs on the scene's racing line: the distance along it of the start grid's pole
/// slot, and how far it is from there to the finish.
/// </summary>
/// <param name="Line">The scene's racing line.</param>
/// <param name="Start">Distance along the line of the pole slot.</param>
/// <param name="Distance">Metres from the pole slot to the finish, going forwards (a closed loop wraps).</param>
internal readonly record struct RaceCourse(RacingLine Line, float Start, float Distance)
{
    /// <summary>
    /// The course of the active scene, or null without a racing line. A track builder that
    /// published the line gives the grid and the finish; a hand-made line is raced from its
    /// distance 0 to its end, or once round a loop.
    /// </summary>
    public static RaceCourse? Find(Engine engine)
    {
        var line = RacingLineSource.Find(engine);
        if (line is null)
        {
            return null;
        }

        float start = 0f;
        float finish = line.IsClosed ? 0f : line.Length;
        var tracks = engine.Each<TrackBuilder>();
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track.IsDestroyed || !ReferenceEquals(track.Line, line) || track.Slots.Count == 0)
            {
                continue;
            }

            // The track measures along its smoothed centreline, the line along its own polyline:
            // the two nearly agree, so the track's distances serve as search hints.
            var pole = track.Slots[0];
            start = line.NearestDistance(pole.Position, pole.Distance);
            finish = line.NearestDistance(track.FinishPosition, track.FinishAt);
            break;
        }

        float distance;
        if (line.IsClosed)
        {
            // On a loop the grid stands past the finish line: the race is the rest of the lap.
            distance = line.Wrap(finish - start);
            if (distance <= 0f)
            {
                distance = line.Length;
            }
        }
        else
        {
            distance = finish - start;
            if (distance <= 0f)
            {
                distance = line.Length - start;
            }
        }

        return new RaceCourse(line, start, distance);
    }
}
