using System.Reflection;
using Xunit;
using Xunit.Abstractions;

namespace SnugPack.TestSupport;

/// <summary>A test class (or collection definition) whose tests run for tens of seconds.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsLongAttribute : Attribute;

/// <summary>
/// Starts the collections marked <see cref="RunsLongAttribute"/> before the others. xunit starts only as many
/// collections at once as there are cores, in this order: a long one that happens to start late ends the run long
/// after everything else, while started first it runs beside the short ones.
/// </summary>
public sealed class LongFirstOrderer : ITestCollectionOrderer
{
    public const string Name = "SnugPack.TestSupport.LongFirstOrderer";
    public const string Assembly = "SnugPack.TestSupport";

    // How xunit names the collection it makes for a class without one.
    private const string PerClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.OrderBy(c => RunsLong(c) ? 0 : 1).ThenBy(c => c.DisplayName, StringComparer.Ordinal).ToList();

    public static bool RunsLong(ITestCollection collection)
    {
        var type = collection.CollectionDefinition is IReflectionTypeInfo definition
            ? definition.Type
            : collection.DisplayName.StartsWith(PerClass, StringComparison.Ordinal) && collection.TestAssembly.Assembly is IReflectionAssemblyInfo assembly
                ? assembly.Assembly.GetType(collection.DisplayName[PerClass.Length..])
                : null;
        return type?.GetCustomAttribute<RunsLongAttribute>(inherit: true) != null;
    }
}
