using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quorvel.Game.Tests.Support;

/// <summary>A test collection whose classes take much longer than the rest: it starts first.</summary>
internal interface ILongRunningCollection;

/// <summary>
/// Starts the long-running collections before the others, which then fill the remaining threads
/// beside them; started last, one of them would run on alone long after the rest had finished.
/// </summary>
public sealed class LongRunsFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.CollectionDefinition is IReflectionTypeInfo d && typeof(ILongRunningCollection).IsAssignableFrom(d.Type) ? 0 : 1);
}
