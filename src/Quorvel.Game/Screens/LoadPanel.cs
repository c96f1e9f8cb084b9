using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>Hides a busy overlay that stayed up too long and tells the player there is no network.</summary>
public sealed class LoadPanel : Component
{
    /// <summary>Seconds the overlay may stay up.</summary>
    public float _timeTimer = 5f;

    public float _time;

    protected override void OnEnable() => _time = 0;

    protected override void OnUpdate()
    {
        if (_time < _timeTimer)
        {
            _time += Engine.Time.DeltaTime;
            return;
        }

        SceneObject.SetActive(false);
        TipWindow.Instance.QuorvelShow(LanguagesTable.Instance.QuorvelName("nonet"));
        _time = 0;
    }
}
