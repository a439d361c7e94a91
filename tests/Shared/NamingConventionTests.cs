namespace Tilewright.Tests;

using System.CodeDom.Compiler;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

/// <summary>
/// The project's naming, read from the compiled assemblies so it does not drift. Every test project holds this file and
/// checks itself and the project it tests:
/// <list type="bullet">
/// <item>private fields of an instance, and private static fields that change, are camelCase without an underscore
/// (<c>store</c>, <c>realTime</c>);</item>
/// <item>private constants and private static read-only fields are PascalCase (<c>LogTag</c>, <c>Empty</c>);</item>
/// <item>test methods are sentences with underscores (<c>A_restart_resends_what_the_last_launch_left_stored</c>); a
/// name of the code inside one keeps its own casing (<c>StopAll</c>, <c>F2</c>).</item>
/// </list>
/// Fields the compiler makes (backing fields, closures, state machines, generated code) are not ours and are skipped.
/// Fields that are not private are left to the design: content, saves and callers name them (<c>isPause</c>).
/// </summary>
public sealed partial class NamingConventionTests
{
    // The project each test project tests, by assembly name. The event collector under tools/ is not held to the
    // convention yet: its fields still carry underscores.
    private static readonly Dictionary<string, string?> TestedAssembly = new(StringComparer.Ordinal)
    {
        ["Tilewright.Engine.Tests"] = "Tilewright.Engine",
        ["Tilewright.Game.Tests"] = "Tilewright.Game",
        ["Tilewright.Desktop.Tests"] = "Tilewright",
        ["Tilewright.Autoplay.Tests"] = "Tilewright.Autoplay",
        ["Tilewright.EventCollector.Tests"] = null,
    };

    // Private fields kept under another name, as "Namespace.Type.field", each with its reason. None today.
    private static readonly HashSet<string> KeptFieldNames = new(StringComparer.Ordinal);

    [Fact]
    public void Private_fields_are_camel_case_and_private_constants_and_static_read_only_fields_are_pascal_case()
    {
        var outOfLine = Checked().SelectMany(FieldsOutOfLine).Where(f => !KeptFieldNames.Contains(f.Name) && !InFixture(f.Name)).Select(f => f.Why).ToList();
        Assert.True(outOfLine.Count == 0, "Private fields out of line with the naming convention:\n" + string.Join("\n", outOfLine));
    }

    [Fact]
    public void Test_methods_are_named_as_sentences_with_underscores()
    {
        var outOfLine = TestNamesOutOfLine(typeof(NamingConventionTests).Assembly).Where(t => !InFixture(t)).ToList();
        Assert.True(outOfLine.Count == 0, "Tests not named as sentences with underscores:\n" + string.Join("\n", outOfLine));
    }

    [Fact]
    public void The_checks_catch_a_field_or_a_test_named_the_other_way()
    {
        var prefix = typeof(Misnamed).FullName + ".";
        Assert.Equal(
            new[] { "camelConstant", "camelStatic", "MutableStatic", "_underscored", "Pascal" },
            FieldsOutOfLine(typeof(Misnamed).Assembly).Where(f => InFixture(f.Name)).Select(f => f.Name[prefix.Length..]));
        Assert.Equal(
            new[] { nameof(Misnamed.PascalCaseTest), nameof(Misnamed.Trailing_underscore_), nameof(Misnamed.Two__underscores), nameof(Misnamed.lower_case_start) },
            TestNamesOutOfLine(typeof(Misnamed).Assembly).Where(InFixture).Select(t => t[prefix.Length..]));
    }

    private static IEnumerable<Assembly> Checked()
    {
        var self = typeof(NamingConventionTests).Assembly;
        yield return self;
        if (TestedAssembly[self.GetName().Name!] is { } tested)
        {
            yield return Assembly.Load(tested);
        }
    }

    private static IEnumerable<(string Name, string Why)> FieldsOutOfLine(Assembly assembly)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (IsGenerated(type))
            {
                continue;
            }

            foreach (var field in type.GetFields(declared).OrderBy(f => f.MetadataToken))
            {
                if (!field.IsPrivate || field.Name.Contains('<') || field.IsDefined(typeof(CompilerGeneratedAttribute), false))
                {
                    continue;
                }

                var name = $"{type.FullName}.{field.Name}";
                var pascal = field.IsLiteral || (field.IsStatic && field.IsInitOnly);
                if (pascal && !PascalName().IsMatch(field.Name))
                {
                    yield return (name, $"{name}: a private {(field.IsLiteral ? "constant" : "static read-only field")} is PascalCase");
                }
                else if (!pascal && !CamelName().IsMatch(field.Name))
                {
                    yield return (name, $"{name}: a private field is camelCase without an underscore");
                }
            }
        }
    }

    private static IEnumerable<string> TestNamesOutOfLine(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes().Where(t => !IsGenerated(t)))
        {
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(declared).OrderBy(m => m.MetadataToken))
            {
                if (method.IsDefined(typeof(FactAttribute), true) && !SentenceName().IsMatch(method.Name))
                {
                    yield return $"{type.FullName}.{method.Name}";
                }
            }
        }
    }

    private static bool InFixture(string member) => member.StartsWith(typeof(Misnamed).FullName + ".", StringComparison.Ordinal);

    private static bool IsGenerated(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.Name.Contains('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.IsDefined(typeof(GeneratedCodeAttribute), false))
            {
                return true;
            }
        }

        return false;
    }

    [GeneratedRegex("^[a-z][A-Za-z0-9]*$")]
    private static partial Regex CamelName();

    [GeneratedRegex("^[A-Z][A-Za-z0-9]*$")]
    private static partial Regex PascalName();

    // Words of letters and digits, the first starting with a capital or a digit, joined by single underscores.
    [GeneratedRegex("^[A-Z0-9][A-Za-z0-9]*(_[A-Za-z0-9]+)+$")]
    private static partial Regex SentenceName();

    /// <summary>Names of every kind the checks must catch; its tests are never run (the class is abstract).</summary>
#pragma warning disable CS0169, CS0414, IDE0044, IDE0051, xUnit1000
    private abstract class Misnamed
    {
        private const int camelConstant = 1;
        private const int PascalConstant = 2;
        private static readonly int camelStatic = 3;
        private static readonly int PascalStatic = 4;
        private static int MutableStatic;
        private static int mutableStatic;
        private readonly int _underscored;
        private int Pascal;
        private int camel;

        [Fact]
        public void PascalCaseTest()
        {
        }

        [Fact]
        public void Trailing_underscore_()
        {
        }

        [Fact]
        public void Two__underscores()
        {
        }

        [Fact]
        public void lower_case_start()
        {
        }

        [Fact]
        public void A_sentence_with_F2_and_StopAll_in_it()
        {
        }
    }
#pragma warning restore CS0169, CS0414, IDE0044, IDE0051, xUnit1000
}
