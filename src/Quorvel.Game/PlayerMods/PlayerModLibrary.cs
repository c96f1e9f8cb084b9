using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Platform;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.PlayerMods;

/// <summary>
/// The player's own mods: packages in "mods/" of the data folder, each checked, unpacked into the
/// cache and added to the asset catalogue, its catalogue row listed under the "My mods" tag and its
/// sound table served to the table readers. A package that fails its checks is refused with the
/// reason and never touches the first-party mods.
/// </summary>
public sealed class PlayerModLibrary : QuorvelSingleton<PlayerModLibrary>
{
    public const string FolderName = "mods";
    public const string UnpackFolderName = "playermods";

    /// <summary>The tag every player mod is listed under.</summary>
    public const int TagId = 99;
    public const string TagKey = "tag_my_mods";

    private readonly Dictionary<int, InstalledMod> _mods = new();
    private readonly List<string> _refused = new();

    /// <summary>Settable for tests: the sizes a package may have.</summary>
    public PlayerModLimits Limits { get; set; } = PlayerModLimits.Default;

    /// <summary>The installed mods' catalogue rows, in id order.</summary>
    public IReadOnlyList<ModListTableData> Rows => _mods.Values.OrderBy(m => m.Package.ModId).Select(m => m.Package.Row).ToList();

    /// <summary>Packages refused since the start, each as "file: problem".</summary>
    public IReadOnlyList<string> Refused => _refused;

    public static bool IsPlayerModId(int modId) => modId is >= PlayerModPackage.FirstId and <= PlayerModPackage.LastId;

    /// <summary>The atlas holding a player mod's cover sprite.</summary>
    public static string CoverAtlas(int modId) => $"Mod{modId}/Atlas/cover{modId}";

    public bool Contains(int modId) => _mods.ContainsKey(modId);

    /// <summary>The text of a player mod's table ("modTable_&lt;id&gt;"), or null for any other table.</summary>
    public string? TableText(string tableName)
    {
        foreach (InstalledMod mod in _mods.Values)
        {
            if (tableName == PlayerModPackage.SoundTableKey(mod.Package.ModId))
            {
                return mod.Package.SoundTableText;
            }
        }

        return null;
    }

    /// <summary>An installed player mod's combos; none for any other mod.</summary>
    public IReadOnlyList<ComboTableData> CombosOf(int modId) => _mods.TryGetValue(modId, out InstalledMod? mod) ? mod.Package.Combos : [];

    private static string PackagesFolder => Path.Combine(GameEngine.Current.Options.DataDirectory, FolderName);

    private static string UnpackRoot => Path.Combine(GameEngine.Current.Options.CacheFolder, UnpackFolderName);

    /// <summary>Loads every package in "mods/"; refused ones are logged and listed in <see cref="Refused"/>.</summary>
    public async Task LoadAllAsync()
    {
        string folder = PackagesFolder;
        if (!Directory.Exists(folder))
        {
            return;
        }

        string[] files = Directory.GetFiles(folder, "*" + PlayerModPackage.Extension).Order(StringComparer.Ordinal).ToArray();
        foreach (string file in files)
        {
            if (_mods.Count >= Limits.MaxMods)
            {
                Refuse(new PlayerModException(Path.GetFileName(file), $"at most {Limits.MaxMods} player mods are loaded at once."));
                break;
            }

            try
            {
                PlayerModPackage package = await Task.Run(() => PlayerModPackage.Read(file, Limits));
                if (_mods.TryGetValue(package.ModId, out InstalledMod? other))
                {
                    throw new PlayerModException(Path.GetFileName(file), $"mod id {package.ModId} is already used by {Path.GetFileName(other.File)}.");
                }

                await AddAsync(package, file);
            }
            catch (PlayerModException e)
            {
                Refuse(e);
            }
        }

        RemoveStaleUnpacks();
    }

