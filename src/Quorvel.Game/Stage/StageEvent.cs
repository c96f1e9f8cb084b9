using Quorvel.Game.Mixes;

namespace Quorvel.Game.Stage;

/// <summary>
/// One change of the mix on the stage: the kind, the performer's slot (-1 for stage-wide kinds),
/// the sound placed, the clip frame a joining loop starts from, the mod switched to, and the output
/// frame of the mixer's clock on which it is heard (-1: now, <see cref="GameLayer.AudioNow"/>; a
/// join is heard on the frame its start was scheduled for).
/// </summary>
public readonly record struct StageEvent(MixEventKind Kind, int Slot = -1, string? Sound = null, long Position = 0, int ModId = 0, long Frame = -1);
