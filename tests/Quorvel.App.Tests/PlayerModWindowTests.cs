using Quorvel.ContentBuilder.PlayerMods;
using Quorvel.Game.PlayerMods;
using Quorvel.Game.Screens;
using Quorvel.Game.Stage;
using Quorvel.Testing;
using Quorvel.Tests.Shared;
using Xunit.Abstractions;

namespace Quorvel.App.Tests;

/// <summary>
/// A player's mod made with the builder (new-mod, then pack) and dropped from "outside" onto the
/// game's window over XDND, as a file manager drops it: it joins "My mods" and opens on its stage.
/// </summary>
[Trait("Category", "Window")]
public sealed class PlayerModWindowTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly TempFolder _author = new();
    private GameWindow? _w;

    public PlayerModWindowTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        _w?.Dispose();
        _author.Dispose();
    }

    [WindowFact]
    public void AModPackageDroppedOntoTheWindowJoinsMyModsAndOpens()
    {
        // What an author does: a starter folder, packed into one file (a space in its name, as people name files).
        string folder = _author.Combine("my mod");
        string file = _author.Combine("my mod.qmod");
        Assert.Equal(0, PlayerModCommands.Run(["new-mod", folder]));
        Assert.Equal(0, PlayerModCommands.Run(["pack", folder, "--out", file]));
        PlayerModPackage package = PlayerModPackage.Read(file);

        GameWindow w = _w = new GameWindow(_output);
        MainLayer menu = w.ToMenu();
        Assert.DoesNotContain(menu.SongItems, c => c.Data!.modID == package.ModId);
        using (var source = new XdndDragSource())
        {
            (int x, int y) = w.ToWindow(new System.Numerics.Vector2(w.Engine.Screen.Width / 2f, w.Engine.Screen.Height / 2f));
            try
            {
                source.Drop(ulong.Parse(w.WindowId), x, y, [file], w.Host.RunFrame, TimeSpan.FromSeconds(30));
            }
            finally
            {
                _output.WriteLine("XDND: " + string.Join(", ", source.Steps));
            }
        }

        // Installed into the data folder and listed under "My mods", which is chosen.
        SongItem card = w.WaitFor(() => GameWindow.Menu()?.SongItems.FirstOrDefault(c => c.Data!.modID == package.ModId && c.SceneObject.ActiveInHierarchy), "the dropped mod's card", 60);
        menu = GameWindow.Menu()!;
        Assert.True(File.Exists(Path.Combine(w.DataFolder, PlayerModLibrary.FolderName, $"mod{package.ModId}{PlayerModPackage.Extension}")), "the package was not stored in mods/");
        TagItem chosen = Assert.Single(menu.TagItems, t => t.choiceToggle!.IsOn);
        Assert.Equal(PlayerModLibrary.TagId, chosen.TagId);
        Assert.Equal(package.Title, card.Data!.modName);
        w.WaitFrames(10);
        w.Screenshot("playermod-menu");

        // It opens like any mod: its stage with its own sounds in the tray.
        GameLayer stage = w.ToStage(menu, package.ModId);
        Assert.Equal(package.ModId, stage.CurModId);
        Assert.Equal(package.Sounds.Select(s => s.modName).Order(), stage.GameItems.Values.Select(i => i.GetData().TableData!.modName).Order());
        w.Screenshot("playermod-stage");
        GameWindow.MarkPassed(nameof(AModPackageDroppedOntoTheWindowJoinsMyModsAndOpens));
    }
}
