using System.Reflection;
using System.Reflection.Emit;

namespace LastDrop.Testing;

/// <summary>
/// Finds the test classes whose code reaches given members of the code under test, read from the
/// compiled test assembly itself: its methods, the lambdas, local functions and iterators inside
/// them, and the helper classes they call, followed to the end. Tests whose scenes share a
/// class-wide reference (the race manager's <c>init</c>) must not run beside each other; this
/// tells, without running anything, which classes those are.
/// </summary>
public static class ClassWideState
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The test classes of <paramref name="tests"/> (classes with test methods, and the classes
    /// nested in them) whose code reaches a member for which <paramref name="shared"/> is true,
    /// each with the path by which it does.
    /// </summary>
    public static Dictionary<Type, string> ClassesReaching(Assembly tests, Func<MemberInfo, bool> shared)
    {
        var reach = new Reach(tests, shared);
        var found = new Dictionary<Type, string>();
        foreach (var type in tests.GetTypes().Where(IsTestClass))
        {
            foreach (var method in MethodsOf(type))
            {
                if (reach.Path(method) is { } path)
                {
                    found[type] = path;
                    break;
                }
            }
        }

        return found;
    }

    /// <summary>The collection a test class is put in, or null for the assembly's default, one per class.</summary>
    public static string? CollectionOf(Type type) =>
        type.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType.Name == "CollectionAttribute")?.ConstructorArguments[0].Value as string;

    private static bool IsTestClass(Type type) =>
        type is { IsClass: true, IsAbstract: false, IsNested: false }
        && type.GetMethods(Declared).Any(m => m.GetCustomAttributesData().Any(a => a.AttributeType.Name.EndsWith("FactAttribute", StringComparison.Ordinal) || a.AttributeType.Name.EndsWith("TheoryAttribute", StringComparison.Ordinal)));

    // A class's own methods and those of the types nested in it: the compiler puts lambdas,
    // local functions and iterators there.
    private static IEnumerable<MethodBase> MethodsOf(Type type)
    {
        foreach (var method in type.GetMethods(Declared))
        {
            yield return method;
        }

        foreach (var constructor in type.GetConstructors(Declared))
        {
            yield return constructor;
        }

        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            foreach (var method in MethodsOf(nested))
            {
                yield return method;
            }
        }
    }

    private sealed class Reach(Assembly tests, Func<MemberInfo, bool> shared)
    {
        private readonly Dictionary<MethodBase, string?> _paths = new();

        /// <summary>How <paramref name="method"/> reaches a shared member ("A.B → C.D"), or null when it does not.</summary>
        public string? Path(MethodBase method)
        {
            if (_paths.TryGetValue(method, out var known))
            {
                return known;
            }

            // A cycle of calls reaches nothing new on its way round.
            _paths[method] = null;
            string? path = null;
            foreach (var member in MembersUsedBy(method))
            {
                if (shared(member))
                {
                    path = Name(method) + " → " + Name(member);
                    break;
                }

                var inner = member as MethodBase;
                var nested = member as Type;
                if (inner is ConstructorInfo { DeclaringType: { } made } && made.Assembly == tests && made.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    // An iterator's or a closure's class: what it runs is not named where it is made.
                    nested = made;
                }

                if (nested is not null && nested.Assembly == tests)
                {
                    // A delegate or iterator's code lives in a nested class the method makes.
                    inner = null;
                    foreach (var m in MethodsOf(nested))
                    {
                        if (Path(m) is { } via)
                        {
                            path = Name(method) + " → " + via;
                            break;
                        }
                    }

                    if (path is not null)
                    {
                        break;
                    }
                }

                if (inner is not null && inner.Module.Assembly == tests && Path(inner) is { } deeper)
                {
                    path = Name(method) + " → " + deeper;
                    break;
                }
            }

            _paths[method] = path;
            return path;
        }

        private static string Name(MemberInfo member) => $"{member.DeclaringType?.Name}.{member.Name}";

        // Every member a method's code names: what it calls or makes, the fields it reads or
        // writes, the methods it makes delegates of, and the types it makes (its own closures).
        private static IEnumerable<MemberInfo> MembersUsedBy(MethodBase method)
        {
            byte[]? il;
            try
            {
                il = method.GetMethodBody()?.GetILAsByteArray();
            }
            catch (InvalidOperationException)
            {
                yield break;
            }

            if (il is null)
            {
                yield break;
            }

            Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
            Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
            int at = 0;
            while (at < il.Length)
            {
                short value = il[at++];
                if (value == 0xFE)
                {
                    value = (short)(0xFE00 | il[at++]);
                }

                var op = OpCodesByValue[value];
                int size = OperandSize(op.OperandType, il, at);
                if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok or OperandType.InlineType)
                {
                    int token = BitConverter.ToInt32(il, at);
                    MemberInfo? member = null;
                    try
                    {
                        member = method.Module.ResolveMember(token, typeArguments, methodArguments);
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMemberException)
                    {
                    }

                    if (member is not null)
                    {
                        yield return member;
                    }
                }

                at += size;
            }
        }

        private static int OperandSize(OperandType type, byte[] il, int at) => type switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
            _ => 4,
        };
    }
}
