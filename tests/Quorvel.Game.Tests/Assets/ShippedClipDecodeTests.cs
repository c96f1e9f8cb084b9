/*
 * Decodes the .ogg files under the content's assets folder in parallel, once with AudioDecoder and
 * once with NVorbis. Channels and rate must match exactly, while the largest sample difference is
 * collected by relative path, so the last check can list all the straying clips together.
 */
using System.Collections.Concurrent;
using Quorvel.Engine.Audio;
using Quorvel.Game.Tests.Stage;

namespace Quorvel.Game.Tests.Assets;

/// <summary>Every clip the content build ships decodes through the engine's own Vorbis decoder as NVorbis decodes it.</summary>
public sealed class ShippedClipDecodeTests
{
    [Fact]
    public void EveryShippedClipDecodesAsNVorbisDoes()
    {
        string[] clips = Directory.GetFiles(Path.Combine(StageContent.Root, "assets"), "*.ogg", SearchOption.AllDirectories);
        // Without this, an empty content folder would pass with nothing compared.
        Assert.NotEmpty(clips);
        var differences = new ConcurrentDictionary<string, int>();

        Parallel.ForEach(clips, path =>
        {
            byte[] ogg = File.ReadAllBytes(path);
            (short[] expected, int channels, int rate) = NVorbisReference.Decode(ogg);
            AudioClip clip = AudioDecoder.Decode(ogg, path);
            Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
            differences[Path.GetRelativePath(StageContent.Root, path)] = NVorbisReference.MaxDifference(expected, clip.Pcm);
        });

        Assert.Equal(clips.Length, differences.Count);
        // A difference of one 16-bit step is accepted; two fail.
        Assert.Equal([], differences.Where(d => d.Value > 1).Select(d => $"{d.Key}: {d.Value} steps"));
    }
}
