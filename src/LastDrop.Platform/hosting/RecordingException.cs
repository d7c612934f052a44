namespace LastDrop.Platform.Hosting;

/// <summary>A race recording (or a best-run ghost) that cannot be used, with a message naming the file and what is wrong.</summary>
public sealed class RecordingException : Exception
{
    public RecordingException(string message)
        : base(message)
    {
    }
}
