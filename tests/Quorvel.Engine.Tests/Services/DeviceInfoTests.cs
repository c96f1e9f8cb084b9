/*
 * Checks what DeviceInfo reports about the machine: language and country from a locale name,
 * memory from meminfo text, and a device id kept in a file. The locale and the meminfo reader are
 * passed to the constructor, so results do not depend on the machine running the tests. The id
 * tests build several instances over one temporary folder, so a repeated id can only have come
 * from the stored file.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;
using Quorvel.Engine.Tests.Support;

namespace Quorvel.Engine.Tests.Services;

[Collection(OneEngineCollection.Name)]
public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Either underscore or hyphen separates the parts, and an encoding after a dot or a modifier
    /// after "@" is dropped. Chinese needs more than the language code: a script decides first,
    /// then the region, and with neither it stays plain Chinese. The country is read on its own, so
    /// "xx_YY" still gives "YY" with an unknown language.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", SystemLanguage.French, "FR")]
    [InlineData("de_DE.ISO-8859-15@euro", SystemLanguage.German, "DE")]
    [InlineData("en-US", SystemLanguage.English, "US")]
    [InlineData("pt_BR.utf8", SystemLanguage.Portuguese, "BR")]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified, "CN")]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified, "SG")]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional, "TW")]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional, "HK")]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional, "CN")] // the script outranks the region
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified, null)]
    [InlineData("zh", SystemLanguage.Chinese, null)]
    [InlineData("ar_EG", SystemLanguage.Arabic, "EG")]
    [InlineData("es-419", SystemLanguage.Spanish, null)] // a numeric region is no country
    [InlineData("hi_IN", SystemLanguage.Hindi, "IN")]
    [InlineData("nb_NO", SystemLanguage.Norwegian, "NO")]
    [InlineData("ja", SystemLanguage.Japanese, null)]
    [InlineData("xx_YY", SystemLanguage.Unknown, "YY")]
    [InlineData("C", SystemLanguage.Unknown, null)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown, null)]
    [InlineData("POSIX", SystemLanguage.Unknown, null)]
    [InlineData("", SystemLanguage.Unknown, null)]
    [InlineData(null, SystemLanguage.Unknown, null)]
    public void LanguageAndCountryComeFromTheLocaleName(string? locale, SystemLanguage language, string? country)
    {
        var device = new DeviceInfo(_dir.Path, locale ?? "");

        Assert.Equal(language, device.SystemLanguage);
        Assert.Equal(country, device.LocaleCountry);
    }

    [Fact]
    public void EveryLanguageTheGameNamesIsAMemberName()
    {
        string[] names =
        [
            "English", "Arabic", "ChineseSimplified", "ChineseTraditional", "French", "German", "Indonesian",
            "Italian", "Japanese", "Korean", "Portuguese", "Russian", "Spanish", "Thai", "Vietnamese", "Chinese", "Unknown",
        ];

        // Names are matched as text and with case, so renaming an enum member fails here even
        // where the code still compiles.
        Assert.All(names, n => Assert.True(Enum.TryParse<SystemLanguage>(n, ignoreCase: false, out _), n));
    }

    /// <summary>
    /// The text gives kB, which are multiplied by 1024. Without MemAvailable, the free and cached
    /// figures are added instead: 512 + 256 = 768 kB.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318412 kB\nMemFree:         1000000 kB\nMemAvailable:    8000000 kB\nCached: 5 kB\n", 16318412L * 1024, 8000000L * 1024)]
    [InlineData("MemTotal: 2048 kB\nMemFree: 512 kB\nCached: 256 kB\n", 2048L * 1024, 768L * 1024)] // no MemAvailable on old kernels
    public void MemoryIsReadFromProcMeminfo(string text, long total, long available)
    {
        var device = new DeviceInfo(_dir.Path, "en_US", () => text);

        Assert.Equal(total, device.TotalMemoryBytes);
        Assert.Equal(available, device.AvailableMemoryBytes);
        // Megabytes are rounded down: 16318412 kB / 1024 is about 15935.9 and gives 15935.
        Assert.Equal((int)(total / (1024 * 1024)), device.TotalMemoryMB);
    }

    /// <summary>
    /// Covers no text at all, text without known fields, and text that lacks the total. A free
    /// figure alone is not enough to be used.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("garbage")]
    [InlineData("MemFree: 10 kB\n")]
    public void WithoutAUsableMeminfoTheRuntimeFiguresAreUsed(string? text)
    {
        var device = new DeviceInfo(_dir.Path, "en_US", () => text);

        Assert.True(device.TotalMemoryBytes > 0);
        // The fallback figures vary by machine, so only their relation is checked: the available
        // amount may not exceed the total.
        Assert.InRange(device.AvailableMemoryBytes, 0, device.TotalMemoryBytes);
    }

    [Fact]
    public void TheDeviceIdIsDrawnOnceAndStoredInTheDataFolder()
    {
        string id = new DeviceInfo(_dir.Path, "en_US").DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, new DeviceInfo(_dir.Path, "en_US").DeviceId);
        // The file may end in white space such as a newline, hence the trim.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_dir.Path, DeviceInfo.DeviceIdFileName)).Trim());

        using var other = new TempFolder();
        // Another folder gives another id on the same machine, so the id is drawn at random or per
        // folder and not worked out from the hardware.
        Assert.NotEqual(id, new DeviceInfo(other.Path, "en_US").DeviceId);
    }

    [Fact]
    public void AnUnreadableDeviceIdFileIsLoggedAndReplaced()
    {
        string path = Path.Combine(_dir.Path, DeviceInfo.DeviceIdFileName);
        File.WriteAllText(path, "not an id");
        // Capturing has to begin before the id is requested, or the warning would be missed.
        using var log = new LogCapture();

        string id = new DeviceInfo(_dir.Path, "en_US").DeviceId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.True(log.Has(LogLevel.Warning, path));
        // A new instance reads the same id, so the replacement was written over the bad file and
        // not just held in memory.
        Assert.Equal(id, new DeviceInfo(_dir.Path, "en_US").DeviceId);
    }
}
