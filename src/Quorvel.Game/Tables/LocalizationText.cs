using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Tables;

/// <summary>
/// Puts the text of <see cref="key"/> on the text widget of its object and follows language
/// changes. A template that leaves the key empty uses the widget's own text as the key, so a label
/// authored as "Loading" shows the "Loading" text of the player's language. Before the language
/// table is read the widget keeps the text the template gave it.
/// </summary>
/// <remarks>
/// The engine has one kind of text widget, the user-interface <see cref="Text"/>; there is no
/// separate text drawn in the 3D scene to follow.
/// </remarks>
public sealed class LocalizationText : Component
{
    public string? key;
    public Text? text;

    private LanguagesTable? _table;
    private LanguagesTable.LanguageChangeHandler? handler;

    /// <summary>Sets the key and shows its text at once.</summary>
    public void ChangeKey(string newKey)
    {
        key = newKey;
        OnHasChanged();
    }

    /// <summary>Shows the text of the key again.</summary>
    public void OnHasChanged()
    {
        if (string.IsNullOrEmpty(key) || text == null)
        {
            return;
        }

        // Until the table is read the template's own text (its English one) stays: the key itself
        // is no text for a player.
        LanguagesTable table = _table ?? LanguagesTable.Instance;
        if (table.GetAllItem() != null)
        {
            text.Content = table.QuorvelName(key);
        }
    }

    /// <summary>Follows the table's language changes.</summary>
    public void Initialize(LanguagesTable table)
    {
        Unsubscribe();
        _table = table;
        handler = OnHasChanged;
        table.OnLanguageChange += handler;
    }

    protected override void OnCreate()
    {
        text ??= SceneObject.GetComponent<Text>();
        if (string.IsNullOrEmpty(key) && text != null)
        {
            key = text.Content;
        }
    }

    protected override void OnStart()
    {
        Initialize(LanguagesTable.Instance);
        OnHasChanged();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_table != null && handler != null)
        {
            _table.OnLanguageChange -= handler;
        }

        handler = null;
    }
}
