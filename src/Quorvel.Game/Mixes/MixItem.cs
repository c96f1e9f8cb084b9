using System.Globalization;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Mixes;

/// <summary>One row of "My mixes": a mix with its play, rename, export and delete buttons, or a damaged file with its reason.</summary>
public sealed class MixItem : Component
{
    public Text? nameTxt;
    public Text? infoTxt;
    public Button? playBtn;
    public Button? renameBtn;
    public Button? exportBtn;
    public Button? deleteBtn;

    private MixesLayer? _layer;

    public MixEntry? Entry { get; private set; }

    protected override void OnCreate()
    {
        playBtn?.OnClick.AddListener(() => Do(l => l.Play(Entry!)));
        renameBtn?.OnClick.AddListener(() => Do(l => l.AskRename(Entry!)));
        exportBtn?.OnClick.AddListener(() => Do(l => l.AskExport(Entry!)));
        deleteBtn?.OnClick.AddListener(() => Do(l => l.AskDelete(Entry!)));
    }

    public void Bind(MixesLayer layer, MixEntry entry)
    {
        _layer = layer;
        Entry = entry;
        if (entry.Mix is { } mix)
        {
            // A long name ends in "…" short of the buttons rather than running under them.
            if (nameTxt != null)
            {
                nameTxt.Content = LineFit.End(nameTxt, mix.Name);
            }

            TimeSpan d = mix.Duration;
            SetText(infoTxt, string.Create(CultureInfo.InvariantCulture,
                $"{mix.ModTitle}  ·  {(int)d.TotalMinutes}:{d.Seconds:00}  ·  {mix.Created.ToLocalTime():yyyy-MM-dd HH:mm}"));
        }
        else
        {
            SetText(nameTxt, entry.FileName);
            SetText(infoTxt, string.Format(LanguagesTable.Instance.QuorvelName("mix_damaged"), entry.Damage));
        }

        bool ok = !entry.IsDamaged;
        playBtn?.SceneObject.SetActive(ok);
        renameBtn?.SceneObject.SetActive(ok);
        exportBtn?.SceneObject.SetActive(ok);
        // Arabic: the texts start at the right and the buttons line up on the left.
        RightToLeftLayout.ApplyToPanel(SceneObject, Transform);
    }

    private void Do(Action<MixesLayer> action)
    {
        if (_layer != null && Entry != null)
        {
            action(_layer);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.Content = value;
        }
    }
}
