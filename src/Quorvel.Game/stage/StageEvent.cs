using Quorvel.Game.Mixes;

namespace Quorvel.Game.Stage;

/// <summary>
/// One change of the mix on the stage: the kind, the performer's slot (-1 for stage-wide kinds),
/// the sound placed, the clip frame a joining loop starts from, the mod switched to.
/// </summary>
public readonly record struct StageEvent(MixEventKind Kind, int Slot = -1, string? Sound = null, long Position = 0, int ModId = 0);
