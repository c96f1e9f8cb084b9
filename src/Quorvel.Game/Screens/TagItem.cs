using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>One tab of the main menu's tag bar; turning it on filters the cards by its tag.</summary>
public sealed class TagItem : Component
{
    public SceneObject? choiceObj;
    public Text? nameText;
    public Text? choiceText;
    public Toggle? choiceToggle;

    private TagTableData? _tagData;
    private int _tagId;
    private MainLayer? _layer;
    private RectTransform? _rect;

    /// <summary>The tag this button stands for.</summary>
    public int TagId => _tagId;

    public TagTableData? Data => _tagData;

    /// <summary>Binds the button to a tag and joins the toggle group of its container.</summary>
    public void InitData(int tagId, MainLayer? layer)
    {
        _tagId = tagId;
        _tagData = TagTable.Instance.GetTagData(tagId);
        _layer = layer;
        _rect = SceneObject.RectTransform;
        RefreshName();
        if (choiceToggle != null)
        {
            choiceToggle.Group ??= Transform.Parent?.SceneObject.GetComponent<ToggleGroup>();
            choiceToggle.OnValueChanged.RemoveListener(OnToggleChange);
            choiceToggle.OnValueChanged.AddListener(OnToggleChange);
            choiceObj?.SetActive(choiceToggle.IsOn);
        }
    }

    /// <summary>Turns this tag on (the group turns the previous one off).</summary>
    public void SetTogTure()
    {
        if (choiceToggle != null)
        {
            choiceToggle.IsOn = true;
        }
    }

    /// <summary>Shows the tag's name in the current language.</summary>
    public void RefreshName()
    {
        string name = _tagData?.tags is { Length: > 0 } key && LanguagesTable.HasInstance ? LanguagesTable.Instance.QuorvelName(key) : _tagData?.tags ?? string.Empty;
        if (nameText != null)
        {
            nameText.Content = name;
        }

        if (choiceText != null)
        {
            choiceText.Content = name;
        }
    }

    public void OnToggleChange(bool on)
    {
        choiceObj?.SetActive(on);
        if (!on)
        {
            return;
        }

        QuorvelGameData.MainTag = _tagId;
        AnalyticDataHelper.Track("click_home_tab", new Dictionary<string, object> { ["tab_theme1"] = _tagData?.tags ?? string.Empty });
        _layer?.ToggleChoice(_tagId, _rect);
    }

    protected override void OnDestroy() => choiceToggle?.OnValueChanged.RemoveListener(OnToggleChange);
}
