using Quorvel.Engine.Audio;

namespace Quorvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>The mixer. The desktop host renders it from the audio device; the headless host into memory.</summary>
    public AudioMixer Audio { get; private set; } = null!;

    partial void InitAudio() => Audio = new AudioMixer(Options.AudioSampleRate);

    // The frame's audio changes go to the render thread as one batch, applied on one output sample.
    partial void EndFrameAudio() => Audio.EndFrame();

    partial void DisposeAudio() => Audio.Dispose();
}
