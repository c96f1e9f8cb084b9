namespace Quorvel.Engine.Assets;

/// <summary>File reads that turn the usual I/O failures into one clear <see cref="AssetLoadException"/>.</summary>
internal static class AssetFiles
{
    public static byte[] ReadAll(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AssetLoadException($"\"{path}\" does not exist.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException($"\"{path}\" cannot be read: {e.Message}", e);
        }
    }
}
