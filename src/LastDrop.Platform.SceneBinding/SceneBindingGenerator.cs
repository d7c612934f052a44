using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LastDrop.Platform.SceneBinding;

/// <summary>
/// Writes a <c>SceneBinding</c> for every component and every type with scene fields: how to
/// make one, a setter per field under the key its attribute gives, a delegate per operation, and
/// which life-cycle steps a component takes. Scene data then binds with no reflection at all.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class SceneBindingGenerator : IIncrementalGenerator
{
    private const string Scenes = "global::LastDrop.Platform.Scenes.";
    private const string ComponentName = "LastDrop.Platform.Runtime.Component";
    private const string FieldAttribute = "LastDrop.Platform.Scenes.SceneFieldAttribute";
    private const string OperationAttribute = "LastDrop.Platform.Scenes.OperationAttribute";
    private const string HeadingAttribute = "LastDrop.Platform.Scenes.HeadingAttribute";
    private const string OperationOfAttribute = "LastDrop.Platform.Scenes.OperationOfAttribute";
    private const string CreatedWithOwnerAttribute = "LastDrop.Platform.Scenes.CreatedWithOwnerAttribute";
    private const string RunsWhilePaused = "LastDrop.Platform.Runtime.RunsWhilePausedAttribute";
    private const string RunsWhileHeld = "LastDrop.Platform.Runtime.RunsWhileHeldAttribute";

    private static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    private static readonly DiagnosticDescriptor NotPartial = new(
        "LDSB001", "Scene-bound type must be partial", "'{0}' must be declared partial (and so must the types it is declared in), so that its scene binding can be written", "SceneBinding", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor BadMember = new(
        "LDSB002", "Scene field cannot be bound", "'{0}.{1}' cannot be bound from scene data: {2}", "SceneBinding", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor BadOperation = new(
        "LDSB003", "Operation cannot be bound", "'{0}.{1}' cannot be an operation: {2}", "SceneBinding", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax or StructDeclarationSyntax,
                static (syntax, token) => Describe(syntax, token))
            .Where(static output => output is not null)
            .Collect();

        context.RegisterSourceOutput(types, static (production, outputs) =>
        {
            var written = new HashSet<string>();
            foreach (var output in outputs)
            {
                foreach (var d in output!.Diagnostics)
                {
                    production.ReportDiagnostic(d);
                }

                if (output.Source is not null && written.Add(output.HintName))
                {
                    production.AddSource(output.HintName, output.Source);
                }
            }
        });
    }

    private sealed class Output(string hintName, string? source, ImmutableArray<Diagnostic> diagnostics)
    {
        public string HintName { get; } = hintName;

        public string? Source { get; } = source;

        public ImmutableArray<Diagnostic> Diagnostics { get; } = diagnostics;
    }

    private static Output? Describe(GeneratorSyntaxContext syntax, System.Threading.CancellationToken token)
    {
        if (syntax.SemanticModel.GetDeclaredSymbol(syntax.Node, token) is not INamedTypeSymbol type)
        {
            return null;
        }

        // A partial type is described once, from its first declaration.
        if (type.DeclaringSyntaxReferences.Length == 0 || type.DeclaringSyntaxReferences[0].GetSyntax(token) != syntax.Node)
        {
            return null;
        }

        var compilation = syntax.SemanticModel.Compilation;
        var component = compilation.GetTypeByMetadataName(ComponentName);
        if (component is null)
        {
            return null;
        }

        var context = new Context(compilation, component);
        if (!context.HasBinding(type))
        {
            return null;
        }

        var diagnostics = ImmutableArray.CreateBuilder<Diagnostic>();
        string hint = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "").Replace('<', '_').Replace('>', '_') + ".SceneBinding.g.cs";
        if (!IsPartialAll(type, token))
        {
            diagnostics.Add(Diagnostic.Create(NotPartial, type.Locations.FirstOrDefault(), type.Name));
            return new Output(hint, null, diagnostics.ToImmutable());
        }

        string source = Write(type, context, diagnostics);
        return new Output(hint, diagnostics.Any(d => d.Severity == DiagnosticSeverity.Error) ? null : source, diagnostics.ToImmutable());
    }

    private static bool IsPartialAll(INamedTypeSymbol type, System.Threading.CancellationToken token)
    {
        for (var t = type; t is not null; t = t.ContainingType)
        {
            foreach (var reference in t.DeclaringSyntaxReferences)
            {
                if (reference.GetSyntax(token) is not TypeDeclarationSyntax declaration || !declaration.Modifiers.Any(SyntaxKind.PartialKeyword))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private sealed class Context(Compilation compilation, INamedTypeSymbol component)
    {
        public Compilation Compilation { get; } = compilation;

        public INamedTypeSymbol Component { get; } = component;

        public bool IsComponent(ITypeSymbol type)
        {
            for (var t = type.BaseType; t is not null; t = t.BaseType)
            {
                if (SymbolEqualityComparer.Default.Equals(t, Component))
                {
                    return true;
                }
            }

            return false;
        }

        // Every component has one; so does any other type that binds fields or operations. A
        // type of another assembly shows it by the member its own build wrote.
        public bool HasBinding(INamedTypeSymbol type)
        {
            if (type.TypeKind is not (TypeKind.Class or TypeKind.Struct) || type.IsStatic)
            {
                return false;
            }

            if (IsComponent(type))
            {
                return true;
            }

            if (!SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, Compilation.Assembly))
            {
                return type.GetMembers("SceneBinding").Any(m => m.IsStatic);
            }

            return type.GetMembers().Any(m => HasAttribute(m, FieldAttribute) || HasAttribute(m, OperationAttribute));
        }

        public INamedTypeSymbol? BoundBase(INamedTypeSymbol type)
        {
            for (var t = type.BaseType; t is not null && !SymbolEqualityComparer.Default.Equals(t, Component); t = t.BaseType)
            {
                if (HasBinding(t))
                {
                    return t;
                }
            }

            return null;
        }
    }

    private static string Write(INamedTypeSymbol type, Context context, ImmutableArray<Diagnostic>.Builder diagnostics)
    {
        string self = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        bool isStruct = type.TypeKind == TypeKind.Struct;
        bool isComponent = context.IsComponent(type);
        var boundBase = context.BoundBase(type);

        var fields = new StringBuilder();
        var keys = new HashSet<string>();
        foreach (var member in type.GetMembers())
        {
            var attribute = Attribute(member, FieldAttribute);
            if (attribute is null)
            {
                continue;
            }

            string key = attribute.ConstructorArguments.Length > 0 ? attribute.ConstructorArguments[0].Value as string ?? "" : "";
            bool required = attribute.NamedArguments.Any(a => a.Key == "Required" && a.Value.Value is true);
            ITypeSymbol? memberType = null;
            string? problem = null;
            switch (member)
            {
                case IFieldSymbol f:
                    memberType = f.Type;
                    problem = f.IsStatic ? "it is static" : f.IsReadOnly || f.IsConst ? "it is read-only" : null;
                    break;
                case IPropertySymbol p:
                    memberType = p.Type;
                    problem = p.IsStatic ? "it is static" : p.SetMethod is null || p.SetMethod.IsInitOnly ? "it has no setter" : null;
                    break;
            }

            if (key.Length == 0)
            {
                problem ??= "its key is empty";
            }
            else if (!keys.Add(key))
            {
                problem ??= $"the key '{key}' is bound twice";
            }

            string? value = memberType is null ? null : ValueType(memberType, context, out string? why);
            problem ??= value is null ? "its type " + memberType?.ToDisplayString() + " " + (memberType is null ? "is unknown" : "is not one scene data can hold") : null;
            if (problem is not null)
            {
                diagnostics.Add(Diagnostic.Create(BadMember, member.Locations.FirstOrDefault(), type.Name, member.Name, problem));
                continue;
            }

            string target = isStruct ? $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{self}>(o)" : $"(({self})o)";
            string cast = memberType!.ToDisplayString(TypeFormat);
            var extras = new List<string>();
            if (required)
            {
                extras.Add("Required = true");
            }

            if (Attribute(member, HeadingAttribute)?.ConstructorArguments.FirstOrDefault().Value is string heading)
            {
                extras.Add($"Heading = {Literal(heading)}");
            }

            if (Attribute(member, OperationOfAttribute)?.ConstructorArguments.FirstOrDefault().Value is string operationOf)
            {
                extras.Add($"OperationOf = {Literal(operationOf)}");
            }

            if (Attribute(member, CreatedWithOwnerAttribute) is not null)
            {
                extras.Add("CreatedWithOwner = true");
            }

            fields.Append($"            new({Literal(key)}, {value}, static (o, v) => {target}.{Escape(member.Name)} = ({cast})v!)");
            fields.Append(extras.Count > 0 ? " { " + string.Join(", ", extras) + " }" : "");
            fields.AppendLine(",");
        }

        var operations = new StringBuilder();
        var names = new HashSet<string>();
        foreach (var member in type.GetMembers())
        {
            var attribute = Attribute(member, OperationAttribute);
            if (attribute is null)
            {
                continue;
            }

            string name = attribute.ConstructorArguments.FirstOrDefault().Value as string ?? "";
            string? problem = member is not IMethodSymbol method ? "it is not a method"
                : !isComponent ? "only components have operations"
                : method.IsStatic ? "it is static"
                : method.DeclaredAccessibility != Accessibility.Public ? "it is not public"
                : method.Parameters.Length > 0 || method.IsGenericMethod ? "it takes arguments"
                : !method.ReturnsVoid ? "it returns a value"
                : name.Length == 0 ? "its name is empty"
                : !names.Add(name) ? $"the name '{name}' is bound twice"
                : null;
            if (problem is not null)
            {
                diagnostics.Add(Diagnostic.Create(BadOperation, member.Locations.FirstOrDefault(), type.Name, member.Name, problem));
                continue;
            }

            operations.AppendLine($"            new({Literal(name)}, static c => (({self})c).{Escape(member.Name)}()),");
        }

        string create = !type.IsAbstract && (isStruct || type.InstanceConstructors.Any(c => c.Parameters.Length == 0))
            ? $"static () => new {self}()"
            : "null";
        string steps = isComponent ? Steps(type, context) : Scenes + "ComponentSteps.None";
        string inherited = boundBase is null ? "null" : boundBase.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat) + ".SceneBinding";
        string hides = boundBase is null ? "" : "new ";

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable enable");
        string indent = "";
        if (!type.ContainingNamespace.IsGlobalNamespace)
        {
            sb.AppendLine($"namespace {type.ContainingNamespace.ToDisplayString()}");
            sb.AppendLine("{");
            indent = "    ";
        }

        var outer = new Stack<INamedTypeSymbol>();
        for (var t = type.ContainingType; t is not null; t = t.ContainingType)
        {
            outer.Push(t);
        }

        foreach (var t in outer)
        {
            sb.AppendLine($"{indent}partial {Kind(t)} {t.Name}");
            sb.AppendLine($"{indent}{{");
            indent += "    ";
        }

        sb.AppendLine($"{indent}partial {Kind(type)} {type.Name} : {Scenes}IBoundByScene");
        sb.AppendLine($"{indent}{{");
        sb.AppendLine($"{indent}    /// <summary>How scene data binds to this type: its fields by key, its operations by name.</summary>");
        sb.AppendLine($"{indent}    public static {hides}{Scenes}SceneBinding SceneBinding {{ get; }} = new(");
        sb.AppendLine($"{indent}        typeof({self}),");
        sb.AppendLine($"{indent}        {create},");
        sb.AppendLine($"{indent}        {inherited},");
        sb.AppendLine($"{indent}        new {Scenes}SceneField[]");
        sb.AppendLine($"{indent}        {{");
        sb.Append(Indent(fields.ToString(), indent));
        sb.AppendLine($"{indent}        }},");
        sb.AppendLine($"{indent}        new {Scenes}SceneOperation[]");
        sb.AppendLine($"{indent}        {{");
        sb.Append(Indent(operations.ToString(), indent));
        sb.AppendLine($"{indent}        }},");
        sb.AppendLine($"{indent}        {steps});");
        sb.AppendLine($"{indent}}}");
        foreach (var _ in outer)
        {
            indent = indent.Substring(4);
            sb.AppendLine($"{indent}}}");
        }

        if (!type.ContainingNamespace.IsGlobalNamespace)
        {
            sb.AppendLine("}");
        }

        return sb.ToString();
    }

    private static string Steps(INamedTypeSymbol type, Context context)
    {
        var steps = new List<string>();
        bool physics = false, frame = false, paused = false, held = false;
        for (var t = type; t is not null && !SymbolEqualityComparer.Default.Equals(t, context.Component); t = t.BaseType)
        {
            foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
            {
                physics |= m.IsOverride && m.Name == "OnPhysicsStep";
                frame |= m.IsOverride && m.Name == "OnFrame";
            }

            paused |= HasAttribute(t, RunsWhilePaused);
            held |= HasAttribute(t, RunsWhileHeld);
        }

        if (physics)
        {
            steps.Add("Physics");
        }

        if (frame)
        {
            steps.Add("Frame");
        }

        if (paused)
        {
            steps.Add("WhilePaused");
        }

        if (held)
        {
            steps.Add("WhileHeld");
        }

        return steps.Count == 0 ? Scenes + "ComponentSteps.None" : string.Join(" | ", steps.Select(s => Scenes + "ComponentSteps." + s));
    }

    // The expression for the kind of value a field of this type holds, or null when data cannot hold it.
    private static string? ValueType(ITypeSymbol type, Context context, out string? why)
    {
        why = null;
        string V = Scenes + "SceneValueType.";
        switch (type.SpecialType)
        {
            case SpecialType.System_Single: return V + "Float";
            case SpecialType.System_Double: return V + "Double";
            case SpecialType.System_Int32: return V + "Int";
            case SpecialType.System_Int64: return V + "Long";
            case SpecialType.System_Boolean: return V + "Bool";
            case SpecialType.System_String: return V + "Text";
        }

        if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            string? inner = ValueType(nullable.TypeArguments[0], context, out why);
            return inner is null ? null : $"{V}Optional({inner})";
        }

        if (type is IArrayTypeSymbol array)
        {
            if (array.Rank != 1)
            {
                return null;
            }

            string? element = ValueType(array.ElementType, context, out why);
            return element is null ? null : $"{V}ArrayOf<{array.ElementType.ToDisplayString(TypeFormat)}>({element})";
        }

        if (type is not INamedTypeSymbol named)
        {
            return null;
        }

        string full = named.OriginalDefinition.ToDisplayString();
        if (full == "System.Collections.Generic.List<T>")
        {
            var item = named.TypeArguments[0];
            string? element = ValueType(item, context, out why);
            return element is null ? null : $"{V}ListOf<{item.ToDisplayString(TypeFormat)}>({element})";
        }

        switch (full)
        {
            case "System.Numerics.Vector2": return V + "Vector2";
            case "System.Numerics.Vector3": return V + "Vector3";
            case "System.Numerics.Quaternion": return V + "Rotation";
            case "LastDrop.Platform.Core.Rgba": return V + "Colour";
            case "LastDrop.Platform.Scenes.Template": return V + "Template";
            case "LastDrop.Platform.Runtime.SceneObject": return V + "Object";
            case "LastDrop.Platform.Runtime.Placement": return V + "Placement";
            case "LastDrop.Platform.Scenes.BoundOperation": return V + "Operation";
        }

        string plain = named.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        if (named.TypeKind == TypeKind.Enum)
        {
            var members = named.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue).ToList();
            string texts = string.Join(", ", members.Select(m => Literal(m.Name)));
            string values = string.Join(", ", members.Select(m => $"{plain}.{Escape(m.Name)}"));
            return $"{V}Choice<{plain}>(new string[] {{ {texts} }}, new {plain}[] {{ {values} }})";
        }

        if (SymbolEqualityComparer.Default.Equals(named, context.Component) || context.IsComponent(named))
        {
            return $"{V}ComponentOf<{plain}>()";
        }

        if (named.IsGenericType)
        {
            return null;
        }

        return context.HasBinding(named) ? $"{V}Nested<{plain}>()" : null;
    }

    private static string Kind(INamedTypeSymbol type) => type.TypeKind == TypeKind.Struct ? (type.IsRecord ? "record struct" : "struct") : type.IsRecord ? "record" : "class";

    private static string Indent(string lines, string indent) =>
        indent.Length == 0 ? lines : string.Join("\n", lines.Split('\n').Select(l => l.Length == 0 ? l : indent + l));

    private static AttributeData? Attribute(ISymbol symbol, string name) =>
        symbol.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == name);

    private static bool HasAttribute(ISymbol symbol, string name) => Attribute(symbol, name) is not null;

    private static string Escape(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    private static string Literal(string text) => SymbolDisplay.FormatLiteral(text, quote: true);
}
