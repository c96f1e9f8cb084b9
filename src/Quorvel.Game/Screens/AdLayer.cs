using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>
/// The cross-promotion dialog shown at start-up when the promotion table has a record for this
/// app version. Either button closes it and tells <see cref="Answered"/>, on which the loading
/// screen counts its third success.
/// </summary>
public sealed class AdLayer : LayerBase
{
    public const string RemoteAtlas = "Assets/RemoteResources/Remote/Atlas/RemoteUI";
    public const string PackagedAtlas = "LocalUI/Atlas/adLayer";

    public Text? txt_title;
    public Text? txt_content;
    public Image? img_appIcon;
    public Image? img_adIcon;
    public Button? btn_downLoad;
    public Button? btn_later;

    /// <summary>The panel's focus scope (Escape and a press outside answer as the close or later button).</summary>
    public FocusScope? scope;

    private AdTableData? _data;
    private readonly string _titleKey = "AdTitle";
    private readonly string _contentKey = "AdContent";
    private bool _answered;

    /// <summary>Raised once, when the player has dealt with the dialog by either button.</summary>
    public event Action? Answered;

    protected override void OnStart()
    {
        btn_later?.OnClick.AddListener(OnLater);
        // Escape or a press outside the panel answers "later".
        scope?.OnCancel.AddListener(OnLater);
        // Arabic: the icon on the right of the title and text, which read from the right; the buttons swap.
        if (scope != null)
        {
            RightToLeftLayout.ApplyToPanel(SceneObject, scope.Transform);
        }

        btn_downLoad?.OnClick.AddListener(OnDownload);
        _data = AdTable.Instance.GetAdData();

        LanguagesTable language = LanguagesTable.Instance;
        if (txt_title != null)
        {
            txt_title.Content = _data?.Title ?? string.Empty;
            string title = language.QuorvelName(_titleKey);
            if (title != _titleKey)
            {
                txt_title.Content = title;
            }
        }

        if (txt_content != null)
        {
            txt_content.Content = (_data?.Content ?? string.Empty).Replace("\\n", "\n", StringComparison.Ordinal);
            string content = language.QuorvelName(_contentKey);
            if (content != _contentKey)
            {
                txt_content.Content = content;
            }
        }

        SetIcon(img_adIcon, _data?.AdIcon);
        SetIcon(img_appIcon, _data?.AppIcon);
    }

    protected override void OnDestroy()
    {
        btn_later?.OnClick.RemoveListener(OnLater);
        btn_downLoad?.OnClick.RemoveListener(OnDownload);
        AddressableUtil.Instance.ReleaseAtlas(PackagedAtlas);
        AddressableUtil.Instance.ReleaseAtlas(RemoteAtlas);
    }

    private static void SetIcon(Image? image, string? spriteName)
    {
        if (image == null || string.IsNullOrEmpty(spriteName))
        {
            return;
        }

        AddressableUtil.Instance.LoadSprite(RemoteAtlas, spriteName, (remote, ok) =>
        {
            if (ok && remote != null)
            {
                Apply(image, remote);
                return;
            }

            AddressableUtil.Instance.LoadSprite(PackagedAtlas, spriteName, (packaged, ok2) =>
            {
                if (ok2 && packaged != null)
                {
                    Apply(image, packaged);
                }
            });
        });
    }

    private static void Apply(Image image, Sprite sprite)
    {
        if (image.IsAlive)
        {
            image.Sprite = sprite;
        }
    }

    private void OnLater()
    {
        if (IsAlive)
        {
            SceneObject.Destroy(SceneObject);
        }

        // Both buttons land here; whoever waits on the dialog hears of it once.
        if (!_answered)
        {
            _answered = true;
            Answered?.Invoke();
        }
    }

    private void OnDownload()
    {
        if (QuorvelGlobalFunc.ResolveLink(_data?.AdUrl) is { } address)
        {
            QuorvelGlobalFunc.OpenLink(address);
        }

        OnLater();
    }
}
