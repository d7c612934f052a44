using System.Reflection;

namespace LastDrop.Platform.Hosting;

/// <summary>
/// The version this build was made as. Every assembly of the game takes the one version set in
/// the build, so the platform's own assembly speaks for all of them.
/// </summary>
public static class BuildVersion
{
    private static readonly (string Number, string Revision) Current =
        Split(typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The release number, such as <c>0.1.0</c>: what release archives are named with.</summary>
    public static string Number => Current.Number;

    /// <summary>The source revision the build was made from, shortened; empty when the build did not know it.</summary>
    public static string Revision => Current.Revision;

    /// <summary>The number with the revision in brackets after it, when there is one: <c>0.1.0 (7beb232)</c>.</summary>
    public static string Describe() => Revision.Length == 0 ? Number : $"{Number} ({Revision})";

    /// <summary>Splits an informational version <c>NUMBER+REVISION</c> into its number and a short revision.</summary>
    public static (string Number, string Revision) Split(string? informational)
    {
        const int ShortRevision = 7;
        if (string.IsNullOrWhiteSpace(informational))
        {
            return ("0.0.0", "");
        }

        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, "");
        }

        string revision = informational[(plus + 1)..];
        return (informational[..plus], revision.Length > ShortRevision ? revision[..ShortRevision] : revision);
    }
}
