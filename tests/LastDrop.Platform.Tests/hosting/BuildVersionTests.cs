/*
 * Checks how BuildVersion cuts an informational version at its plus sign into a number and a
 * revision, first on given texts and then on the version of the assembly that holds the type.
 */
using System.Reflection;
using LastDrop.Platform.Hosting;

namespace LastDrop.Platform.Tests.Hosting;

public sealed class BuildVersionTests
{
    [Theory]
    [InlineData("0.1.0+7beb232111e7e1fed4dcd22d06ff5affac167a8a", "0.1.0", "7beb232")]
    [InlineData("1.2.3-beta.1+abc", "1.2.3-beta.1", "abc")]
    [InlineData("2.0.0", "2.0.0", "")]
    [InlineData("2.0.0+", "2.0.0", "")]
    [InlineData("", "0.0.0", "")]
    [InlineData(null, "0.0.0", "")]
    public void Split_parts_the_number_from_a_shortened_revision(string? informational, string number, string revision)
    {
        // A revision longer than seven characters is cut to its first seven, a shorter one such as
        // abc stays whole, and null gives 0.0.0 with no revision.
        Assert.Equal((number, revision), BuildVersion.Split(informational));
    }

    [Fact]
    public void Number_of_this_build_is_the_assemblys_version_with_a_revision_beside_it()
    {
        Version assembly = typeof(BuildVersion).Assembly.GetName().Version!;
        string informational = typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

        Assert.Equal($"{assembly.Major}.{assembly.Minor}.{assembly.Build}", BuildVersion.Number);
        Assert.StartsWith(BuildVersion.Number, informational);
        Assert.Equal(BuildVersion.Revision.Length == 0 ? BuildVersion.Number : $"{BuildVersion.Number} ({BuildVersion.Revision})", BuildVersion.Describe());
    }
}
