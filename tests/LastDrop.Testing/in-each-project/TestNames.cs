/*
 * Reflects over the test assembly it is compiled into and fails when a public method marked as a
 * test has no underscore in its name, listing the offenders in ordinal order.
 */
using System.Reflection;

namespace LastDrop.Testing;

/// <summary>The tests of this project are named in one style: a sentence, its words joined by underscores.</summary>
public sealed class TestNames
{
    [Fact]
    public void Every_test_is_named_as_a_sentence_with_its_words_joined_by_underscores()
    {
        // Theories are caught too, since their attribute derives from FactAttribute; DeclaredOnly
        // keeps an inherited test from being listed again for a subclass.
        var pascal = typeof(TestNames).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttributes().Any(a => a is FactAttribute))
            .Where(m => !m.Name.Contains('_', StringComparison.Ordinal))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}")
            .Order(StringComparer.Ordinal)
            .ToList();

        Assert.True(pascal.Count == 0, "name these as the other tests are, e.g. A_tank_burned_to_zero_is_dry_in_that_step:\n" + string.Join("\n", pascal));
    }
}