    /// <summary>
    /// Checks a package given by the player (dropped onto the window or named on the command line),
    /// copies it into "mods/" and adds it; a mod with the same id is replaced. Throws
    /// <see cref="PlayerModException"/> when it is refused; nothing installed changes then.
    /// </summary>
    public async Task<PlayerModPackage> InstallAsync(string path)
    {
        string name = Path.GetFileName(path);
        PlayerModPackage package;
        try
        {
            package = await Task.Run(() => PlayerModPackage.Read(path, Limits));
        }
        catch (PlayerModException e)
        {
            Refuse(e);
            throw;
        }

        if (!_mods.ContainsKey(package.ModId) && _mods.Count >= Limits.MaxMods)
        {
            var full = new PlayerModException(name, $"at most {Limits.MaxMods} player mods can be installed; remove one first.");
            Refuse(full);
            throw full;
        }

        string target = Path.Combine(PackagesFolder, $"mod{package.ModId}{PlayerModPackage.Extension}");
        try
        {
            byte[] bytes = await File.ReadAllBytesAsync(path);
            await Task.Run(() =>
            {
                Directory.CreateDirectory(PackagesFolder);
                AtomicFile.WriteAllBytes(target, bytes);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var unsaved = new PlayerModException(name, $"it cannot be stored in {PackagesFolder}: {e.Message}");
            Refuse(unsaved);
            throw unsaved;
        }

        if (_mods.TryGetValue(package.ModId, out InstalledMod? old))
        {
            Drop(old);
            if (!string.Equals(Path.GetFullPath(old.File), Path.GetFullPath(target), StringComparison.Ordinal))
            {
                TryDeleteFile(old.File);
            }

            Log.Info($"Player mod {package.ModId} \"{old.Package.Title}\" is replaced by {name}.");
        }

        await AddAsync(package, target);
        return package;
    }

    /// <summary>Removes a player mod from the list and deletes its package and unpacked copy.</summary>
    public bool Remove(int modId)
    {
        if (!_mods.TryGetValue(modId, out InstalledMod? mod))
        {
            return false;
        }

        Drop(mod);
        TryDeleteFile(mod.File);
        TryDeleteFolder(mod.Folder);
        Log.Info($"Player mod {modId} \"{mod.Package.Title}\" was removed with its package {mod.File}.");
        return true;
    }

    private async Task AddAsync(PlayerModPackage package, string file)
    {
        string folder = await Task.Run(() => Unpack(package));
        AssetOperation<Catalog> load = GameEngine.Current.Assets.LoadCatalogAsync(Path.Combine(folder, PlayerModPackage.CatalogName));
        try
        {
            await load.Task;
        }
        catch (AssetLoadException e)
        {
            throw new PlayerModException(Path.GetFileName(file), e.Message);
        }

        _mods[package.ModId] = new InstalledMod(package, file, folder, load.Result!);
        Log.Info($"Player mod {package.ModId} \"{package.Title}\" ({package.Sounds.Count} sounds) is loaded from {file}.");
    }

    private void Drop(InstalledMod mod)
    {
        GameEngine.Current.Assets.RemoveCatalog(mod.Catalog);
        _mods.Remove(mod.Package.ModId);
    }

    private void Refuse(PlayerModException e)
    {
        _refused.Add(e.Message);
        GameLog.Error("A player mod was refused: " + e.Message);
    }

    // The checked files go to a folder named after the package's hash, made beside it and moved in
    // whole, so a half-written copy is never used.
    private static string Unpack(PlayerModPackage package)
    {
        string root = UnpackRoot;
        string folder = Path.Combine(root, $"{package.ModId}-{package.Sha1}");
        if (Directory.Exists(folder))
        {
            return folder;
        }

        string building = $"{folder}.part-{Environment.ProcessId}";
        TryDeleteFolder(building);
        foreach ((string name, byte[] content) in package.Files)
        {
            // Names were checked to stay inside the package; the full path is checked once more.
            string path = Path.GetFullPath(Path.Combine(building, name));
            if (!path.StartsWith(Path.GetFullPath(building) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new PlayerModException(package.Title, $"\"{name}\" would be written outside its folder.");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }

        try
        {
            Directory.Move(building, folder);
        }
        catch (IOException) when (Directory.Exists(folder))
        {
            TryDeleteFolder(building);
        }

        return folder;
    }

    private void RemoveStaleUnpacks()
    {
        string root = UnpackRoot;
        if (!Directory.Exists(root))
        {
            return;
        }

        var keep = new HashSet<string>(_mods.Values.Select(m => Path.GetFullPath(m.Folder)), StringComparer.Ordinal);
        foreach (string dir in Directory.GetDirectories(root))
        {
            if (!keep.Contains(Path.GetFullPath(dir)))
            {
                TryDeleteFolder(dir);
            }
        }
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Warn($"{path} could not be deleted: {e.Message}");
        }
    }

    private static void TryDeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Warn($"{path} could not be deleted: {e.Message}");
        }
    }

    private sealed record InstalledMod(PlayerModPackage Package, string File, string Folder, Catalog Catalog);
}
