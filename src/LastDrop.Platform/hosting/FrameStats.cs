using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// Frame times and drawing counts gathered over a run, for <c>--frame-stats</c>. Times go into
/// a fixed histogram so that recording a frame never allocates, however long the run.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class FrameStats
{
    /// <summary>Width of one histogram bin, in milliseconds.</summary>
    public const double BinMilliseconds = 0.01;

    /// <summary>Bins kept; longer frames share the last one (the maximum is kept exactly).</summary>
    private const int Bins = 200_000;

    private readonly int[] _bins = new int[Bins];
    private readonly List<(string Name, string Json)> _notes = new();

    /// <summary>Frames recorded.</summary>
    public long Frames { get; private set; }

    /// <summary>The longest frame recorded, in milliseconds.</summary>
    public double MaxMilliseconds { get; private set; }

    /// <summary>Draw calls over all recorded frames.</summary>
    public long DrawCalls { get; private set; }

    /// <summary>Triangles drawn over all recorded frames.</summary>
    public long Triangles { get; private set; }

    /// <summary>Managed bytes allocated over the recorded frames; set by the host, which measures them.</summary>
    public long ManagedBytes { get; set; }

    /// <summary>Adds a member to the report saying how the frames were made (the renderer, the settings in force).</summary>
    public void Note(string name, string value) => _notes.Add((name, "\"" + JsonEncodedText.Encode(value).ToString() + "\""));

    /// <summary>Adds a numeric member to the report.</summary>
    public void Note(string name, double value) => _notes.Add((name, value.ToString("0.###", CultureInfo.InvariantCulture)));

    /// <summary>Adds one frame of <paramref name="milliseconds"/> that issued the given draw calls and triangles.</summary>
    public void Add(double milliseconds, int drawCalls = 0, int triangles = 0)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0)
        {
            milliseconds = 0;
        }

        int bin = (int)Math.Min(Bins - 1, milliseconds / BinMilliseconds);
        _bins[bin]++;
        Frames++;
        MaxMilliseconds = Math.Max(MaxMilliseconds, milliseconds);
        DrawCalls += drawCalls;
        Triangles += triangles;
    }

    /// <summary>
    /// The frame time below which <paramref name="share"/> (0 to 1) of the frames fall, by
    /// nearest rank, to the histogram's resolution; 0 with no frames.
    /// </summary>
    public double Percentile(double share)
    {
        if (Frames == 0)
        {
            return 0;
        }

        long rank = Math.Clamp((long)Math.Ceiling(share * Frames), 1, Frames);
        long seen = 0;
        for (int i = 0; i < Bins; i++)
        {
            seen += _bins[i];
            if (seen >= rank)
            {
                // The bin's middle, but never past the longest frame actually seen; the last
                // bin holds every longer frame, so only the maximum is known there.
                return i == Bins - 1 ? MaxMilliseconds : Math.Min((i + 0.5) * BinMilliseconds, MaxMilliseconds);
            }
        }

        return MaxMilliseconds;
    }

    /// <summary>
    /// The one-line JSON report: frames, frame time median/p95/p99/max in ms, draw calls,
    /// triangles and managed bytes per frame, then the notes.
    /// </summary>
    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        double perFrame(long total) => Frames == 0 ? 0 : total / (double)Frames;
        var s = new StringBuilder();
        s.Append("{\"frames\":").Append(Frames.ToString(inv));
        s.Append(",\"median_ms\":").Append(Percentile(0.5).ToString("0.00", inv));
        s.Append(",\"p95_ms\":").Append(Percentile(0.95).ToString("0.00", inv));
        s.Append(",\"p99_ms\":").Append(Percentile(0.99).ToString("0.00", inv));
        s.Append(",\"max_ms\":").Append(MaxMilliseconds.ToString("0.00", inv));
        s.Append(",\"draw_calls\":").Append(perFrame(DrawCalls).ToString("0.#", inv));
        s.Append(",\"triangles\":").Append(perFrame(Triangles).ToString("0", inv));
        s.Append(",\"managed_bytes_per_frame\":").Append(perFrame(ManagedBytes).ToString("0.##", inv));
        foreach (var (name, json) in _notes)
        {
            s.Append(",\"").Append(name).Append("\":").Append(json);
        }

        return s.Append('}').ToString();
    }
}
