/*
 * Checks that SoundSettings stores volume and mute separately and drives the engine's master
 * volume from both: the stored volume, or 0 while muted. Apply brings stored values to a newly
 * started engine, while setting the volume or toggling mute acts on the master volume at once.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Core;

namespace Quorvel.Game.Tests.Core;

public sealed class SoundSettingsTests
{
    // A folder the headless host does not delete when it ends, so a second engine finds the first one's store.
    private static HeadlessHost HostOn(string dir) =>
        new(new EngineOptions { DataDirectory = dir, Headless = true, LogToFile = false, RandomSeed = 1 });

    [Fact]
    public void VolumeAndMuteAreKeptAcrossStartsAndMutingKeepsTheVolume()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvel-sound-settings", Guid.NewGuid().ToString("N"));
        using (HeadlessHost host = HostOn(dir))
        {
            SoundSettings.Apply();
            // With an empty store the volume is full and not muted.
            Assert.Equal((1f, false, 1f, "100%"), (SoundSettings.Volume, SoundSettings.Muted, host.Engine.Audio.MasterVolume, SoundSettings.VolumeText));

            SoundSettings.Volume = 0.4f;
            Assert.Equal(0.4f, host.Engine.Audio.MasterVolume);
            SoundSettings.ToggleMute();
            Assert.Equal(0f, host.Engine.Audio.MasterVolume);
            // The text shows the stored volume, not the audible one, so it stays at 40% while the
            // master volume is 0.
            Assert.Equal("40%", SoundSettings.VolumeText);
            // Written out before this host ends, because the second host reads its settings from
            // the same folder.
            host.Engine.Settings.Save();
        }

        using (HeadlessHost host = HostOn(dir))
        {
            SoundSettings.Apply();
            Assert.Equal((0.4f, true, 0f), (SoundSettings.Volume, SoundSettings.Muted, host.Engine.Audio.MasterVolume));
            SoundSettings.ToggleMute();
            Assert.Equal(0.4f, host.Engine.Audio.MasterVolume);
        }

        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void AStoredVolumeOutOfRangeReadsAsAUsableOne(float stored, float read)
    {
        using var host = new HeadlessHost();
        // Stored directly under the key, past the Volume setter. Finite values are held to 0..1,
        // so 3 reads as 1 and -0.5 as 0; NaN and infinity read as 1.
        host.Engine.Settings.SetFloat(SoundSettings.VolumeKey, stored);

        SoundSettings.Apply();

        Assert.Equal(read, SoundSettings.Volume);
        Assert.Equal(read, host.Engine.Audio.MasterVolume);
    }
}
