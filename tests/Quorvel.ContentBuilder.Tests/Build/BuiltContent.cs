/*
 * Loads the repository's content and runs the build pipeline once, in a fixture constructor, so
 * that the test classes in the collection share its sources and output. Those tests must treat
 * both as read-only, since a change made by one would be seen by the next.
 */
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Validation;

namespace Quorvel.ContentBuilder.Tests.Build;

/// <summary>One in-memory build of the repository's own content, shared by the tests that inspect it.</summary>
public sealed class BuiltContent
{
    public BuiltContent()
    {
        SourceRoot = ContentSources.FindDefaultRoot(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/src not found above the test folder");
        Sources = ContentSources.Load(SourceRoot);
        var problems = new Problems();
        // A null result means the build was refused; throwing with the collected problems puts
        // their text in the test report.
        Output = BuildPipeline.Run(Sources, problems)
            ?? throw new InvalidOperationException("the first-party content has problems:\n" + string.Join("\n", problems.Items));
    }

    public string SourceRoot { get; }
    internal ContentSources Sources { get; }
    internal BuildOutput Output { get; }
}

[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "built content";
}
