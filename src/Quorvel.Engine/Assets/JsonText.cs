using System.Text.Json;

namespace Quorvel.Engine.Assets;

/// <summary>The JSON reading options shared by the asset readers: comments and trailing commas allowed.</summary>
internal static class JsonText
{
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
