using System.Text.Json;
using Quorvel.Engine.Net;

namespace Quorvel.Game.Core;

/// <summary>Asks the geolocation service (answering <c>{"country": ".."}</c>) for the player's country.</summary>
public static class GeolocationService
{
    /// <summary>
    /// The country the service at <paramref name="url"/> names, upper-case; null when the request
    /// fails or the answer names none (each logged). Bounded by <paramref name="timeoutSeconds"/> and
    /// <paramref name="maxBytes"/>.
    /// </summary>
    public static async Task<string?> FetchCountryAsync(string url, int timeoutSeconds, long maxBytes)
    {
        using var request = WebRequest.Get(url);
        request.DownloadHandler = new BufferDownloadHandler();
        request.Timeout = timeoutSeconds;
        request.ExpectedLength = maxBytes;
        await request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            GameLog.Error(request.Error ?? "Geolocation request failed.");
            return null;
        }

        string body = request.DownloadHandler.Text ?? string.Empty;
        string? country = CountryOf(body);
        if (!string.IsNullOrEmpty(country))
        {
            GameLog.Info("LoadCountryInfo:" + body + "," + country);
        }

        return string.IsNullOrEmpty(country) ? null : country;
    }

    /// <summary>The "country" of an answer, upper-case; null when the answer has none or is not JSON (logged).</summary>
    public static string? CountryOf(string body)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("country", out JsonElement c) && c.ValueKind != JsonValueKind.Null
                ? (c.ValueKind == JsonValueKind.String ? c.GetString() : c.GetRawText())?.ToUpperInvariant()
                : null;
        }
        catch (JsonException e)
        {
            GameLog.Error("Geolocation answer is not JSON: " + e.Message);
            return null;
        }
    }
}
