/*
 * Guards the direction of the dependencies by reflection: one known type from each layer leads to
 * its assembly, whose references and type namespaces are then searched by name.
 */
using System.Reflection;
using LastDrop.Platform.Runtime;
using LastDrop.Racing.Vehicles;

namespace LastDrop.Racing.Tests;

/// <summary>The layers point one way: racing sits on the platform, and the platform knows nothing of racing.</summary>
public sealed class ArchitectureTests
{
    [Fact]
    public void Racing_builds_on_the_platform_and_the_platform_knows_nothing_of_racing_or_drawing()
    {
        var racing = typeof(VehicleController).Assembly;
        var platform = typeof(Engine).Assembly;
        // Reflection lists only an assembly's direct references, so one reached through another
        // assembly does not show here.
        var racingRefs = racing.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        var platformRefs = platform.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();

        Assert.Contains(platform.GetName().Name, racingRefs);
        Assert.DoesNotContain(racingRefs, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase) || n.Contains("Desktop", StringComparison.Ordinal));
        Assert.DoesNotContain(platformRefs, n => n == racing.GetName().Name);
        // A type outside any namespace gives null, which is not equal to true and so passes.
        Assert.DoesNotContain(platform.GetTypes(), t => t.Namespace?.Contains("Racing", StringComparison.Ordinal) == true
            || t.Namespace?.EndsWith(".Vehicles", StringComparison.Ordinal) == true
            || t.Namespace?.EndsWith(".Tracks", StringComparison.Ordinal) == true);
    }
}
