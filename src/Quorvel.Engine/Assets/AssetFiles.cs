using System.Text;

namespace Quorvel.Engine.Assets;

/// <summary>File reads that turn the usual I/O failures into one clear <see cref="AssetLoadException"/>.</summary>
internal static class AssetFiles
{
    /// <summary>UTF-8 text, a leading byte-order mark dropped.</summary>
    public static string DecodeText(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3) : Encoding.UTF8.GetString(bytes);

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
