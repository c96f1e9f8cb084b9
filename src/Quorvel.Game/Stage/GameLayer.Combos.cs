using Quorvel.Engine.Audio;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.PlayerMods;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Stage;

public sealed partial class GameLayer
{
    private readonly HashSet<int> _playedCombos = new();
    private IReadOnlyList<ComboTableData> _combos = [];
    private ComboScene? _comboScene;
    private AudioSource? _bonusSource;

    /// <summary>
    /// The bonus loop's level: with eight parts playing it sits on top of a full mix, so it comes in
    /// 6 dB under a part to leave the master limiter its headroom.
    /// </summary>
    public const float BonusVolume = 0.5f;

    /// <summary>Plays the bonus scene's loop over the stage, once per scene.</summary>
    public AudioSource? BonusSource => _bonusSource;

    /// <summary>Raised at the boundary where a combo's bonus scene starts.</summary>
    public event Action<ComboTableData>? ComboPlayed;

    /// <summary>Whether a bonus scene shows now.</summary>
    public bool IsComboShowing => _comboScene?.IsShowing == true;

    /// <summary>The shown bonus scene's caption, or empty.</summary>
    public string ComboCaption => IsComboShowing ? _comboScene!.Caption : string.Empty;

    /// <summary>A new visit: the mod's combos, none earned yet.</summary>
    private void ResetCombos()
    {
        ComboTable.Instance.Reload();
        _combos = ComboTable.Instance.CombosOf(_curModId);
        _playedCombos.Clear();
        _comboScene?.Hide();
        _bonusSource?.Stop();
    }

    /// <summary>Starts the bonus loop in step with the boundary just heard, without looping.</summary>
    private void PlayBonusLoop()
    {
        if (GameResourceManager.Instance.CreateAudio(ComboTableData.BonusSoundName) is not { } clip || !Clock.IsSet)
        {
            return;
        }

        _bonusSource ??= SceneObject.AddComponent<AudioSource>();
        _bonusSource.Loop = false;
        _bonusSource.Clip = clip;
        long boundary = Clock.BoundaryFrame(_heardLoop);
        // The boundary has been heard, so the mixer is past it: start a moment ahead, at the place
        // the loop has reached there, so the start is never late and stays in step.
        long start = Math.Max(AudioNow + Frames(StartLeadSeconds), boundary);
        _bonusSource.PlayScheduled(start, Math.Min(start - boundary, clip.Samples - 1), BonusVolume);
    }

    /// <summary>A first-party combo's name is a language key; a player mod's combo carries its own text.</summary>
    private string CaptionOf(ComboTableData combo) => PlayerModLibrary.IsPlayerModId(_curModId)
        ? combo.nameKey ?? string.Empty
        : LanguagesTable.Instance.QuorvelName(combo.nameKey ?? string.Empty);

    /// <summary>
    /// At a heard boundary: the first combo whose sounds are all on stage and audible (none muted, so
    /// under solo only soloed ones count) and that has not played on this visit starts its scene.
    /// </summary>
    private void CheckCombos()
    {
        if (_combos.Count == 0)
        {
            return;
        }

        var audible = new HashSet<string>(StringComparer.Ordinal);
        foreach (ModPlayerItem slot in _gamePlayerItems.Values)
        {
            ModPlayerItemData d = slot.GetData();
            if (d.IsSetData && !d.IsMute && d.TableData?.modName is { } name)
            {
                audible.Add(name);
            }
        }

        foreach (ComboTableData combo in _combos)
        {
            if (_playedCombos.Contains(combo.comboId) || !combo.SoundNames.All(audible.Contains))
            {
                continue;
            }

            _playedCombos.Add(combo.comboId);
            _comboScene ??= new ComboScene(Transform);
            _comboScene.Show(CaptionOf(combo), timeTimer);
            PlayBonusLoop();
            AnalyticDataHelper.Track("ingame_combo", new Dictionary<string, object> { ["mod_id"] = _curModId, ["combo_id"] = combo.comboId });
            ComboPlayed?.Invoke(combo);
            return;
        }
    }
}
