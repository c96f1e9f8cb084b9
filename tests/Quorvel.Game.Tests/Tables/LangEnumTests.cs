/*
 * Compares the header of the shipped Languages.tsv with LangEnum, so that columns and members keep
 * the same order.
 */
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Tables;

public sealed class LangEnumTests
{
    [Fact]
    public void TheShippedLanguageTableHasACellForEveryLanguageOfTheEnumerationInItsOrder()
    {
        string header = File.ReadLines(Path.Combine(BuiltContent.Sources, "tables", "Languages.tsv")).First(l => l.StartsWith("Key\t", StringComparison.Ordinal));

        string[] columns = header.Split('\t')[1..];
        string[] languages = Enum.GetValues<LangEnum>().Where(l => l != LangEnum.All).Select(l => l.ToString()).ToArray();
        Assert.Equal(languages, columns);
        // All must equal the number of languages: with three columns it would have to be 3.
        Assert.Equal((int)LangEnum.All, columns.Length);
    }
}
