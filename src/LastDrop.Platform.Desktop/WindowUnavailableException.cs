namespace LastDrop.Platform.Desktop;

/// <summary>
/// No window could be opened (no display, no OpenGL 3.3). An I/O failure of the display, so
/// callers that report I/O problems in one line report this one too.
/// </summary>
public sealed class WindowUnavailableException(string message) : IOException(message);
