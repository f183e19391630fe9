using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit.Abstractions;

namespace NitroLanes.Tests;

/// <summary>
/// Lists the game's mutable class-level fields, so a reader sees what still lives outside a
/// session. Run it with a detailed console logger to read the list:
/// <c>dotnet test --filter StaticFieldCensus --logger "console;verbosity=detailed"</c>.
/// </summary>
public sealed class StaticFieldCensus(ITestOutputHelper output)
{
    /// <summary>Mutable (not const, not readonly) static fields declared in the game assembly.</summary>
    public static List<FieldInfo> MutableStatics()
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var list = new List<FieldInfo>();
        foreach (var type in typeof(GameSetup).Assembly.GetTypes())
        {
            // The compiler's caches of lambdas and method groups are not state anybody wrote.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var f in type.GetFields(flags))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                list.Add(f);
            }
        }
        list.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.FullName + "." + a.Name, b.DeclaringType!.FullName + "." + b.Name));
        return list;
    }

    [Fact]
    public void Lists_the_mutable_static_fields()
    {
        var fields = MutableStatics();
        var byType = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var f in fields)
        {
            string type = f.DeclaringType!.FullName!;
            if (!byType.TryGetValue(type, out var names)) byType[type] = names = [];
            string access = f.IsPublic ? "public" : f.IsAssembly ? "internal" : "private";
            string threadStatic = f.IsDefined(typeof(ThreadStaticAttribute)) ? " [ThreadStatic]" : "";
            names.Add($"{f.Name} ({access} {f.FieldType.Name}{threadStatic})");
        }
        output.WriteLine($"{fields.Count} mutable static fields in {byType.Count} types");
        foreach (var (type, names) in byType)
            output.WriteLine($"{type} ({names.Count}): {string.Join(", ", names)}");
        Assert.All(fields, f => Assert.NotNull(f.DeclaringType));
    }
}
